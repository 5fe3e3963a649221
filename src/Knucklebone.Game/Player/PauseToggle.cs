namespace Knucklebone.Game;

/// <summary>
/// Esc on the keyboard and Start on the gamepad open and close the pause panel, and the panel opens by
/// itself when the window loses focus (nobody is at the controls then). A game-over or win screen already
/// freezes the game and stays as it is. While the panel is open the input manager is muted, so keys
/// pressed in the pause do not strike when the game runs on.
/// </summary>
public class PauseToggle : Behaviour
{
    public KeyCode keyboardKey = KeyCode.Escape;

    /// <summary>The gamepad's Start button.</summary>
    public KeyCode joypadKey = KeyCode.JoystickButton7;

    public InputManager? inputManager;

    bool mutedInput;
    bool wasFocused = true;
    PauseScreen? panel;

    protected override void Update()
    {
        if (Input.GetKeyDown(keyboardKey) || Input.GetKeyDown(joypadKey)) PauseScreen.TogglePause();

        var focused = Application.isFocused;
        if (wasFocused && !focused) PauseForLostFocus();
        wasFocused = focused;

        // The panel may also be opened by a button of its own: follow it whichever way it opened.
        if (!panel.IsAlive()) panel = PauseScreen.Find();
        var paused = panel.IsAlive() && panel.isOpen;
        if (paused != mutedInput) MuteInput(paused);
    }

    protected override void OnDisable()
    {
        if (mutedInput) MuteInput(false);
    }

    static void PauseForLostFocus()
    {
        var panel = PauseScreen.Find();
        if (!panel.IsAlive() || panel.isOpen || EndScreenIsUp()) return;
        panel.Pause();
    }

    /// <summary>True while the game-over or the level-complete screen is shown.</summary>
    static bool EndScreenIsUp()
    {
        var manager = UIManager.instance;
        if (!manager.IsAlive()) return false;
        var gameOver = manager.GetComponentInChildren<Gameover>(includeInactive: false);
        var win = manager.GetComponentInChildren<GameWin>(includeInactive: false);
        return gameOver.IsAlive() || win.IsAlive();
    }

    void MuteInput(bool mute)
    {
        if (!inputManager.IsAlive()) inputManager = GetComponent<InputManager>() ?? FindObjectOfType<InputManager>();
        if (inputManager.IsAlive()) inputManager.enabled = !mute;
        mutedInput = mute;
    }
}
