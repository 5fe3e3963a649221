using BenchmarkDotNet.Attributes;

namespace Knucklebone.Bench;

/// <summary>
/// One headless frame of the fighter taking on a crowd of the six street enemies at once, from both sides:
/// real templates, controllers and clips, so attacks swing, "Check4Hit" fires, knives and bottles fly, guns
/// fire and blows land both ways; enemies that die are replaced. Targets: 12 enemies (the widest wave)
/// within 1 ms and 0 bytes per frame in the steady fight; 100 within 4 ms.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[MaxIterationCount(20)]
public class CrowdBench
{
    CrowdFight fight = null!;

    [Params(12, 25, 50, 100)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        fight = new CrowdFight();
        fight.Start(Enemies);
        // Warm up: the crowd arrives, fights, dies and is replaced, and every pool, cache and sequence reaches its steady size.
        for (var i = 0; i < 3600; i++) fight.Frame();
        fight.CheckBlowsLand(5);
    }

    [Benchmark]
    public void Frame() => fight.Frame();

    [GlobalCleanup]
    public void Cleanup() => fight.Dispose();
}
