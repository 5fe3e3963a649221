/*
 * Runs a seeded series of damaged recordings through the replay reader and collects what happened
 * to each. For every case the mutator damages the recording, a worker thread reads and plays the
 * result, and the verdict class turns the thrown exception, or none, into an outcome. The outcomes
 * gather in a report that a test can query for problems or print.
 */
using System.Globalization;
using System.Text;

namespace Knucklebone.Engine.Tests.ReplayFuzz;

internal sealed record ReplayFuzzCase(int Index, string Kind, string Mutation, ReplayFuzzOutcome Outcome, string Message)
{
    public override string ToString() => $"#{Index} {Kind}: {Mutation} → {Outcome}: {Message}";
}

/// <summary>The cases of one run, counted by outcome and by kind of damage, with every problem listed.</summary>
internal sealed class ReplayFuzzReport(int seed)
{
    readonly List<ReplayFuzzCase> cases = [];

    public IReadOnlyList<ReplayFuzzCase> Cases => cases;

    public void Add(ReplayFuzzCase c) => cases.Add(c);

    public int Count(ReplayFuzzOutcome outcome) => cases.Count(c => c.Outcome == outcome);

    /// <summary>
    /// Played and Rejected both count as good results. The filter runs again on each enumeration,
    /// so it reflects cases added later.
    /// </summary>
    public IEnumerable<ReplayFuzzCase> Problems => cases.Where(c => c.Outcome is ReplayFuzzOutcome.Crash or ReplayFuzzOutcome.Hang or ReplayFuzzOutcome.Unclear);

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"seed {seed}: {cases.Count} cases, {Count(ReplayFuzzOutcome.Played)} still play, {Count(ReplayFuzzOutcome.Rejected)} rejected cleanly, ");
        text.Append(CultureInfo.InvariantCulture, $"{Count(ReplayFuzzOutcome.Crash)} crashes, {Count(ReplayFuzzOutcome.Hang)} hangs, {Count(ReplayFuzzOutcome.Unclear)} unclear messages");
        // Going by the mutator's list gives a kind that was never drawn its own line with 0.
        foreach (var kind in ReplayMutator.Kinds)
            text.Append(CultureInfo.InvariantCulture, $"\n  {kind}: {cases.Count(c => c.Kind == kind)} ({cases.Count(c => c.Kind == kind && c.Outcome == ReplayFuzzOutcome.Rejected)} rejected)");
        // Only the first 30 problems are printed, to keep a bad run readable. Setting the variable
        // to 1 adds every case, good ones too.
        foreach (var c in Problems.Take(30)) text.Append('\n').Append(c);
        if (Environment.GetEnvironmentVariable("KNUCKLEBONE_REPLAY_FUZZ_LIST") == "1")
            foreach (var c in cases) text.Append("\n  ").Append(c);
        return text.ToString();
    }
}

/// <summary>
/// Reads damaged copies of a real recording and plays every frame that reads into an input system, as the game
/// would. Each case runs on its own thread, so one that never returns is seen as a hang.
/// </summary>
internal sealed class ReplayFuzzer(byte[] recording, TimeSpan timeout)
{
    /// <summary>
    /// The reader is given this name and the verdict looks for it in the message, so both must use
    /// the same constant.
    /// </summary>
    public const string Source = "fuzz.replay.json";

    public ReplayFuzzReport Run(int seed, int cases)
    {
        var mutator = new ReplayMutator(seed);
        var report = new ReplayFuzzReport(seed);
        for (var i = 0; i < cases; i++)
        {
            // Damage starts from the intact recording each time and never piles up. The mutator's
            // random state does carry on, so repeating case 40 means running the cases before it
            // with the same seed.
            var (bytes, kind, what) = mutator.Mutate(recording);
            var (outcome, message) = ReadAndPlay(bytes);
            report.Add(new ReplayFuzzCase(i, kind, what, outcome, message));
        }
        return report;
    }

    public (ReplayFuzzOutcome Outcome, string Message) ReadAndPlay(byte[] bytes)
    {
        // Written by the worker and read only after Join has returned true, so no lock is needed.
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            // Everything is caught here because an exception that escapes a thread would end the
            // whole test process.
            try { Play(bytes); }
            catch (Exception e) { thrown = e; }
        }) { IsBackground = true, Name = "replay fuzz" };
        worker.Start();
        // A thread that runs out of time is left alone. Being a background thread, it does not
        // keep the process alive.
        if (!worker.Join(timeout)) return (ReplayFuzzOutcome.Hang, $"still reading after {timeout.TotalSeconds:0} s");
        return ReplayFuzzVerdict.Judge(thrown, Source);
    }

    static void Play(byte[] bytes)
    {
        // The recording is read before any frame plays, and exceptions from either stage reach the
        // same catch.
        using var player = new ReplayPlayer(ReplayReader.Read(new MemoryStream(bytes, writable: false), Source));
        // The input system gets an empty list and a logger that is silent on the console. Each
        // frame is filled in by the player and then taken by Snapshot before the next one, until
        // TryNext returns false.
        var input = new InputSystem([], new Logger { ConsoleEnabled = false });
        while (player.TryNext(input.Frame, out var delta)) input.Snapshot(delta);
    }
}
