/*
 * Tests the judge, then relies on it. The theory gives FuzzVerdict hand-made exceptions whose
 * verdict is known; the fact damages the shipped content through ContentFuzzer and accepts no
 * crash, hang or unclear message.
 */
using Xunit.Abstractions;

namespace Knucklebone.Game.Tests.Fuzz;

/// <summary>
/// Damaged copies of the real content files are rejected with one clear line, and never crash or hang
/// the loader. The sample is small and seeded; KNUCKLEBONE_FUZZ_CASES and KNUCKLEBONE_FUZZ_SEED run a
/// bigger or another one.
/// </summary>
public sealed class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every row is judged as if scenes/Training.json had been damaged. The materials/Street.json
    /// row still counts as Rejected, because a message may name a file that the damaged one pulls
    /// in.
    /// </summary>
    public static TheoryData<Exception?, FuzzOutcome> Verdicts => new()
    {
        { null, FuzzOutcome.Loaded },
        { new ContentException("scenes/Training.json: Street/BoxCollider.size[0]: expected a number from 0 to 10000, got 1e30"), FuzzOutcome.Rejected },
        { new ContentException("materials/Street.json: color: expected a colour"), FuzzOutcome.Rejected },
        { new NullReferenceException("Object reference not set to an instance of an object."), FuzzOutcome.Crash },
        { new ContentException("meshes/Bat.json: the file could not be loaded: Index was outside the bounds of the array.", new IndexOutOfRangeException()), FuzzOutcome.Crash },
        { new ContentException("sounds/Punch.json: seed: a NullReferenceException was thrown"), FuzzOutcome.Unclear },
        { new ContentException("scenes/Training.json: Street.active: expected Boolean, got JsonValueKind.Number"), FuzzOutcome.Unclear },
        { new ContentException("expected a number, got a string"), FuzzOutcome.Unclear },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Each_load_result_is_judged_by_what_a_designer_would_see(Exception? thrown, FuzzOutcome expected)
    {
        Assert.Equal(expected, FuzzVerdict.Judge(thrown, "scenes/Training.json").Outcome);
    }

    [Fact]
    public void Damaged_content_is_rejected_clearly_and_never_crashes_or_hangs_the_loader()
    {
        // An unset variable or one that is not a whole number falls back to the default here and
        // for the seed.
        var cases = int.TryParse(Environment.GetEnvironmentVariable("KNUCKLEBONE_FUZZ_CASES"), out var n) ? n : 200;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("KNUCKLEBONE_FUZZ_SEED"), out var s) ? s : 20261225;
        using var fuzzer = new ContentFuzzer(TimeSpan.FromSeconds(20));
        // Files holds only what loads undamaged, so a broken content folder would otherwise leave
        // little to fuzz.
        Assert.True(fuzzer.Files.Count > 100, $"only {fuzzer.Files.Count} content files load as they are");

        var report = fuzzer.Run(seed, cases);
        output.WriteLine(report.ToString());

        // Guards against damage that does nothing: of 200 cases, at least 101 must be rejected.
        Assert.True(report.Count(FuzzOutcome.Rejected) > cases / 2, report.ToString());
        Assert.Empty(report.Problems);
    }
}
