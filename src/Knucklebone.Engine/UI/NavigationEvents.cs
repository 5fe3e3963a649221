namespace Knucklebone.Engine;

/// <summary>The way a navigation key, the d-pad or the stick points.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation step: which way the player pushed.</summary>
public sealed class AxisEventData : BaseEventData
{
    public MoveDirection moveDir = MoveDirection.None;

    internal AxisEventData Reset(MoveDirection direction)
    {
        ResetUsed();
        moveDir = direction;
        return this;
    }
}

/// <summary>The focused widget hears the arrow keys, the d-pad and the stick (a slider moves; others pass focus on).</summary>
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }

/// <summary>The focused widget is pressed with Enter, Space or the gamepad's A.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }

/// <summary>
/// Esc or the gamepad's B: sent to the focused widget and up through its parents, so the screen that
/// holds it can go back.
/// </summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
