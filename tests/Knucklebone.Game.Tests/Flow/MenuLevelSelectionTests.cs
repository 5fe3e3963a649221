/*
 * Opens the level selection through real menu clicks and checks the locks, the stored progress and
 * the timed load of a level. Progress is kept as a build index, one higher than the level number:
 * a stored 4 unlocks Levels 1 to 3. Choosing a level raises a guard, shows the round panel for one
 * second and the loading panel for three, and then loads the scene. The tests step to just before
 * and just after those moments.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The level selection of the main menu: locks from the stored progress, the timed load, its guard and its failure.</summary>
public sealed class MenuLevelSelectionTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the failure test replaces it with a world whose first level does not
    /// exist; Dispose then cleans up the replacement.
    /// </summary>
    MenuWorld world = new();

    public void Dispose() => world.Dispose();

    void OpenSelection()
    {
        world.OpenMenu();
        world.Click("MainMenu/MenuButtons/Phone/Play");
        Assert.True(world.Selection.gameObject.activeSelf);
    }

    /// <summary>
    /// Levels count from 1 and the locked array from 0; an active lock object means the level is
    /// closed.
    /// </summary>
    static bool Locked(SelectLevel s, int level) => s.locked[level - 1]!.activeSelf;

    /// <summary>
    /// The expected value is the highest of 2, the stored progress and, when UnlockLevels is set,
    /// levelUnlock + 2. For example, stored 3 with levelUnlock 2 gives 4, while stored 9 with the
    /// same setting stays 9.
    /// </summary>
    [Theory]
    // stored "levelAt" (0: none), UnlockLevels, levelUnlock → stored after opening
    [InlineData(0, false, 0, 2)]
    [InlineData(6, false, 0, 6)] // progress won earlier survives opening the panel
    [InlineData(0, true, 7, 9)]
    [InlineData(3, true, 2, 4)]
    [InlineData(9, true, 2, 9)] // the unlock setting never takes levels away
    public void Opening_unlocks_every_level_up_to_the_higher_of_the_stored_and_the_configured_progress(
        int stored, bool unlockLevels, int levelUnlock, int expected)
    {
        // Zero leaves the key unwritten, which is how a new player's store looks, rather than
        // storing a 0.
        if (stored != 0) Prefs.SetInt(LevelNames.LevelAtKey, stored);
        world.OpenMenu();
        var selection = world.Selection;
        // Set before the Play click, because opening the panel is what applies these settings.
        selection.UnlockLevels = unlockLevels;
        selection.levelUnlock = levelUnlock;

        world.Click("MainMenu/MenuButtons/Phone/Play");

        Assert.Equal(expected, Prefs.GetInt(LevelNames.LevelAtKey));
        for (var level = 1; level <= 8; level++)
            Assert.Equal(level + 1 > expected, Locked(selection, level));
    }

    [Theory]
    [InlineData(4)] // Levels 1 to 3 unlocked
    [InlineData(9)] // every level unlocked
    public void Only_unlocked_levels_that_exist_can_be_pressed_and_unbuilt_ones_say_coming_soon(int levelAt)
    {
        Prefs.SetInt(LevelNames.LevelAtKey, levelAt);
        OpenSelection();
        var selection = world.Selection;
        var scenes = world.Runtime.Project.BuildScenes;

        for (var i = 0; i < 8; i++)
        {
            // Button 0 is Level 1 at build index 2. An index beyond the build list, or one with an
            // empty scene name, counts as not built.
            var buildIndex = i + 2;
            var built = buildIndex < scenes.Count && scenes[buildIndex].Length > 0;
            var unlocked = buildIndex <= levelAt;
            Assert.Equal(unlocked && built, selection.LevelButton(i)!.interactable);
            // A locked level shows the lock only; an unlocked one not made yet says so.
            Assert.Equal(unlocked && !built, selection.comingSoon[i]!.activeSelf);
            Assert.Equal(!unlocked, Locked(selection, i + 1));
        }
    }

    [Fact]
    public void A_locked_level_refuses_a_click()
    {
        OpenSelection();
        world.Click("MainMenu/LevelSelection/Panel/Level3");
        // Longer than the four seconds a load needs, so one started by mistake would have shown by
        // now.
        world.StepSeconds(6f);

        Assert.False(world.Selection.loadSceneInProgress);
        Assert.Equal("MainMenu", world.ActiveScene);
        Assert.False(world.Get("MainMenu/LevelSelection/Round").activeSelf);
    }

    /// <summary>
    /// Level 1 has build index 2, below the stored 6, so choosing it must not write the lower
    /// number.
    /// </summary>
    [Fact]
    public void Replaying_level_1_keeps_the_levels_already_won()
    {
        Prefs.SetInt(LevelNames.LevelAtKey, 6);
        OpenSelection();
        world.Click("MainMenu/LevelSelection/Panel/Level1");

        Assert.Equal(6, Prefs.GetInt(LevelNames.LevelAtKey));
        Assert.Equal("Level 1", world.Get("MainMenu/LevelSelection/Round/Title").GetComponent<Text>()!.text);
        Assert.True(world.Get("MainMenu/LevelSelection/Round").activeSelf);
    }

    [Fact]
    public void The_level_loads_after_one_second_of_round_panel_and_three_of_loading_panel_and_activates_at_once()
    {
        OpenSelection();
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        var loading = world.Get("MainMenu/LevelSelection/Loading");

        world.StepSeconds(0.9f);
        Assert.False(loading.activeSelf);
        world.StepSeconds(0.2f);
        Assert.True(loading.activeSelf);
        // Brings the total to 3.9 seconds, just short of the four that the panels take, so no load
        // operation may exist yet.
        world.StepSeconds(2.8f);
        Assert.Equal("MainMenu", world.ActiveScene);
        Assert.Null(world.Selection.async);

        Assert.True(world.StepUntil(() => world.ActiveIndex == MenuWorld.Level1, maxFrames: 30));
    }

    [Fact]
    public void The_waits_are_game_time_and_stand_still_while_the_clock_is_stopped()
    {
        OpenSelection();
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        Time.timeScale = 0f;
        // Far beyond the four seconds in real time, yet the round panel's first second has not
        // passed in game time.
        world.StepSeconds(10f);

        Assert.False(world.Get("MainMenu/LevelSelection/Loading").activeSelf);
        Assert.Equal("MainMenu", world.ActiveScene);

        Time.timeScale = 1f;
        Assert.True(world.StepUntil(() => world.ActiveIndex == MenuWorld.Level1, maxFrames: 300));
    }

    [Fact]
    public void A_second_level_chosen_during_the_wait_retitles_and_stores_but_the_first_load_goes_on()
    {
        OpenSelection();
        var selection = world.Selection;
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        world.StepSeconds(2f);

        // Called directly because Level 4 is still locked and its button would refuse a click. Two
        // seconds in, the guard is up, so the new choice changes the stored value to 5 and the
        // title to Level 4 (5 - 1) but starts no second load.
        selection.LoadScene(5);

        Assert.Equal(5, Prefs.GetInt(LevelNames.LevelAtKey));
        Assert.Equal("Level 4", world.Get("MainMenu/LevelSelection/Round/Title").GetComponent<Text>()!.text);
        Assert.True(world.StepUntil(() => world.ActiveScene != "MainMenu", maxFrames: 300));
        Assert.Equal(MenuWorld.Level1, world.ActiveIndex);
        Assert.DoesNotContain(world.Log.Messages(LogLevel.Error), m => m.Contains("couldn't be loaded"));
    }

    [Fact]
    public void A_level_that_fails_to_load_takes_the_panels_down_clears_the_guard_and_says_so()
    {
        // The first world is closed before the new one is built, so that two are not alive at
        // once.
        world.Dispose();
        world = new MenuWorld(level1Scene: "NoSuchLevel");
        OpenSelection();
        var selection = world.Selection;
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        // Just past the four seconds of panels, when the load has been tried and has failed.
        world.StepSeconds(4.2f);

        Assert.Equal("MainMenu", world.ActiveScene);
        Assert.False(selection.loadSceneInProgress);
        Assert.False(world.Get("MainMenu/LevelSelection/Loading").activeSelf);
        Assert.False(world.Get("MainMenu/LevelSelection/Round").activeSelf);
        var message = world.Get("MainMenu/LevelSelection/Panel/LoadError");
        Assert.True(message.activeSelf);
        Assert.Equal("Level 1 couldn't be loaded. Please try again.", message.GetComponent<Text>()!.text);
        Assert.Contains(world.Log.Messages(LogLevel.Error), m => m.StartsWith("Level 1 couldn't be loaded: ", StringComparison.Ordinal));

        // The guard is down: the level can be chosen again, and the message goes with the new try.
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        Assert.True(selection.loadSceneInProgress);
        Assert.False(message.activeSelf);
    }
}
