namespace Knucklebone.Game;

/// <summary>
/// The settings panel: a sound and a music slider on the mixers' exposed "Sound" and "Music" volumes.
/// Moving a slider changes the volume at once and stores it; the store is written when the slider is let
/// go (no pointer held any more) and when the panel closes, so a crash afterwards keeps the setting.
/// </summary>
public class settingScript : Behaviour
{
    public AudioMixer? sound;
    public AudioMixer? Music;
    public Slider? SoundSlider;
    public Slider? MusicSlider;

    // A change the store has not written yet.
    bool unsaved;

    protected override void Start()
    {
        var stored = StoredVolumes.Sound;
        sound?.SetFloat(StoredVolumes.SoundKey, stored);
        SoundSlider?.SetValueWithoutNotify(stored);

        stored = StoredVolumes.Music;
        Music?.SetFloat(StoredVolumes.MusicKey, stored);
        MusicSlider?.SetValueWithoutNotify(stored);
    }

    public void SetSound(float volume)
    {
        sound?.SetFloat(StoredVolumes.SoundKey, volume);
        Prefs.SetFloat(StoredVolumes.SoundKey, volume);
        unsaved = true;
    }

    public void SetMusic(float volume)
    {
        Music?.SetFloat(StoredVolumes.MusicKey, volume);
        Prefs.SetFloat(StoredVolumes.MusicKey, volume);
        unsaved = true;
    }

    protected override void Update()
    {
        // Dragging changes the value every frame: write once, when the drag is over. A step by the
        // keyboard or gamepad has no pointer held and is written at once.
        if (unsaved && !PointerHeld()) Save();
    }

    protected override void OnDisable()
    {
        if (unsaved) Save();
    }

    protected override void OnApplicationQuit()
    {
        if (unsaved) Save();
    }

    static bool PointerHeld() => Input.GetMouseButton(0) || Input.touchCount > 0;

    void Save()
    {
        unsaved = false;
        Prefs.Save();
    }
}
