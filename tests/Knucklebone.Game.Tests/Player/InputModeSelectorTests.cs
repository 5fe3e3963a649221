/*
 * Drives a headless world with simulated keys, pad buttons and stick values, and checks which
 * device the input manager reports, whether the touch overlay shows, and how the pause keys act on
 * the time scale and the manager. The constructor lays out a small UI tree for each test; Start
 * then spawns the input manager, subscribes the stage's recorders and runs one frame. The order
 * matters: UI state that must exist at startup is set before Start, and events are recorded only
 * once it has subscribed.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The desktop's choice of device and the pause keys, on the game's own input manager template.</summary>
public sealed class InputModeSelectorTests : IDisposable
{
    MovementStage stage = null!;
    GameObject hud = null!, overlay = null!, pause = null!;

    public InputModeSelectorTests() => Build(touch: false);

    void Build(bool touch)
    {
        stage = new MovementStage(touch: touch);
        var ui = stage.Make("UI");
        var manager = ui.AddComponent<UIManager>();
        hud = stage.Make("HUD", ui);
        overlay = stage.Make("TouchScreenControls", ui, active: false);
        pause = stage.Make("Pause", ui, active: false);
        pause.AddComponent<PauseScreen>();
        manager.UIMenus =
        [
            new UI_Screen { UI_Name = "HUD", UI_Gameobject = hud, showTouchControls = true },
            new UI_Screen { UI_Name = "TouchScreenControls", UI_Gameobject = overlay },
            new UI_Screen { UI_Name = "Pause", UI_Gameobject = pause },
        ];
        // The pad counts as connected from the outset, so a start on the keyboard is a choice and
        // not the lack of a pad.
        stage.Input.gamepadConnected = true;
    }

    public void Dispose() => stage.Dispose();

    InputManager Start(bool touch = false)
    {
        if (touch)
        {
            // Touch mode is a start option of the engine: a touch game is a world of its own.
            stage.Dispose();
            // Build replaces the stage and all three UI fields, so objects read from them before
            // Start(touch: true) belong to the disposed world.
            Build(touch: true);
        }
        var manager = stage.InputTemplate();
        stage.Listen();
        stage.Step();
        return manager;
    }

    [Fact]
    public void The_desktop_starts_on_the_keyboard_takes_the_joypad_when_it_is_used_and_gives_it_back_on_a_key()
    {
        var manager = Start();
        Assert.Equal(INPUTTYPE.KEYBOARD, manager.inputType);

        // The button that switches the device already counts: left face is "Punch".
        stage.Input.SetGamepadButton(2, true);
        stage.Step();
        Assert.Equal(INPUTTYPE.JOYPAD, manager.inputType);
        Assert.Equal(("Punch", BUTTONSTATE.PRESS), stage.Actions[^1]);
        // The button is let go first, so that only the resting stick speaks for the pad when K
        // goes down.
        stage.Input.SetGamepadButton(2, false);
        stage.Step();

        stage.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.1f); // inside the dead zone: resting stick
        stage.Hold(KeyCode.K);
        stage.Step();
        Assert.Equal(INPUTTYPE.KEYBOARD, manager.inputType);
        Assert.Equal(("Kick", BUTTONSTATE.PRESS), stage.Actions[^1]);
        stage.Hold(KeyCode.K, false);

        stage.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.9f);
        stage.Step();
        Assert.Equal(INPUTTYPE.JOYPAD, manager.inputType);
        // The raw 0.9 comes out above 0.99, so the stick value is stretched to about full length
        // and not passed on as it is.
        Assert.True(stage.Directions[^1].dir.X > 0.99f);
        Assert.False(overlay.activeSelf);
    }

    [Fact]
    public void With_the_touch_flag_the_on_screen_controls_show_and_stay()
    {
        var manager = Start(touch: true);
        Assert.Equal(INPUTTYPE.TOUCHSCREEN, manager.inputType);
        Assert.True(overlay.activeSelf);

        stage.Tap(KeyCode.J);
        stage.Input.SetGamepadButton(0, true);
        stage.Step();

        Assert.Equal(INPUTTYPE.TOUCHSCREEN, manager.inputType);
        Assert.True(overlay.activeSelf);
        Assert.Empty(stage.Actions);
    }

    [Fact]
    public void Leaving_touch_play_hides_an_overlay_left_open()
    {
        // Set while no input manager exists yet, so that hiding it is the work of startup.
        overlay.SetActive(true);
        Start();
        Assert.False(overlay.activeSelf);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton7)]
    public void The_pause_key_freezes_the_game_and_mutes_its_input_until_pressed_again(KeyCode key)
    {
        Start();
        stage.Tap(key);
        Assert.True(pause.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // Emptied so that the next check sees only what J adds, and so that index 0 further down
        // is the first action after the pause.
        stage.Actions.Clear();
        stage.Tap(KeyCode.J);
        Assert.Empty(stage.Actions);

        stage.Tap(key);
        Assert.False(pause.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        stage.Tap(KeyCode.J);
        Assert.Equal(("Punch", BUTTONSTATE.PRESS), stage.Actions[0]);
    }

    [Fact]
    public void The_pause_key_does_nothing_over_a_frozen_game_over_screen_and_a_panel_closed_by_its_button_unmutes()
    {
        var manager = Start();
        // Time stands still while the pause panel is closed, as when another screen has frozen the
        // game.
        Time.timeScale = 0f;
        stage.Tap(KeyCode.Escape);
        Assert.False(pause.activeSelf);

        Time.timeScale = 1f;
        stage.Tap(KeyCode.Escape);
        Assert.False(manager.enabled);
        // Unpause closes the panel without the pause key; the step gives the manager a frame to be
        // enabled again.
        pause.GetComponent<PauseScreen>()!.Unpause();
        stage.Step();
        Assert.True(manager.enabled);
    }
}
