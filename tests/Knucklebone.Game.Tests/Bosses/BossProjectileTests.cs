/*
 * Fires a boss's weapon animation event by hand and follows the resulting projectile from the
 * weapon bone to the player. BossRig supplies the arena and boss, the test hangs a bone on the
 * boss, and the unit animator relay receives the event. What the projectile costs the player is
 * then read in one of two ways, depending on its type.
 */
namespace Knucklebone.Game.Tests;

public sealed class BossProjectileTests
{
    [Theory]
    [InlineData(UnitTags.Boss, "BossMachetes", "Projectiles/BossMachete")]
    [InlineData(UnitTags.Boss, "BossMachetes", "Projectiles/Machete")]
    [InlineData(UnitTags.BossL1, "Enemygun", "Enemygun")]
    public void A_boss_s_thrown_or_fired_projectile_leaves_its_weapon_bone_in_the_boss_s_facing_and_hurts_the_player(string tag, string animationEvent, string template)
    {
        using var rig = new BossRig(playerAt: new Vector3(6f, 0f, 0f));
        var health = rig.Player.AddComponent<HealthSystem>();
        health.MaxHp = health.CurrentHp = 20;
        BossFighter boss = tag == UnitTags.Boss ? rig.Boss<BossPlayAnim>(tag) : rig.Boss<BossLevel2>(tag);
        rig.World.Step();

        var bone = new GameObject("Hand");
        bone.transform.SetParent(boss.transform, worldPositionStays: false);
        bone.transform.localPosition = new Vector3(0.5f, 1.2f, 0f);
        // The first boss holds the weapon bone itself, while the level 2 boss takes it from its
        // enemy AI.
        if (boss is BossPlayAnim first) first.weaponBoneEnemy = bone.transform;
        else boss.enemyAI!.weaponBoneEnemy = bone.transform;
        boss.enemyAI!.currentDirection = DIRECTION.Right;    // the boss's own facing decides, not the enemy AI's
        boss.currentDirection = DIRECTION.Left;
        boss.enabled = false;

        var relay = boss.Boss!;
        // The event is looked up by name, so it must stay a public method of UnitAnimator with one
        // string parameter.
        typeof(UnitAnimator).GetMethod(animationEvent)!.Invoke(relay, [template]);
        var projectile = Assert.Single(ProjectileStage.Alive<ProjectileBase>());
        Assert.Equal(DIRECTION.Left, projectile.direction);
        Assert.True(Vector3.Distance(bone.transform.position, projectile.transform.position) < 1e-3f);

        // The flight covers about 5.5 m, from the hand at x = 0.5 to the player at x = 6.
        rig.World.StepSeconds(1.5f);
        if (projectile is HitPointProjectile fixedLoss)
        {
            // Without this check a knifeDamage of 0 would satisfy the next assertion with no hit
            // at all.
            Assert.True(fixedLoss.knifeDamage > 0);
            Assert.Equal(20 - fixedLoss.knifeDamage, health.CurrentHp);
            return;
        }
        // A machete with an attack record lands it on the player as the boss's blow.
        var blow = Assert.Single(rig.PlayerHits.Hits);
        Assert.Same(boss.gameObject, blow.inflictor);
    }
}
