namespace Knucklebone.Game;

/// <summary>
/// The one place that turns sound names into played sounds. Plain sounds play on the object's own source;
/// positioned ones get an object of their own at the spot, routed to the same mixer group, which is reused
/// once its sound has played out.
/// </summary>
public class AudioPlayer : Behaviour
{
    /// <summary>Minimum distance of positioned sounds: closer than this they play at full volume.</summary>
    public const float PositionedMinDistance = 4f;

    public AudioItem[] AudioList = [];

    /// <summary>Plays the non-positioned sounds; its output group is copied to positioned ones.</summary>
    public AudioSource? source;

    [Range(0, 1)] public float musicVolume = 1f;
    [Range(0, 1)] public float sfxVolume = 1f;

    /// <summary>The mixer group music plays through, so the music volume setting reaches it.</summary>
    public AudioMixerGroup? musicGroup;

    PositionedVoices? voices;

    PositionedVoices Voices => voices ??= new PositionedVoices(transform);

    protected override void Awake()
    {
        GlobalAudioPlayer.audioPlayer = this;
        source = GetComponent<AudioSource>();
        // Every scene that plays sound has an audio player: the player's volume settings hold from its first sound.
        StoredVolumes.Apply(source?.outputAudioMixerGroup?.audioMixer, musicGroup?.audioMixer);
        if (GameSettings.Load() is { } settings)
        {
            musicVolume = settings.MusicVolume;
            sfxVolume = settings.SFXVolume;
        }
    }

    protected override void Update() => voices?.Collect();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GlobalAudioPlayer.audioPlayer, this)) GlobalAudioPlayer.audioPlayer = null;
    }

    /// <summary>Plays every item of that name once on the player's own source.</summary>
    public void playSFX(string name)
    {
        var found = false;
        foreach (var item in AudioList)
        {
            if (item.name != name) continue;
            found = true;
            var clip = item.PickClip();
            if (source is null || clip is null) continue;
            // The item's volume goes with the sound itself: the source is shared, and turning the whole
            // source down for a quiet sound would also quieten the loud ones still playing on it.
            source.loop = item.loop;
            source.PlayOneShot(clip, item.volume * sfxVolume);
        }
        if (!found) Log.Warning("no sfx found with name: " + name);
    }

    /// <summary>Plays the item at a world position, on an object under the audio player's root.</summary>
    public void playSFXAtPosition(string name, Vector3 worldPosition) => playSFXAtPosition(name, worldPosition, transform.root);

    /// <summary>Plays every item of that name at a world position, on an object under <paramref name="parent"/>.</summary>
    public void playSFXAtPosition(string name, Vector3 worldPosition, Transform? parent)
    {
        var found = false;
        foreach (var item in AudioList)
        {
            if (item.name != name) continue;
            found = true;
            var now = Time.time;
            if (now - item.lastTimePlayed < item.MinTimeBetweenCall) return;
            item.lastTimePlayed = now;
            var clip = item.PickClip();

            var voice = Voices.Take(name, parent, worldPosition);
            voice.clip = clip;
            voice.spatialBlend = 1f;
            voice.minDistance = PositionedMinDistance;
            voice.volume = item.volume * sfxVolume;
            voice.outputAudioMixerGroup = source?.outputAudioMixerGroup;
            voice.loop = item.loop;
            voice.Play();
            // Looping sounds live as long as their parent; the others are done when their clip ends (one
            // without a clip at once) and their object serves the next positioned sound.
            if (!item.loop) Voices.ReturnAfter(voice, clip is null ? 0f : clip.length);
        }
        if (!found) Log.Warning("no sfx found with name: " + name);
    }

    /// <summary>Starts the named music on a new "Music" object; music already playing goes on.</summary>
    public void playMusic(string name) => StartMusic(name, musicVolume);

    internal GameObject StartMusic(string name, float volumeFactor)
    {
        var go = new GameObject("Music");
        var music = go.AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.outputAudioMixerGroup = musicGroup;
        foreach (var item in AudioList)
        {
            if (item.name != name) continue;
            music.clip = item.clip.Length > 0 ? item.clip[0] : null;
            music.loop = true;
            music.volume = item.volume * volumeFactor;
            music.Play();
        }
        return go;
    }
}
