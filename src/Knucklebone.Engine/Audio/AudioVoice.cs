namespace Knucklebone.Engine;

/// <summary>
/// One sound playing: a source's own clip or a one-shot on it. The backend reads voices every frame and
/// keeps one device sound per <see cref="Id"/>; everything here is read live from the source, so changes to
/// its volume, pitch, mixer group or position reach sounds already playing.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(long id, AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Id = id;
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
    }

    /// <summary>
    /// Starts an ended voice of the same source again as a new sound with a new <see cref="Id"/>: sources that
    /// play clip after clip (the positioned sounds of a fight) reuse their voice instead of making one each time.
    /// </summary>
    internal void Restart(long id, AudioClip clip)
    {
        Id = id;
        Clip = clip;
        Time = 0f;
        SeekCount = 0;
        IsPaused = false;
        IsLive = true;
        Fresh = true;
    }

    /// <summary>Unique within the run for a sound; an ended voice object may come back under a new one.</summary>
    public long Id { get; private set; }

    public AudioSource Source { get; }

    public AudioClip Clip { get; private set; }

    /// <summary>The one-shot's own volume factor (1 for a source's own clip).</summary>
    public float VolumeScale { get; }

    public bool IsOneShot { get; }

    /// <summary>Seconds into the clip (wraps when looping).</summary>
    public float Time { get; internal set; }

    /// <summary>Counts jumps made by setting <see cref="AudioSource.time"/>; a backend restarts its sound at <see cref="Time"/> when it changes.</summary>
    public int SeekCount { get; private set; }

    public bool IsPaused { get; internal set; }

    /// <summary>False once the voice has ended or was stopped.</summary>
    public bool IsLive { get; internal set; } = true;

    /// <summary>Not yet heard: started after the last end of frame, so it begins counting at the next one.</summary>
    internal bool Fresh { get; set; } = true;

    /// <summary>One-shots never loop; the source's own clip loops while the source's loop flag is on.</summary>
    public bool Loop => !IsOneShot && Source.loop;

    /// <summary>
    /// The linear volume before distance: the source's volume (0–1, zero when muted) × the one-shot scale ×
    /// the gain of the source's mixer group and every group above it.
    /// </summary>
    public float Volume
    {
        get
        {
            if (Source.mute) return 0f;
            var v = Math.Clamp(Source.volume, 0f, 1f) * MathF.Max(0f, VolumeScale);
            if (Source.outputAudioMixerGroup is { } group) v *= group.EffectiveGain;
            return v;
        }
    }

    public float Pitch => MathF.Max(0f, Source.pitch);

    public float SpatialBlend => Math.Clamp(Source.spatialBlend, 0f, 1f);

    public float PanStereo => Math.Clamp(Source.panStereo, -1f, 1f);

    public float MinDistance => MathF.Max(0.0001f, Source.minDistance);

    public float MaxDistance => MathF.Max(MinDistance, Source.maxDistance);

    public AudioMixerGroup? OutputGroup => Source.outputAudioMixerGroup;

    /// <summary>The source's world position now.</summary>
    public Vector3 Position => Source.IsDestroyed ? lastPosition : lastPosition = Source.transform.position;

    Vector3 lastPosition;

    internal void Seek(float seconds)
    {
        Time = Math.Clamp(seconds, 0f, Clip.length);
        SeekCount++;
    }
}
