/*
 * Checks how JSON sound recipes turn into audio samples, mostly through clips that AudioAssets
 * builds from text written in the tests. Load makes a clip without rendering it; reading its
 * samples renders it, and the tests measure what comes out. ZeroCrossings serves as the measure of
 * pitch and Peak as the measure of loudness, so no reference recordings are needed. Some tests
 * call the envelope or note-name code directly, and one expects a ContentException for each bad
 * recipe. The last test renders the project's own sound files, so an edit to one of those can fail
 * it too.
 */
namespace Knucklebone.Engine.Tests;

public class SynthesisTests
{
    static AudioClip Load(string json, string name = "Probe") => AudioAssets.LoadClip(name, json);

    /// <summary>
    /// Counts sign changes between neighbouring samples, taking zero as positive. A sine changes
    /// sign twice a cycle, so 440 Hz gives about 880 a second. The pair that ends at from is
    /// included, so two adjoining ranges neither miss a crossing nor count it twice.
    /// </summary>
    static int ZeroCrossings(float[] s, int from, int to)
    {
        var n = 0;
        // Each pass reads the sample before i, so a range starting at 0 has to begin at 1.
        for (var i = Math.Max(from, 1); i < to; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    /// <summary>
    /// Takes the largest absolute sample from from up to, but not including, to; an empty range
    /// gives 0. The bounds are not clamped, so callers must keep them inside the array.
    /// </summary>
    static float Peak(float[] s, int from, int to)
    {
        var p = 0f;
        for (var i = from; i < to; i++) p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    const string NoiseBurst = """{ "seed": 5, "layers": [ { "wave": "noise", "duration": 0.2 } ] }""";

    [Fact]
    public void Same_recipe_gives_the_same_samples_and_the_seed_changes_the_noise()
    {
        var a = Load(NoiseBurst).samples;
        var b = Load(NoiseBurst).samples;
        // Replace returns the text unchanged when it finds no match, so the spacing here must
        // match NoiseBurst exactly or both clips would share a seed.
        var other = Load(NoiseBurst.Replace("\"seed\": 5", "\"seed\": 6")).samples;

        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        Assert.True(Peak(a, 0, a.Length) > 0.5f);
    }

    [Fact]
    public void Length_is_known_before_the_samples_are_rendered()
    {
        // The sound ends with its latest layer, not its longest list of durations added up: 0.1 +
        // 0.25 = 0.35 s against 0.2 s, and 0.35 × 44100 = 15435 samples.
        var clip = Load("""{ "layers": [ { "wave": "sine", "start": 0.1, "duration": 0.25 }, { "wave": "saw", "duration": 0.2 } ] }""");

        // This must come before samples is read, because that read renders the clip and turns
        // IsLoaded true.
        Assert.False(clip.IsLoaded);
        Assert.Equal(0.35f, clip.length, 4);
        Assert.Equal(15435, clip.samplesCount);
        Assert.Equal(1, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(15435, clip.samples.Length);
        Assert.True(clip.IsLoaded);
    }

    [Fact]
    public void A_pattern_lasts_its_steps_at_its_tempo()
    {
        // 120 BPM, 4 steps a beat: 0.125 s a step; the 4-step track repeats over 32 steps = 4 s.
        var clip = Load("""
        { "loop": true, "music": { "tempo": 120, "steps": 32,
            "instruments": { "beep": { "layers": [ { "wave": "sine", "duration": 0.05 } ] } },
            "tracks": [ { "instrument": "beep", "hits": "x..." } ] } }
        """);

        Assert.Equal(4f, clip.length, 4);
        var s = clip.samples;
        // 5512.5 samples truncate to 5512, so measured steps start slightly early, by 14 samples
        // at step 28. Rounding down keeps each silent window from running into the next hit.
        var step = (int)(0.125f * 44100);
        // Hits on steps 0, 4, 8 … sound; the steps between are silent.
        for (var k = 0; k < 8; k++)
        {
            // The beep lasts 0.05 s, or 2205 samples, so it fits in the half step of 2756 samples
            // searched here.
            Assert.True(Peak(s, 4 * k * step, 4 * k * step + step / 2) > 0.5f, $"hit {k} missing");
            Assert.True(Peak(s, (4 * k + 1) * step, (4 * k + 4) * step) < 1e-4f, $"noise after hit {k}");
        }
    }

    [Fact]
    public void Notes_play_at_their_pitch_and_holds_lengthen_them()
    {
        // A4 for one step then A5 held three steps, at 60 BPM with one step a beat (1 s a step).
        var clip = Load("""
        { "music": { "tempo": 60, "stepsPerBeat": 1,
            "instruments": { "tone": { "gate": 1, "layers": [ { "wave": "sine", "envelope": { "attack": 0, "release": 0 } } ] } },
            "tracks": [ { "instrument": "tone", "notes": "A4 A5 - -" } ] } }
        """);
        var s = clip.samples;

        // Four note entries at one second a step give 4 s; each '-' takes up a step just as a note
        // name does.
        Assert.Equal(4f, clip.length, 4);
        Assert.InRange(ZeroCrossings(s, 0, 44100), 870, 890);            // 440 Hz: 880 crossings a second
        // Dividing by 3 averages over the held seconds. If the holds did not lengthen the note,
        // about 1760 crossings in one second would average only 587 and fall out of range.
        Assert.InRange(ZeroCrossings(s, 44100, 4 * 44100) / 3, 1750, 1770); // 880 Hz held for three seconds
    }

    [Theory]
    // attack 0.1, decay 0.1 to sustain 0.5, release 0.2, over 1 s
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1.0f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    [InlineData(0.9999f, 0.0f)]
    [InlineData(1.0f, 0.0f)]
    public void Envelope_rises_decays_holds_and_releases_to_silence(float t, float level)
    {
        // The release starts at 1 - 0.2 = 0.8 s. At 0.15 s the decay is halfway from 1 to 0.5,
        // giving 0.75; at 0.9 s the release is halfway from 0.5 to 0, giving 0.25. At 0.9999 s the
        // level is about 0.00025, which rounds to 0 at three decimals.
        var envelope = new EnvelopeSpec(0.1f, 0.1f, 0.5f, 0.2f, 1f);
        Assert.Equal(level, envelope.Level(t, 1f), 3);
    }

    [Fact]
    public void Release_starting_during_the_attack_falls_from_where_the_attack_got_to()
    {
        var envelope = new EnvelopeSpec(0.5f, 0f, 1f, 0.8f, 1f);
        // 1 s long: release starts at 0.2 s, when the attack has reached 0.4.
        Assert.Equal(0.4f, envelope.Level(0.2f, 1f), 3);
        // At 0.6 s the 0.8 s release is half done, so 0.4 has dropped to 0.2. A release that
        // started from full level would give 0.5 here.
        Assert.Equal(0.2f, envelope.Level(0.6f, 1f), 3);
    }

    [Fact]
    public void Rendered_envelope_shapes_the_tone()
    {
        var s = Load("""
        { "layers": [ { "wave": "sine", "freq": 1000, "duration": 1,
            "envelope": { "attack": 0.1, "decay": 0.2, "sustain": 0.25, "release": 0.3 } } ] }
        """).samples;
        // Turns seconds into a sample index, rounding down.
        int At(float sec) => (int)(sec * 44100);

        // A 1000 Hz sine passes through zero itself, so each window spans several 1 ms cycles to
        // be sure of catching a crest. This one straddles the end of the attack at 0.1 s.
        Assert.Equal(1f, Peak(s, At(0.095f), At(0.105f)), 2);
        // The envelope climbs from 0.48 to 0.52 across this window, hence the looser tolerance of
        // one decimal.
        Assert.Equal(0.5f, Peak(s, At(0.048f), At(0.052f)), 1);
        // The sustain runs from 0.3 s, after attack and decay, to 0.7 s, where the release begins,
        // so this window sees only the held level.
        Assert.Equal(0.25f, Peak(s, At(0.4f), At(0.6f)), 2);
        Assert.True(Peak(s, At(0.99f), s.Length) < 0.05f);
    }

    [Fact]
    public void Pitch_sweeps_from_start_to_end_frequency()
    {
        var s = Load("""{ "layers": [ { "wave": "sine", "freq": 2000, "freqEnd": 200, "duration": 1, "envelope": { "attack": 0, "release": 0 } } ] }""").samples;
        // Ten windows of 4410 samples make a second and two crossings make a cycle, hence times
        // 10, over 2.
        var early = ZeroCrossings(s, 0, 4410) * 10 / 2;          // Hz over the first 0.1 s
        var late = ZeroCrossings(s, s.Length - 4410, s.Length) * 10 / 2;

        Assert.InRange(early, 1700, 2000);
        // This range tells the sweep's shape. Falling by a constant ratio, the last tenth averages
        // about 225 Hz; falling in a straight line it would average 290 Hz and fail.
        Assert.InRange(late, 200, 240);
    }

    [Fact]
    public void Filters_take_out_the_frequencies_they_should()
    {
        // Counts crossings over the whole half second as a rough measure of how high the noise
        // sits. The seed is the same for each call, so the filter is the only difference. A filter
        // text must bring its own leading comma, which lets the empty one leave valid JSON.
        int Crossings(string filter) =>
            ZeroCrossings(Load($$"""{ "seed": 3, "layers": [ { "wave": "noise", "duration": 0.5 {{filter}} } ] }""").samples, 0, 22050);

        var white = Crossings("");
        var low = Crossings(""", "lowpass": 300""");
        var high = Crossings(""", "highpass": 8000""");

        Assert.True(low < white / 10, $"low-passed {low} vs white {white}");
        Assert.True(high > low * 10, $"high-passed {high} vs low-passed {low}");
    }

    [Fact]
    public void Normalize_sets_the_peak_and_nothing_exceeds_full_scale()
    {
        // Two layers at ten times gain would go far past full scale, so a peak of 1 shows the
        // output being limited.
        var loud = Load("""{ "gain": 10, "layers": [ { "wave": "square", "duration": 0.1 }, { "wave": "saw", "duration": 0.1 } ] }""").samples;
        // The layer's gain of 0.1 keeps it well under 0.5, so normalizing has to raise the level
        // here, not just lower it.
        var normalized = Load("""{ "normalize": 0.5, "layers": [ { "wave": "sine", "duration": 0.1, "gain": 0.1 } ] }""").samples;

        Assert.Equal(1f, Peak(loud, 0, loud.Length), 3);
        Assert.Equal(0.5f, Peak(normalized, 0, normalized.Length), 3);
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#4", 277.183f)]
    [InlineData("Db4", 277.183f)]
    [InlineData("E2", 82.407f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz)
    {
        Assert.True(NoteNames.TryParse(note, out var parsed));
        // Each semitone multiplies the frequency by the twelfth root of 2, counted from A4 = 440
        // Hz. C4 lies 9 semitones below, so 440 × 2^(-9/12) = 261.626. C#4 and Db4 are the same
        // pitch.
        Assert.Equal(hz, parsed, 2);
    }

    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sine", "duration": 0.1, "volume": 1 } ] }""", "layers[0].volume: unknown field")]
    [InlineData("""{ "layers": [ { "wave": "organ", "duration": 0.1 } ] }""", "layers[0].wave: \"organ\" is not a waveform")]
    [InlineData("""{ "layers": [ { "wave": "sine" } ] }""", "layers[0].duration: missing")]
    [InlineData("""{ "layers": [ { "wave": "sine", "duration": "long" } ] }""", "layers[0].duration: expected a number, got a string")]
    [InlineData("""{ "layers": [ { "wave": "sine", "duration": 0.1, "freq": "H2" } ] }""", "layers[0].freq: \"H2\" is not a note name")]
    [InlineData("""{ "layers": [ { "wave": "sine", "duration": 0.1, "lowpass": { "to": 100 } } ] }""", "layers[0].lowpass.from: missing")]
    [InlineData("""{ "layers": [] }""", "layers: a sound needs at least one layer")]
    [InlineData("""{ "duration": 1 }""", "either \"layers\" (an effect) or \"music\"")]
    [InlineData("""{ "music": { "tempo": 100, "instruments": { "k": { "layers": [ { "wave": "sine" } ] } }, "tracks": [ { "instrument": "k", "hits": "x..." }, { "instrument": "k", "hits": "x.." } ] } }""",
        "music.tracks[1]: the track is 3 steps long, which does not repeat evenly over the pattern's 4 steps")]
    [InlineData("""{ "music": { "tempo": 100, "instruments": { "k": { "layers": [ { "wave": "sine" } ] } }, "tracks": [ { "instrument": "snare", "hits": "x..." } ] } }""",
        "music.tracks[0].instrument: no instrument named \"snare\"")]
    [InlineData("""{ "music": { "tempo": 100, "instruments": { "k": { "layers": [ { "wave": "sine" } ] } }, "tracks": [ { "instrument": "k", "notes": "- E2" } ] } }""",
        "music.tracks[0].notes: '-' at step 0 holds nothing")]
    [InlineData("""{ "layers": [ { "wave": "sine", "duration": 0.1 } ], }, x""", "not valid JSON")]
    public void Bad_recipes_fail_naming_file_and_field(string json, string expected)
    {
        // LoadClip itself has to throw: samples is never read here, so a check put off until
        // rendering would fail these cases.
        var e = Assert.Throws<ContentException>(() => AudioAssets.LoadClip("Broken", json));
        Assert.StartsWith("sounds/Broken.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_sound_in_content_renders_within_full_scale()
    {
        var folder = Path.Combine(AudioWorld.ContentRoot, AudioAssets.SoundsFolder);
        var names = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).ToArray();
        // Without these two names an empty folder would let the loop below pass without testing a
        // sound.
        Assert.Contains("FootStep", names);
        Assert.Contains("Music", names);

        foreach (var name in names)
        {
            var clip = AudioAssets.LoadClipFromContent(AudioWorld.ContentRoot, name!);
            var s = clip.samples;
            Assert.True(s.Length > 0, name);
            Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f, name));
            // The lower bound catches a recipe that renders without error but can hardly be heard.
            Assert.True(Peak(s, 0, s.Length) > 0.3f, $"{name} is nearly silent");
        }
        var music = AudioAssets.LoadClipFromContent(AudioWorld.ContentRoot, "Music");
        Assert.InRange(music.length, 8f, 16f);
    }
}
