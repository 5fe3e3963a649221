using Xunit.Abstractions;

namespace Knucklebone.Engine.Tests.ReplayFuzz;

/// <summary>
/// Damaged copies of a real recording (a session in the training street with key taps, a click, a resize and a
/// focus change) are refused in one plain line that says where, and never crash or hang the reader. The sample
/// is small and seeded; KNUCKLEBONE_REPLAY_FUZZ_CASES and KNUCKLEBONE_REPLAY_FUZZ_SEED run a bigger or another one.
/// </summary>
public sealed class ReplayFuzzTests(ITestOutputHelper output)
{
    static byte[] Recording() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ReplayFuzz", "training.replay.json"));

    public static TheoryData<Exception?, ReplayFuzzOutcome> Verdicts => new()
    {
        { null, ReplayFuzzOutcome.Played },
        { new ReplayFileException(ReplayFuzzer.Source, "frames[3].dt (line 12): must be a number of seconds from 0 to 3600, not -1"), ReplayFuzzOutcome.Rejected },
        { new ReplayFileException(ReplayFuzzer.Source, "it has no \"seed\""), ReplayFuzzOutcome.Rejected },
        { new ReplayFileException(ReplayFuzzer.Source, "frame 3 is wrong"), ReplayFuzzOutcome.Unclear },
        { new ReplayFileException(ReplayFuzzer.Source, "line 3: The JSON value could not be converted to System.Nullable`1[System.Boolean]"), ReplayFuzzOutcome.Unclear },
        { new ReplayFileException(ReplayFuzzer.Source, "line 3: one\nline 4: two"), ReplayFuzzOutcome.Unclear },
        { new ReplayFileException("other.json", "line 3: broken"), ReplayFuzzOutcome.Unclear },
        { new ReplayFileException(ReplayFuzzer.Source, "line 3: broken", new FormatException()), ReplayFuzzOutcome.Crash },
        { new ArgumentNullException("value"), ReplayFuzzOutcome.Crash },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Each_read_is_judged_by_what_a_player_would_see(Exception? thrown, ReplayFuzzOutcome expected)
        => Assert.Equal(expected, ReplayFuzzVerdict.Judge(thrown, ReplayFuzzer.Source).Outcome);

    [Fact]
    public void The_recording_itself_plays_to_its_end()
    {
        var recording = Recording();
        Assert.Equal(ReplayFuzzOutcome.Played, new ReplayFuzzer(recording, TimeSpan.FromSeconds(20)).ReadAndPlay(recording).Outcome);
        Assert.True(Replay.Parse(recording, ReplayFuzzer.Source).Frames.Count > 100);
    }

    [Fact]
    public void Damaged_recordings_are_refused_clearly_and_never_crash_or_hang_the_reader()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("KNUCKLEBONE_REPLAY_FUZZ_CASES"), out var n) ? n : 600;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("KNUCKLEBONE_REPLAY_FUZZ_SEED"), out var s) ? s : 20261225;

        var report = new ReplayFuzzer(Recording(), TimeSpan.FromSeconds(20)).Run(seed, cases);
        output.WriteLine(report.ToString());

        Assert.Empty(report.Problems);
        Assert.True(report.Count(ReplayFuzzOutcome.Rejected) > cases / 2, report.ToString());
    }
}
