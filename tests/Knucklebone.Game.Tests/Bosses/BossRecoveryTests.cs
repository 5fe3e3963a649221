/*
 * Interrupts bosses at awkward moments and checks that they return to their walking pattern. The
 * first class starts a recovery or suspension, lands a second interruption on top of it, then
 * waits for the pattern, an idle enemy AI and the hittable layer. The second switches the whole
 * boss object off and on. Both build a fresh BossRig per case and advance time only by stepping
 * its world.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Interruptions that overlap a recovery: whatever the order, the boss's pattern comes back and its state is sound.</summary>
public sealed class BossRecoveryTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // boss, what happens
        { UnitTags.Boss, "knocked down while recovering after Ready" },
        { UnitTags.Boss, "hit while waiting to restart the pattern" },
        { UnitTags.BossL1, "own hit while waiting to restart the pattern" },
        { UnitTags.BossL1, "knocked down by the enemy AI while suspended" },
        { UnitTags.BossL3, "knocked down by the enemy AI while recovering after Ready" },
        { UnitTags.BossL3, "own hit while waiting to restart the pattern" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pattern_always_comes_back(string tag, string scenario)
    {
        using var rig = new BossRig();
        var boss = rig.BossFor(tag);
        rig.World.Step();
        rig.Wait(0.5f);
        var knockDown = EnemyRig.Blow(rig.Player, damage: 1, knockDown: true);
        var plain = EnemyRig.Blow(rig.Player, damage: 1);

        // The scenario strings must match those in Cases exactly, since a name without a case here
        // would interrupt nothing.
        switch (scenario)
        {
            case "knocked down while recovering after Ready" or "knocked down by the enemy AI while recovering after Ready":
                boss.Ready();
                Assert.True(boss.isMovementDisabled);
                rig.Wait(0.5f);
                // The first boss takes the blow on its own component, the level 3 boss through its
                // enemy AI.
                if (tag == UnitTags.Boss) boss.Hit(knockDown); else boss.enemyAI!.Hit(knockDown);
                break;
            case "hit while waiting to restart the pattern" or "own hit while waiting to restart the pattern":
                boss.EnableAIAfterTime();
                rig.Wait(0.5f);
                boss.Hit(plain);
                break;
            case "knocked down by the enemy AI while suspended":
                // Setting the state directly suspends the boss on the next step without a blow, so
                // the real knock-down below lands on a boss already suspended.
                boss.enemyAI!.enemyState = UNITSTATE.KNOCKDOWN;
                rig.World.Step();
                Assert.True(boss.isMovementDisabled);
                boss.enemyAI.Hit(knockDown);
                break;
        }
        // With p1 false here, the wait below can only succeed on a new start of the pattern.
        Assert.False(boss.p1);

        Assert.True(rig.World.StepUntil(() => boss.p1 && !boss.isMovementDisabled, 60 * 12), scenario + ": the pattern came back");
        // The result is ignored because the next assertion reports the state the enemy AI was
        // stuck in.
        rig.World.StepUntil(() => boss.enemyAI!.enemyState == UNITSTATE.IDLE, 60 * 6);
        Assert.Equal(UNITSTATE.IDLE, boss.enemyAI!.enemyState);
        Assert.Equal(UnitLayers.Hittable, boss.gameObject.layer);
    }
}

public sealed class BossReactivationTests
{
    [Theory]
    [InlineData(UnitTags.Boss)]
    [InlineData(UnitTags.BossL1)]
    [InlineData(UnitTags.BossL3)]
    public void A_boss_switched_off_and_on_again_walks_its_pattern_from_the_start(string tag)
    {
        using var rig = new BossRig();
        var boss = rig.BossFor(tag);
        rig.World.Step();
        rig.Wait(1.5f);
        boss.gameObject.SetActive(false);
        rig.Wait(1f);
        boss.gameObject.SetActive(true);
        // Five frames are under a tenth of a second, so the pattern has to start on activation and
        // not after a recovery delay.
        Assert.True(rig.World.StepUntil(() => boss.p1, 5), "the pattern starts again");
    }
}
