namespace Knucklebone.Game;

/// <summary>The blinking hand that points the player onward; shown and hidden by scene use only (buttons and animation events).</summary>
public class HandPointerS : HandPointerBlink
{
    public void ActivateHandPointer() => Show();

    public void DeActivateHandPointer() => Hide();
}
