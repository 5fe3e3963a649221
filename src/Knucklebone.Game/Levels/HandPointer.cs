namespace Knucklebone.Game;

/// <summary>The blinking hand that points the player onward; shown and hidden by the wave system on levels without the level-8 flag.</summary>
public class HandPointer : HandPointerBlink
{
    public void ActivateHandPointer() => Show();

    public void DeActivateHandPointer() => Hide();
}
