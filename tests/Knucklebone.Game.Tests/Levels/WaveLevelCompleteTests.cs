/*
 * Follows what happens after the last enemy of a one-wave level dies: optional slow motion, a 1 s
 * wait, a 2 s fade if there is a screen manager, removal of the player, then a win screen or a
 * scene load. Each test sets its options on WaveStage before Begin, since that wakes the wave
 * system, and then calls ClearWave and measures game time.
 */
namespace Knucklebone.Game.Tests;

public sealed class WaveLevelCompleteTests : IDisposable
{
    readonly WaveStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Needs AddScreens first; Single throws if the name is missing or used twice.
    /// </summary>
    GameObject Screen(string name) => UIManager.instance!.UIMenus.Single(s => s.UI_Name == name).UI_Gameobject!;

    /// <summary>Clears a one-wave level and returns the game time at which the player was removed.</summary>
    float ClearAndTimePlayerRemoval()
    {
        stage.ClearWave(0);
        var cleared = Time.time;
        // The limit makes the test fail, rather than hang, if the player is never removed.
        Assert.True(stage.World.Host.StepUntil(() => !stage.Player.IsAlive(), 2000));
        return Time.time - cleared;
    }

    [Fact]
    public void The_last_death_fades_out_after_1_s_removes_the_player_2_s_later_and_opens_only_the_level_complete_screen()
    {
        stage.AddScreens();
        stage.AddPlayer();
        stage.AddWave(1);
        stage.Begin();
        UIManager.instance!.ShowMenu("HUD");
        var fader = UIManager.instance.UI_fader!.img!;

        stage.ClearWave(0);
        Assert.Equal(1, stage.Waves.currentWave);
        // After 2 s the wait is over and the 2 s fade is half done, so the alpha should be near
        // 0.5.
        stage.World.StepSeconds(2f);
        Assert.True(stage.Player.IsAlive());
        Assert.True(fader.enabled);
        Assert.InRange(fader.color.a, 0.3f, 0.7f);
        stage.World.StepSeconds(1.1f);

        Assert.False(stage.Player.IsAlive());
        Assert.True(Screen("LevelComplete").activeSelf);
        Assert.False(Screen("HUD").activeSelf);
        Assert.Equal(0f, Time.timeScale);   // the win screen froze the game
    }

    [Theory]
    [InlineData(false, true, 3f)]
    [InlineData(false, false, 1f)]   // no screen manager: no fade and no wait for it
    [InlineData(true, true, 4.5f)]   // 1.5 s of slow motion first
    public void The_player_is_removed_after_the_slow_motion_the_second_and_the_fade(bool slowMotion, bool screens, float after)
    {
        if (screens) stage.AddScreens();
        stage.AddPlayer();
        var camera = stage.World.Make("Main Camera");
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>();
        // Present in all three cases, so only activateSlowMotionOnLastHit decides whether time
        // slows.
        camera.AddComponent<CamSlowMotionDelay>();
        stage.AddWave(1);
        stage.Waves.activateSlowMotionOnLastHit = slowMotion;
        stage.Begin();

        // With everything on, 1.5 + 1 + 2 = 4.5 s; the tolerance of 0.05 s is three frames at 60 a
        // second.
        Assert.Equal(after, ClearAndTimePlayerRemoval(), 0.05f);
    }

    [Fact]
    public void Slow_motion_starts_with_the_last_death()
    {
        stage.AddWave(1);
        var camera = stage.World.Make("Main Camera");
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.AddComponent<CamSlowMotionDelay>();
        stage.Waves.activateSlowMotionOnLastHit = true;
        stage.Begin();

        stage.ClearWave(0);

        Assert.Equal(0.2f, Time.timeScale, 3);
    }

    [Theory]
    [InlineData(StageWorld.StageScene, true)]
    [InlineData("", false)]
    public void With_loadNewLevel_the_named_scene_loads_instead_of_the_screen_and_an_empty_name_loads_nothing(string levelName, bool loads)
    {
        stage.AddScreens();
        stage.AddPlayer();
        stage.AddWave(1);
        stage.Waves.loadNewLevel = true;
        stage.Waves.levelName = levelName;
        stage.Begin();
        // Belongs to the current scene, so its destruction shows that another scene was loaded.
        var marker = stage.World.Make("LevelObject");

        stage.ClearWave(0);
        stage.World.StepSeconds(3.2f);

        Assert.False(stage.Player.IsAlive());
        // With an empty name the player is still removed, but the marker survives and the win
        // screen stays closed.
        Assert.Equal(!loads, marker.IsAlive());
        Assert.False(Screen("LevelComplete").activeSelf);
    }
}
