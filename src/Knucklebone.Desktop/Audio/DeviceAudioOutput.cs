using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knucklebone.Desktop;

/// <summary>
/// Plays the engine's audio model on the sound device: each live voice gets its own raylib sound (an
/// alias of the clip's sample data), and every frame its volume (mixer and distance included), pan
/// and pitch are set again, so changes reach sounds already playing. Without a device the game runs
/// silent and says so once.
/// </summary>
internal sealed unsafe class DeviceAudioOutput : IDisposable
{
    readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, (AudioVoice voice, Sound sound)> playing = new();
    readonly List<long> ended = new();
    readonly bool ready;

    public DeviceAudioOutput(Logger logger)
    {
        // Our own line below says it when there is no device; raylib's and ALSA's would repeat it.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) logger.Warning("No sound device found: the game runs silent.");
    }

    public bool Ready => ready;

    public void Update(AudioSystem audio)
    {
        audio.Muted = !ready;
        if (!ready) return;
        var listener = audio.Listener;
        foreach (var voice in audio.Voices)
        {
            if (!voice.IsLive) continue;
            if (!playing.TryGetValue(voice.Id, out var entry))
            {
                var sound = Raylib.LoadSoundAlias(SoundOf(voice.Clip));
                entry = (voice, sound);
                playing[voice.Id] = entry;
                Apply(entry.sound, voice, listener);
                if (!voice.IsPaused) Raylib.PlaySound(sound);
                continue;
            }
            Apply(entry.sound, voice, listener);
            var isPlaying = Raylib.IsSoundPlaying(entry.sound);
            if (voice.IsPaused && isPlaying) Raylib.PauseSound(entry.sound);
            else if (!voice.IsPaused && !isPlaying)
            {
                // A looping voice starts over; a paused one carries on where it stopped.
                if (voice.Loop) Raylib.PlaySound(entry.sound);
                else Raylib.ResumeSound(entry.sound);
            }
        }
        ended.Clear();
        // A voice that ended and started again as a new sound within one frame carries a new id by now.
        foreach (var (id, entry) in playing)
            if (!entry.voice.IsLive || entry.voice.Id != id) ended.Add(id);
        foreach (var id in ended)
        {
            var sound = playing[id].sound;
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
            playing.Remove(id);
        }
    }

    static void Apply(Sound sound, AudioVoice voice, in AudioListenerPose listener)
    {
        AudioSpatializer.Evaluate(voice, listener, out var gain, out var pan);
        Raylib.SetSoundVolume(sound, Math.Clamp(gain, 0f, 4f));
        Raylib.SetSoundPan(sound, ToRaylibPan(pan));
        Raylib.SetSoundPitch(sound, MathF.Max(0.01f, voice.Pitch));
    }

    /// <summary>Our pan runs −1 (left) … +1 (right); raylib's runs 1 (left) … 0 (right) with 0.5 in the middle.</summary>
    internal static float ToRaylibPan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);

    Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.samples;
        var frames = clip.samplesCount;
        var channels = Math.Max(1, clip.channels);
        var count = frames * channels;
        // raylib frees wave data with C free: the memory must come from the C allocator.
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, count), sizeof(short));
        for (var i = 0; i < count; i++)
            data[i] = (short)Math.Clamp((int)MathF.Round((i < samples.Length ? samples[i] : 0f) * 32767f), short.MinValue, short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)frames,
            SampleRate = (uint)clip.frequency,
            SampleSize = 16,
            Channels = (uint)channels,
            Data = data,
        };
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var (_, entry) in playing)
        {
            Raylib.StopSound(entry.sound);
            Raylib.UnloadSoundAlias(entry.sound);
        }
        playing.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
