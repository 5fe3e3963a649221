/*
 * Records scripted play, replays it and compares the state dumps as text, so any difference in the
 * dumped state fails the test. Record feeds Fight into a seeded headless run and leaves a replay
 * and a reference dump; Play and PlayWatching then run the file through the same parse, prepare
 * and play steps. Tests of option errors and error messages go through Program.Main instead, since
 * it returns the process exit code and writes the message. Other tests edit or handwrite replay
 * files to reach the failure cases. The runs share static state such as Console.Error and
 * Application.startInTouchMode, and the collection keeps its tests from running side by side.
 */
using System.Globalization;
using Knucklebone.Desktop;

namespace Knucklebone.Desktop.Tests;

/// <summary>
/// --record, --replay and --dump-state end to end: a scripted session is recorded through the program's
/// headless run, then the program plays the file back and must write the same state dump.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Only an IOException, such as a file still in use, is ignored, so that leftover files
        // don't fail a test that passed.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Hides System.IO.File inside this class, so real file access is written with its full name.
    /// </summary>
    string File(string name) => Path.Combine(folder, name);

    static Logger Quiet() => new() { ConsoleEnabled = false };

    /// <summary>The player's own saves before the recording: progress the replay must start from too.</summary>
    string SavesWithProgress()
    {
        // Written under the engine's own store file name, so a run with this --data-dir finds it.
        // The ë also checks that text beyond ASCII survives the recording.
        var saves = File("saves");
        var store = new KeyValueStore(Path.Combine(saves, EngineRuntime.StoreFileName), Quiet());
        store.SetInt("levelAt", 3);
        store.SetString("Player", "Zoë");
        Assert.True(store.Save());
        return saves;
    }

    /// <summary>Walks right, punches, kicks and jumps, with the mouse moving and a finger down for a while.</summary>
    static void Fight(int frame, InputFrame input)
    {
        // Steps depend on the frame number alone, so a short recording gets just the first of
        // them: 60 frames hold the walk and the touch but no punch.
        input.SetKey(KeyCode.RightArrow, frame is >= 5 and < 50);
        // True on frames 62 and 74. The key is down for a single frame each time, so these are two
        // separate presses.
        input.SetKey(KeyCode.J, frame % 12 == 2 && frame is > 55 and < 85);
        // True on frame 99 only, as 84 and 114 fall outside the range.
        input.SetKey(KeyCode.K, frame % 15 == 9 && frame is >= 85 and < 110);
        input.SetKey(KeyCode.Space, frame == 112);
        input.mousePosition = new Vector2(300 + frame * 2.5f, 400);
        // The finger stays down from frame 20 until it is lifted at 30, so frame 25 has exactly
        // one touch.
        if (frame == 20) input.SetTouch(0, new Vector2(100, 100));
        if (frame == 30) input.RemoveTouch(0);
    }

    /// <summary>
    /// Returns the exit code of the recording run, which also writes the dump that replays are
    /// compared with. The seed 4242 is repeated by the test that passes a matching --seed.
    /// </summary>
    ExitCode Record(string scene, string replay, string dump, string saves, int frames = 120, bool touch = false)
    {
        string[] args = ["--headless", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "4242",
            "--data-dir", saves, "--record", replay, "--dump-state", dump];
        var options = CommandLine.Parse(touch ? [.. args, "--touch"] : args);
        using var session = ReplaySession.Prepare(options);
        return GameRun.Play(options, session, script: Fight, logger: Quiet());
    }

    static ExitCode Play(params string[] args) => PlayWatching(null, args);

    /// <summary>Plays with <paramref name="watch"/> called before every frame, to see the game from inside.</summary>
    static ExitCode PlayWatching(Action<int, InputFrame>? watch, params string[] args)
    {
        // Runs inside the test process, so the watcher can read the engine's static state while
        // the game plays.
        var options = CommandLine.Parse(args);
        using var session = ReplaySession.Prepare(options);
        return GameRun.Play(options, session, script: watch, logger: Quiet());
    }

    static int Code(ExitCode code) => (int)code;

    [Fact]
    public void A_recorded_session_replays_headless_to_the_same_state()
    {
        var saves = SavesWithProgress();
        var (replay, recorded, replayed) = (File("fight.replay.json"), File("recorded.json"), File("replayed.json"));

        Assert.Equal(ExitCode.Ok, Record("Training", replay, recorded, saves));
        // Read after the recording, because that run uses this save folder itself; the comparison
        // at the end then covers the replay alone.
        var savesAfterRecording = System.IO.File.ReadAllBytes(Path.Combine(saves, EngineRuntime.StoreFileName));

        // No --seed, --scene or --data-dir: the replay brings its own, and a scratch save folder.
        Assert.Equal(ExitCode.Ok, Play("--headless", "--replay", replay, "--dump-state", replayed));

        Assert.Equal(System.IO.File.ReadAllText(recorded), System.IO.File.ReadAllText(replayed));
        var dump = System.IO.File.ReadAllText(replayed);
        // Equal dumps could both be of the wrong run, so the scene, frame count and player are
        // checked as well.
        Assert.Contains("\"scene\": \"Training\"", dump);
        Assert.Contains("\"frame\": 120", dump);
        // The fighter walked off the spawn point (x 8) toward screen right and stands unhurt.
        var player = System.Text.Json.JsonDocument.Parse(dump).RootElement.GetProperty("player");
        // Screen right is toward lower x here: from 8, the upper bound of 7 asks for at least one
        // unit of walking.
        Assert.InRange(player.GetProperty("position")[0].GetSingle(), -20f, 7f);
        Assert.Equal(20, player.GetProperty("hp").GetInt32());
        // The replay was given no save folder, so this progress can only have come from the
        // recording.
        Assert.Contains("\"levelAt\": 3", dump);
        Assert.Contains("\"Player\": \"Zoë\"", dump);
        Assert.Equal(savesAfterRecording, System.IO.File.ReadAllBytes(Path.Combine(saves, EngineRuntime.StoreFileName)));

        var frames = Replay.Load(replay).Frames;
        Assert.Equal(120, frames.Count);
        // Frame 10 lies in the walk (5 to 49) and frame 25 in the touch (20 to 29).
        Assert.Contains(KeyCode.RightArrow, frames[10].HeldKeys);
        Assert.Single(frames[25].Touches);
    }

    [Fact]
    public void Frames_stop_a_replay_early_and_a_replay_never_runs_past_its_end()
    {
        var replay = File("short.replay.json");
        Assert.Equal(ExitCode.Ok, Record("Sample", replay, File("recorded.json"), SavesWithProgress(), frames: 30));

        // The smaller count wins: 10 of the 30 recorded frames here, and all 30 when 500 are asked
        // for below.
        Assert.Equal(ExitCode.Ok, Play("--headless", "--replay", replay, "--frames", "10", "--dump-state", File("ten.json")));
        Assert.Equal(ExitCode.Ok, Play("--headless", "--replay", replay, "--frames", "500", "--dump-state", File("all.json")));

        // The comma ends the number, so 100 would not pass for 10.
        Assert.Contains("\"frame\": 10,", System.IO.File.ReadAllText(File("ten.json")));
        Assert.Contains("\"frame\": 30,", System.IO.File.ReadAllText(File("all.json")));
    }

    [Fact]
    public void Options_that_contradict_the_recording_or_a_bad_file_stop_the_program()
    {
        var replay = File("seeded.replay.json");
        Assert.Equal(ExitCode.Ok, Record("Sample", replay, File("recorded.json"), SavesWithProgress(), frames: 5));
        var broken = File("broken.replay.json");
        // The closing brace is left out, so the text is not complete JSON.
        System.IO.File.WriteAllText(broken, "{\"format\": \"knucklebone-replay\", \"version\": 1");

        // The recording holds seed 4242 and no touch mode, so this seed and the --touch below both
        // contradict it.
        Assert.Equal(Code(ExitCode.BadOptions), Program.Main(["--headless", "--replay", replay, "--seed", "1"]));
        Assert.Equal(Code(ExitCode.BadOptions), Program.Main(["--headless", "--replay", replay, "--touch"]));
        Assert.Equal(Code(ExitCode.BadOptions), Program.Main(["--headless", "--replay", replay, "--record", File("again.json")]));
        Assert.Equal(Code(ExitCode.ReplayUnreadable), Program.Main(["--headless", "--replay", broken]));
        Assert.Equal(Code(ExitCode.ReplayUnreadable), Program.Main(["--headless", "--replay", File("missing.replay.json")]));
        // The same seed and the recorded scene by name are fine.
        var touch = true;
        // The flag starts as true, so it ends up false only if the watcher ran and saw touch mode
        // off.
        Assert.Equal(ExitCode.Ok, PlayWatching((_, _) => touch = Application.startInTouchMode, "--headless", "--replay", replay, "--seed", "4242", "--scene", "Sample"));
        Assert.False(touch);
    }

    [Fact]
    public void A_replay_of_a_scene_the_game_does_not_have_is_the_replay_at_fault()
    {
        var replay = File("elsewhere.replay.json");
        // Well-formed and with one playable frame, so the scene name is what stops it. The exit
        // code must blame the replay, not the options.
        System.IO.File.WriteAllText(replay, "{\"format\": \"knucklebone-replay\", \"version\": 2, \"seed\": 1, \"scene\": \"../store\", \"frames\": [{\"dt\": 0.01}]}");
        var (code, errors) = RunProgram("--headless", "--replay", replay, "--no-save");

        Assert.Equal(Code(ExitCode.ReplayUnreadable), code);
        // One line of its own on the error output (the log may write there too).
        var line = Assert.Single(errors, e => e.StartsWith($"The replay '{replay}' can't be played:", StringComparison.Ordinal));
        Assert.StartsWith($"The replay '{replay}' can't be played: it names the scene \"../store\", which this game does not have (the scenes are: ", line);
        Assert.Contains("Training", line);
    }

    /// <summary>Runs the program, returning its exit code and what it wrote to the error output.</summary>
    static (int Code, string[] Errors) RunProgram(params string[] args)
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back even when Main
        // throws.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            // The tuple is evaluated from left to right, so Main has finished before the captured
            // text is read.
            return (Program.Main(args), error.ToString().ReplaceLineEndings("\n").Split('\n'));
        }
        finally
        {
            Console.SetError(before);
        }
    }

    [Fact]
    public void A_frame_found_damaged_while_playing_stops_the_run_with_one_line_and_no_dump()
    {
        var replay = File("bent.replay.json");
        Assert.Equal(ExitCode.Ok, Record("Sample", replay, File("recorded.json"), SavesWithProgress(), frames: 30));
        var lines = System.IO.File.ReadAllLines(replay);
        var frame20 = Array.FindIndex(lines, l => l.TrimStart().StartsWith("{\"dt\"", StringComparison.Ordinal)) + 20;
        // Still valid JSON, with the comma needed because frames follow; only the screen size is
        // out of range.
        lines[frame20] = "    {\"dt\": 0.016, \"screen\": [0, 0]},";
        System.IO.File.WriteAllLines(replay, lines);
        var dump = File("dump.json");

        var (code, errors) = RunProgram("--headless", "--replay", replay, "--dump-state", dump, "--no-save");

        Assert.Equal(Code(ExitCode.ReplayUnreadable), code);
        // The array must contain an element equal to this text, so the whole line is checked, not
        // a part of it.
        Assert.Contains($"The replay '{replay}' can't be played: frames[20].screen (line {frame20 + 1}): must be [width, height] in pixels, each from 1 to 32768.", errors);
        Assert.False(System.IO.File.Exists(dump), "a dump of half a replay would pass for the whole");
    }

    [Fact]
    public void A_recording_that_does_not_say_how_long_it_is_plays_to_its_last_frame()
    {
        var replay = File("uncounted.replay.json");
        Assert.Equal(ExitCode.Ok, Record("Sample", replay, File("recorded.json"), SavesWithProgress(), frames: 25));
        // Works because frameCount has a line to itself, so dropping that line leaves the JSON
        // readable.
        System.IO.File.WriteAllLines(replay, System.IO.File.ReadAllLines(replay).Where(l => !l.Contains("\"frameCount\"", StringComparison.Ordinal)));

        Assert.Equal(ExitCode.Ok, Play("--headless", "--replay", replay, "--dump-state", File("played.json")));

        Assert.Equal(System.IO.File.ReadAllText(File("recorded.json")), System.IO.File.ReadAllText(File("played.json")));
    }

    [Fact]
    public void A_touch_recording_replays_in_touch_mode()
    {
        var replay = File("touch.replay.json");
        Assert.Equal(ExitCode.Ok, Record("Sample", replay, File("recorded.json"), SavesWithProgress(), frames: 5, touch: true));
        Assert.Equal("true", Replay.Load(replay).LaunchOptions["touch"]);

        // Starts as the opposite of the expected value, so the check can't pass unless a frame was
        // watched.
        var touch = false;
        Assert.Equal(ExitCode.Ok, PlayWatching((_, _) => touch = Application.startInTouchMode, "--headless", "--replay", replay));
        Assert.True(touch);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_fails_the_run()
    {
        // A file takes the place of the dump's folder, so the game can play its two frames but the
        // dump has nowhere to go.
        var blocker = File("not-a-folder");
        System.IO.File.WriteAllText(blocker, "");
        Assert.Equal(ExitCode.OutputUnwritable, Play("--headless", "--scene", "Sample", "--frames", "2", "--data-dir", File("saves"),
            "--dump-state", Path.Combine(blocker, "dump.json")));
    }

    [WindowFact]
    public void A_headless_recording_replays_in_a_window_to_the_same_state()
    {
        var (replay, recorded, windowed) = (File("fight.replay.json"), File("recorded.json"), File("windowed.json"));
        Assert.Equal(ExitCode.Ok, Record("Training", replay, recorded, SavesWithProgress(), frames: 60));

        // Without --headless the game opens a window. No script is passed either, so the test adds
        // no input to what the replay holds.
        var options = CommandLine.Parse(["--replay", replay, "--dump-state", windowed]);
        using (var session = ReplaySession.Prepare(options))
            Assert.Equal(ExitCode.Ok, GameRun.Play(options, session));

        Assert.Equal(System.IO.File.ReadAllText(recorded), System.IO.File.ReadAllText(windowed));
    }
}
