using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Knucklebone.Bench;

/// <summary>
/// Headless frames of the training street while the fight pilot plays it: crates broken, weapons picked up
/// and swung until they break, punch and kick chains landing on the dummy, the partner's plain swings
/// blocked and every third one knocking the fighter down. Target: 0 bytes per frame in the steady fight.
/// </summary>
[MemoryDiagnoser]
public class TrainingBench
{
    TrainingFight fight = null!;

    [GlobalSetup(Target = nameof(FightFrame))]
    public void SetupSteadyFight()
    {
        fight = new TrainingFight();
        fight.Start();
        // The whole street once (crates, both weapons), then a few rounds of dummy and partner, so every
        // pool, cache and sequence has reached its steady size.
        for (var i = 0; i < 1200 || !fight.Pilot.FightOver; i++)
        {
            fight.Frame();
            if (i > 20000) throw new InvalidOperationException("the fight did not get through the street: " + fight.Pilot);
        }
        var before = fight.Pilot.DummyHits;
        var knockDowns = fight.Pilot.KnockDowns;
        for (var i = 0; i < 3600; i++) fight.Frame();
        CheckTheFightIsReal(fight.Pilot);
        if (fight.Pilot.DummyHits - before < 10 || fight.Pilot.KnockDowns == knockDowns)
            throw new InvalidOperationException("the steady fight lands no blows: " + fight.Pilot);
    }

    /// <summary>One frame of the endless fight between the dummy and the partner, once the street is cleared.</summary>
    [Benchmark]
    public void FightFrame() => fight.Frame();

    const int WholeFightFrames = 3600;

    [GlobalSetup(Target = nameof(WholeFight))]
    public void SetupWholeFight()
    {
        fight = new TrainingFight();
        fight.Start();
        for (var i = 0; i < WholeFightFrames; i++) fight.Frame();
        CheckTheFightIsReal(fight.Pilot);
    }

    [IterationSetup(Target = nameof(WholeFight))]
    public void RestartStreet() => fight.Start();

    /// <summary>The first minute in a freshly loaded street (crates and weapons included), as a player plays it; per frame.</summary>
    [Benchmark(OperationsPerInvoke = WholeFightFrames)]
    [InvocationCount(1)]
    public void WholeFight()
    {
        for (var i = 0; i < WholeFightFrames; i++) fight.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => fight.Dispose();

    static void CheckTheFightIsReal(FightPilot pilot)
    {
        if (pilot.DummyHits < 10 || pilot.KnockDowns < 1 || pilot.CratesBroken < 3 || pilot.WeaponsPickedUp < 2 || pilot.WeaponSwings < 3)
            throw new InvalidOperationException("the fight is not real: " + pilot);
    }
}
