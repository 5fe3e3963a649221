/*
 * Checks a sound recipe's JSON and builds the immutable specs that the synthesizer renders,
 * filling in defaults and derived values on the way. Parse reads the settings shared by both kinds
 * of sound, then follows one of two paths: a list of layers, or a music pattern whose instruments
 * are themselves made of layers through the same ReadLayer. Optional numbers use NaN for "not
 * given", and some of these are left in the result for the renderer to resolve per note. Hit and
 * note strings become step-numbered events, with NoteNames turning pitches into hertz. A broken
 * rule throws a ContentException that names the field.
 */
using System.Globalization;
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>Turns the JSON of a sound recipe into a <see cref="SoundRecipe"/>, with errors that name file and field.</summary>
internal static class SoundRecipeParser
{
    public const float MaxDuration = 120f;

    /// <summary>
    /// These lists must stay in step with the fields read below: a field that is read but not
    /// listed here would be rejected as unknown before its reader runs.
    /// </summary>
    static readonly string[] RootFields =
        ["duration", "seed", "loop", "layers", "music", "gain", "normalize", "distortion", "lowpass", "highpass", "bandpass", "echo"];

    static readonly string[] LayerFields =
        ["wave", "start", "duration", "freq", "freqEnd", "pitchEnd", "ratio", "sweep", "duty", "vibrato", "envelope",
         "gain", "distortion", "lowpass", "highpass", "bandpass"];

    public static SoundRecipe Parse(string name, string file, string json)
    {
        var root = RecipeReader.ParseFile(file, json, out var document);
        // The specs hold plain numbers and strings rather than JSON elements, so the finished
        // recipe outlives the document disposed here.
        using (document)
        {
            root.OnlyFields(RootFields);
            var seed = root.Int("seed", 1);
            var loop = root.Bool("loop", false);
            var master = ReadChain(root);
            var echo = root.Has("echo") ? ReadEcho(root.Object("echo")) : null;
            var normalize = root.Float("normalize", 0f, 0f, 1f);

            var hasLayers = root.Has("layers");
            var hasMusic = root.Has("music");
            // Equal flags mean both or neither were given. A null counts as not given, so "music":
            // null beside a list of layers is accepted.
            if (hasLayers == hasMusic)
                throw root.Fail("a sound has either \"layers\" (an effect) or \"music\" (a pattern), exactly one of them");

            if (hasMusic)
            {
                var pattern = ReadPattern(root.Object("music"));
                if (root.Has("duration")) throw root.FailAt("duration", "a music pattern's length comes from its steps; remove this field");
                // The length is steps × 60 / tempo / stepsPerBeat: 16 steps at tempo 120 with 4
                // steps per beat last 16 × 0.125 = 2 s.
                if (pattern.Duration > MaxDuration) throw root.FailAt("music", $"the pattern lasts {pattern.Duration:0.##} s, more than {MaxDuration} s");
                return new SoundRecipe(name, pattern.Duration, seed, loop, Array.Empty<LayerSpec>(), pattern, master, echo, normalize);
            }

            // NaN records that the file gave no overall length; each layer must then bring its
            // own, which ReadLayer enforces.
            var soundDuration = root.Float("duration", float.NaN, 0.001f, MaxDuration);
            var layers = new List<LayerSpec>();
            foreach (var layerReader in root.Objects("layers", required: true))
                layers.Add(ReadLayer(layerReader, forInstrument: false, soundDuration));
            if (layers.Count == 0) throw root.FailAt("layers", "a sound needs at least one layer");

            var duration = soundDuration;
            // Without an overall length the sound ends with its last layer: one starting at 0.1 s
            // and lasting 0.3 s, beside another ending at 0.25 s, gives 0.4 s.
            if (float.IsNaN(duration))
            {
                duration = 0f;
                foreach (var layer in layers) duration = MathF.Max(duration, layer.Start + layer.Duration);
            }
            // A start and a duration may each reach the limit, so their sum has to be checked
            // again here.
            if (duration > MaxDuration) throw root.Fail($"the sound lasts {duration:0.##} s, more than {MaxDuration} s");
            return new SoundRecipe(name, duration, seed, loop, layers, null, master, echo, normalize);
        }
    }

    static LayerSpec ReadLayer(RecipeReader r, bool forInstrument, float soundDuration)
    {
        r.OnlyFields(LayerFields);
        var wave = ReadWave(r);
        var start = r.Float("start", 0f, 0f, MaxDuration);
        var duration = r.Float("duration", float.NaN, 0.001f, MaxDuration);
        // An instrument layer may keep a NaN duration, which the renderer replaces with the length
        // of each note. An effect layer has to be settled now: in a 1 s sound, a start of 0.25
        // leaves 0.75 s.
        if (float.IsNaN(duration) && !forInstrument)
        {
            if (float.IsNaN(soundDuration)) throw r.FailAt("duration", "missing (give the layer or the whole sound a duration)");
            duration = soundDuration - start;
            if (duration <= 0f) throw r.FailAt("start", "the layer starts after the sound has ended");
        }
        var freq = ReadFrequency(r, "freq");
        var freqEnd = ReadFrequency(r, "freqEnd");
        var pitchEnd = r.Float("pitchEnd", float.NaN, 0.01f, 100f);
        // This check must come before the default below, after which pitchEnd is no longer NaN and
        // a conflict could not be seen.
        if (!float.IsNaN(freqEnd) && !float.IsNaN(pitchEnd)) throw r.FailAt("pitchEnd", "give either freqEnd or pitchEnd, not both");
        // Both forms of a sweep are kept in agreement, since a hit uses the end frequency and a
        // note uses the ratio: freq 440 with freqEnd 220 gives pitchEnd 0.5. The limits on
        // pitchEnd apply to a written value, not to one derived here.
        if (float.IsNaN(pitchEnd)) pitchEnd = !float.IsNaN(freqEnd) && !float.IsNaN(freq) ? freqEnd / freq : 1f;
        if (!float.IsNaN(freqEnd) && float.IsNaN(freq)) throw r.FailAt("freqEnd", "a sweep needs a start frequency in \"freq\"");
        // The reverse direction: freq 440 with pitchEnd 0.5 gives freqEnd 220. Without a freq,
        // freqEnd stays NaN and the renderer applies the ratio to whatever pitch it starts from.
        if (float.IsNaN(freqEnd) && !float.IsNaN(freq) && pitchEnd != 1f) freqEnd = freq * pitchEnd;

        var sweep = (r.String("sweep") ?? "exp") switch
        {
            "exp" => SweepShape.Exponential,
            "linear" => SweepShape.Linear,
            var other => throw r.FailAt("sweep", $"\"{other}\" is not a sweep shape (exp, linear)"),
        };
        var vibratoRate = 0f;
        var vibratoDepth = 0f;
        if (r.Has("vibrato"))
        {
            var v = r.Object("vibrato");
            v.OnlyFields("rate", "depth");
            vibratoRate = v.RequiredFloat("rate", 0f, 100f);
            vibratoDepth = v.RequiredFloat("depth", 0f, 1f);
        }
        return new LayerSpec(
            wave, start, duration, freq, freqEnd, pitchEnd,
            r.Float("ratio", 1f, 0.01f, 100f),
            sweep,
            r.Float("duty", 0.5f, 0.01f, 0.99f),
            vibratoRate, vibratoDepth,
            r.Has("envelope") ? ReadEnvelope(r.Object("envelope")) : EnvelopeSpec.Default,
            ReadChain(r));
    }

    static Waveform ReadWave(RecipeReader r) => r.RequiredString("wave") switch
    {
        "sine" => Waveform.Sine,
        "square" => Waveform.Square,
        "saw" => Waveform.Saw,
        "triangle" => Waveform.Triangle,
        "noise" => Waveform.Noise,
        var other => throw r.FailAt("wave", $"\"{other}\" is not a waveform (sine, square, saw, triangle, noise)"),
    };

    /// <summary>A frequency in Hz, or a note name such as "A4", "C#3", "Eb2".</summary>
    static float ReadFrequency(RecipeReader r, string field)
    {
        // NaN stands for "not given"; ReadLayer and the renderer test for it with IsNaN, as NaN
        // compares unequal even to itself.
        if (r.Raw(field) is not { } v) return float.NaN;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString() ?? "";
            return NoteNames.TryParse(text, out var hz) ? hz : throw r.FailAt(field, $"\"{text}\" is not a note name (like A4, C#3, Eb2)");
        }
        // The field is known to be present, so the fallback is not used here; this call supplies
        // the range check and the error for kinds such as lists or true/false.
        return r.Float(field, float.NaN, 1f, 20000f);
    }

    static EnvelopeSpec ReadEnvelope(RecipeReader r)
    {
        r.OnlyFields("attack", "decay", "sustain", "release", "curve");
        return new EnvelopeSpec(
            r.Float("attack", 0.002f, 0f, MaxDuration),
            r.Float("decay", 0f, 0f, MaxDuration),
            r.Float("sustain", 1f, 0f, 1f),
            r.Float("release", 0.01f, 0f, MaxDuration),
            r.Float("curve", 1f, 0.1f, 20f));
    }

    static ChainSpec ReadChain(RecipeReader r)
    {
        // The filters run in list order, so the order is fixed here as high-pass, band-pass,
        // low-pass, however the file arranges the fields.
        var filters = new List<FilterSpec>();
        ReadFilter(r, "highpass", FilterKind.HighPass, filters);
        ReadFilter(r, "bandpass", FilterKind.BandPass, filters);
        ReadFilter(r, "lowpass", FilterKind.LowPass, filters);
        return new ChainSpec(filters, r.Float("distortion", 0f, 0f, 100f), r.Float("gain", 1f, 0f, 100f));
    }

    /// <summary>"lowpass": 1200, or "lowpass": {"from": 4000, "to": 300, "resonance": 1.5}.</summary>
    static void ReadFilter(RecipeReader r, string field, FilterKind kind, List<FilterSpec> into)
    {
        if (r.Raw(field) is not { } v) return;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // A bare number is a fixed cutoff: equal ends tell the filter chain not to sweep.
            var hz = r.Float(field, 0f, 10f, 22000f);
            into.Add(new FilterSpec(kind, hz, hz, 0.707f));
            return;
        }
        if (v.ValueKind != JsonValueKind.Object) throw r.FailAt(field, $"expected a cutoff in Hz or an object, got {RecipeReader.Describe(v)}");
        var f = r.Object(field);
        f.OnlyFields("from", "to", "resonance");
        var from = f.RequiredFloat("from", 10f, 22000f);
        // Leaving out "to" repeats "from", so an object can set the resonance alone without
        // causing a sweep.
        into.Add(new FilterSpec(kind, from, f.Float("to", from, 10f, 22000f), f.Float("resonance", 0.707f, 0.1f, 20f)));
    }

    static EchoSpec ReadEcho(RecipeReader r)
    {
        r.OnlyFields("delay", "feedback", "mix");
        // Feedback is capped below 1 so that each repeat is quieter than the one before and the
        // echo dies away instead of building up.
        return new EchoSpec(r.RequiredFloat("delay", 0.001f, 2f), r.Float("feedback", 0.3f, 0f, 0.95f), r.Float("mix", 0.5f, 0f, 1f));
    }

    // ---- music patterns ----

    static PatternSpec ReadPattern(RecipeReader r)
    {
        r.OnlyFields("tempo", "stepsPerBeat", "steps", "swing", "instruments", "tracks");
        var tempo = r.RequiredFloat("tempo", 20f, 400f);
        var stepsPerBeat = r.Int("stepsPerBeat", 4, 1, 16);
        var swing = r.Float("swing", 0f, 0f, 0.9f);

        // Instruments are read before the tracks because tracks look them up by name. The lookup
        // is case-sensitive, and a repeated name keeps its last definition.
        var instruments = new Dictionary<string, InstrumentSpec>(StringComparer.Ordinal);
        foreach (var (name, ir) in r.Table("instruments"))
        {
            ir.OnlyFields("layers", "gain", "gate");
            var layers = new List<LayerSpec>();
            // There is no overall sound length to inherit, hence the NaN; a layer without a
            // duration follows the played note.
            foreach (var lr in ir.Objects("layers", required: true)) layers.Add(ReadLayer(lr, forInstrument: true, float.NaN));
            if (layers.Count == 0) throw ir.FailAt("layers", "an instrument needs at least one layer");
            instruments[name] = new InstrumentSpec(name, layers, ir.Float("gain", 1f, 0f, 100f), ir.Float("gate", 0.9f, 0.05f, 1f));
        }

        var trackReaders = r.Objects("tracks", required: true);
        if (trackReaders.Count == 0) throw r.FailAt("tracks", "a pattern needs at least one track");
        var parsed = new List<(RecipeReader Reader, TrackSpec Track)>();
        foreach (var tr in trackReaders)
        {
            tr.OnlyFields("instrument", "hits", "notes", "gain");
            var instrumentName = tr.RequiredString("instrument");
            if (!instruments.TryGetValue(instrumentName, out var instrument))
                throw tr.FailAt("instrument", $"no instrument named \"{instrumentName}\" in \"instruments\"");
            var hits = tr.String("hits");
            var notes = tr.String("notes");
            // Equal null tests mean both or neither were given. An empty string is not null, so it
            // gets past this and is caught by the step count below.
            if ((hits is null) == (notes is null)) throw tr.Fail("a track has either \"hits\" or \"notes\", exactly one of them");
            var events = new List<NoteEvent>();
            var length = hits is not null ? ParseHits(tr, hits, events) : ParseNotes(tr, notes!, events);
            // A track of rests alone has steps and is accepted. Zero steps must be refused,
            // because the length is used as a divisor both below and in the renderer.
            if (length == 0) throw tr.FailAt(hits is not null ? "hits" : "notes", "the track has no steps");
            parsed.Add((tr, new TrackSpec(instrument, events, length, tr.Float("gain", 1f, 0f, 100f))));
        }

        var longest = 0;
        foreach (var (_, t) in parsed) longest = Math.Max(longest, t.PatternSteps);
        // By default the pattern is as long as its longest track, and shorter tracks repeat to
        // fill it.
        var steps = r.Int("steps", longest, 1, 4096);
        foreach (var (tr, t) in parsed)
            if (steps % t.PatternSteps != 0)
                throw tr.Fail($"the track is {t.PatternSteps} steps long, which does not repeat evenly over the pattern's {steps} steps");

        var tracks = new List<TrackSpec>();
        foreach (var (_, t) in parsed) tracks.Add(t);
        return new PatternSpec(tempo, stepsPerBeat, steps, swing, tracks);
    }

    /// <summary>"x..x|X.o." — X loud, x normal, o soft, '.' or '-' rest; spaces and bars are only for reading.</summary>
    static int ParseHits(RecipeReader r, string text, List<NoteEvent> events)
    {
        var step = 0;
        foreach (var c in text)
        {
            switch (c)
            {
                // Here continue moves on to the next character without counting a step, whereas
                // the break in the other cases falls through to step++. "X.|x" thus puts hits at
                // steps 0 and 2 and returns 3.
                case ' ' or '|' or '\t': continue;
                // The NaN frequency marks a plain hit, which makes the renderer use each layer's
                // own pitch.
                case 'X': events.Add(new NoteEvent(step, 1, float.NaN, 1f)); break;
                case 'x': events.Add(new NoteEvent(step, 1, float.NaN, 0.75f)); break;
                case 'o': events.Add(new NoteEvent(step, 1, float.NaN, 0.45f)); break;
                case '.' or '-': break;
                default: throw r.FailAt("hits", $"'{c}' at step {step} is not a hit (X, x, o) or a rest (., -)");
            }
            step++;
        }
        return step;
    }

    /// <summary>"E2 - . G2! | A2 . . ." — a note per step ('!' accents), '-' holds the previous note, '.' rests.</summary>
    static int ParseNotes(RecipeReader r, string text, List<NoteEvent> events)
    {
        var step = 0;
        var tokens = text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        // Index in events of the note that '-' may lengthen, or -1 at the start and after a rest.
        // "E2 - . G2!" yields a 2-step note at 0 and an accented 1-step note at 3, and returns 4.
        var open = -1;
        foreach (var token in tokens)
        {
            // A bar counts only as a token of its own, so it needs whitespace on both sides; "E2|"
            // would be read as a note name and rejected.
            if (token == "|") continue;
            if (token == "-")
            {
                if (open < 0) throw r.FailAt("notes", $"'-' at step {step} holds nothing (no note before it)");
                var e = events[open];
                // The event is an immutable value, so the longer copy has to be written back into
                // the list.
                events[open] = e with { LengthSteps = e.LengthSteps + 1 };
            }
            else if (token == ".")
            {
                open = -1;
            }
            else
            {
                var accent = token.EndsWith('!');
                var noteName = accent ? token[..^1] : token;
                if (!NoteNames.TryParse(noteName, out var hz))
                    throw r.FailAt("notes", $"\"{token}\" at step {step} is not a note (like E2, C#3, Bb1), a hold (-) or a rest (.)");
                events.Add(new NoteEvent(step, 1, hz, accent ? 1f : 0.8f));
                open = events.Count - 1;
            }
            step++;
        }
        return step;
    }
}

/// <summary>Note names to frequencies in equal temperament with A4 = 440 Hz.</summary>
internal static class NoteNames
{
    public static bool TryParse(string text, out float hz)
    {
        hz = 0f;
        if (text.Length < 2) return false;
        // Semitones are counted up from C, the note at which octave numbers change.
        var semitone = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        var i = 1;
        // The letter is already consumed, so a 'b' here means flat: "Bb1" is B flat, while "B1"
        // has no accidental. C flat gives -1, which correctly lands on the B of the octave below.
        if (text[i] == '#') { semitone++; i++; }
        else if (text[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9)
            return false;
        // A4 gives (4 + 1) × 12 + 9 = 69, the reference for 440 Hz; C4 gives 60, or about 261.6
        // Hz.
        var midi = (octave + 1) * 12 + semitone;
        hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }
}
