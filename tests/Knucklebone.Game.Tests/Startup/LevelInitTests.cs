/*
 * Covers what a level sets up when it starts: saved coins, clock speed, frame rate display, music,
 * start screens and camera. Each test opens a GameWorld, adjusts settings or spawns existing
 * objects, and then usually calls Boot, since the level reads its flags and looks for existing
 * objects as it starts.
 */
namespace Knucklebone.Game.Tests;

public sealed class LevelInitTests
{
    /// <summary>
    /// The callback runs while the object is inactive, so the flags are in place before LevelInit
    /// wakes; setting them on the returned component would be too late for start-up work.
    /// </summary>
    static LevelInit Boot(Action<LevelInit> configure)
    {
        var go = new GameObject("Level");
        go.SetActive(false);
        var init = go.AddComponent<LevelInit>();
        configure(init);
        go.SetActive(true);
        return init;
    }

    [Fact]
    public void The_first_start_grants_the_coins_once_and_never_replaces_a_balance()
    {
        using var world = new GameWorld();
        Boot(_ => { });
        Assert.Equal(10000, Prefs.GetInt("Coins"));
        Assert.Equal(1, Prefs.GetInt("FirstGame"));

        Prefs.SetInt("Coins", 42);
        Boot(_ => { });
        Assert.Equal(42, Prefs.GetInt("Coins"));

        // A store whose first-game mark went missing still holds the player's own money.
        Prefs.DeleteKey("FirstGame");
        Boot(_ => { });
        // The mark alone does not decide the grant: an existing balance of 42 is kept, and only
        // the mark is written again.
        Assert.Equal(42, Prefs.GetInt("Coins"));
        Assert.Equal(1, Prefs.GetInt("FirstGame"));
    }

    [Fact]
    public void The_settings_set_the_clock_speed()
    {
        using var world = new GameWorld();
        // Changing the loaded settings affects the level because both get the same object from
        // Load.
        var settings = GameSettings.Load()!;
        settings.timeScale = 0.5f;
        Boot(_ => { });
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_rate_display_stays_only_when_the_settings_ask_for_it(bool show)
    {
        using var world = new GameWorld();
        GameSettings.Load()!.showFPSCounter = show;
        var display = new GameObject("FPS");
        var text = display.AddComponent<Text>();
        // Starts disabled, so finding it enabled later proves that the counter switched it on.
        text.enabled = false;
        var counter = display.AddComponent<FPSCounter>();
        world.Step();

        Assert.Equal(show, display.IsAlive());
        if (!show) return;
        Assert.True(text.enabled);
        world.StepSeconds(0.6f);
        Assert.Equal(60, counter.FramesPerSec);      // the headless clock runs at 60 frames a second
        Assert.Equal("FPS:60", text.text);
    }

    [Fact]
    public void Music_starts_a_second_later_only_when_the_level_made_the_audio_player()
    {
        using var world = new GameWorld();
        // Asking for music is not enough: no player was created, so 1.5 s later, past the
        // one-second delay, there is still none.
        Boot(i => { i.createAudioPlayer = false; i.playMusic = true; });
        world.StepSeconds(1.5f);
        Assert.Null(GameObject.Find("Music"));

        var init = Boot(i => { i.createAudioPlayer = true; i.playMusic = true; });
        Assert.True(init.audioplayer.IsAlive());
        Assert.Same(init.audioplayer.GetComponent<AudioPlayer>(), GlobalAudioPlayer.audioPlayer);
        // Brackets the delay: silent at 0.9 s, playing by 1.1 s.
        world.StepSeconds(0.9f);
        Assert.Null(GameObject.Find("Music"));
        world.StepSeconds(0.2f);
        var music = GameObject.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal(0.6f * 0.7f, music.volume, 4); // item volume × the settings' music factor
        Assert.Equal("Music", music.outputAudioMixerGroup?.name);
    }

    [Fact]
    public void A_scene_that_has_an_audio_player_gets_no_second_one()
    {
        using var world = new GameWorld();
        world.Spawn("AudioPlayer");
        var init = Boot(i => i.createAudioPlayer = true);
        // The level leaves its own reference null and does not adopt the player it found.
        Assert.Null(init.audioplayer);
        Assert.Single(EngineObject.FindObjectsOfType<AudioPlayer>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_screens_are_opened_only_by_a_screen_manager_the_scene_already_has(bool uiInScene)
    {
        using var world = new GameWorld();
        if (uiInScene) world.Spawn("UI");
        // Both cases end with exactly one manager. The HUD opens only if the manager was there
        // before Boot; one made by the level leaves it closed.
        Boot(i => { i.createUI = true; i.showMenuAtStart = "HUD"; });

        var manager = UIManager.instance!;
        Assert.Single(EngineObject.FindObjectsOfType<UIManager>());
        var hud = Array.Find(manager.UIMenus, m => m.UI_Name == "HUD")!.UI_Gameobject!;
        Assert.Equal(uiInScene, hud.activeSelf);
    }

    /// <summary>
    /// The first row sets two flags at once, which fixes the priority: Level3 wins over Level7.
    /// With no flag set, the plain camera is used.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, "GameCameraW3")]
    [InlineData(false, true, false, "GameCameraW7_1")]
    [InlineData(false, false, true, "GameCamera8")]
    [InlineData(false, false, false, "GameCamera")]
    public void One_camera_is_made_and_the_level_flags_choose_it(bool level3, bool level7, bool level8, string expected)
    {
        using var world = new GameWorld();
        Boot(i => { i.createGameCamera = true; i.Level3 = level3; i.Level7 = level7; i.level8 = level8; });
        var cameras = EngineObject.FindObjectsOfType<CameraFollow>();
        Assert.Single(cameras);
        // Instantiated objects carry a "(Clone)" suffix, which is removed to compare prefab names.
        Assert.Equal(expected, cameras[0].gameObject.name.Replace("(Clone)", "").Trim());
    }
}
