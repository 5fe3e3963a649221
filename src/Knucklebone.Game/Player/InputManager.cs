namespace Knucklebone.Game;

/// <summary>
/// Turns the player's devices into two class-wide events: a direction (a vector and whether it came with a
/// double tap) and an action (a name such as "Punch" with its button phase). It polls the keyboard or the
/// joypad through its binding lists, or forwards what the on-screen touch controls push into it. Fighters
/// subscribe while they are active and never read devices themselves.
/// </summary>
public class InputManager : Behaviour
{
    public const string DefendAction = "Defend";
    public const string JoypadHorizontalAxis = "Joypad Left-Right";
    public const string JoypadVerticalAxis = "Joypad Up-Down";

    public INPUTTYPE inputType;
    public List<InputControl> keyBoardControls = new();
    public List<InputControl> joypadControls = new();

    /// <summary>Longest gap between two presses of one action that still counts as a double tap.</summary>
    [Range(0, 10)] public float doubleTapSpeed = 0.3f;

    public float lastInputTime;
    public string lastInputAction = "";

    /// <summary>The direction event: the vector (each part in [-1, 1]) and whether a double tap came with it.</summary>
    public static event Action<Vector2, bool>? onDirectionInputEvent;

    /// <summary>The action event: the action's name and its phase.</summary>
    public static event Action<string, BUTTONSTATE>? onInputEvent;

    /// <summary>True while the "Defend" control is held; the player's combat reads it every frame.</summary>
    public static bool defendKeyDown;

    static bool HasActionListeners => onInputEvent is not null;

    /// <summary>Forgets every listener and the held defend key (see <see cref="ClassWideState"/>).</summary>
    internal static void ResetClassWideState()
    {
        onDirectionInputEvent = null;
        onInputEvent = null;
        defendKeyDown = false;
    }

    protected override void Start()
    {
        // The phone build plays with the on-screen controls, whatever the scene stored.
        inputType = INPUTTYPE.TOUCHSCREEN;
    }

    protected override void Update()
    {
        if (inputType == INPUTTYPE.KEYBOARD) KeyboardControls();
        if (inputType == INPUTTYPE.JOYPAD) JoyPadControls();
    }

    /// <summary>Raises the direction event when anyone listens.</summary>
    public void DirectionEvent(Vector2 dir, bool doubleTapActive) => onDirectionInputEvent?.Invoke(dir, doubleTapActive);

    /// <summary>Called by the on-screen buttons.</summary>
    public void OnTouchScreenInputEvent(string action, BUTTONSTATE buttonState)
    {
        onInputEvent?.Invoke(action, buttonState);
        if (action == DefendAction) defendKeyDown = buttonState == BUTTONSTATE.PRESS;
    }

    /// <summary>Called by the on-screen stick: any deflection is full-length input.</summary>
    public void OnTouchScreenJoystickEvent(Vector2 joystickDir) => DirectionEvent(joystickDir.normalized, false);

    /// <summary>
    /// True when the same action was pressed less than <see cref="doubleTapSpeed"/> ago. Every press passes
    /// through here, so another action in between breaks the double tap.
    /// </summary>
    public bool DetectDoubleTap(string action)
    {
        var now = Time.time;
        var result = now - lastInputTime < doubleTapSpeed && lastInputAction == action;
        lastInputAction = action;
        lastInputTime = now;
        return result;
    }

    void KeyboardControls()
    {
        float x = 0f, y = 0f;
        var doubleTap = false;
        var defend = new DefendKeys();

        foreach (var control in keyBoardControls)
        {
            // Nobody to act on the keys: no events at all this frame, not even the direction.
            if (!HasActionListeners) return;

            var action = control.Action;
            if (Input.GetKeyDown(control.key))
            {
                doubleTap = DetectDoubleTap(action);
                onInputEvent?.Invoke(action, BUTTONSTATE.PRESS);
            }
            if (Input.GetKeyUp(control.key)) onInputEvent?.Invoke(action, BUTTONSTATE.RELEASE);

            var held = Input.GetKey(control.key);
            if (held)
            {
                switch (action)
                {
                    case "Left": x = -1f; break;
                    case "Right": x = 1f; break;
                    case "Up": y = 1f; break;
                    case "Down": y = -1f; break;
                }
            }
            if (action == DefendAction) defend.Add(held);
        }

        defend.Apply();
        DirectionEvent(new Vector2(x, y), doubleTap);
    }

    void JoyPadControls()
    {
        if (!HasActionListeners) return;

        var defend = new DefendKeys();
        foreach (var control in joypadControls)
        {
            // Joypad buttons send presses only.
            if (Input.GetKeyDown(control.key)) onInputEvent?.Invoke(control.Action, BUTTONSTATE.PRESS);
            if (control.Action == DefendAction) defend.Add(Input.GetKey(control.key));
        }
        defend.Apply();

        var stick = new Vector2(Input.GetAxis(JoypadHorizontalAxis), Input.GetAxis(JoypadVerticalAxis));
        DirectionEvent(stick.normalized, false);
    }

    /// <summary>
    /// Blocking is held while any "Defend" binding is held: with two keys bound, releasing one must not drop
    /// the guard that the other still holds up.
    /// </summary>
    struct DefendKeys
    {
        bool bound;
        bool held;

        public void Add(bool keyHeld)
        {
            bound = true;
            held |= keyHeld;
        }

        public readonly void Apply()
        {
            if (bound) defendKeyDown = held;
        }
    }
}
