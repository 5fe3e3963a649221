namespace Knucklebone.Engine;

// The parsed form of a sound recipe (content/sounds/<Name>.json). See content/README-audio.md for the format.

internal enum Waveform { Sine, Square, Saw, Triangle, Noise }

internal enum SweepShape { Exponential, Linear }

internal enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>Attack, decay to the sustain level, hold, and a release that ends exactly at the end of the sound.</summary>
internal sealed record EnvelopeSpec(float Attack, float Decay, float Sustain, float Release, float Curve)
{
    /// <summary>Short fades so a sound without an envelope does not click.</summary>
    public static readonly EnvelopeSpec Default = new(0.002f, 0f, 1f, 0.01f, 1f);

    /// <summary>The level (0–1) at <paramref name="t"/> seconds into a sound lasting <paramref name="duration"/> seconds.</summary>
    public float Level(float t, float duration)
    {
        if (t < 0f || t >= duration) return 0f;
        var releaseStart = MathF.Max(0f, duration - Release);
        if (t < releaseStart || Release <= 0f) return Held(t);
        var x = (t - releaseStart) / Release;
        return Held(releaseStart) * (1f - Shape(x));
    }

    /// <summary>The level before release: attack ramp, decay towards sustain, then sustain.</summary>
    float Held(float t)
    {
        if (t < Attack) return t / Attack;
        var intoDecay = t - Attack;
        if (intoDecay < Decay) return 1f + (Sustain - 1f) * Shape(intoDecay / Decay);
        return Sustain;
    }

    /// <summary>Curve 1 is a straight line; above 1 falls fast first, like a struck object dying away.</summary>
    float Shape(float x) => Curve == 1f ? x : 1f - MathF.Pow(1f - x, Curve);
}

/// <summary>A filter whose cutoff moves from <see cref="From"/> to <see cref="To"/> (exponentially) over the span it covers.</summary>
internal sealed record FilterSpec(FilterKind Kind, float From, float To, float Resonance);

/// <summary>Delayed copies of the signal fed back into themselves.</summary>
internal sealed record EchoSpec(float Delay, float Feedback, float Mix);

/// <summary>Processing applied to a layer or to the whole mix, in this order: filters, distortion, gain.</summary>
internal sealed record ChainSpec(IReadOnlyList<FilterSpec> Filters, float Distortion, float Gain)
{
    public static readonly ChainSpec None = new(Array.Empty<FilterSpec>(), 0f, 1f);
}

/// <summary>One voice of a sound: an oscillator or noise with pitch, envelope and its own filters.</summary>
internal sealed record LayerSpec(
    Waveform Wave,
    float Start,
    float Duration,       // NaN: the sound's duration (or, played as a note, the note's length plus release)
    float Freq,           // NaN: 440 Hz for oscillators, white noise for noise
    float FreqEnd,        // NaN: no sweep
    float PitchEnd,       // end/start ratio used when the layer is played as a note
    float Ratio,          // frequency multiple of the played note
    SweepShape Sweep,
    float Duty,
    float VibratoRate,
    float VibratoDepth,
    EnvelopeSpec Envelope,
    ChainSpec Chain);

internal sealed record InstrumentSpec(string Name, IReadOnlyList<LayerSpec> Layers, float Gain, float GateFraction);

/// <summary>One sounding event of a track: start step, length in steps, pitch (NaN for a plain hit), loudness.</summary>
internal readonly record struct NoteEvent(int Step, int LengthSteps, float Freq, float Velocity);

internal sealed record TrackSpec(InstrumentSpec Instrument, IReadOnlyList<NoteEvent> Events, int PatternSteps, float Gain);

/// <summary>A step sequencer pattern: tempo, steps, instruments and what each track plays.</summary>
internal sealed record PatternSpec(float Tempo, int StepsPerBeat, int Steps, float Swing, IReadOnlyList<TrackSpec> Tracks)
{
    public float StepSeconds => 60f / Tempo / StepsPerBeat;
    public float Duration => Steps * StepSeconds;
}

internal sealed record SoundRecipe(
    string Name,
    float Duration,
    int Seed,
    bool Loop,
    IReadOnlyList<LayerSpec> Layers,
    PatternSpec? Pattern,
    ChainSpec Master,
    EchoSpec? Echo,
    float Normalize)   // 0: leave the level as mixed; otherwise scale so the loudest sample reaches this
{
    public int SampleCount(int frequency) => (int)MathF.Round(Duration * frequency);
}
