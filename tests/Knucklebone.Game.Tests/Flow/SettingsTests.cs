/*
 * Checks that the volume sliders, the mixer and the stored volumes agree. Panel builds a settings
 * panel in code, and tests assign slider values directly, which reach SetSound or SetMusic through
 * the sliders' change events. Parameter reads the mixer, Prefs the running game's store and OnDisk
 * the saved file, so a test can tell a value held in memory from one already written. Each test
 * runs a frame right after Panel, so the script has started before anything is moved or checked.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// The volume sliders: stored volumes applied when the panel starts and whenever a scene with sound starts,
/// a slider changing only its own volume, and the store written when a slider is let go or the panel closes.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-settings-" + Guid.NewGuid().ToString("N"));
    GameWorld world;

    public SettingsTests() => world = new GameWorld(dataDir: dataDir);

    public void Dispose()
    {
        world.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    /// <summary>
    /// Looked up on each use, not cached, because the restart test replaces the world.
    /// </summary>
    AudioMixer Mixer => Resources.Load<AudioMixer>("Main")!;

    float Parameter(string name)
    {
        Assert.True(Mixer.GetFloat(name, out var value));
        return value;
    }

    /// <summary>A settings panel as content builds it: sliders from silent (−80 dB) to full (0 dB) wired to the handlers.</summary>
    settingScript Panel(bool active = true)
    {
        world.Runtime.MakeCurrent();
        var panel = new GameObject("Settings");
        // Kept inactive until the mixers and sliders are assigned, so the script does not wake up
        // with empty fields.
        panel.SetActive(false);
        var script = panel.AddComponent<settingScript>();
        // Both fields take the same mixer; the two volumes differ only by parameter name, "Sound"
        // and "Music".
        script.sound = Mixer;
        script.Music = Mixer;
        script.SoundSlider = SliderUnder(panel, "SoundSlider", script, nameof(settingScript.SetSound));
        script.MusicSlider = SliderUnder(panel, "MusicSlider", script, nameof(settingScript.SetMusic));
        panel.SetActive(active);
        return script;
    }

    static Slider SliderUnder(GameObject panel, string name, settingScript script, string handler)
    {
        var go = new GameObject(name);
        go.transform.SetParent(panel.transform, false);
        go.AddComponent<RectTransform>();
        var slider = go.AddComponent<Slider>();
        slider.minValue = AudioMixer.SilentDecibels;
        slider.maxValue = 0f;
        // A start value that no test expects, so a slider that later reads 0, -12 or -30 must have
        // been set by the panel.
        slider.SetValueWithoutNotify(-40f);
        slider.onValueChanged.calls.Add(new PersistentCall { target = script, method = handler, argument = CallArgument.Dynamic });
        return slider;
    }

    /// <summary>The store as a restarted game would read it from disk.</summary>
    float OnDisk(string key) => new KeyValueStore(world.Runtime.Store.FilePath, new Logger { ConsoleEnabled = false }).GetFloat(key, float.NaN);

    [Fact]
    public void On_first_start_both_volumes_and_sliders_are_set_to_0()
    {
        // Moved away from 0 first, otherwise the checks for 0 could pass without the panel doing
        // anything.
        Mixer.SetFloat("Sound", -20f);
        Mixer.SetFloat("Music", -20f);

        var panel = Panel();
        world.Step();

        Assert.Equal(0f, Parameter("Sound"));
        Assert.Equal(0f, Parameter("Music"));
        Assert.Equal(0f, panel.SoundSlider!.value);
        Assert.Equal(0f, panel.MusicSlider!.value);
    }

    [Fact]
    public void The_stored_volumes_go_to_the_mixer_and_the_sliders_when_the_panel_starts()
    {
        Prefs.SetFloat("Sound", -12f);
        Prefs.SetFloat("Music", -30f);

        var panel = Panel();
        world.Step();

        Assert.Equal(-12f, Parameter("Sound"));
        Assert.Equal(-30f, Parameter("Music"));
        Assert.Equal(-12f, panel.SoundSlider!.value);
        Assert.Equal(-30f, panel.MusicSlider!.value);
    }

    [Fact]
    public void Moving_the_music_slider_changes_only_the_music_volume_and_key()
    {
        var panel = Panel();
        world.Step();

        panel.MusicSlider!.value = -25f;

        Assert.Equal(-25f, Parameter("Music"));
        Assert.Equal(-25f, Prefs.GetFloat("Music"));
        Assert.Equal(0f, Parameter("Sound"));
        // The sound volume was set to 0 at start without being stored, so a missing key shows that
        // neither the start nor the music slider wrote it.
        Assert.False(Prefs.HasKey("Sound"));
    }

    [Fact]
    public void A_drag_is_written_to_disk_when_the_slider_is_let_go()
    {
        var panel = Panel();
        world.Step();

        // Only the button state marks the drag; the pointer is not placed on the slider.
        world.Input.SetMouseButton(0, true);
        panel.SoundSlider!.value = -10f;
        world.Step();
        panel.SoundSlider.value = -20f;
        world.Step();
        // NaN is the default for a missing key, so nothing has been written after two changes with
        // the button held.
        Assert.True(float.IsNaN(OnDisk("Sound")));

        world.Input.SetMouseButton(0, false);
        world.Step();
        Assert.Equal(-20f, OnDisk("Sound"));
    }

    [Fact]
    public void A_step_without_the_pointer_is_written_at_once_and_closing_the_panel_writes_a_drag_still_held()
    {
        var panel = Panel();
        world.Step();

        panel.MusicSlider!.value = -6f;
        world.Step();
        Assert.Equal(-6f, OnDisk("Music"));

        world.Input.SetMouseButton(0, true);
        panel.MusicSlider.value = -50f;
        world.Step();
        // No frame runs between closing the panel and the check, so the write has to happen during
        // deactivation itself.
        panel.gameObject.SetActive(false);
        Assert.Equal(-50f, OnDisk("Music"));
    }

    [Fact]
    public void After_a_restart_the_stored_volumes_are_applied_when_the_first_scene_starts_before_any_settings_panel()
    {
        var panel = Panel();
        world.Step();
        panel.MusicSlider!.value = -35f;
        panel.SoundSlider!.value = -15f;
        world.Step();

        world.Dispose();
        world = new GameWorld(dataDir: dataDir);
        // The new world's mixer starts at 0, so the -35 read later must come from the stored file
        // and not from a mixer that outlived the restart.
        Assert.Equal(0f, Parameter("Music"));

        world.LoadScene("Training");
        world.Step();

        // With no settings panel in the scene, the scene's start alone accounts for the volumes
        // below.
        Assert.Null(EngineObject.FindObjectOfType<settingScript>());
        Assert.Equal(-35f, Parameter("Music"));
        Assert.Equal(-15f, Parameter("Sound"));
    }
}
