namespace Knucklebone.Game;

/// <summary>The blinking hand that points the player onward; shown and hidden by the wave system on level 8.</summary>
public class HandPointer1 : HandPointerBlink
{
    public void ActivateHandPointerL8() => Show();

    public void DeActivateHandPointerL8() => Hide();
}
