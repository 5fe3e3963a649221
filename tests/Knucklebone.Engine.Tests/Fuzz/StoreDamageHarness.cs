using System.Globalization;
using System.Text;

namespace Knucklebone.Engine.Tests;

/// <summary>One way to damage a store file: what it does to the bytes, or what it puts in the file's place.</summary>
internal sealed record StoreDamageCase(string Kind, string Name, Action<string, byte[]> Apply)
{
    public static StoreDamageCase Bytes(string kind, string name, Func<byte[], byte[]> damage)
        => new(kind, name, (path, good) => File.WriteAllBytes(path, damage(good)));
}

/// <summary>What the harness saw: each case is a clean rejection, harmless, a crash, a hang or wrong values accepted.</summary>
internal sealed class StoreDamageReport
{
    public int Cases { get; set; }
    public int CleanRejections { get; set; }
    public int Harmless { get; set; }
    public int Crashes { get; set; }
    public int Hangs { get; set; }
    public int WrongValuesAccepted { get; set; }
    public List<string> Faults { get; } = [];
    public Dictionary<string, int> CasesByKind { get; } = new(StringComparer.Ordinal);

    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{Cases} cases: {CleanRejections} clean rejections (back to the previous save, one warning), {Harmless} harmless (same values), {Crashes} crashes, {Hangs} hangs, {WrongValuesAccepted} wrong values accepted");
        foreach (var (kind, count) in CasesByKind.OrderBy(pair => pair.Key, StringComparer.Ordinal)) text.AppendLine(CultureInfo.InvariantCulture, $"  {kind}: {count}");
        foreach (var fault in Faults.Take(20)) text.AppendLine("  FAULT " + fault);
        return text.ToString();
    }
}

/// <summary>
/// Damages a saved store in many ways and opens it each time, next to the save before it. A sound store either
/// reads the same values (the damage changed nothing that matters), or sets the file aside and comes back with
/// the previous save and one warning. Anything else is a fault: an exception, a hang, or other values.
/// </summary>
internal sealed class StoreDamageHarness : IDisposable
{
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);
    static readonly DateTimeOffset Now = new(2031, 1, 2, 3, 4, 5, TimeSpan.Zero);

    readonly StoreTestFolder root = new();
    readonly byte[] current;
    readonly byte[] previous;
    readonly StoreSnapshot currentValues;
    readonly StoreSnapshot previousValues;
    int caseNumber;

    public StoreDamageHarness(Action<KeyValueStore> previousSave, Action<KeyValueStore> currentSave)
    {
        previous = StoreFixture.Saved(previousSave);
        current = StoreFixture.Saved(currentSave);
        previousValues = ValuesOf(previous);
        currentValues = ValuesOf(current);
    }

    /// <summary>The file the damage starts from.</summary>
    public byte[] Current => current;

    public void Dispose() => root.Dispose();

    public StoreDamageReport Run(IEnumerable<StoreDamageCase> cases)
    {
        var report = new StoreDamageReport();
        foreach (var damage in cases)
        {
            report.Cases++;
            report.CasesByKind[damage.Kind] = report.CasesByKind.GetValueOrDefault(damage.Kind) + 1;
            Judge(damage, report);
        }
        return report;
    }

    void Judge(StoreDamageCase damage, StoreDamageReport report)
    {
        var folder = Path.Combine(root.Path, (caseNumber++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, KeyValueStore.DefaultFileName);
        File.WriteAllBytes(path + KeyValueStore.BackupSuffix, previous);
        damage.Apply(path, current);

        var logger = new Logger { ConsoleEnabled = false };
        using var capture = logger.Capture();
        var opening = Task.Run(() => new KeyValueStore(path, logger, new FixedClock(Now)));
        try
        {
            if (!opening.Wait(HangLimit))
            {
                report.Hangs++;
                report.Faults.Add($"{damage.Name}: still opening after {HangLimit.TotalSeconds} s");
                return;
            }
        }
        catch (AggregateException ex)
        {
            report.Crashes++;
            report.Faults.Add($"{damage.Name}: {ex.InnerException?.GetType().Name}: {ex.InnerException?.Message}");
            return;
        }

        var values = opening.Result.Snapshot();
        var warnings = capture.Lines.Count(line => line.Level != LogLevel.Info);
        if (values.SameAs(currentValues)) report.Harmless++;
        else if (values.SameAs(previousValues) && warnings == 1) report.CleanRejections++;
        else
        {
            report.WrongValuesAccepted++;
            report.Faults.Add($"{damage.Name}: read {Describe(values)} with {warnings} warnings");
        }
        Directory.Delete(folder, recursive: true);
    }

    static StoreSnapshot ValuesOf(byte[] file)
    {
        using var scratch = new StoreTestFolder();
        File.WriteAllBytes(scratch.File("s.json"), file);
        return new KeyValueStore(scratch.File("s.json"), new Logger { ConsoleEnabled = false }).Snapshot();
    }

    static string Describe(StoreSnapshot values)
        => string.Join(", ", values.Ints.Select(pair => $"{pair.Key}={pair.Value}")
            .Concat(values.Floats.Select(pair => $"{pair.Key}={pair.Value}"))
            .Concat(values.Strings.Select(pair => $"{pair.Key}=\"{pair.Value}\"")));
}
