/*
 * Covers replays from end to end: recording device state, writing it as JSON, loading it and
 * playing it into an engine. A ReplayRecorder takes one InputFrame after another and ToReplay or
 * Save turns them into a replay; a ReplayPlayer then writes each recorded frame over a live
 * InputFrame. SampleSession feeds the format tests, while the Tracer test runs two engines and
 * compares what a behaviour saw in each. The tables of bad files pin the reason given for each
 * refusal, and the last test covers the store snapshot that a replay starts from.
 */
using System.Globalization;
using System.Text;

namespace Knucklebone.Engine.Tests;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's files.
    /// </summary>
    readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Holds values that are easily lost in JSON: NaN, which has no JSON number, quotes inside a
    /// text, and a letter outside ASCII.
    /// </summary>
    static StoreSnapshot SampleStore() => new(
        new Dictionary<string, int> { ["Coins"] = 10000, ["levelAt"] = 3 },
        new Dictionary<string, float> { ["Music"] = -12.5f, ["Odd"] = float.NaN },
        new Dictionary<string, string> { ["Name"] = "Zoë \"the fist\"" });

    /// <summary>A session that touches every part of the device state, with frame times that do not print short.</summary>
    static Replay SampleSession()
    {
        // The same InputFrame is changed and recorded again and again, so each Record has to keep
        // the state of that moment and not a reference to the frame.
        var recorder = new ReplayRecorder(1234, "Training", SampleStore());
        var frame = new InputFrame();
        recorder.Record(1f / 60f, frame);
        frame.SetKey(KeyCode.J, true);
        frame.SetMouseButton(0, true);
        frame.SetGamepadButton(7, true);
        frame.gamepadConnected = true;
        frame.gamepadName = "Pad «one»";
        frame.SetGamepadAxis(GamepadAxis.LeftStickX, -0.73f);
        frame.mousePosition = new Vector2(640.5f, 17.25f);
        frame.mouseScrollDelta = new Vector2(0f, 1f);
        // This sum has no short decimal form, so it shows whether frame times are written with
        // enough digits to come back exactly.
        recorder.Record(0.1f + 0.2f, frame);
        // The scroll is cleared by hand here, since the frame would otherwise carry it into the
        // next recording.
        frame.mouseScrollDelta = Vector2.Zero;
        frame.SetTouch(3, new Vector2(100f, 200f));
        frame.SetTouch(5, new Vector2(1.0e-3f, 719.999f));
        frame.screenWidth = 1920;
        frame.screenHeight = 1080;
        frame.touchSupported = true;
        frame.mousePresent = false;
        recorder.Record(0.0123456789f, frame);
        recorder.Record(0.0123456789f, frame); // unchanged
        frame.SetKey(KeyCode.J, false);
        // Lifts finger 3 and leaves finger 5 down, so frame 4 must come back with that one touch.
        frame.RemoveTouch(3);
        frame.SetGamepadAxis(GamepadAxis.LeftStickX, 0f);
        recorder.Record(0f, frame);
        // Frame 5 lets go of all keys and buttons, but the gamepad's name stays, as the tests
        // below expect.
        frame.ReleaseAll();
        recorder.Record(0.25f, frame);
        recorder.LaunchOptions["touch"] = "true";
        return recorder.ToReplay();
    }

    [Fact]
    public void A_saved_replay_reads_back_frame_for_frame()
    {
        var original = SampleSession();
        var path = folder.File("session.replay.json");

        original.Save(path);
        var loaded = Replay.Load(path);

        Assert.Equal(1234, loaded.Seed);
        Assert.Equal("Training", loaded.Scene);
        Assert.Equal("true", loaded.LaunchOptions["touch"]);
        Assert.True(original.StartStore.SameAs(loaded.StartStore));
        Assert.Equal(original.Frames.Count, loaded.Frames.Count);
        for (var i = 0; i < original.Frames.Count; i++)
        {
            var (a, b) = (original.Frames[i], loaded.Frames[i]);
            // Compares the bits, so even a change in the last digit of a frame time fails, which
            // printed values could hide.
            Assert.Equal(BitConverter.SingleToInt32Bits(a.deltaTime), BitConverter.SingleToInt32Bits(b.deltaTime));
            Assert.True(a.SameInputAs(b), $"frame {i} differs after the round trip");
        }
        // The mouse button and gamepad button 7 are held as key codes along with J, in this order.
        Assert.Equal([KeyCode.J, KeyCode.Mouse0, KeyCode.JoystickButton7], loaded.Frames[1].HeldKeys);
        // The axis was set before frame 1 and not touched for frame 2, so this value is there only
        // if loading carries unchanged state forward.
        Assert.Equal(-0.73f, loaded.Frames[2].GetGamepadAxis(GamepadAxis.LeftStickX));
        Assert.Equal([new TouchPoint(5, new Vector2(1.0e-3f, 719.999f))], loaded.Frames[4].Touches);
        Assert.Empty(loaded.Frames[5].HeldKeys);
        Assert.Equal("Pad «one»", loaded.Frames[5].gamepadName);
        // Writing it again gives the same bytes: nothing is lost or reordered on the way.
        Assert.Equal(File.ReadAllBytes(path), loaded.ToUtf8());
    }

    [Fact]
    public void Frames_store_only_what_changed_one_line_each()
    {
        var text = Encoding.UTF8.GetString(SampleSession().ToUtf8());
        var frameLines = text.Split('\n').Where(l => l.TrimStart().StartsWith("{\"dt\"", StringComparison.Ordinal)).ToArray();

        Assert.Equal(6, frameLines.Length);
        // The first frame is written with its time alone, because an untouched InputFrame differs
        // in nothing from the state a recording starts from.
        Assert.Equal("{\"dt\":0.016666668}", frameLines[0].Trim().TrimEnd(','));
        // Frame 3 repeats frame 2, so nothing but its time is written.
        Assert.Equal("{\"dt\":0.012345679}", frameLines[3].Trim().TrimEnd(','));
        // A missing "keys" means no change, so letting go of the last keys has to be written as an
        // empty list, or they would stay held in playback.
        Assert.Contains("\"keys\":[]", frameLines[5]);
        Assert.DoesNotContain("\"screen\"", frameLines[5]);
    }

    [Fact]
    public void Playing_writes_the_recorded_devices_over_the_live_ones_and_ends_with_the_recording()
    {
        var player = new ReplayPlayer(SampleSession());
        var live = new InputFrame();
        // Escape and finger 9 are not in the recording. They must be gone after the first frame,
        // which shows that playing replaces the live state instead of adding to it.
        live.SetKey(KeyCode.Escape, true);
        live.SetTouch(9, new Vector2(1f, 1f));

        Assert.True(player.TryNext(live, out var first));
        Assert.Equal(1f / 60f, first);
        Assert.False(live.GetKey(KeyCode.Escape));
        Assert.Empty(live.Touches);

        Assert.True(player.TryNext(live, out _));
        Assert.True(live.GetKey(KeyCode.J));
        Assert.True(live.GetKey(KeyCode.JoystickButton7));
        Assert.Equal(new Vector2(640.5f, 17.25f), live.mousePosition);

        // Two frames were played above, so the count starts at 2 and has to reach the 6 recorded.
        var played = 2;
        while (player.TryNext(live, out _)) played++;
        Assert.Equal(6, played);
        Assert.True(player.Finished);
        // Asking again past the end gives false and a frame time of 0, not an exception.
        Assert.False(player.TryNext(live, out var after));
        Assert.Equal(0f, after);
    }

    /// <summary>Reads the devices, the clocks and the random source every frame and writes what it saw.</summary>
    sealed class Tracer : Behaviour
    {
        [NonSerialized] public readonly StringBuilder Trace = new();

        protected override void Update()
        {
            // "R" prints a float so that it reads back exactly, so the smallest drift in the clock
            // changes the trace. The random number in each line shows a wrong seed, or a draw too
            // many or too few, from that frame on.
            Trace.Append(Time.frameCount).Append(' ').Append(Time.time.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                .Append(Input.GetKeyDown(KeyCode.J)).Append(Input.GetKey(KeyCode.JoystickButton0)).Append(' ')
                .Append(Input.mousePosition.X).Append(',').Append(Input.touchCount).Append(',').Append(Screen.width).Append(' ')
                .Append(Random.Range(0, 1000)).Append('\n');
        }
    }

    /// <summary>
    /// Each host gets its own data folder and seed, and an exception in a behaviour is thrown on to
    /// the test instead of leaving a gap in the trace.
    /// </summary>
    HeadlessHost NewHost(int seed, string dataDir) => new(new EngineOptions
    {
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        DataDir = dataDir,
        Seed = seed,
        LogToFile = false,
        Logger = new Logger { ConsoleEnabled = false },
        Project = new ProjectSettings(),
        ThrowOnBehaviourException = true,
        ContentAssemblies = TestEngine.ContentAssemblies,
    });

    [Fact]
    public void A_replayed_session_sees_the_same_frames_as_the_recorded_one()
    {
        string recordedTrace;
        var path = folder.File("run.replay.json");
        using (var host = NewHost(77, folder.File("a")))
        {
            // The GameObject constructor takes no engine, so this one is made current first for
            // the tracer to land in it.
            host.Runtime.MakeCurrent();
            var tracer = new GameObject("tracer").AddComponent<Tracer>();
            // Made before the first step, so that the seed and store it takes are those the
            // session starts with.
            var recorder = ReplayRecorder.For(host.Runtime, "Empty");
            var input = host.Runtime.GetModule<InputSystem>()!.Frame;
            host.Step(40, n =>
            {
                // Uneven frame times and a bit of everything, as a person at a window gives.
                host.FrameTime = n % 7 == 3 ? 0.2f : 1f / (50 + n % 13);
                // J is down in frames 1, 6, 11 and so on, for one frame each, so the trace holds
                // many separate presses.
                input.SetKey(KeyCode.J, n % 5 == 1);
                input.SetGamepadButton(0, n is > 10 and < 20);
                input.mousePosition = new Vector2(n * 3.5f, 10f);
                // The finger is down in frames 12 to 14, so the touch count changes twice.
                if (n == 12) input.SetTouch(0, new Vector2(5f, 5f));
                if (n == 15) input.RemoveTouch(0);
                input.screenWidth = n < 30 ? 1280 : 1920;
                // Comes last, after the time and devices of this frame are set, so that the
                // recording holds what the engine is about to step with.
                recorder.Record(host.FrameTime, input);
            });
            recordedTrace = tracer.Trace.ToString();
            recorder.Save(path);
        }

        var replay = Replay.Load(path);
        // The seed comes from the file and the data folder is a new one, so nothing but the replay
        // links the two runs.
        using (var host = NewHost(replay.Seed, folder.File("b")))
        {
            host.Runtime.MakeCurrent();
            var tracer = new GameObject("tracer").AddComponent<Tracer>();
            host.Runtime.GetModule<InputSystem>()!.Frame.SetKey(KeyCode.J, true); // a live key the replay must override
            var played = new ReplayPlayer(replay).PlayOn(host);

            Assert.Equal(40, played);
            Assert.Equal(recordedTrace, tracer.Trace.ToString());
        }
    }

    /// <summary>
    /// For copies the store when it is called: levelAt is 4 then and 5 afterwards, and the replay
    /// has to keep 4.
    /// </summary>
    [Fact]
    public void The_recorder_takes_the_seed_and_the_store_from_the_engine()
    {
        using var host = NewHost(99, folder.File("c"));
        host.Runtime.Store.SetInt("levelAt", 4);
        var recorder = ReplayRecorder.For(host.Runtime, "Training");
        host.Runtime.Store.SetInt("levelAt", 5); // later changes are the game's, not the start's

        var replay = recorder.ToReplay();
        Assert.Equal(99, replay.Seed);
        Assert.Equal(4, replay.StartStore.Ints["levelAt"]);
    }

    /// <summary>
    /// The header fields without braces, so a case can add its own fields and stay on one line.
    /// Format version 1 has no edges; the cases that need them use Head2.
    /// </summary>
    const string Head = "\"format\": \"knucklebone-replay\", \"version\": 1, \"seed\": 1, \"scene\": \"Training\"";

    /// <summary>
    /// Pairs of file contents and a part of the expected message. Key names must match exactly: "j"
    /// is refused for its case, and "7" although parsing a .NET enum would accept a number. A file
    /// cut off after frame 0 is reported in frames[1], the one that would come next.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "the file is empty" },
        { "not json", "line 1, column 2: the JSON is broken here" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01}", "line 1: the file ends in the middle of frames[1]" },
        { "[]", "line 1: it is not a replay: a replay is an object {…}, not a list" },
        { "{\"format\": \"knucklebone-store\", \"version\": 1}", "it is not a knucklebone-replay file" },
        { "{\"format\": \"knucklebone-replay\", \"seed\": 1, \"scene\": \"Training\", \"frames\": []}", "it has no \"version\"" },
        { "{\"format\": \"knucklebone-replay\", \"version\": 3, \"seed\": 1, \"scene\": \"Training\", \"frames\": []}", "written by a newer version of the game (format version 3; this one reads up to 2)" },
        { "{\"format\": \"knucklebone-replay\", \"version\": 0, \"seed\": 1, \"scene\": \"Training\", \"frames\": []}", "format version 0 does not exist" },
        { "{\"format\": \"knucklebone-replay\", \"version\": 1, \"scene\": \"Training\", \"frames\": []}", "it has no \"seed\"" },
        { "{\"format\": \"knucklebone-replay\", \"version\": 1, \"seed\": 1, \"scene\": \"\", \"frames\": []}", "it names no \"scene\"" },
        { "{" + Head + "}", "it has no \"frames\"" },
        { "{" + Head + ", \"frameCount\": 3, \"frames\": [{\"dt\": 0.01}]}", "it says it holds 3 frames but holds 1" },
        { "{" + Head + ", \"launch\": {\"touch\": null}, \"frames\": []}", "launch option \"touch\" has no value" },
        { "{" + Head + ", \"cheat\": true, \"frames\": []}", "cheat (line 1): is not a field a replay has" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01}, {\"keys\": [\"J\"]}]}", "frames[1] (line 1): has no \"dt\"" },
        { "{" + Head + ", \"frames\": [{\"dt\": -0.01}]}", "frames[0].dt (line 1): must be a number of seconds from 0 to 3600, not -0.01" },
        { "{" + Head + ", \"frames\": [{\"dt\": \"NaN\"}]}", "frames[0].dt (line 1): must be a number of seconds from 0 to 3600, not a text" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"keys\": [\"Jump\"]}]}", "frames[0].keys[0] (line 1): \"Jump\" is not a key" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"keys\": [\"7\"]}]}", "frames[0].keys[0] (line 1): \"7\" is not a key" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"keys\": [\"j\"]}]}", "frames[0].keys[0] (line 1): \"j\" is not a key" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"keys\": [\"J\", \"J\"]}]}", "frames[0].keys[1] (line 1): \"J\" is listed twice" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"axes\": {\"LeftStickX\": 1.5}}]}", "frames[0].axes.LeftStickX (line 1): must be a number from -1 to 1, not 1.5" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"axes\": {\"Wheel\": 0.5}}]}", "frames[0].axes.Wheel (line 1): is not a gamepad axis" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"mouse\": [1]}]}", "frames[0].mouse (line 1): must be [x, y] with two numbers" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01}, {\"dt\": 0.01, \"screen\": [0, 720]}]}", "frames[1].screen (line 1): must be [width, height] in pixels, each from 1 to 32768" },
        { "{" + Head + ", \"frames\": [{\"dt\": 0.01, \"touches\": [{\"id\": 1, \"x\": 0, \"y\": 0}, {\"id\": 1, \"x\": 5, \"y\": 5}]}]}", "frames[0].touches[1] (line 1): finger 1 is listed twice" },
        { "{" + Head2 + ", \"frames\": [{\"dt\": 0.01, \"edges\": [\"J\"]}]}", "frames[0].edges[0] (line 1): \"J\" is not \"+KEY\" or \"-KEY\"" },
        { "{" + Head2 + ", \"frames\": [{\"dt\": 0.01, \"edges\": [\"+Jump\"]}]}", "frames[0].edges[0] (line 1): \"Jump\" is not a key" },
        { "{" + Head2 + ", \"frames\": [{\"dt\": 0.01, \"edges\": [\"-J\"]}]}", "frames[0].edges[0] (line 1): \"-J\": J is already up" },
        { "{" + Head2 + ", \"frames\": [{\"dt\": 0.01, \"edges\": [\"+J\"]}]}", "frames[0].edges (line 1): the presses and releases do not lead to the keys held in this frame" },
    };

    /// <summary>
    /// Differs from Head in its version only. In the edge cases J starts up and no "keys" are
    /// given, so "-J" has nothing to release, and "+J" ends with a key down that the frame does not
    /// hold.
    /// </summary>
    const string Head2 = "\"format\": \"knucklebone-replay\", \"version\": 2, \"seed\": 1, \"scene\": \"Training\"";

    /// <summary>What J does in each frame when the replay is played into an input system: D down, U up, H held, "." nothing.</summary>
    static string PlayJ(Replay replay)
    {
        var input = new InputSystem([], new Logger());
        var player = new ReplayPlayer(replay);
        var seen = new List<string>();
        // TryNext writes the recorded devices into the input system's own frame, and Snapshot then
        // works out presses and releases from it. The order matters: a Snapshot taken first would
        // see the frame before.
        while (player.TryNext(input.Frame, out _))
        {
            input.Snapshot(0.016f);
            // The letters add up within a frame: "DH" is a press that stays down, "DU" a tap that
            // is over before the frame ends.
            var f = (input.GetKeyDown(KeyCode.J) ? "D" : "") + (input.GetKeyUp(KeyCode.J) ? "U" : "") + (input.GetKey(KeyCode.J) ? "H" : "");
            seen.Add(f.Length == 0 ? "." : f);
        }
        return string.Join(" ", seen);
    }

    [Fact]
    public void Taps_inside_a_frame_are_recorded_as_edges_and_play_back_as_they_came()
    {
        var recorder = new ReplayRecorder(1, "Training", StoreSnapshot.Empty);
        var frame = new InputFrame();
        recorder.Record(0.016f, frame);
        // Two taps leave J up, as it was before, so the held keys alone would show nothing; only
        // the four edges tell of them.
        frame.TapKey(KeyCode.J);
        frame.TapKey(KeyCode.J);
        recorder.Record(0.016f, frame);
        recorder.Record(0.016f, frame); // nothing new: the taps belong to the frame before
        frame.SetKey(KeyCode.J, true);
        frame.focused = false;
        recorder.Record(0.016f, frame);
        var path = folder.File("taps.replay.json");
        recorder.Save(path);

        var loaded = Replay.Load(path);
        Assert.Contains("\"edges\":[\"+J\",\"-J\",\"+J\",\"-J\"]", File.ReadAllText(path));
        Assert.Empty(loaded.Frames[1].HeldKeys);
        Assert.Empty(loaded.Frames[2].Edges);
        Assert.False(loaded.Frames[3].focused);
        // Frame 2 has no edges of its own yet shows "DU": the second tap of frame 1 comes out one
        // step later, so that both are seen. Frame 3 is the press that stays held.
        Assert.Equal(". DU DU DH", PlayJ(loaded));
    }

    [Fact]
    public void A_recording_of_the_first_format_still_plays_its_held_keys_as_presses_and_releases()
    {
        var replay = Replay.Parse(Encoding.UTF8.GetBytes("{" + Head + ", \"frames\": [{\"dt\": 0.016}, {\"dt\": 0.016, \"keys\": [\"J\"]}, {\"dt\": 0.016}, {\"dt\": 0.016, \"keys\": []}]}"), "old.json");
        // Frame 1 presses J, frame 2 names no keys and so keeps it held, and the empty list in
        // frame 3 releases it.
        Assert.Equal(". DH H U", PlayJ(replay));
        // This file says nothing about focus, which then counts as focused.
        Assert.True(replay.Frames[0].focused);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_the_file_and_the_reason(string contents, string reason)
    {
        // Goes through a real file instead of Parse, so that the message can be checked for the
        // path as well as the reason.
        var path = folder.File("bad.replay.json");
        File.WriteAllText(path, contents);

        var error = Assert.Throws<ReplayFileException>(() => Replay.Load(path));

        Assert.StartsWith($"The replay '{path}' can't be played: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_missing_file_is_named_as_missing()
    {
        var path = folder.File("nowhere.replay.json");
        var error = Assert.Throws<ReplayFileException>(() => Replay.Load(path));
        // Compares the whole message, so a missing file is reported without a line number or the
        // system's own error text.
        Assert.Equal($"The replay '{path}' can't be played: there is no such file.", error.Message);
    }

    [Fact]
    public void A_store_snapshot_is_a_copy_that_compares_by_value()
    {
        using var store = new StoreTestFolder();
        var kv = new KeyValueStore(store.File("store.json"), new Logger { ConsoleEnabled = false });
        kv.SetInt("b", 2);
        kv.SetInt("a", 1);
        kv.SetFloat("f", float.NaN);
        kv.SetString("s", "x");

        var snapshot = kv.Snapshot();
        // Changes the store after the snapshot was taken; the snapshot must still say 1.
        kv.SetInt("a", 5);

        // b was set before a, so this order shows that the snapshot sorts its keys.
        Assert.Equal(["a", "b"], snapshot.Ints.Keys);
        Assert.Equal(1, snapshot.Ints["a"]);
        // NaN is not equal to itself under ==, so SameAs has to compare floats in another way for
        // this to hold.
        Assert.True(snapshot.SameAs(SnapshotOf(1, float.NaN)));
        Assert.False(snapshot.SameAs(SnapshotOf(2, float.NaN)));
        Assert.False(snapshot.SameAs(kv.Snapshot()));

        var copy = new KeyValueStore(store.File("copy.json"), new Logger { ConsoleEnabled = false });
        // Copies into an empty store and takes a new snapshot from it, which shows that each kind
        // of value, NaN included, gets across.
        snapshot.CopyTo(copy);
        Assert.True(snapshot.SameAs(copy.Snapshot()));

        // Builds the expected values by hand, with only a and f left open, so that a comparison
        // can differ in a single value.
        static StoreSnapshot SnapshotOf(int a, float f) => new(
            new Dictionary<string, int> { ["a"] = a, ["b"] = 2 },
            new Dictionary<string, float> { ["f"] = f },
            new Dictionary<string, string> { ["s"] = "x" });
    }
}
