namespace Knucklebone.Game;

/// <summary>The sample panel: a button that plays a click, a slider that sets the music volume through the mixer.</summary>
public sealed class SampleMenu : Behaviour
{
    public Button? soundButton;
    public Slider? musicSlider;
    public AudioSource? uiVoice;
    public AudioClip? clickSound;
    public AudioSource? music;
    public AudioMixer? mixer;

    protected override void Awake()
    {
        if (mixer is not null && music.IsAlive()) music.outputAudioMixerGroup = mixer.FindGroup("Music");
        soundButton?.onClick.AddListener(PlayClick);
        musicSlider?.onValueChanged.AddListener(SetMusicVolume);
        if (musicSlider is not null) SetMusicVolume(musicSlider.value);
    }

    void PlayClick()
    {
        if (uiVoice.IsAlive() && clickSound is not null) uiVoice.PlayOneShot(clickSound);
    }

    /// <summary>The slider runs 0…1 (linear loudness); the mixer wants decibels, silent at the bottom.</summary>
    void SetMusicVolume(float level)
    {
        var db = level <= 0.0001f ? AudioMixer.SilentDecibels : MathF.Max(AudioMixer.SilentDecibels, 20f * MathF.Log10(level));
        mixer?.SetFloat("Music", db);
    }
}
