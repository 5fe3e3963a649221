using System.Diagnostics;
using System.Text;

namespace Knucklebone.Engine.Tests;

/// <summary>
/// Replay files that are wrong in ways a probe found: each is refused in one plain line that says where
/// (JSON path and line), quickly, and never with an exception of another kind.
/// </summary>
public sealed class ReplayDamageTests
{
    const string Head = "{\n\"format\": \"knucklebone-replay\",\n\"version\": 2,\n\"seed\": 1,\n\"scene\": \"Training\",\n";

    static ReplayFileException Refused(string text)
        => Assert.Throws<ReplayFileException>(() => Replay.Parse(Encoding.UTF8.GetBytes(text), "bad.json"));

    public static TheoryData<string, string> Cases => new()
    {
        // A null text in the saved values.
        { Head + "\"store\": {\"strings\": {\"Name\": null}},\n\"frames\": []}", "store.strings.Name (line 6): must be a text, not null" },
        { Head + "\"store\": {\"ints\": {\"Coins\": null}},\n\"frames\": []}", "store.ints.Coins (line 6): must be a whole number from -2147483648 to 2147483647, not null" },
        // Wrong kinds name the field in plain words, not the .NET type.
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"focused\": 3}]}", "frames[0].focused (line 7): must be true or false, not 3" },
        { Head + "\"frames\": [\n{\"dt\": 0.01},\n{\"dt\": 0.01, \"keys\": \"J\"}]}", "frames[1].keys (line 8): must be a list of key names, not a text" },
        { Head + "\"seed\": 2,\n\"frames\": []}", "seed (line 6): is given twice" },
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"dt\": 0.02}]}", "frames[0].dt (line 7): is given twice" },
        // Sizes no screen, pad or clock gives.
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"touches\": [" + string.Join(",", Enumerable.Range(0, 11).Select(i => $"{{\"id\": {i}, \"x\": 1, \"y\": 1}}")) + "]}]}",
            "frames[0].touches (line 7): holds more than 10 fingers" },
        { Head + "\"frames\": [\n{\"dt\": 1e30}]}", "frames[0].dt (line 7): must be a number of seconds from 0 to 3600, not 1e30" },
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"screen\": [100000, 720]}]}", "frames[0].screen (line 7): must be [width, height] in pixels, each from 1 to 32768" },
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"gamepadName\": \"" + new string('x', 300) + "\"}]}", "frames[0].gamepadName (line 7): is longer than 256 characters" },
        // Text from the file stays on one line, without terminal codes, and short.
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"keys\": [\"J\\nK\"]}]}", "frames[0].keys[0] (line 7): \"J\\nK\" is not a key" },
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"\\u001b[2J\": 1}]}", "frames[0].\\u001b[2J (line 7): is not a field a frame has" },
        { Head + "\"frames\": [\n{\"dt\": 0.01, \"" + new string('x', 900) + "\": 1}]}", "frames[0]." + new string('x', 40) + "… (900 characters) (line 7): is not a field a frame has" },
        // Broken JSON says where.
        { Head + "\"frames\": [\n{\"dt\": 0.01},\n{\"dt\" 0.01}]}", "line 8, column 7: the JSON is broken here (a ':' is missing after a field name, before '0', in frames[1])" },
        { Head + "\"frames\": [\n{\"dt\": 0.01},\n{\"dt\": 0.0", "line 8: the file ends in the middle of frames[1]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_replay_is_refused_in_one_plain_line_that_says_where(string text, string reason)
    {
        var error = Refused(text);

        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.DoesNotContain("System.", error.Message);
        Assert.Null(error.InnerException);
    }

    [Fact]
    public void The_recorder_writes_only_what_the_reader_takes_even_from_devices_past_the_limits()
    {
        var recorder = new ReplayRecorder(1, "Training", StoreSnapshot.Empty);
        var frame = new InputFrame { gamepadName = new string('p', 1000) };
        for (var finger = 0; finger < 12; finger++) frame.SetTouch(finger, new Vector2(finger, finger));
        recorder.Record(5000f, frame); // a machine asleep for over an hour

        var read = Replay.Parse(recorder.ToReplay().ToUtf8(), "limits.json").Frames[0];

        Assert.Equal(ReplayLimits.MaxFrameSeconds, read.deltaTime);
        Assert.Equal(ReplayLimits.MaxTouches, read.Touches.Count);
        Assert.Equal(ReplayLimits.MaxGamepadNameLength, read.gamepadName.Length);
    }

    [Fact]
    public void A_hundred_thousand_touches_in_a_frame_are_refused_at_once()
    {
        var touches = string.Join(",", Enumerable.Range(0, 100_000).Select(i => $"{{\"id\":{i},\"x\":1,\"y\":1}}"));
        var text = Head + "\"frames\": [\n{\"dt\": 0.01, \"touches\": [" + touches + "]}]}";
        var clock = Stopwatch.StartNew();

        var error = Refused(text);

        Assert.Contains("frames[0]", error.Message);
        // Far below what a quadratic check of 100 000 fingers takes; a sanity bound, not a measurement.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }
}
