namespace Knucklebone.Game.Tests;

/// <summary>The pause panel played with the keyboard alone, or the gamepad alone: open it, pick a button, press it.</summary>
public sealed class PauseKeysTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    void Tap(KeyCode key)
    {
        world.Input.TapKey(key);
        world.Step();
    }

    /// <summary>Pushes down on the keyboard or on the gamepad's d-pad for one frame, then lets go.</summary>
    void PushDown(bool gamepad)
    {
        if (!gamepad)
        {
            Tap(KeyCode.DownArrow);
            return;
        }
        world.Input.SetGamepadAxis(GamepadAxis.DPadY, -1f);
        world.Step();
        world.Input.SetGamepadAxis(GamepadAxis.DPadY, 0f);
        world.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_key_opens_the_panel_on_Resume_Down_reaches_Restart_and_submit_runs_the_level_again(bool gamepad)
    {
        var pauseKey = gamepad ? KeyCode.JoystickButton7 : KeyCode.Escape;
        var submitKey = gamepad ? KeyCode.JoystickButton0 : KeyCode.Return;
        world.EnterScene(3);
        world.Spawn("UI");
        world.Spawn("InputManager");
        var marker = world.Make("LevelObject");
        world.Step();
        UIManager.instance!.ShowMenu("HUD");
        world.Step();
        Assert.True(UIManager.instance.transform.Find("HUD")!.gameObject.activeInHierarchy);
        var events = EventSystem.current!;
        Assert.Null(events.currentSelectedGameObject); // in play the HUD's pause button is no key target

        Tap(submitKey); // a jump, not a press of the pause button
        Tap(pauseKey);
        var panel = PauseScreen.Find()!;
        Assert.True(panel.isOpen);
        world.Step();
        Assert.Equal("Resume", events.currentSelectedGameObject?.name);
        Assert.True(events.currentSelectedGameObject!.GetComponent<Button>()!.showsSelection);

        // The pause key still closes it, and the next opening starts on Resume again.
        PushDown(gamepad);
        Assert.Equal("Restart", events.currentSelectedGameObject?.name);
        Tap(pauseKey);
        Assert.False(panel.isOpen);
        Assert.Equal(1f, Time.timeScale);
        Tap(pauseKey);
        world.Step();
        Assert.Equal("Resume", events.currentSelectedGameObject?.name);

        PushDown(gamepad);
        Assert.Equal("Restart", events.currentSelectedGameObject?.name);
        Tap(submitKey);
        world.Step();
        Assert.Equal(3, world.ActiveIndex);
        Assert.False(marker.IsAlive()); // the level was loaded again
    }
}
