/*
 * Walks from the main menu into a level and back, using the real scenes and only mouse, keyboard
 * or gamepad input for the menus. The tests follow one screen manager that outlives the scene
 * loads, so they fetch it in the menu and later address its HUD, pause and end screens by its
 * object name. The helpers hide loading time by stepping until the level's build index is active,
 * then run a few settling frames. After each way out, the tests check the clock, the screens left
 * open and the fader, which could carry over from the level.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The way in and out of a level, played with the mouse and the keyboard only.</summary>
public sealed class MenuWalkTests : IDisposable
{
    readonly MenuWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Needs the menu open with the phone layout showing. It waits up to 400 frames for the loading
    /// scene to hand over, then gives the level five frames to start up.
    /// </summary>
    void PlayLevel1()
    {
        world.Click("MainMenu/MenuButtons/Phone/Play");
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        Assert.True(world.StepUntil(() => world.ActiveIndex == MenuWorld.Level1, maxFrames: 400));
        world.Step(5);
    }

    [Fact]
    public void Menu_to_level_1_pause_home_and_level_1_again()
    {
        world.OpenMenu();
        // Get searches the active scene's roots first and then this kept manager, so its name
        // works as a path root in the menu and in the level.
        var manager = UIManager.instance!;
        PlayLevel1();
        Assert.Equal(MenuWorld.Level1Scene, world.ActiveScene);
        Assert.True(world.Get(manager.gameObject.name + "/HUD").activeSelf);

        world.Tap(KeyCode.Escape);
        // Held in a variable so that its closed state can still be checked after Home has changed
        // the scene.
        var pause = PauseScreen.Find()!;
        Assert.True(pause.isOpen);
        Assert.Equal(0f, Time.timeScale);
        world.Click(manager.gameObject.name + "/PauseMenu/Panel/Home");
        world.Step();

        Assert.Equal("MainMenu", world.ActiveScene);
        // The same manager must come back: a second one would not hold the panels and screens
        // checked below.
        Assert.Same(manager, UIManager.instance);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(pause.isOpen);
        Assert.False(world.Get(manager.gameObject.name + "/HUD").activeSelf);
        // The panels of the first visit died with it; the manager holds this visit's.
        Assert.Same(world.Get("MainMenu/LevelSelection"), manager.LevelsObject);

        PlayLevel1();
        Assert.Equal(MenuWorld.Level1Scene, world.ActiveScene);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Home_from_the_game_over_screen_comes_back_to_a_menu_that_a_frozen_fade_out_does_not_black_out()
    {
        world.OpenMenu();
        var manager = UIManager.instance!;
        PlayLevel1();
        // The two-second fade has to start before the game-over screen freezes the clock. It is
        // then stuck partway, which is the state Home must clear up.
        manager.UI_fader!.Fade(UIFader.FADE.FadeOut, 2f, 0f);
        manager.DisableAllScreens();
        manager.ShowMenu("GameOver");
        world.StepSeconds(1f);

        world.Click(manager.gameObject.name + "/GameOver/Panel/Home");
        // Three seconds outlast the two-second fade, so a leftover one would have had time to
        // resume and leave the image on.
        world.StepSeconds(3f);

        Assert.Equal("MainMenu", world.ActiveScene);
        Assert.False(manager.UI_fader.img!.enabled);
        Assert.False(world.Get(manager.gameObject.name + "/GameOver").activeSelf);
    }

    [Fact]
    public void Winning_level_1_offers_Next_which_loads_level_2()
    {
        world.OpenMenu();
        var manager = UIManager.instance!;
        PlayLevel1();
        manager.DisableAllScreens();
        manager.ShowMenu("LevelComplete", true);
        world.Step();

        var next = world.Get(manager.gameObject.name + "/LevelComplete/Panel/Next");
        Assert.True(next.GetComponent<Button>()!.interactable);
        world.Click(next);
        Assert.True(world.StepUntil(() => world.ActiveIndex == MenuWorld.Level1 + 1, maxFrames: 400), "Next did not load Level 2");
        Assert.Equal("Level2", world.ActiveScene);
        Assert.Equal(1f, Time.timeScale);

        // Winning at build index 2 stores 3, the index of the level it unlocks.
        Assert.Equal(MenuWorld.Level1 + 1, Prefs.GetInt(LevelNames.LevelAtKey));
    }

    /// <summary>One way of driving the menus: the keyboard or the gamepad alone.</summary>
    public enum Device { Keyboard, Gamepad }

    void Press(Device device)
    {
        if (device == Device.Keyboard) world.Tap(KeyCode.Return);
        else Button(0);
    }

    /// <summary>
    /// The d-pad axis goes back to 0 for a frame after each push, so two calls in a row count as
    /// two moves rather than one held direction.
    /// </summary>
    void Right(Device device)
    {
        if (device == Device.Keyboard) { world.Tap(KeyCode.RightArrow); return; }
        world.Input.SetGamepadAxis(GamepadAxis.DPadX, 1f);
        world.Step();
        world.Input.SetGamepadAxis(GamepadAxis.DPadX, 0f);
        world.Step();
    }

    void Pause(Device device)
    {
        if (device == Device.Keyboard) world.Tap(KeyCode.Escape);
        else Button(7);
    }

    /// <summary>
    /// Holds the button for one frame and releases it for the next, so a following press is seen as
    /// new.
    /// </summary>
    void Button(int button)
    {
        world.Input.SetGamepadButton(button, true);
        world.Step();
        world.Input.SetGamepadButton(button, false);
        world.Step();
    }

    /// <summary>
    /// Relies on focus alone: Play must be focused when the menu opens and Level 1 when the
    /// selection opens, or the submit presses land elsewhere.
    /// </summary>
    void ReachLevel1(Device device)
    {
        Press(device);                       // Play, focused as the menu opens
        Assert.True(world.Selection.gameObject.activeSelf);
        Press(device);                       // Level 1, focused as the selection opens
        Assert.True(world.StepUntil(() => world.ActiveIndex == MenuWorld.Level1, maxFrames: 400));
        world.Step(5);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void Menu_to_level_1_pause_home_and_level_1_again_without_a_mouse(Device device)
    {
        world.OpenMenu();
        ReachLevel1(device);

        Pause(device);
        Assert.True(PauseScreen.Find()!.isOpen);
        Right(device);                       // Resume → Restart → Home
        Right(device);
        Press(device);
        // The press has already run two frames; one more lets the scene change finish before the
        // menu is checked.
        world.Step();
        Assert.Equal("MainMenu", world.ActiveScene);
        Assert.Equal(1f, Time.timeScale);

        ReachLevel1(device);
        Assert.Equal(MenuWorld.Level1Scene, world.ActiveScene);
    }
}
