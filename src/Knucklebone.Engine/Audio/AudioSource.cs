namespace Knucklebone.Engine;

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> runs the source's own clip (restarting it);
/// <see cref="PlayOneShot"/> layers extra sounds on top. Every voice reads the source's volume, pitch
/// and position as they are now, so turning a source down also turns down one-shots still playing on it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>0–1.</summary>
    [Range(0, 10)] public float volume = 1f;

    /// <summary>Playback speed (1 = as recorded); also raises the pitch.</summary>
    [Range(0, 10)] public float pitch = 1f;

    public bool loop;

    public bool playOnAwake = true;

    /// <summary>0 = plain stereo sound, 1 = fully placed in the world (attenuated and panned from the listener).</summary>
    [Range(0, 1)] public float spatialBlend;

    /// <summary>Within this distance a placed sound plays at full volume; beyond it the volume falls as minDistance / distance.</summary>
    [Range(0, double.PositiveInfinity)] public float minDistance = 1f;

    /// <summary>Beyond this distance a placed sound gets no quieter.</summary>
    [Range(0, double.PositiveInfinity)] public float maxDistance = 500f;

    /// <summary>Left (−1) to right (+1) for the plain stereo part of the sound.</summary>
    [Range(-1, 1)] public float panStereo;

    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    /// <summary>Set by <see cref="PlayClipAtPoint"/>: the object is removed once its sound has finished.</summary>
    internal bool destroyWhenFinished;

    AudioVoice? mainVoice;

    /// <summary>The source's own voice after it ended, kept for its next clip.</summary>
    AudioVoice? spareVoice;

    AudioSystem System => AudioSystem.For(Runtime);

    /// <summary>True while the source's own clip is playing (not paused; one-shots do not count).</summary>
    public bool isPlaying => mainVoice is { IsLive: true, IsPaused: false };

    /// <summary>Seconds into the source's own clip.</summary>
    public float time
    {
        get => mainVoice is { IsLive: true } v ? v.Time : 0f;
        set { if (mainVoice is { IsLive: true } v) v.Seek(value); }
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing what the source itself was playing (one-shots go on).</summary>
    public void Play()
    {
        // Taken before the stop below: a voice cut off by this very call is kept for the next one.
        var spare = spareVoice;
        spareVoice = null;
        StopMainVoice();
        if (clip is null || !isActiveAndEnabled)
        {
            spareVoice ??= spare;
            if (clip is not null) WarnInactive("Play");
            return;
        }
        mainVoice = spare is { IsLive: false } ? System.RestartVoice(spare, clip) : System.StartVoice(this, clip, 1f, oneShot: false);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null)
        {
            Runtime.Logger.WarningOnce($"PlayOneShot-null:{gameObject.name}", $"PlayOneShot on \"{gameObject.name}\" was given no clip.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            WarnInactive("PlayOneShot");
            return;
        }
        System.StartVoice(this, oneShotClip, volumeScale, oneShot: true);
    }

    void WarnInactive(string call)
    {
        if (gameObject.Runtime is { } rt)
            rt.Logger.WarningOnce($"AudioSource-inactive:{call}:{gameObject.name}",
                $"{call} on \"{gameObject.name}\": the audio source is disabled or its object is inactive, so nothing plays.");
    }

    /// <summary>Stops everything playing on this source, one-shots included.</summary>
    public void Stop()
    {
        var main = mainVoice;
        mainVoice = null;
        if (IsAttached && gameObject.Runtime?.GetModule<AudioSystem>() is { } system) system.StopVoicesOf(this);
        if (main is { IsLive: false }) spareVoice = main;
    }

    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    void SetPaused(bool paused)
    {
        if (IsAttached && gameObject.Runtime?.GetModule<AudioSystem>() is { } system) system.SetPaused(this, paused);
    }

    void StopMainVoice()
    {
        if (mainVoice is { IsLive: true } v) System.StopVoice(v);
        mainVoice = null;
    }

    /// <summary>
    /// Plays a clip once at a world position on a temporary object ("One shot audio"), fully placed in the
    /// world, which is removed when the sound ends.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.destroyWhenFinished = true;
        source.Play();
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    internal override void OnRemovedFromWorld()
    {
        base.OnRemovedFromWorld();
        Stop();
    }

    /// <summary>The system finished the source's own voice.</summary>
    internal void OnVoiceEnded(AudioVoice voice)
    {
        if (!ReferenceEquals(mainVoice, voice)) return;
        mainVoice = null;
        spareVoice = voice;
    }
}
