namespace Knucklebone.Engine;

/// <summary>
/// Reads the menu keys of one frame: the arrow keys, the gamepad's d-pad and left stick as a direction
/// (a stick tilt inside <see cref="stickDeadZone"/> is no push), Enter, Space or A as submit, Esc or B as
/// cancel. A new push moves once at once; a held one repeats after <see cref="repeatDelay"/>, then every
/// <see cref="repeatInterval"/>, in real time, so menus shown over a frozen game still repeat.
/// </summary>
internal sealed class NavigationInput
{
    static readonly KeyCode[] SubmitKeys = [KeyCode.Return, KeyCode.Space, KeyCode.JoystickButton0];
    static readonly KeyCode[] CancelKeys = [KeyCode.Escape, KeyCode.JoystickButton1];

    public float stickDeadZone = 0.5f;
    public float repeatDelay = 0.4f;
    public float repeatInterval = 0.1f;

    MoveDirection held = MoveDirection.None;
    float nextRepeat;

    /// <summary>The direction to move this frame, or <see cref="MoveDirection.None"/>.</summary>
    public MoveDirection Move { get; private set; } = MoveDirection.None;

    public bool Submit { get; private set; }
    public bool Cancel { get; private set; }

    /// <summary>Any of the above this frame.</summary>
    public bool Any => Move != MoveDirection.None || Submit || Cancel;

    public void Read(InputState state, float unscaledTime)
    {
        Submit = AnyDown(state, SubmitKeys);
        Cancel = AnyDown(state, CancelKeys);

        // An arrow tapped inside one frame shows only as a press: it still moves once.
        var tapped = PressedArrow(state);
        var now = HeldDirection(state);
        if (tapped != MoveDirection.None)
        {
            Move = tapped;
            held = now;
            nextRepeat = unscaledTime + repeatDelay;
            return;
        }
        if (now != held)
        {
            held = now;
            Move = now;
            nextRepeat = unscaledTime + repeatDelay;
            return;
        }
        if (now != MoveDirection.None && unscaledTime >= nextRepeat)
        {
            Move = now;
            // Catch up from the due time, not from a late frame, but never more than once a frame.
            nextRepeat = MathF.Max(nextRepeat + repeatInterval, unscaledTime);
            return;
        }
        Move = MoveDirection.None;
    }

    static bool AnyDown(InputState state, KeyCode[] keys)
    {
        foreach (var k in keys)
            if (state.down[(int)k]) return true;
        return false;
    }

    static MoveDirection PressedArrow(InputState state)
    {
        if (state.down[(int)KeyCode.UpArrow]) return MoveDirection.Up;
        if (state.down[(int)KeyCode.DownArrow]) return MoveDirection.Down;
        if (state.down[(int)KeyCode.LeftArrow]) return MoveDirection.Left;
        if (state.down[(int)KeyCode.RightArrow]) return MoveDirection.Right;
        return MoveDirection.None;
    }

    MoveDirection HeldDirection(InputState state)
    {
        var x = Key(state, KeyCode.RightArrow) - Key(state, KeyCode.LeftArrow);
        var y = Key(state, KeyCode.UpArrow) - Key(state, KeyCode.DownArrow);
        x += state.axes[(int)GamepadAxis.DPadX];
        y += state.axes[(int)GamepadAxis.DPadY];
        var sx = state.axes[(int)GamepadAxis.LeftStickX];
        var sy = state.axes[(int)GamepadAxis.LeftStickY];
        if (MathF.Abs(sx) >= stickDeadZone) x += sx;
        if (MathF.Abs(sy) >= stickDeadZone) y += sy;
        if (x == 0f && y == 0f) return MoveDirection.None;
        // The stronger axis wins: a diagonal tilt of the stick moves one way, not two.
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0f ? MoveDirection.Right : MoveDirection.Left;
        return y > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    static float Key(InputState state, KeyCode key) => state.held[(int)key] ? 1f : 0f;
}
