namespace Knucklebone.Game;

/// <summary>
/// Chooses the input manager's device on the desktop: the keyboard at first, the joypad as soon as a
/// gamepad button or stick is used, the keyboard again when a key is pressed. Started in touch mode (the
/// program's --touch, an engine option) the game plays with the on-screen controls (worked with the mouse)
/// and stays so. Whenever the device changes, the on-screen controls are shown or hidden to match.
/// <para>It runs before the input manager in every frame, so the press that switches the device is already
/// polled from the new one, and it applies its choice after the manager's own start-up.</para>
/// </summary>
[ExecutionOrder(-1)]
public class InputModeSelector : Behaviour
{
    public InputManager? inputManager;

    /// <summary>The device in use; <see cref="INPUTTYPE.KEYBOARD"/> until the first frame chooses.</summary>
    public INPUTTYPE currentMode = INPUTTYPE.KEYBOARD;

    bool applied;

    static readonly KeyCode[] KeyboardKeys = BuildKeyboardKeys();

    protected override void Start()
    {
        currentMode = Application.startInTouchMode ? INPUTTYPE.TOUCHSCREEN : INPUTTYPE.KEYBOARD;
    }

    protected override void Update()
    {
        if (!inputManager.IsAlive()) inputManager = GetComponent<InputManager>() ?? FindObjectOfType<InputManager>();
        if (!inputManager.IsAlive()) return;

        var next = currentMode == INPUTTYPE.TOUCHSCREEN ? currentMode : DeviceInUse(currentMode);
        if (applied && next == currentMode && inputManager.inputType == currentMode) return;

        currentMode = next;
        inputManager.inputType = currentMode;
        applied = true;
        ShowTouchControlsFor(currentMode);
    }

    /// <summary>The device the player touched this frame; the current one when neither was used.</summary>
    static INPUTTYPE DeviceInUse(INPUTTYPE current)
    {
        if (GamepadUsed()) return INPUTTYPE.JOYPAD;
        foreach (var key in KeyboardKeys)
            if (Input.GetKeyDown(key)) return INPUTTYPE.KEYBOARD;
        return current;
    }

    static bool GamepadUsed()
    {
        for (var i = KeyCode.JoystickButton0; i <= KeyCode.JoystickButton19; i++)
            if (Input.GetKeyDown(i)) return true;
        // The named axes ignore small tilts, so a resting stick does not take over.
        return Input.GetAxisRaw(InputManager.JoypadHorizontalAxis) != 0f || Input.GetAxisRaw(InputManager.JoypadVerticalAxis) != 0f;
    }

    /// <summary>The overlay goes with touch play only, and then with the screens that ask for it.</summary>
    static void ShowTouchControlsFor(INPUTTYPE mode)
    {
        var ui = UIManager.instance;
        if (!ui.IsAlive()) return;
        if (mode != INPUTTYPE.TOUCHSCREEN)
        {
            ui.CloseMenu(UIManager.TouchScreenControlsName);
            return;
        }
        if (!AnyShownScreenWantsTouchControls(ui)) return;
        // Shown at once, without the screen manager's fade-in: the screen under it is already up.
        foreach (var screen in ui.UIMenus)
            if (screen.UI_Name == UIManager.TouchScreenControlsName && screen.UI_Gameobject.IsAlive())
                screen.UI_Gameobject.SetActive(true);
    }

    static bool AnyShownScreenWantsTouchControls(UIManager ui)
    {
        foreach (var screen in ui.UIMenus)
            if (screen.UI_Name != UIManager.TouchScreenControlsName && screen.showTouchControls
                && screen.UI_Gameobject.IsAlive() && screen.UI_Gameobject.activeSelf)
                return true;
        return false;
    }

    static KeyCode[] BuildKeyboardKeys()
    {
        var keys = new List<KeyCode>();
        foreach (var key in Enum.GetValues<KeyCode>())
            if (key != KeyCode.None && key < KeyCode.Mouse0) keys.Add(key);
        return keys.ToArray();
    }
}
