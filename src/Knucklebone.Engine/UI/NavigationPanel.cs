namespace Knucklebone.Engine;

/// <summary>
/// Marks a screen that the keys and the gamepad drive. While it is the topmost open panel, focus moves
/// only among its widgets; it focuses <see cref="firstSelected"/> (or its first focusable widget) each
/// time it opens, and Esc or B on it runs <see cref="onCancel"/>, the screen's way back.
/// </summary>
public sealed class NavigationPanel : Behaviour, ICancelHandler
{
    /// <summary>The widget focused when the panel opens; its first focusable widget when not set or not focusable.</summary>
    public Selectable? firstSelected;

    public UIEvent onCancel = new();

    protected override void OnEnable() => NavigationRouter.Changed();

    protected override void OnDisable() => NavigationRouter.Changed();

    void ICancelHandler.OnCancel(BaseEventData eventData)
    {
        // A panel nobody wired lets the cancel go on up to a screen above it.
        if (onCancel.calls.Count == 0 && onCancel.listenerCount == 0) return;
        onCancel.Invoke();
        eventData.Use();
    }
}
