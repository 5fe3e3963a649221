using BenchmarkDotNet.Attributes;

namespace Knucklebone.Bench;

/// <summary>
/// Loading each level of the build list (and its first frame) in a fresh engine, as a level is entered from the
/// menu: nothing of the level is built yet, the process is warm. Target: at most 200 ms.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[MinIterationCount(5)]
[MaxIterationCount(15)]
public class LevelLoadBench
{
    LevelRun run = null!;

    public static IEnumerable<int> Levels() => LevelRun.BuiltLevels();

    [ParamsSource(nameof(Levels))]
    public int BuildIndex;

    [IterationSetup]
    public void FreshEngine() => run = new LevelRun();

    [Benchmark]
    [InvocationCount(1)]
    public double Load() => run.Load(BuildIndex);

    [IterationCleanup]
    public void Cleanup() => run.Dispose();
}
