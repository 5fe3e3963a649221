namespace Knucklebone.Game.Tests;

/// <summary>The pause panel played with the keyboard alone: Esc opens it, the arrows pick a button, Enter presses it.</summary>
public sealed class PauseKeysTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    void Tap(KeyCode key)
    {
        world.Input.TapKey(key);
        world.Step();
    }

    [Fact]
    public void Esc_opens_the_pause_panel_on_Resume_Down_reaches_Restart_and_Enter_runs_the_level_again()
    {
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

        Tap(KeyCode.Return); // a jump, not a press of the pause button
        Tap(KeyCode.Escape);
        var panel = PauseScreen.Find()!;
        Assert.True(panel.isOpen);
        world.Step();
        Assert.Equal("Resume", events.currentSelectedGameObject?.name);
        Assert.True(events.currentSelectedGameObject!.GetComponent<Button>()!.showsSelection);

        // Esc still closes it, and the next opening starts on Resume again.
        Tap(KeyCode.RightArrow);
        Assert.Equal("Restart", events.currentSelectedGameObject?.name);
        Tap(KeyCode.Escape);
        Assert.False(panel.isOpen);
        Assert.Equal(1f, Time.timeScale);
        Tap(KeyCode.Escape);
        world.Step();
        Assert.Equal("Resume", events.currentSelectedGameObject?.name);

        Tap(KeyCode.DownArrow);
        Assert.Equal("Restart", events.currentSelectedGameObject?.name);
        Tap(KeyCode.Return);
        world.Step();
        Assert.Equal(3, world.ActiveIndex);
        Assert.False(marker.IsAlive()); // the level was loaded again
    }
}
