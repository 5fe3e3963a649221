namespace Knucklebone.Engine;

/// <summary>The sticks and triggers of a gamepad. Stick Y reads +1 when pushed up.</summary>
public enum GamepadAxis
{
    LeftStickX,
    LeftStickY,
    RightStickX,
    RightStickY,
    LeftTrigger,
    RightTrigger,
    DPadX,
    DPadY,
}

/// <summary>A finger on the screen as the device reports it: its id and where it is (pixels, y up).</summary>
public readonly record struct TouchPoint(int fingerId, Vector2 position);

/// <summary>A key, mouse button or gamepad button going down or up, as the device reported it.</summary>
public readonly record struct KeyEdge(KeyCode key, bool down)
{
    public override string ToString() => (down ? "+" : "-") + key;
}

/// <summary>
/// The raw state of the devices, written by the desktop backend (or a test) before each frame and
/// read by the input system at the start of the frame. It holds what is *held*: keys stay down
/// until they are written up again. Every change of a key is also kept as an edge, in order, until
/// the next frame takes it, so a tap shorter than a frame (down and up again before the frame starts)
/// still reaches the game as one press and one release. Positions are pixels with the origin at the
/// bottom left, y up. Touches list the fingers that are down now; a finger that is no longer listed has lifted.
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] keys = new bool[KeyCodes.Count];
    internal readonly List<KeyEdge> edges = new();
    internal readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
    internal readonly List<TouchPoint> touches = new();

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public Vector2 mousePosition;

    /// <summary>Wheel movement since the last frame (y: away from the user is positive).</summary>
    public Vector2 mouseScrollDelta;

    public bool mousePresent = true;

    /// <summary>False while another window has the keyboard; the game pauses when it loses focus.</summary>
    public bool focused = true;

    /// <summary>True on devices with a touch screen.</summary>
    public bool touchSupported;

    public bool gamepadConnected;
    public string gamepadName = "";

    /// <summary>The window's drawable size in pixels, what <see cref="Screen"/> reports.</summary>
    public int screenWidth = Screen.DefaultWidth;
    public int screenHeight = Screen.DefaultHeight;

    /// <summary>Writes a key down or up; a change is kept as an edge for the next frame.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (key == KeyCode.None || keys[(int)key] == held) return;
        keys[(int)key] = held;
        edges.Add(new KeyEdge(key, held));
        EdgesWritten++;
    }

    /// <summary>Edges written since the frame was made; a recorder uses it to take each edge once.</summary>
    public long EdgesWritten { get; private set; }

    public bool GetKey(KeyCode key) => keys[(int)key];

    /// <summary>A press and release since the last frame: the frame sees the key go down and up again.</summary>
    public void TapKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>The key changes written since the last frame took them, oldest first.</summary>
    public IReadOnlyList<KeyEdge> Edges => edges;

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < KeyCodes.MouseButtonCount) SetKey(KeyCodes.Mouse(button), held);
    }

    public void SetGamepadButton(int button, bool held)
    {
        if ((uint)button < KeyCodes.GamepadButtonCount) SetKey(KeyCodes.Gamepad(button), held);
    }

    /// <summary>Raw axis value in [-1, 1] (triggers [0, 1]); the dead zone is applied by the named axes.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>
    /// Releases every key and button (window lost focus, or a test wants a clean slate). Each held key is
    /// released through an edge, so the game hears the release and nothing stays held.
    /// </summary>
    public void ReleaseAll()
    {
        for (var i = 1; i < keys.Length; i++)
            if (keys[i]) SetKey((KeyCode)i, false);
        Array.Clear(axes);
        touches.Clear();
    }

    public IReadOnlyList<TouchPoint> Touches => touches;

    /// <summary>Puts a finger down or moves it.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId != fingerId) continue;
            touches[i] = new TouchPoint(fingerId, position);
            return;
        }
        touches.Add(new TouchPoint(fingerId, position));
    }

    /// <summary>Lifts a finger.</summary>
    public void RemoveTouch(int fingerId)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId != fingerId) continue;
            touches.RemoveAt(i);
            return;
        }
    }

    public void ClearTouches() => touches.Clear();
}
