using Xunit.Abstractions;

namespace Knucklebone.Engine.Tests;

/// <summary>Every single bit flip and truncation of a real save, a seeded sample of overwritten runs, and the odd cases.</summary>
public sealed class StoreDamageTests(ITestOutputHelper output)
{
    const int Seed = 20261225;
    const int RandomCases = 300;

    [Fact]
    public void No_damage_to_the_store_crashes_hangs_or_gives_wrong_values()
    {
        using var harness = new StoreDamageHarness(StoreFixture.EarlierProgress, StoreFixture.Progress);

        var report = harness.Run(StoreDamageCases.All(harness.Current, Seed, RandomCases));
        output.WriteLine(report.ToString());

        Assert.True(report.Crashes == 0 && report.Hangs == 0 && report.WrongValuesAccepted == 0, report.ToString());
        Assert.Equal(harness.Current.Length * 8, report.CasesByKind["single bit flip"]);
        // Only the byte order mark is harmless by design; everything else must be caught.
        Assert.Equal(2, report.Harmless);
    }
}
