namespace Knucklebone.Engine;

/// <summary>The devices as the game sees them during one frame: held keys plus this frame's edges.</summary>
internal sealed class InputState
{
    public readonly bool[] held = new bool[KeyCodes.Count];
    public readonly bool[] down = new bool[KeyCodes.Count];
    public readonly bool[] up = new bool[KeyCodes.Count];
    public readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public Vector2 mouseScrollDelta;
    public bool mousePresent;
    public bool focused = true;
    public bool touchSupported;
    public bool gamepadConnected;
    public string gamepadName = "";
    public int screenWidth = Screen.DefaultWidth;
    public int screenHeight = Screen.DefaultHeight;
    public bool anyHeld;
    public bool anyDown;
    public readonly List<Touch> touches = new();
}

/// <summary>
/// Step 1 of the frame: copies what the backend (or a test) wrote into <see cref="Frame"/> and works
/// out which keys went down or up since the last frame, which fingers began, moved or lifted, and the
/// named axes. Everything the game reads through <see cref="Input"/> comes from this snapshot, so the
/// whole frame sees the same devices.
/// <para>
/// Keys change through the frame's edges, in the order they came. One frame can show a key going down,
/// up, or down and up again (a tap shorter than the frame: down and up both read true, held false). What
/// a frame cannot show (a second tap, or a release followed by a new press) waits for the next frame, so
/// every press and release reaches the game once and in order, at most a frame or two late.
/// </para>
/// </summary>
public sealed class InputSystem : IEngineModule
{
    readonly InputState state = new();
    readonly List<TouchPoint> lastTouches = new();
    // Edges not yet shown, oldest first: what earlier frames could not show, then the frame's new ones.
    readonly List<KeyEdge> queuedEdges = new();
    readonly List<KeyEdge> laterEdges = new();
    // Per key during one snapshot: 0 untouched, 1 went down, 2 went up (it can show no more this frame).
    readonly byte[] keyStage = new byte[KeyCodes.Count];
    readonly List<InputAxis> axes;
    readonly Dictionary<string, InputAxis[]> axesByName;
    readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    readonly Logger logger;

    public InputSystem(IReadOnlyList<InputAxis> axisEntries, Logger logger)
    {
        this.logger = logger;
        axes = new List<InputAxis>(axisEntries);
        axesByName = axes.GroupBy(a => a.name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>Adds the input system to a runtime, with the axes of its project table.</summary>
    public static InputSystem Install(EngineRuntime runtime)
    {
        var existing = runtime.GetModule<InputSystem>();
        if (existing is not null) return existing;
        var system = new InputSystem(InputAxisTable.Parse(runtime.Project.Axes), runtime.Logger);
        runtime.AddModule(system);
        return system;
    }

    /// <summary>What the devices hold now: the backend writes it before each frame, tests script it.</summary>
    public InputFrame Frame { get; } = new();

    public IReadOnlyList<InputAxis> Axes => axes;

    internal InputState State => state;

    void IEngineModule.OnFrameStart(EngineRuntime runtime) => Snapshot(runtime.Time.unscaledDeltaTime);

    /// <summary>Takes the frame's snapshot; <paramref name="deltaTime"/> drives the smoothing of key axes.</summary>
    public void Snapshot(float deltaTime)
    {
        var f = Frame;
        TakeEdges(f);
        state.anyHeld = false;
        state.anyDown = false;
        for (var i = 1; i < KeyCodes.Count; i++)
        {
            state.anyHeld |= state.held[i];
            state.anyDown |= state.down[i];
        }
        Array.Copy(f.axes, state.axes, state.axes.Length);
        state.mouseDelta = f.mousePosition - state.mousePosition;
        state.mousePosition = f.mousePosition;
        state.mouseScrollDelta = f.mouseScrollDelta;
        state.mousePresent = f.mousePresent;
        state.focused = f.focused;
        state.touchSupported = f.touchSupported;
        state.gamepadConnected = f.gamepadConnected;
        state.gamepadName = f.gamepadName;
        state.screenWidth = Math.Max(1, f.screenWidth);
        state.screenHeight = Math.Max(1, f.screenHeight);

        SnapshotTouches(f.touches);

        foreach (var axis in axes) axis.Update(state, deltaTime);
    }

    void TakeEdges(InputFrame f)
    {
        Array.Clear(state.down);
        Array.Clear(state.up);
        if (f.edges.Count == 0 && queuedEdges.Count == 0) return;

        queuedEdges.AddRange(f.edges);
        f.edges.Clear();
        Array.Clear(keyStage);
        laterEdges.Clear();
        foreach (var edge in queuedEdges)
        {
            var k = (int)edge.key;
            if (keyStage[k] == 2 || (keyStage[k] == 1 && edge.down))
            {
                // Once one edge of a key waits, the later ones wait behind it.
                keyStage[k] = 2;
                laterEdges.Add(edge);
                continue;
            }
            if (edge.down)
            {
                if (state.held[k]) continue; // already down: nothing changes
                state.held[k] = true;
                state.down[k] = true;
                keyStage[k] = 1;
            }
            else
            {
                if (!state.held[k]) continue;
                state.held[k] = false;
                state.up[k] = true;
                keyStage[k] = 2;
            }
        }
        queuedEdges.Clear();
        queuedEdges.AddRange(laterEdges);
        laterEdges.Clear();
    }

    void SnapshotTouches(List<TouchPoint> now)
    {
        state.touches.Clear();
        foreach (var t in now)
        {
            var before = IndexOf(lastTouches, t.fingerId);
            if (before < 0)
            {
                state.touches.Add(new Touch { fingerId = t.fingerId, position = t.position, rawPosition = t.position, phase = TouchPhase.Began, tapCount = 1 });
                continue;
            }
            var delta = t.position - lastTouches[before].position;
            state.touches.Add(new Touch
            {
                fingerId = t.fingerId,
                position = t.position,
                rawPosition = t.position,
                deltaPosition = delta,
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                tapCount = 1,
            });
        }
        // Fingers that lifted since the last frame are reported once more, where they were.
        foreach (var t in lastTouches)
        {
            if (IndexOf(now, t.fingerId) >= 0) continue;
            state.touches.Add(new Touch { fingerId = t.fingerId, position = t.position, rawPosition = t.position, phase = TouchPhase.Ended, tapCount = 1 });
        }
        lastTouches.Clear();
        lastTouches.AddRange(now);
    }

    static int IndexOf(List<TouchPoint> list, int fingerId)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].fingerId == fingerId) return i;
        return -1;
    }

    // ---- reading ----

    public bool GetKey(KeyCode key) => state.held[(int)key];
    public bool GetKeyDown(KeyCode key) => state.down[(int)key];
    public bool GetKeyUp(KeyCode key) => state.up[(int)key];

    public float GetAxis(string axisName)
    {
        var entries = Lookup(axisName);
        var best = 0f;
        foreach (var a in entries)
            if (MathF.Abs(a.value) > MathF.Abs(best)) best = a.value;
        return best;
    }

    public float GetAxisRaw(string axisName)
    {
        var entries = Lookup(axisName);
        var best = 0f;
        foreach (var a in entries)
            if (MathF.Abs(a.raw) > MathF.Abs(best)) best = a.raw;
        return best;
    }

    public bool GetButton(string buttonName) => AnyPositive(buttonName, state.held);
    public bool GetButtonDown(string buttonName) => AnyPositive(buttonName, state.down);
    public bool GetButtonUp(string buttonName) => AnyPositive(buttonName, state.up);

    public bool HasAxis(string axisName) => axesByName.ContainsKey(axisName);

    bool AnyPositive(string buttonName, bool[] keys)
    {
        foreach (var a in Lookup(buttonName))
            if (a.AnyPositive(keys)) return true;
        return false;
    }

    InputAxis[] Lookup(string axisName)
    {
        if (axesByName.TryGetValue(axisName, out var entries)) return entries;
        // Like a missing binding in a settings file: say so once, read as nothing pressed.
        if (reportedUnknown.Add(axisName))
            logger.Error($"Input axis \"{axisName}\" is not set up in project.json \"axes\".");
        return [];
    }
}
