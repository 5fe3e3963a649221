using BenchmarkDotNet.Attributes;

namespace Knucklebone.Bench;

/// <summary>
/// One physics step of the training street as it stands after a minute of the piloted fight (the fighter,
/// the partner, the dummy and the street's scenery), then the trigger pass. Target: at most 10 µs and
/// 0 bytes per step.
/// </summary>
[MemoryDiagnoser]
public class StreetPhysicsBench
{
    TrainingFight fight = null!;

    [GlobalSetup]
    public void Setup()
    {
        fight = new TrainingFight();
        fight.Start();
        for (var i = 0; i < 3600; i++) fight.Frame();
        fight.Runtime.MakeCurrent();
    }

    [Benchmark]
    public void StepStreet()
    {
        var physics = fight.Runtime.Physics;
        physics.Step(0.02f);
        physics.DispatchTriggers();
    }

    [GlobalCleanup]
    public void Cleanup() => fight.Dispose();
}
