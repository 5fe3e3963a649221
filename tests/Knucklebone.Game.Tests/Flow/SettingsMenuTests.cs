/*
 * Drives the real main menu with simulated pointer and key input and checks what the settings
 * panel, the quit prompt and the ad button do in response. A test starts with OpenMenu, finds
 * objects by scene path through Get, acts through Click or world.Tap, and reads the outcome from
 * those objects, from the mixer or from the stored file. The world and its data folder belong to
 * one test, and a second world built over the same folder stands for a restarted game.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// The settings and the ad button on the real main menu, driven by the pointer: the music slider moved,
/// the game restarted, the volume kept and applied before Settings is opened again.
/// </summary>
public sealed class SettingsMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid keeps volumes stored by one
    /// test out of the next.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-settingsmenu-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart test disposes it and puts a new one in its place; Dispose
    /// then closes whichever is current.
    /// </summary>
    GameWorld world;

    public SettingsMenuTests() => world = new GameWorld(dataDir: dataDir);

    public void Dispose()
    {
        world.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    void OpenMenu()
    {
        world.Runtime.MakeCurrent();
        world.Host.LoadScene(LevelNames.MainMenuBuildIndex);
        world.Step();
    }

    /// <summary>
    /// Splits at the first slash, which the path must contain: "MainMenu/MenuButtons/Settings"
    /// looks for the root "MainMenu" and then for "MenuButtons/Settings" below it. Inactive
    /// children are found too, so closed panels can be checked.
    /// </summary>
    static GameObject Get(string path)
    {
        var slash = path.IndexOf('/');
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.name == path[..slash]) return root.transform.Find(path[(slash + 1)..])!.gameObject;
        throw new InvalidOperationException("no object " + path);
    }

    /// <summary>
    /// Moves, presses and releases in separate frames, so the UI sees each state in turn. The
    /// target x is a fraction of the width: with xMin 100, width 200 and across 0.25 it is 150.
    /// </summary>
    void Click(string path, float across = 0.5f)
    {
        var rect = Get(path).GetComponent<RectTransform>()!.GetScreenRect();
        world.Input.mousePosition = new Vector2(rect.xMin + rect.width * across, rect.center.Y);
        world.Step();
        world.Input.SetMouseButton(0, true);
        world.Step();
        world.Input.SetMouseButton(0, false);
        world.Step();
    }

    static float Music()
    {
        Assert.True(Resources.Load<AudioMixer>("Main")!.GetFloat("Music", out var value));
        return value;
    }

    [Fact]
    public void Settings_music_slider_then_a_restart_keeps_the_volume_and_applies_it_before_settings_opens()
    {
        OpenMenu();
        var panel = Get("MainMenu/SettingsPanel");
        Assert.False(panel.activeSelf);

        Click("MainMenu/MenuButtons/Settings");
        Assert.True(panel.activeSelf);
        var slider = Get("MainMenu/SettingsPanel/Panel/MusicSlider").GetComponent<Slider>()!;
        Assert.Equal(0f, slider.value);

        // A quarter of the way along: 3/4 of the range below full.
        Click("MainMenu/SettingsPanel/Panel/MusicSlider", across: 0.25f);
        Assert.Equal(-60f, slider.value, 1f);
        Assert.Equal(slider.value, Music());
        // Kept as a plain number because the slider goes away with the world that is disposed
        // below.
        var chosen = slider.value;

        Click("MainMenu/SettingsPanel/Panel/Close");
        Assert.False(panel.activeSelf);

        world.Dispose();
        world = new GameWorld(dataDir: dataDir);
        OpenMenu();

        Assert.False(Get("MainMenu/SettingsPanel").activeSelf);
        // Read while the panel is still closed, so the volume must have been applied by the menu's
        // start and not by the panel opening.
        Assert.Equal(chosen, Music());
        Click("MainMenu/MenuButtons/Settings");
        Assert.Equal(chosen, Get("MainMenu/SettingsPanel/Panel/MusicSlider").GetComponent<Slider>()!.value);
    }

    [Fact]
    public void Esc_closes_the_settings_before_it_asks_about_quitting()
    {
        OpenMenu();
        Click("MainMenu/MenuButtons/Settings");

        world.Tap(KeyCode.Escape);

        Assert.False(Get("MainMenu/SettingsPanel").activeSelf);
        Assert.False(Get("MainMenu/QuitPrompt").activeSelf);
    }

    [Fact]
    public void The_ad_button_plays_a_house_ad_over_the_menu_and_Esc_leaves_the_menu_alone_meanwhile()
    {
        OpenMenu();
        Assert.True(Advertisement.isInitialized);

        Click("MainMenu/MenuButtons/WatchAd");

        var ad = EngineObject.FindObjectOfType<HouseAdPanel>();
        Assert.NotNull(ad);
        Assert.Equal(HouseAdsService.DefaultPlacement, ad.Placement.Id);
        // With the button disabled, a second click cannot start another ad over the first.
        Assert.False(Get("MainMenu/MenuButtons/WatchAd").GetComponent<Button>()!.interactable);

        world.Tap(KeyCode.Escape);
        Assert.False(Get("MainMenu/QuitPrompt").activeSelf);
    }

    static GameObject? Focused => EventSystem.current!.currentSelectedGameObject;

    [Fact]
    public void Keys_alone_reach_the_settings_turn_the_music_down_and_the_step_is_on_disk()
    {
        OpenMenu();
        var settings = Get("MainMenu/MenuButtons/Settings");
        // Up to four steps up, then up to four left, stopping once Settings has focus. The caps
        // turn an unreachable button into a failed assertion instead of an endless loop.
        for (var i = 0; i < 4 && !ReferenceEquals(Focused, settings); i++) world.Tap(KeyCode.UpArrow);
        for (var i = 0; i < 4 && !ReferenceEquals(Focused, settings); i++) world.Tap(KeyCode.LeftArrow);
        Assert.Same(settings, Focused);

        world.Tap(KeyCode.Return);
        Assert.True(Get("MainMenu/SettingsPanel").activeSelf);
        world.Step();
        Assert.Same(Get("MainMenu/SettingsPanel/Panel/SoundSlider"), Focused);

        world.Tap(KeyCode.DownArrow);
        Assert.Same(Get("MainMenu/SettingsPanel/Panel/MusicSlider"), Focused);
        world.Tap(KeyCode.LeftArrow);
        world.Tap(KeyCode.LeftArrow);
        var music = Music();
        Assert.True(music < -10f, "two steps down from full");
        // A second store opened on the same file sees only what was written, not the running
        // game's memory. A missing key would give NaN and fail the comparison.
        var onDisk = new KeyValueStore(world.Runtime.Store.FilePath, new Logger { ConsoleEnabled = false });
        Assert.Equal(music, onDisk.GetFloat("Music", float.NaN));

        world.Tap(KeyCode.Escape);
        Assert.False(Get("MainMenu/SettingsPanel").activeSelf);
        Assert.False(Get("MainMenu/QuitPrompt").activeSelf);
    }

    [Fact]
    public void On_an_ad_the_keys_stay_on_it_and_Esc_skips_it_once_it_may_be_skipped()
    {
        OpenMenu();
        Click("MainMenu/MenuButtons/WatchAd");
        var ad = EngineObject.FindObjectOfType<HouseAdPanel>()!;

        world.Tap(KeyCode.Escape);
        world.Tap(KeyCode.DownArrow);
        Assert.True(ad.IsAlive());
        Assert.False(Get("MainMenu/QuitPrompt").activeSelf);
        // No focus at all shows that the down arrow did not move through the menu behind the ad.
        Assert.Null(Focused);

        world.StepSeconds(HouseAdsService.Video.SkippableAfter!.Value);
        Assert.Same(ad.transform.Find("Skip")!.gameObject, Focused);
        world.Tap(KeyCode.Escape);

        Assert.False(ad.IsAlive());
        // The key press that ends the ad must not also reach the menu and open the quit prompt.
        Assert.False(Get("MainMenu/QuitPrompt").activeSelf);
    }
}
