using Xunit.Abstractions;

namespace Knucklebone.Game.Tests.Fuzz;

/// <summary>
/// Damaged copies of the real content files are rejected with one clear line, and never crash or hang
/// the loader. The sample is small and seeded; KNUCKLEBONE_FUZZ_CASES and KNUCKLEBONE_FUZZ_SEED run a
/// bigger or another one.
/// </summary>
public sealed class ContentFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Damaged_content_is_rejected_clearly_and_never_crashes_or_hangs_the_loader()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("KNUCKLEBONE_FUZZ_CASES"), out var n) ? n : 300;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("KNUCKLEBONE_FUZZ_SEED"), out var s) ? s : 20261225;
        using var fuzzer = new ContentFuzzer(TimeSpan.FromSeconds(20));
        Assert.True(fuzzer.Files.Count > 100, $"only {fuzzer.Files.Count} content files load as they are");

        var report = fuzzer.Run(seed, cases);
        output.WriteLine(report.ToString());

        Assert.True(report.Count(FuzzOutcome.Rejected) > cases / 2, report.ToString());
        Assert.Empty(report.Problems);
    }
}
