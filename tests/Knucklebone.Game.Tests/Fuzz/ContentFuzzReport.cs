/*
 * Gathers the cases of one fuzz run in the order they are added and turns them into text for the
 * test log. The counts and the problem list are worked out from that one list at each call, so
 * they follow whatever has been added so far.
 */
using System.Globalization;
using System.Text;

namespace Knucklebone.Game.Tests.Fuzz;

/// <summary>The cases of one fuzz run, counted by outcome, with every case that is not a clean result listed.</summary>
internal sealed class ContentFuzzReport(int seed)
{
    readonly List<ContentFuzzCase> cases = new();

    public IReadOnlyList<ContentFuzzCase> Cases => cases;

    public void Add(ContentFuzzCase c) => cases.Add(c);

    public int Count(FuzzOutcome outcome) => cases.Count(c => c.Outcome == outcome);

    public IEnumerable<ContentFuzzCase> Problems => cases.Where(c => c.Outcome is FuzzOutcome.Crash or FuzzOutcome.Hang or FuzzOutcome.Unclear);

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"seed {seed}: {cases.Count} cases, {Count(FuzzOutcome.Loaded)} loaded, {Count(FuzzOutcome.Rejected)} rejected cleanly, ");
        sb.Append(CultureInfo.InvariantCulture, $"{Count(FuzzOutcome.Crash)} crashes, {Count(FuzzOutcome.Hang)} hangs, {Count(FuzzOutcome.Unclear)} unclear messages");
        // Each problem starts a line of its own, so a report without problems stays one line.
        foreach (var c in Problems) sb.Append('\n').Append(c);
        return sb.ToString();
    }
}
