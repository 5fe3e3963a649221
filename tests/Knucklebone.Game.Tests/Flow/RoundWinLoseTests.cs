/*
 * Checks the screens that end, pause or announce a level, with components built by hand or the UI
 * prefab spawned into a StageWorld. Build indices carry the rules: 1 is the menu, 2 to 9 are
 * Levels 1 to 8, so a level's number is its index minus one. Each test enters a scene by index,
 * opens a screen or calls its button method, and steps a frame before checking a scene change. The
 * clock is global, so the tests check Time.timeScale both right after a call and after the load
 * that follows.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// The win screen does its work on opening: it names the level, stores the progress and freezes the
/// clock. Next and Home then act on what it worked out.
/// </summary>
public sealed class WinScreenTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    (GameWin win, Text title) OpenWinScreen()
    {
        // Created inactive so that the title is linked before activation runs the opening logic
        // that writes to it.
        var screen = world.Make("LevelComplete", active: false);
        var win = screen.AddComponent<GameWin>();
        win.levelno = world.Make("Title", screen).AddComponent<Text>();
        // A known text lets a test tell a title that was left alone from one that was set.
        win.levelno.text = "scene text";
        screen.SetActive(true);
        world.Step(); // the second run of the opening logic, before the first frame
        return (win, win.levelno);
    }

    [Theory]
    [InlineData(2, 0, "Level 1 Clear", 3)]
    [InlineData(4, 0, "Level 3 Clear", 5)]
    [InlineData(8, 3, "Level 7 Clear", 9)]
    // Winning an early level again keeps the levels already unlocked.
    [InlineData(4, 8, "Level 3 Clear", 8)]
    [InlineData(2, 9, "Level 1 Clear", 9)]
    // The last level unlocks nothing further.
    [InlineData(9, 6, "Level 8 Clear", 6)]
    public void Winning_names_the_level_keeps_the_highest_progress_and_freezes_the_game(
        int buildIndex, int storedBefore, string title, int levelAtAfter)
    {
        // The title uses the index minus one and the stored value becomes the larger of the old
        // one and the index plus one. Index 4 with 0 stored gives Level 3 and 5; with 8 stored it
        // stays 8. Index 9 leaves the stored 6 as it is.
        world.EnterScene(buildIndex);
        Prefs.SetInt("levelAt", storedBefore);

        var (win, text) = OpenWinScreen();

        Assert.Equal(title, text.text);
        Assert.Equal(levelAtAfter, Prefs.GetInt("levelAt"));
        Assert.Equal(buildIndex + 1, win.scene);
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains("Unlock level Set: " + levelAtAfter, world.Log.Lines.Select(l => l.Message));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Outside_the_levels_the_title_stays_and_nothing_is_stored(int buildIndex)
    {
        // Indices 1 and 10 lie just outside the levels on either side. The screen still freezes
        // the game and computes the following index, but writes neither title nor progress.
        world.EnterScene(buildIndex);
        var (win, text) = OpenWinScreen();
        Assert.Equal("scene text", text.text);
        Assert.False(Prefs.HasKey("levelAt"));
        Assert.Equal(buildIndex + 1, win.scene);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_unlocked_level_is_on_disk_as_soon_as_the_win_screen_opens()
    {
        world.EnterScene(4);
        OpenWinScreen();

        // A crash now loses nothing: a fresh read of the save file already has the unlock.
        var store = world.Runtime.Store;
        // Nothing may be waiting to be written, and the second store below reads the file itself,
        // not the values in memory.
        Assert.False(store.IsDirty);
        var reread = new KeyValueStore(store.FilePath, world.Logger);
        Assert.Equal(5, reread.GetInt("levelAt"));
    }

    [Fact]
    public void Winning_level_8_with_nothing_stored_stores_nothing()
    {
        world.EnterScene(9);
        OpenWinScreen();
        Assert.False(Prefs.HasKey("levelAt"));
        // A missing key reads as 0, so the log reports 0 although no key has been created.
        Assert.Contains("Unlock level Set: 0", world.Log.Lines.Select(l => l.Message));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    [InlineData(6, 7)]
    [InlineData(7, 8)]
    [InlineData(8, 9)]      // Level 7 leads on to Level 8
    [InlineData(9, 9)]      // after Level 8 there is nothing further: the screen stays
    [InlineData(10, 11)]
    public void Next_loads_the_following_build_index_except_after_the_last_level(int buildIndex, int loaded)
    {
        world.EnterScene(buildIndex);
        var (win, _) = OpenWinScreen();

        win.NextButtonn();
        world.Step();

        Assert.Equal(loaded, world.ActiveIndex);
        // The win screen belongs to the scene and dies with any load. At index 9 the active index
        // would be 9 after a reload too, so only the living screen proves that nothing was loaded.
        Assert.Equal(buildIndex == 9, win.IsAlive());
    }

    [Fact]
    public void Next_after_level_2_loads_the_next_level_with_the_clock_still_frozen()
    {
        world.EnterScene(3);
        var (win, _) = OpenWinScreen();

        win.NextButtonn();
        // NextButtonn leaves the clock alone, before the load and after it; running again is up to
        // whatever the loaded level contains.
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains("set next level int: 4", world.Log.Lines.Select(l => l.Message));
        world.Step();

        Assert.Equal(4, world.ActiveIndex);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void After_the_last_level_Next_stays_and_Home_returns_to_the_menu_running()
    {
        world.EnterScene(9);
        var (win, _) = OpenWinScreen();

        win.NextButtonn();
        world.Step(3);
        Assert.Equal(9, world.ActiveIndex);
        Assert.True(win.IsAlive());

        // The screen that Next left standing must still work: Home both loads index 1 and sets the
        // clock going.
        win.Home();
        world.Step();
        Assert.Equal(1, world.ActiveIndex);
        Assert.Equal(1f, Time.timeScale);
    }
}

/// <summary>
/// Both screens freeze the game but treat the clock differently on leaving: the game-over buttons
/// set it to 1, while the pause screen's restart and Home methods keep the value they find.
/// </summary>
public sealed class GameOverAndPauseTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The game's code can't know this private type, so Continue has to reach SApawnPl by its name.
    /// Renaming the method here would break the test.
    /// </summary>
    sealed class Respawner : Behaviour
    {
        public int respawns;
        public void SApawnPl() => respawns++;
    }

    [Fact]
    public void The_game_over_screen_freezes_and_Restart_runs_the_level_again_at_full_speed()
    {
        world.EnterScene(5);
        var marker = world.Make("LevelObject");
        var screen = world.Make("GameOver", active: false);
        var over = screen.AddComponent<Gameover>();
        // The screen is kept across the load so that Home can be called on the same object after
        // Restart has rebuilt the level.
        EngineObject.DontDestroyOnLoad(screen);

        screen.SetActive(true);
        Assert.Equal(0f, Time.timeScale);

        over.Onrestart();
        // The clock is already running before the load takes effect, so the new level doesn't
        // begin frozen.
        Assert.Equal(1f, Time.timeScale);
        world.Step();
        Assert.Equal(5, world.ActiveIndex);
        Assert.False(marker.IsAlive()); // the level was built anew

        over.Home();
        world.Step();
        Assert.Equal(1, world.ActiveIndex);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Continue_respawns_the_fighter_runs_the_clock_and_shows_the_HUD()
    {
        world.EnterScene(5);
        var ui = world.Make("UI");
        var manager = ui.AddComponent<UIManager>();
        var hud = world.Make("HUD", ui, active: false);
        var screen = world.Make("GameOver", ui, active: false);
        manager.UIMenus =
        [
            new UI_Screen { UI_Name = "HUD", UI_Gameobject = hud },
            new UI_Screen { UI_Name = "GameOver", UI_Gameobject = screen },
        ];
        var over = screen.AddComponent<Gameover>();
        var player = world.Make("Player");
        // The tag marks this object as the fighter to continue with; without one, Continue
        // restarts the level instead, as the next test shows.
        player.tag = "Player";
        var respawner = player.AddComponent<Respawner>();

        manager.ShowMenu("GameOver");
        // Showing the screen activates its Gameover component, and that is what stops the clock.
        Assert.Equal(0f, Time.timeScale);

        over.Continue();
        Assert.Equal(1, respawner.respawns);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(hud.activeSelf);
        Assert.False(screen.activeSelf);
    }

    [Fact]
    public void Continue_without_a_fighter_restarts_the_level()
    {
        world.EnterScene(6);
        var marker = world.Make("LevelObject");
        var over = world.Make("GameOver").AddComponent<Gameover>();
        world.Step();
        over.Continue();
        world.Step();
        Assert.Equal(6, world.ActiveIndex);
        Assert.False(marker.IsAlive());
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_pause_buttons_set_the_time_scale_and_leave_it_as_it_is_when_loading()
    {
        world.EnterScene(4);
        var pause = world.Make("Pause").AddComponent<PauseScreen>();
        EngineObject.DontDestroyOnLoad(pause.gameObject);

        // The argument is the time scale to set, so 0 freezes the game and 0.5 runs it at half
        // speed. Both values differ from 1 to show that neither load resets them.
        pause.resume(0f);
        Assert.Equal(0f, Time.timeScale);
        pause.Onrestart();
        world.Step();
        Assert.Equal(4, world.ActiveIndex);
        Assert.Equal(0f, Time.timeScale);

        pause.resume(0.5f);
        pause.Home();
        world.Step();
        Assert.Equal(1, world.ActiveIndex);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void The_pause_key_opens_the_panel_without_a_fade_and_resumes_at_the_speed_it_stopped()
    {
        var ui = world.Spawn("UI");
        world.Step();
        var fader = ui.GetComponentInChildren<UIFader>()!;
        var panel = PauseScreen.Find()!;
        Assert.False(panel.isOpen);

        // A speed other than 1 shows that the pause remembers the old value and restores it,
        // rather than always returning to 1.
        Time.timeScale = 0.2f; // slow motion when the key comes
        PauseScreen.TogglePause();
        Assert.True(panel.isOpen);
        Assert.Equal(0f, Time.timeScale);
        // Frames go on while the scaled clock stands at 0, so a fade started by the pause would
        // still be waiting; the two seconds after resuming would bring it out.
        world.StepSeconds(1f);
        Assert.False(fader.img!.enabled);

        PauseScreen.TogglePause();
        Assert.False(panel.isOpen);
        Assert.Equal(0.2f, Time.timeScale);
        world.StepSeconds(2f);
        Assert.False(fader.img.enabled); // no fade left waiting for the clock to flash black
    }

    [Fact]
    public void The_pause_key_leaves_a_game_frozen_by_another_screen_alone()
    {
        var ui = world.Spawn("UI");
        world.Step();
        UIManager.instance!.ShowMenu("GameOver");
        Assert.Equal(0f, Time.timeScale);

        // The panel is closed and the clock already stands, so the toggle must neither open the
        // panel nor start the game behind the game-over screen.
        PauseScreen.TogglePause();
        Assert.False(PauseScreen.Find()!.isOpen);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.transform.Find("GameOver")!.gameObject.activeSelf);
    }
}

/// <summary>
/// The round panel's title follows the same numbering as the win screen: scene 5 reads Level 4, and
/// scenes 1 and 10 leave the text unchanged.
/// </summary>
public sealed class RoundScreenTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(2, "Level 1")]
    [InlineData(5, "Level 4")]
    [InlineData(9, "Level 8")]
    [InlineData(1, "Choose")]
    [InlineData(10, "Choose")]
    public void The_title_names_levels_only(int sceneno, string title)
    {
        var round = world.Make("Round").AddComponent<RoundScreen>();
        round.levelno = world.Make("Title").AddComponent<Text>();
        round.levelno.text = "Choose";
        round.ChangeText(sceneno);
        Assert.Equal(title, round.levelno.text);
    }
}
