/*
 * Drives a real enemy into each of three trap kinds and listens on the static OnUnitDestroy event,
 * checking that the death is announced once and that the enemy leaves EnemyManager.enemyList.
 */
namespace Knucklebone.Game.Tests;

/// <summary>A trap that kills a real enemy lets it die first, once: the wave and the enemy manager hear of it.</summary>
public sealed class HazardDeathTests
{
    [Theory]
    [InlineData(typeof(KillBox))]
    [InlineData(typeof(Level4AI))]
    [InlineData(typeof(DeathLifter))]
    public void An_enemy_killed_by_a_trap_is_announced_once_and_leaves_the_registry(Type trap)
    {
        using var stage = new HazardStage();
        stage.Volume(trap);
        var (enemy, _, _) = stage.Enemy();
        stage.World.Step(3);
        Assert.Contains(enemy.gameObject, EnemyManager.enemyList);
        var heard = new List<GameObject>();
        EnemyActions.OnUnitDestroy += heard.Add;
        try
        {
            stage.Enter(enemy.gameObject);
            Assert.Equal([enemy.gameObject], heard);
            Assert.DoesNotContain(enemy.gameObject, EnemyManager.enemyList);
            Assert.True(enemy.isDead);

            stage.Leave(enemy.gameObject);
            stage.Enter(enemy.gameObject);
            Assert.Single(heard);
        }
        finally
        {
            // The event is static and outlives the stage, so the handler must come off even when
            // an assert fails; both heard.Add delegates compare equal.
            EnemyActions.OnUnitDestroy -= heard.Add;
        }
    }
}
