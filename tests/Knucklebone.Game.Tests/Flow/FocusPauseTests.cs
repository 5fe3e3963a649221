/*
 * Switches the simulated window focus through world.Input.focused and checks, a frame later, the
 * pause panel and Time.timeScale. Each test calls Start first, because the panel, the UIManager
 * and the input handling come from what it spawns. The end screens stop the clock themselves, so
 * there the panel's isOpen, not the time scale, tells whether a pause happened.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The window losing focus pauses the game, as desktop games do, but leaves the end screens alone.</summary>
public sealed class FocusPauseTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    void Start()
    {
        world.EnterScene(2);
        world.Spawn("UI");
        world.Spawn("InputManager");
        world.Step();
    }

    [Fact]
    public void Losing_focus_opens_the_pause_panel_and_it_stays_open_when_focus_comes_back()
    {
        Start();
        var panel = PauseScreen.Find()!;
        // A few focused frames first, to show that the panel does not open without a loss of
        // focus.
        world.Step(3);
        Assert.False(panel.isOpen);

        world.Input.focused = false;
        world.Step();
        Assert.True(panel.isOpen);
        Assert.Equal(0f, Time.timeScale);

        // Still away, then back: nothing toggles by itself; the player resumes.
        world.Step(3);
        world.Input.focused = true;
        world.Step(3);
        Assert.True(panel.isOpen);

        panel.Unpause();
        Assert.Equal(1f, Time.timeScale);
        // Unpause restores the clock at once, while the panel is given a frame to close.
        world.Step();
        Assert.False(panel.isOpen);
    }

    [Theory]
    [InlineData("GameOver")]
    [InlineData("LevelComplete")]
    public void Losing_focus_over_an_end_screen_leaves_it_as_it_is(string screen)
    {
        Start();
        UIManager.instance!.ShowMenu(screen);
        world.Step();
        Assert.Equal(0f, Time.timeScale);

        world.Input.focused = false;
        world.Step();

        Assert.False(PauseScreen.Find()!.isOpen);
        Assert.True(UIManager.instance.transform.Find(screen)!.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Keys_held_when_focus_goes_are_released_so_nobody_keeps_walking()
    {
        Start();
        world.Input.SetKey(KeyCode.LeftArrow, true);
        world.Step();
        Assert.True(Input.GetKey(KeyCode.LeftArrow));

        // What the window does when another one takes the keyboard.
        world.Input.ReleaseAll();
        world.Input.focused = false;
        // The release shows as GetKeyUp in this one frame, so the check must follow a single step.
        world.Step();

        Assert.True(Input.GetKeyUp(KeyCode.LeftArrow));
        Assert.False(Input.GetKey(KeyCode.LeftArrow));
    }
}
