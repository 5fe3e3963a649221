namespace Knucklebone.Engine;

/// <summary>
/// The engine's audio model: the live voices and the listener. Voices advance on unscaled time, so a
/// paused game's menu clicks still play out and end; a voice whose clip has finished (and does not
/// loop) ends at the end of the frame. The backend reads <see cref="Voices"/> and <see cref="Listener"/>
/// each frame and plays them; without a device it sets <see cref="Muted"/> and the model runs on unheard.
/// </summary>
public sealed class AudioSystem : IEngineModule
{
    readonly List<AudioVoice> voices = new();
    readonly List<AudioListener> listeners = new();
    long nextId = 1;

    /// <summary>Adds the audio model to a runtime (once; a second call returns the first) and registers the audio content kinds.</summary>
    public static AudioSystem Install(EngineRuntime runtime)
    {
        if (runtime.GetModule<AudioSystem>() is { } existing) return existing;
        var system = new AudioSystem();
        runtime.AddModule(system);
        AudioAssets.Register(runtime.Resources);
        return system;
    }

    /// <summary>The runtime's audio model, installed on first use.</summary>
    public static AudioSystem For(EngineRuntime runtime) => runtime.GetModule<AudioSystem>() ?? Install(runtime);

    /// <summary>The voices playing now, oldest first.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>True when there is no sound device: nothing is heard, but voices still start, advance and end.</summary>
    public bool Muted { get; set; }

    /// <summary>The pose of the first enabled listener on an active object, or <see cref="AudioListenerPose.None"/>.</summary>
    public AudioListenerPose Listener
    {
        get
        {
            foreach (var l in listeners)
                if (l.isActiveAndEnabled) return AudioListenerPose.Of(l.transform);
            return AudioListenerPose.None;
        }
    }

    internal void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var voice = new AudioVoice(nextId++, source, clip, volumeScale, oneShot);
        voices.Add(voice);
        return voice;
    }

    /// <summary>The source's own clip on its ended voice <paramref name="spare"/>, as a new sound.</summary>
    internal AudioVoice RestartVoice(AudioVoice spare, AudioClip clip)
    {
        spare.Restart(nextId++, clip);
        voices.Add(spare);
        return spare;
    }

    internal void StopVoice(AudioVoice voice)
    {
        if (!voice.IsLive) return;
        voices.Remove(voice);
        End(voice);
    }

    internal void StopVoicesOf(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!ReferenceEquals(v.Source, source)) continue;
            voices.RemoveAt(i);
            End(v);
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in voices)
            if (ReferenceEquals(v.Source, source)) v.IsPaused = paused;
    }

    void End(AudioVoice voice)
    {
        voice.IsLive = false;
        voice.Source.OnVoiceEnded(voice);
    }

    /// <summary>Moves every voice on by this frame's unscaled time and ends the finished ones.</summary>
    void IEngineModule.OnEndOfFrame(EngineRuntime rt) => Advance(rt.Time.unscaledDeltaTime);

    internal void Advance(float unscaledDelta)
    {
        var kept = 0;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!Finished(v, unscaledDelta))
            {
                voices[kept++] = v;
                continue;
            }
            End(v);
            var source = v.Source;
            if (source.destroyWhenFinished && !source.IsBeingDestroyed && !source.IsDestroyed && !HasVoiceAfter(source, i))
                EngineObject.Destroy(source.gameObject);
        }
        voices.RemoveRange(kept, voices.Count - kept);
    }

    bool Finished(AudioVoice v, float delta)
    {
        if (v.Source.IsDestroyed) return true;
        // A voice started since the last end of frame is first heard in this frame's draw: it counts from the next.
        if (v.Fresh)
        {
            v.Fresh = false;
            return false;
        }
        if (v.IsPaused) return false;
        var length = v.Clip.length;
        v.Time += delta * v.Pitch;
        if (v.Time < length) return false;
        if (v.Loop && length > 0f)
        {
            v.Time %= length;
            return false;
        }
        return true;
    }

    bool HasVoiceAfter(AudioSource source, int index)
    {
        for (var i = index + 1; i < voices.Count; i++)
            if (ReferenceEquals(voices[i].Source, source)) return true;
        return false;
    }

    void IEngineModule.OnShutdown(EngineRuntime rt)
    {
        foreach (var v in voices) v.IsLive = false;
        voices.Clear();
        listeners.Clear();
    }
}
