/*
 * Turns a parsed recipe into samples by adding every layer of the effect or pattern into one
 * shared buffer and then processing that mix as a whole. Render chooses between plain layers and a
 * step pattern, and both go through RenderLayer, which gives each voice a fresh Oscillator and
 * ChainState. ApplyMaster must run last, since filtering, echo, normalizing and the closing fade
 * depend on the complete mix. Oscillators, filters and echoes carry state from sample to sample,
 * so their methods must be called once per sample and in order.
 */
namespace Knucklebone.Engine;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> into mono PCM. Everything random comes from seeds in the recipe,
/// so the same recipe always gives the same samples on every machine and every run.
/// </summary>
internal static class Synthesizer
{
    public static float[] Render(SoundRecipe recipe, int frequency = AudioClip.DefaultFrequency)
    {
        var output = new float[recipe.SampleCount(frequency)];
        // An empty buffer has to leave here, because wrapping a looped layer takes an index modulo
        // the buffer length.
        if (output.Length == 0) return output;

        if (recipe.Pattern is { } pattern) RenderPattern(recipe, pattern, output, frequency);
        else
            for (var i = 0; i < recipe.Layers.Count; i++)
            {
                var layer = recipe.Layers[i];
                var f0 = StartFrequency(layer, float.NaN);
                RenderLayer(layer, output, (int)MathF.Round(layer.Start * frequency), layer.Duration, f0, EndFrequency(layer, f0),
                    1f, Seed(recipe.Seed, i, 0, 0), recipe.Loop, frequency);
            }

        ApplyMaster(recipe, output, frequency);
        return output;
    }

    static void RenderPattern(SoundRecipe recipe, PatternSpec pattern, float[] output, int frequency)
    {
        var stepSeconds = pattern.StepSeconds;
        for (var t = 0; t < pattern.Tracks.Count; t++)
        {
            var track = pattern.Tracks[t];
            var instrument = track.Instrument;
            // The parser guarantees that this divides evenly, so the repeats fill the pattern
            // exactly.
            var repeats = pattern.Steps / track.PatternSteps;
            for (var rep = 0; rep < repeats; rep++)
                for (var e = 0; e < track.Events.Count; e++)
                {
                    var ev = track.Events[e];
                    var step = rep * track.PatternSteps + ev.Step;
                    // Swing delays the odd steps, counted over the whole pattern: at 0.125 s per
                    // step and swing 0.2, step 3 moves from 0.375 s to 0.4 s.
                    var start = step * stepSeconds + (step % 2 == 1 ? pattern.Swing * stepSeconds : 0f);
                    var gate = ev.LengthSteps * stepSeconds * instrument.GateFraction;
                    var velocity = ev.Velocity * instrument.Gain * track.Gain;
                    for (var l = 0; l < instrument.Layers.Count; l++)
                    {
                        var layer = instrument.Layers[l];
                        // The release is added after the gate, so the envelope starts to fade just
                        // as the gate closes: 2 steps of 0.125 s at gate 0.9 give 0.225 s plus the
                        // release. A layer with its own duration ignores the note's length.
                        var duration = float.IsNaN(layer.Duration) ? gate + layer.Envelope.Release : layer.Duration;
                        var f0 = StartFrequency(layer, ev.Freq);
                        // A played note sweeps by ratio so the shape follows its pitch; a plain
                        // hit may use the layer's fixed end frequency.
                        var f1 = float.IsNaN(ev.Freq) ? EndFrequency(layer, f0) : f0 * layer.PitchEnd;
                        RenderLayer(layer, output, (int)MathF.Round((start + layer.Start) * frequency), duration, f0, f1, velocity,
                            Seed(recipe.Seed, t, rep * track.Events.Count + e, l), recipe.Loop, frequency);
                    }
                }
        }
    }

    /// <summary>The pitch a layer starts at: the played note times the layer's ratio, else the layer's own frequency.</summary>
    static float StartFrequency(LayerSpec layer, float note)
    {
        if (!float.IsNaN(note)) return note * layer.Ratio;
        if (!float.IsNaN(layer.Freq)) return layer.Freq * layer.Ratio;
        // A NaN pitch tells the oscillator to produce noise at the full sample rate.
        return layer.Wave == Waveform.Noise ? float.NaN : 440f * layer.Ratio;
    }

    static float EndFrequency(LayerSpec layer, float start)
    {
        if (float.IsNaN(start)) return float.NaN;
        // The start frequency is multiplied by the same ratio, so both ends of the sweep shift
        // together.
        if (!float.IsNaN(layer.FreqEnd)) return layer.FreqEnd * layer.Ratio;
        return start * layer.PitchEnd;
    }

    /// <summary>Adds one layer into <paramref name="output"/> from sample <paramref name="offset"/>; wraps around the end when looping.</summary>
    static void RenderLayer(LayerSpec layer, float[] output, int offset, float duration, float f0, float f1, float velocity,
        uint seed, bool wrap, int frequency)
    {
        var count = (int)MathF.Round(duration * frequency);
        if (count <= 0) return;
        var osc = new Oscillator(layer.Wave, layer.Duty, seed);
        var chain = new ChainState(layer.Chain, duration, frequency);
        var sweeping = !float.IsNaN(f0) && f1 != f0;
        // A geometric sweep needs both ends above zero, otherwise the straight-line form is used.
        // Halfway from 440 to 110 Hz is 220 Hz geometrically and 275 Hz in a straight line.
        var exponential = layer.Sweep == SweepShape.Exponential && f0 > 0f && f1 > 0f;
        var ratio = exponential ? f1 / f0 : 1f;
        var dt = 1f / frequency;
        var vibratoStep = 2f * MathF.PI * layer.VibratoRate * dt;
        var gain = velocity * layer.Chain.Gain;

        for (var i = 0; i < count; i++)
        {
            var index = offset + i;
            if (index >= output.Length)
            {
                if (!wrap) break;
                // A layer that runs past the end of a loop carries on from its start, and one
                // longer than the loop overlaps itself by addition. Without looping the excess is
                // dropped.
                index %= output.Length;
            }
            var t = i * dt;
            var level = layer.Envelope.Level(t, duration);

            var hz = f0;
            if (sweeping)
            {
                var x = (float)i / count;
                hz = exponential ? f0 * MathF.Pow(ratio, x) : f0 + (f1 - f0) * x;
            }
            // Depth is a fraction of the pitch: 0.02 swings the frequency 2 % either way.
            if (layer.VibratoDepth > 0f && !float.IsNaN(hz)) hz *= 1f + layer.VibratoDepth * MathF.Sin(vibratoStep * i);

            // Filters and distortion run before the envelope, so the amount of distortion does not
            // change as the layer fades.
            var sample = chain.Process(osc.Next(hz, frequency), i);
            output[index] += sample * level * gain;
        }
    }

    static void ApplyMaster(SoundRecipe recipe, float[] output, int frequency)
    {
        var hasChain = recipe.Master.Filters.Count > 0 || recipe.Master.Distortion > 0f || recipe.Echo is not null;
        if (hasChain)
        {
            var chain = new ChainState(recipe.Master with { Gain = 1f }, recipe.Duration, frequency);
            var echo = recipe.Echo is { } e ? new EchoState(e, frequency) : null;
            // A loop is processed twice so filter and echo tails from the end carry over into the start.
            if (recipe.Loop)
                for (var i = 0; i < output.Length; i++)
                {
                    // The results of this first pass are thrown away; only the state left in the
                    // filters and the echo line matters. The second pass starts again at index 0,
                    // which also restarts any cutoff sweep.
                    var s = chain.Process(output[i], i);
                    echo?.Process(s);
                }
            var dry = recipe.Loop ? (float[])output.Clone() : output;
            for (var i = 0; i < output.Length; i++)
            {
                var s = chain.Process(dry[i], i);
                output[i] = echo is null ? s : echo.Process(s);
            }
        }

        var gain = recipe.Master.Gain;
        if (recipe.Normalize > 0f)
        {
            var peak = 0f;
            foreach (var s in output) peak = MathF.Max(peak, MathF.Abs(s));
            // Normalizing replaces the master gain instead of adding to it: a peak of 0.45 with a
            // target of 0.9 gives a gain of 2. A mix that is practically silent keeps the master
            // gain, which avoids dividing by almost zero.
            if (peak > 1e-6f) gain = recipe.Normalize / peak;
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * gain, -1f, 1f);
        // A loop is not faded, as that would leave a dip at the seam on each pass.
        if (!recipe.Loop) FadeOutTail(output, frequency);
    }

    /// <summary>An echo or a long layer cut off by the end of the sound would click; the last few milliseconds fade out.</summary>
    static void FadeOutTail(float[] output, int frequency)
    {
        // This is 5 ms, or 220 samples at 44100 Hz, limited to a quarter of a short sound. The
        // final sample is multiplied by 0; if fade is 0 the loop does not run and nothing is
        // divided.
        var fade = Math.Min(output.Length / 4, frequency / 200);
        for (var i = 0; i < fade; i++) output[output.Length - 1 - i] *= (float)i / fade;
    }

    /// <summary>A well-mixed seed per (recipe, track or layer, event, layer) so noise differs between hits but never between runs.</summary>
    static uint Seed(int recipeSeed, int a, int b, int c)
    {
        var h = (uint)recipeSeed * 0x9E3779B1u;
        h ^= (uint)a * 0x85EBCA77u + 0x165667B1u;
        h = (h ^ (h >> 15)) * 0x2C1B3C6Du;
        h ^= (uint)b * 0xC2B2AE3Du + 0x27D4EB2Fu;
        h = (h ^ (h >> 13)) * 0x297A2D39u;
        h ^= (uint)c * 0x165667B1u;
        h ^= h >> 16;
        // The noise generator only shifts and XORs its state, so a zero seed would stay zero for
        // good; it is swapped for a fixed nonzero value.
        return h == 0 ? 0x6D2B79F5u : h;
    }
}

/// <summary>Band-limited oscillators (PolyBLEP for the sharp edges) and seeded noise.</summary>
internal struct Oscillator(Waveform wave, float duty, uint seed)
{
    /// <summary>
    /// Position within the cycle, from 0 up to but not including 1 between calls.
    /// </summary>
    float phase;
    uint state = seed;
    float held = 0f;

    public float Next(float hz, int frequency)
    {
        if (wave == Waveform.Noise)
        {
            if (float.IsNaN(hz) || hz >= frequency) return White();
            // Below the sample rate noise is sampled and held: lower rates sound grittier and darker.
            phase += hz / frequency;
            // A new value is drawn each time the phase completes a cycle: 11025 Hz at a 44100 Hz
            // sample rate holds each value for 4 samples. The test for 0 makes the first call draw
            // at once.
            if (phase >= 1f || held == 0f) { phase -= MathF.Floor(phase); held = White(); }
            return held;
        }

        // The step is capped at half a cycle, the highest pitch the sample rate can carry, so one
        // subtraction is enough to wrap the phase.
        var dt = MathF.Min(MathF.Abs(hz) / frequency, 0.5f);
        var p = phase;
        phase += dt;
        if (phase >= 1f) phase -= 1f;
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Saw:
                // The saw drops from 1 to -1 where the phase wraps, so the correction is
                // subtracted. At p = 0 this gives -1 + 1 = 0, the middle of the jump.
                return 2f * p - 1f - Blep(p, dt);
            case Waveform.Square:
            {
                // The square has two edges: a rise at phase 0, where the correction is added, and
                // a fall at duty, where it is subtracted using q, the phase measured from that
                // edge.
                var v = p < duty ? 1f : -1f;
                v += Blep(p, dt);
                var q = p - duty;
                if (q < 0f) q += 1f;
                return v - Blep(q, dt);
            }
            default: // triangle
                // The triangle has corners but no jumps, so it goes without edge correction. It
                // runs from 1 at phase 0 to -1 at 0.5 and back.
                return 4f * MathF.Abs(p - 0.5f) - 1f;
        }
    }

    float White()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // The top 24 bits fit a float exactly and are scaled to the range from -1 up to just below
        // 1.
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Smooths the step of a saw or square edge over one sample on each side.</summary>
    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}

/// <summary>State-variable filters with moving cutoffs, then soft-clip distortion.</summary>
internal sealed class ChainState
{
    /// <summary>
    /// The cutoff is recomputed once per 16 samples, since its power and tangent are costly to work
    /// out for each one.
    /// </summary>
    const int CoefficientInterval = 16;

    readonly ChainSpec spec;
    readonly Svf[] filters;
    readonly float spanSamples;
    readonly int frequency;
    readonly float distortionNorm;

    public ChainState(ChainSpec spec, float spanSeconds, int frequency)
    {
        this.spec = spec;
        this.frequency = frequency;
        // At least one sample, so the progress of a sweep can be divided by it.
        spanSamples = MathF.Max(1f, spanSeconds * frequency);
        filters = new Svf[spec.Filters.Count];
        // Scales the soft clip so that an input of 1 still comes out as 1, whatever the distortion
        // amount.
        distortionNorm = spec.Distortion > 0f ? 1f / MathF.Tanh(spec.Distortion) : 1f;
    }

    public float Process(float x, int i)
    {
        for (var f = 0; f < filters.Length; f++)
        {
            var fs = spec.Filters[f];
            // The Ready test sets the coefficients before a filter's first use even when i is not
            // a multiple of 16.
            if (i % CoefficientInterval == 0 || !filters[f].Ready)
            {
                var progress = MathF.Min(1f, i / spanSamples);
                // The cutoff moves by equal ratios: from 4000 to 300 Hz it stands near 1095 Hz
                // halfway through.
                var cutoff = fs.From == fs.To ? fs.From : fs.From * MathF.Pow(fs.To / fs.From, progress);
                filters[f].SetCutoff(cutoff, fs.Resonance, frequency);
            }
            // The filters are structs whose state changes in place, so they must be called through
            // the array; working on a local copy would lose their memory.
            x = filters[f].Process(x, fs.Kind);
        }
        if (spec.Distortion > 0f) x = MathF.Tanh(spec.Distortion * x) * distortionNorm;
        return x;
    }

    /// <summary>Trapezoidal state-variable filter: stable while its cutoff moves.</summary>
    struct Svf
    {
        /// <summary>
        /// The a values and k are coefficients replaced by SetCutoff; ic1 and ic2 are the signal
        /// memory, which it leaves alone so that a moving cutoff does not interrupt the sound.
        /// </summary>
        float a1, a2, a3, k, ic1, ic2;
        public bool Ready;

        public void SetCutoff(float hz, float q, int frequency)
        {
            // The tangent below grows without bound towards half the sample rate, so the cutoff is
            // held under it: at most 19845 Hz at 44100 Hz.
            hz = Math.Clamp(hz, 10f, frequency * 0.45f);
            var g = MathF.Tan(MathF.PI * hz / frequency);
            k = 1f / q;
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
            Ready = true;
        }

        public float Process(float x, FilterKind kind)
        {
            var v3 = x - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            return kind switch
            {
                FilterKind.LowPass => v2,
                FilterKind.BandPass => v1,
                _ => x - k * v1 - v2,
            };
        }
    }
}

/// <summary>A feedback delay line mixed with the dry signal.</summary>
internal sealed class EchoState(EchoSpec spec, int frequency)
{
    /// <summary>
    /// A ring buffer exactly one delay long, with at least one slot so the index can wrap.
    /// </summary>
    readonly float[] line = new float[Math.Max(1, (int)MathF.Round(spec.Delay * frequency))];
    int position;

    public float Process(float x)
    {
        // The slot is read before it is overwritten, so it holds what was stored one full delay
        // ago.
        var delayed = line[position];
        line[position] = x + delayed * spec.Feedback;
        position = (position + 1) % line.Length;
        // The dry signal passes at full level. With feedback 0.3 and mix 0.5, a single sample of 1
        // returns as 0.5 after one delay and 0.15 after two.
        return x + delayed * spec.Mix;
    }
}
