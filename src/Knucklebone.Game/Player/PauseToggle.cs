namespace Knucklebone.Game;

/// <summary>
/// Esc on the keyboard and Start on the gamepad open and close the pause panel. While the panel is open
/// the input manager is muted, so keys pressed in the pause do not strike when the game runs on.
/// </summary>
public class PauseToggle : Behaviour
{
    public KeyCode keyboardKey = KeyCode.Escape;

    /// <summary>The gamepad's Start button.</summary>
    public KeyCode joypadKey = KeyCode.JoystickButton7;

    public InputManager? inputManager;

    bool mutedInput;
    PauseScreen? panel;

    protected override void Update()
    {
        if (Input.GetKeyDown(keyboardKey) || Input.GetKeyDown(joypadKey)) PauseScreen.TogglePause();

        // The panel may also be opened by a button of its own: follow it whichever way it opened.
        if (!panel.IsAlive()) panel = PauseScreen.Find();
        var paused = panel.IsAlive() && panel.isOpen;
        if (paused != mutedInput) MuteInput(paused);
    }

    protected override void OnDisable()
    {
        if (mutedInput) MuteInput(false);
    }

    void MuteInput(bool mute)
    {
        if (!inputManager.IsAlive()) inputManager = GetComponent<InputManager>() ?? FindObjectOfType<InputManager>();
        if (inputManager.IsAlive()) inputManager.enabled = !mute;
        mutedInput = mute;
    }
}
