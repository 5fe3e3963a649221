namespace Knucklebone.Engine;

/// <summary>
/// One recorded frame: the real frame time the engine was stepped with and everything the devices
/// held, as an <see cref="InputFrame"/> had it (keys, mouse and gamepad buttons, sticks, pointer,
/// scroll, touches, gamepad presence and the screen size). Immutable once captured.
/// </summary>
public sealed class ReplayFrame
{
    static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    internal ReplayFrame(
        float deltaTime, KeyCode[] heldKeys, float[] axes, Vector2 mousePosition, Vector2 mouseScrollDelta,
        bool mousePresent, bool touchSupported, bool gamepadConnected, string gamepadName,
        int screenWidth, int screenHeight, TouchPoint[] touches)
    {
        this.deltaTime = deltaTime;
        this.heldKeys = heldKeys;
        this.axes = axes;
        this.mousePosition = mousePosition;
        this.mouseScrollDelta = mouseScrollDelta;
        this.mousePresent = mousePresent;
        this.touchSupported = touchSupported;
        this.gamepadConnected = gamepadConnected;
        this.gamepadName = gamepadName;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        this.touches = touches;
    }

    internal readonly KeyCode[] heldKeys;
    internal readonly float[] axes;
    internal readonly TouchPoint[] touches;

    /// <summary>The real seconds the frame was stepped with (before the engine's cap).</summary>
    public readonly float deltaTime;
    public readonly Vector2 mousePosition;
    public readonly Vector2 mouseScrollDelta;
    public readonly bool mousePresent;
    public readonly bool touchSupported;
    public readonly bool gamepadConnected;
    public readonly string gamepadName;
    public readonly int screenWidth;
    public readonly int screenHeight;

    /// <summary>Keys, mouse buttons and gamepad buttons held in this frame, in code order.</summary>
    public IReadOnlyList<KeyCode> HeldKeys => heldKeys;

    public IReadOnlyList<TouchPoint> Touches => touches;

    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>
    /// Copies what <paramref name="frame"/> holds. <paramref name="previous"/> lets frames that hold the same
    /// keys, axes or touches share one array, which keeps long recordings small in memory.
    /// </summary>
    public static ReplayFrame Capture(float deltaTime, InputFrame frame, ReplayFrame? previous = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var keys = HeldKeysOf(frame, previous);
        var axes = previous is not null && frame.axes.AsSpan().SequenceEqual(previous.axes) ? previous.axes : (float[])frame.axes.Clone();
        var touches = previous is not null && frame.touches.Count == previous.touches.Length && SameTouches(frame.touches, previous.touches)
            ? previous.touches
            : frame.touches.ToArray();
        return new ReplayFrame(deltaTime, keys, axes, frame.mousePosition, frame.mouseScrollDelta, frame.mousePresent,
            frame.touchSupported, frame.gamepadConnected, frame.gamepadName ?? "", frame.screenWidth, frame.screenHeight, touches);
    }

    /// <summary>Makes <paramref name="frame"/> hold exactly what was recorded, whatever it held before.</summary>
    public void ApplyTo(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Array.Clear(frame.keys);
        foreach (var key in heldKeys) frame.keys[(int)key] = true;
        Array.Copy(axes, frame.axes, Math.Min(axes.Length, frame.axes.Length));
        frame.touches.Clear();
        frame.touches.AddRange(touches);
        frame.mousePosition = mousePosition;
        frame.mouseScrollDelta = mouseScrollDelta;
        frame.mousePresent = mousePresent;
        frame.touchSupported = touchSupported;
        frame.gamepadConnected = gamepadConnected;
        frame.gamepadName = gamepadName;
        frame.screenWidth = screenWidth;
        frame.screenHeight = screenHeight;
    }

    /// <summary>Same input as <paramref name="other"/> (the frame time aside).</summary>
    public bool SameInputAs(ReplayFrame other)
        => heldKeys.AsSpan().SequenceEqual(other.heldKeys)
           && axes.AsSpan().SequenceEqual(other.axes)
           && touches.AsSpan().SequenceEqual(other.touches)
           && mousePosition == other.mousePosition
           && mouseScrollDelta == other.mouseScrollDelta
           && mousePresent == other.mousePresent
           && touchSupported == other.touchSupported
           && gamepadConnected == other.gamepadConnected
           && string.Equals(gamepadName, other.gamepadName, StringComparison.Ordinal)
           && screenWidth == other.screenWidth
           && screenHeight == other.screenHeight;

    /// <summary>The state of a fresh <see cref="InputFrame"/>: what a recording's first frame is written against.</summary>
    internal static ReplayFrame Initial { get; } = Capture(0f, new InputFrame());

    internal static int AxesLength => AxisCount;

    static KeyCode[] HeldKeysOf(InputFrame frame, ReplayFrame? previous)
    {
        var count = 0;
        for (var i = 1; i < frame.keys.Length; i++)
            if (frame.keys[i]) count++;
        if (previous is not null && previous.heldKeys.Length == count)
        {
            var same = true;
            foreach (var key in previous.heldKeys)
                if (!frame.keys[(int)key]) { same = false; break; }
            if (same) return previous.heldKeys;
        }
        if (count == 0) return [];
        var keys = new KeyCode[count];
        var n = 0;
        for (var i = 1; i < frame.keys.Length; i++)
            if (frame.keys[i]) keys[n++] = (KeyCode)i;
        return keys;
    }

    static bool SameTouches(List<TouchPoint> now, TouchPoint[] before)
    {
        for (var i = 0; i < before.Length; i++)
            if (now[i] != before[i]) return false;
        return true;
    }
}
