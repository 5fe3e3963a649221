namespace Knucklebone.Engine;

/// <summary>
/// One recorded frame: the real frame time the engine was stepped with and everything the devices
/// held, as an <see cref="InputFrame"/> had it (keys, mouse and gamepad buttons, sticks, pointer,
/// scroll, touches, gamepad presence, window focus and the screen size), with the key edges reported
/// since the frame before, in order (a tap inside one frame is a press and a release that leave the held
/// keys as they were). Immutable once captured.
/// </summary>
public sealed class ReplayFrame
{
    static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    internal ReplayFrame(
        float deltaTime, KeyCode[] heldKeys, float[] axes, Vector2 mousePosition, Vector2 mouseScrollDelta,
        bool mousePresent, bool touchSupported, bool gamepadConnected, string gamepadName,
        int screenWidth, int screenHeight, TouchPoint[] touches, KeyEdge[] edges, bool focused)
    {
        this.edges = edges;
        this.focused = focused;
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
    internal readonly KeyEdge[] edges;

    /// <summary>The real seconds the frame was stepped with (before the engine's cap).</summary>
    public readonly float deltaTime;
    public readonly Vector2 mousePosition;
    public readonly Vector2 mouseScrollDelta;
    public readonly bool mousePresent;
    public readonly bool touchSupported;
    public readonly bool gamepadConnected;
    public readonly bool focused;
    public readonly string gamepadName;
    public readonly int screenWidth;
    public readonly int screenHeight;

    /// <summary>Keys, mouse buttons and gamepad buttons held in this frame, in code order.</summary>
    public IReadOnlyList<KeyCode> HeldKeys => heldKeys;

    public IReadOnlyList<TouchPoint> Touches => touches;

    /// <summary>Keys and buttons that went down or up since the frame before, oldest first.</summary>
    public IReadOnlyList<KeyEdge> Edges => edges;

    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>
    /// Copies what <paramref name="frame"/> holds. <paramref name="previous"/> lets frames that hold the same
    /// keys, axes or touches share one array, which keeps long recordings small in memory.
    /// </summary>
    public static ReplayFrame Capture(float deltaTime, InputFrame frame, ReplayFrame? previous = null)
        => Capture(deltaTime, frame, previous, firstEdge: 0);

    /// <summary>As <see cref="Capture(float, InputFrame, ReplayFrame?)"/>, keeping only the edges numbered <paramref name="firstEdge"/> on (see <see cref="InputFrame.EdgesWritten"/>).</summary>
    internal static ReplayFrame Capture(float deltaTime, InputFrame frame, ReplayFrame? previous, long firstEdge)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var keys = HeldKeysOf(frame, previous);
        var axes = previous is not null && frame.axes.AsSpan().SequenceEqual(previous.axes) ? previous.axes : (float[])frame.axes.Clone();
        var touches = previous is not null && frame.touches.Count == previous.touches.Length && SameTouches(frame.touches, previous.touches)
            ? previous.touches
            : FirstTouches(frame.touches);
        var skip = (int)Math.Clamp(firstEdge - (frame.EdgesWritten - frame.edges.Count), 0, frame.edges.Count);
        var edges = frame.edges.Count == skip ? [] : frame.edges.GetRange(skip, frame.edges.Count - skip).ToArray();
        return new ReplayFrame(deltaTime, keys, axes, frame.mousePosition, frame.mouseScrollDelta, frame.mousePresent,
            frame.touchSupported, frame.gamepadConnected, GamepadNameOf(frame), frame.screenWidth, frame.screenHeight, touches,
            edges, frame.focused);
    }

    /// <summary>
    /// Makes <paramref name="frame"/> hold exactly what was recorded, whatever it held before: the keys as
    /// they were before this frame's edges, then the edges in their order (what the live devices wrote is dropped).
    /// </summary>
    public void ApplyTo(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Array.Clear(frame.keys);
        foreach (var key in heldKeys) frame.keys[(int)key] = true;
        for (var i = edges.Length - 1; i >= 0; i--) frame.keys[(int)edges[i].key] = !edges[i].down;
        frame.edges.Clear();
        foreach (var edge in edges) frame.SetKey(edge.key, edge.down);
        Array.Copy(axes, frame.axes, Math.Min(axes.Length, frame.axes.Length));
        frame.touches.Clear();
        frame.touches.AddRange(touches);
        frame.mousePosition = mousePosition;
        frame.mouseScrollDelta = mouseScrollDelta;
        frame.mousePresent = mousePresent;
        frame.focused = focused;
        frame.touchSupported = touchSupported;
        frame.gamepadConnected = gamepadConnected;
        frame.gamepadName = gamepadName;
        frame.screenWidth = screenWidth;
        frame.screenHeight = screenHeight;
    }

    /// <summary>Same input as <paramref name="other"/> (the frame time aside).</summary>
    public bool SameInputAs(ReplayFrame other)
        => heldKeys.AsSpan().SequenceEqual(other.heldKeys)
           && edges.AsSpan().SequenceEqual(other.edges)
           && focused == other.focused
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

    /// <summary>
    /// The edges that take <paramref name="before"/>'s held keys to <paramref name="after"/>'s: what a recording
    /// without edges stands for (releases first, then presses, each in code order).
    /// </summary>
    internal static KeyEdge[] EdgesBetween(KeyCode[] before, KeyCode[] after)
    {
        if (before.AsSpan().SequenceEqual(after)) return [];
        var edges = new List<KeyEdge>();
        foreach (var key in before)
            if (Array.IndexOf(after, key) < 0) edges.Add(new KeyEdge(key, false));
        foreach (var key in after)
            if (Array.IndexOf(before, key) < 0) edges.Add(new KeyEdge(key, true));
        return edges.ToArray();
    }

    // No screen reports more fingers than a replay holds; should a device do so, the first ones are kept.
    static TouchPoint[] FirstTouches(List<TouchPoint> touches)
        => touches.Count <= ReplayLimits.MaxTouches ? touches.ToArray() : touches.GetRange(0, ReplayLimits.MaxTouches).ToArray();

    static string GamepadNameOf(InputFrame frame)
    {
        var name = frame.gamepadName ?? "";
        return name.Length <= ReplayLimits.MaxGamepadNameLength ? name : name[..ReplayLimits.MaxGamepadNameLength];
    }

    static bool SameTouches(List<TouchPoint> now, TouchPoint[] before)
    {
        for (var i = 0; i < before.Length; i++)
            if (now[i] != before[i]) return false;
        return true;
    }
}
