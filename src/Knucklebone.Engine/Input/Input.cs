namespace Knucklebone.Engine;

/// <summary>
/// The devices as the current frame sees them: keys, mouse, touches, gamepad and the named axes of
/// content/project.json. Reads the input system of the engine running on this thread.
/// </summary>
public static class Input
{
    [ThreadStatic] static EngineRuntime? cachedRuntime;
    [ThreadStatic] static InputSystem? cachedSystem;

    internal static InputSystem System
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (!ReferenceEquals(runtime, cachedRuntime) || cachedSystem is null)
            {
                cachedSystem = runtime.GetModule<InputSystem>()
                    ?? throw new InvalidOperationException("Input is not installed in this engine: call InputSystem.Install(runtime).");
                cachedRuntime = runtime;
            }
            return cachedSystem;
        }
    }

    static InputState State => System.State;

    public static bool GetKey(KeyCode key) => State.held[(int)key];
    public static bool GetKeyDown(KeyCode key) => State.down[(int)key];
    public static bool GetKeyUp(KeyCode key) => State.up[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < KeyCodes.MouseButtonCount && State.held[(int)KeyCodes.Mouse(button)];
    public static bool GetMouseButtonDown(int button) => (uint)button < KeyCodes.MouseButtonCount && State.down[(int)KeyCodes.Mouse(button)];
    public static bool GetMouseButtonUp(int button) => (uint)button < KeyCodes.MouseButtonCount && State.up[(int)KeyCodes.Mouse(button)];

    /// <summary>Pointer position in pixels, origin bottom left, z = 0.</summary>
    public static Vector3 mousePosition => new(State.mousePosition, 0f);

    public static Vector2 mouseScrollDelta => State.mouseScrollDelta;

    public static bool mousePresent => State.mousePresent;

    /// <summary>False while the window does not have the keyboard (another window is in front).</summary>
    public static bool isFocused => State.focused;

    public static bool touchSupported => State.touchSupported;

    public static int touchCount => State.touches.Count;

    public static Touch GetTouch(int index)
    {
        var touches = State.touches;
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {touches.Count} touches this frame, not {index + 1}.");
        return touches[index];
    }

    public static Touch[] touches => State.touches.ToArray();

    public static float GetAxis(string axisName) => System.GetAxis(axisName);
    public static float GetAxisRaw(string axisName) => System.GetAxisRaw(axisName);

    public static bool GetButton(string buttonName) => System.GetButton(buttonName);
    public static bool GetButtonDown(string buttonName) => System.GetButtonDown(buttonName);
    public static bool GetButtonUp(string buttonName) => System.GetButtonUp(buttonName);

    public static bool anyKey => State.anyHeld;
    public static bool anyKeyDown => State.anyDown;

    public static bool JoystickConnected => State.gamepadConnected;

    public static string[] GetJoystickNames() => State.gamepadConnected ? [State.gamepadName] : [];
}

/// <summary>The window's size in pixels, as the backend last reported it (1280×720 until it does).</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width => Current?.screenWidth ?? DefaultWidth;
    public static int height => Current?.screenHeight ?? DefaultHeight;

    static InputState? Current => EngineRuntime.CurrentOrNull?.GetModule<InputSystem>()?.State;
}
