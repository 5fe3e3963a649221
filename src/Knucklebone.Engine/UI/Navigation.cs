namespace Knucklebone.Engine;

/// <summary>
/// How focus leaves a widget. <see cref="NavigationMode.Automatic"/> goes to the nearest focusable widget in the
/// pushed direction, or to the widget named for that direction when one is set and can take focus;
/// <see cref="NavigationMode.Horizontal"/> and <see cref="NavigationMode.Vertical"/> only move along one axis;
/// <see cref="NavigationMode.Explicit"/> only to the named widgets; <see cref="NavigationMode.None"/> keeps the widget out of
/// navigation altogether (a HUD button the mouse or a finger presses, never the keys).
/// </summary>
[Serializable]
public struct Navigation
{
    public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

    public NavigationMode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };

    internal readonly Selectable? ExplicitFor(MoveDirection direction) => direction switch
    {
        MoveDirection.Up => selectOnUp,
        MoveDirection.Down => selectOnDown,
        MoveDirection.Left => selectOnLeft,
        MoveDirection.Right => selectOnRight,
        _ => null,
    };

    internal readonly bool AllowsSpatial(MoveDirection direction) => mode switch
    {
        NavigationMode.Automatic => true,
        NavigationMode.Horizontal => direction is MoveDirection.Left or MoveDirection.Right,
        NavigationMode.Vertical => direction is MoveDirection.Up or MoveDirection.Down,
        _ => false,
    };
}
