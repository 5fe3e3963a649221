namespace Knucklebone.Game.Tests;

/// <summary>
/// The training street's fights, once every pool, cache and sequence has been through a round, create
/// no garbage: a frame of blocking, being knocked down, or punch and kick chains on the dummy allocates
/// nothing, so a long session never pauses for the collector.
/// </summary>
public sealed class TrainingFightAllocationTests : IDisposable
{
    readonly GameWorld world = new(seed: 7);
    GameObject player = null!;
    UnitState state = null!;
    HealthSystem health = null!;

    public void Dispose() => world.Dispose();

    void LoadTraining()
    {
        world.LoadScene("Training");
        world.Step(2);
        player = GameObject.FindWithTag(UnitTags.Player)!;
        state = player.GetComponent<UnitState>()!;
        health = player.GetComponent<HealthSystem>()!;
    }

    /// <summary>Stands in front of <paramref name="target"/> on its +X side (screen left) and turns to face it.</summary>
    void StepUpTo(Behaviour target, float offset, float depth = 0f)
    {
        player.transform.position = target.transform.position + new Vector3(offset, 0.02f, depth);
        world.Step(3);
        // Screen right is world −X: one frame of Right turns the fighter toward the target.
        world.Input.SetKey(KeyCode.RightArrow, true);
        world.Step();
        world.Input.SetKey(KeyCode.RightArrow, false);
        world.Step(10);
    }

    static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    [Fact]
    public void Blocking_the_partners_swings_and_being_knocked_down_allocates_nothing_after_the_first_rounds()
    {
        LoadTraining();
        var partner = EngineObject.FindObjectOfType<SparringPartner>()!;
        StepUpTo(partner, 1.1f);
        var knockDowns = 0;
        var damage = 0;

        // Holds the guard up against the plain swings and takes every knock-down one; back on its feet,
        // the fighter is healed and put back in front of the partner.
        void PlayRounds(int rounds)
        {
            var last = state.currentState;
            var stop = knockDowns + rounds;
            for (var frame = 0; knockDowns < stop || state.currentState != UNITSTATE.IDLE; frame++)
            {
                Assert.True(frame < 60 * 60, "the partner's rounds never finished");
                // From the start of a knock-down swing until the next swing starts, the guard is down.
                var knockDownSwing = partner.swingCount % partner.knockDownEvery == 0;
                world.Input.SetKey(KeyCode.I, !knockDownSwing && state.currentState is UNITSTATE.IDLE or UNITSTATE.DEFEND);
                var hp = health.CurrentHp;
                world.Step();
                damage += Math.Max(0, hp - health.CurrentHp);
                var now = state.currentState;
                if (now == UNITSTATE.KNOCKDOWN && last != UNITSTATE.KNOCKDOWN) knockDowns++;
                if (now == UNITSTATE.IDLE && last == UNITSTATE.STANDUP)
                {
                    health.CurrentHp = health.MaxHp;
                    player.transform.position = partner.transform.position + new Vector3(1.1f, 0.02f, 0f);
                }
                last = now;
            }
        }

        PlayRounds(2);
        var swings = partner.swingCount;
        knockDowns = 0;
        damage = 0;
        var before = Allocated();
        PlayRounds(3);
        var allocated = Allocated() - before;

        // Each round: the plain swings blocked (no damage), then the knock-down one landing.
        Assert.Equal(3, knockDowns);
        Assert.True(partner.swingCount - swings >= 3 * partner.knockDownEvery - 1, $"only {partner.swingCount - swings} swings");
        Assert.Equal(3 * partner.knockDownPunch.damage, damage);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Punch_and_kick_chains_on_the_dummy_allocate_nothing_after_the_first_chains()
    {
        LoadTraining();
        var dummy = EngineObject.FindObjectOfType<TrainingDummy>()!;
        var burst = dummy.Particles[0];
        var hits = 0;

        // Six jabs, then six kicks, a beat of 14 frames apart; the dummy slides off, so every chain starts in front of it.
        void PlayChains(int chains)
        {
            for (var chain = 0; chain < chains; chain++)
            {
                StepUpTo(dummy, 1.0f, 0.6f);
                for (var tap = 0; tap < 12; tap++)
                {
                    var key = tap < 6 ? KeyCode.J : KeyCode.K;
                    for (var frame = 0; frame < 14; frame++)
                    {
                        world.Input.SetKey(key, frame == 4);
                        var sparks = burst.particleCount;
                        world.Step();
                        if (burst.particleCount > sparks) hits++;
                    }
                }
                world.Input.SetKey(KeyCode.K, false);
            }
        }

        PlayChains(2);
        hits = 0;
        var before = Allocated();
        PlayChains(3);
        var allocated = Allocated() - before;

        Assert.True(hits >= 6, $"only {hits} blows reached the dummy");
        Assert.Equal(0, allocated);
    }
}
