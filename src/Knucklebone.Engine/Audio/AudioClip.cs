namespace Knucklebone.Engine;

/// <summary>
/// A sound as float PCM (interleaved when there is more than one channel). Clips made from recipes
/// know their length at once and render their samples the first time someone asks for them, so
/// loading every sound of a level costs next to nothing until the sounds are actually heard.
/// </summary>
public sealed class AudioClip : Asset
{
    public const int DefaultFrequency = 44100;

    readonly Lazy<float[]> data;

    AudioClip(string name, int samplesCount, int channels, int frequency, Lazy<float[]> data)
    {
        if (samplesCount < 0) throw new ArgumentOutOfRangeException(nameof(samplesCount), $"Clip \"{name}\": the sample count cannot be negative.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), $"Clip \"{name}\": a clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), $"Clip \"{name}\": the frequency must be above 0.");
        this.name = name;
        this.samplesCount = samplesCount;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
    }

    /// <summary>Samples per channel.</summary>
    public int samplesCount { get; }

    public int channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int frequency { get; }

    /// <summary>Seconds of sound.</summary>
    public float length => (float)samplesCount / frequency;

    /// <summary>The PCM data (rendered on first use for recipe clips). Treat it as read-only; use <see cref="SetData"/> to change it.</summary>
    public float[] samples => data.Value;

    /// <summary>True once the PCM exists (a recipe clip renders on first use).</summary>
    public bool IsLoaded => data.IsValueCreated;

    /// <summary>Renders the PCM now (the backend calls this before it uploads the sound).</summary>
    public void LoadAudioData() => _ = data.Value;

    /// <summary>A silent clip of the given size, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samplesCount, int channels = 1, int frequency = DefaultFrequency)
    {
        var count = checked(samplesCount * Math.Max(channels, 1));
        return new AudioClip(name, samplesCount, channels, frequency, new Lazy<float[]>(new float[count]));
    }

    /// <summary>A clip whose samples are made by <paramref name="render"/> on first use; it must return samplesCount × channels values.</summary>
    internal static AudioClip FromGenerator(string name, int samplesCount, int channels, int frequency, Func<float[]> render)
    {
        var expected = samplesCount * channels;
        return new AudioClip(name, samplesCount, channels, frequency, new Lazy<float[]>(() =>
        {
            var pcm = render();
            if (pcm.Length != expected)
                throw new InvalidOperationException($"Clip \"{name}\": rendered {pcm.Length} samples, expected {expected}.");
            return pcm;
        }, LazyThreadSafetyMode.ExecutionAndPublication));
    }

    /// <summary>Copies <paramref name="source"/> into the clip starting at sample frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(source);
        var pcm = samples;
        var start = offsetSamples * channels;
        if (offsetSamples < 0 || start > pcm.Length) return false;
        Array.Copy(source, 0, pcm, start, Math.Min(source.Length, pcm.Length - start));
        return true;
    }

    /// <summary>Copies the clip's samples from sample frame <paramref name="offsetSamples"/> into <paramref name="target"/>.</summary>
    public bool GetData(float[] target, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(target);
        var pcm = samples;
        var start = offsetSamples * channels;
        if (offsetSamples < 0 || start > pcm.Length) return false;
        Array.Copy(pcm, start, target, 0, Math.Min(target.Length, pcm.Length - start));
        return true;
    }
}
