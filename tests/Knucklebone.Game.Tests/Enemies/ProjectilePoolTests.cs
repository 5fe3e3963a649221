/*
 * Checks that projectiles thrown through the animation relay are reused: a finished copy is
 * switched off and the next throw of that kind brings back the same object. Each test throws,
 * steps the world until the copy has stopped or timed out, throws again, and compares references
 * with Assert.Same before looking at what must start afresh, such as position, direction, damage
 * and timers. Stage and thrower come from ProjectileStage and ProjectileSpawnTests.Thrower.
 */
namespace Knucklebone.Game.Tests;

public sealed class ProjectilePoolTests
{
    static T Only<T>() where T : Component => Assert.Single(ProjectileStage.Alive<T>());

    [Fact]
    public void A_knife_stopped_by_a_wall_is_thrown_again_from_the_hand_and_strikes_as_a_new_one()
    {
        using var stage = new ProjectileStage();
        var player = stage.Player();
        var health = player.GetComponent<HealthSystem>()!;
        var (relay, enemy) = ProjectileSpawnTests.Thrower(DIRECTION.Left);
        // The hand is at x 2.3 and a Left throw flies toward larger x, so the wall at 5 stops the
        // knife; the fighter at the origin is behind it.
        stage.Post("Wall", UnitTags.Env, 5f, UnitLayers.Environment);
        stage.World.Step();

        relay.EnemyKnife("EnemyKnife");
        var first = Only<ProjectileEnemy>();
        first.knifeDamage = 50;      // changed in flight: a reused copy starts from the template again
        stage.World.StepSeconds(1f);
        Assert.False(first.gameObject.activeSelf);           // stopped by the wall: switched off, not drawn

        // The thrower turns to the fighter (at the origin), hand at chest height: the same copy flies back from the hand.
        enemy.currentDirection = DIRECTION.Right;
        enemy.weaponBoneEnemy!.position = new Vector3(2.3f, 1.2f, 0f);
        relay.EnemyKnife("EnemyKnife");
        var second = Only<ProjectileEnemy>();
        Assert.Same(first, second);
        Assert.True(second.gameObject.activeSelf);
        Assert.True(Vector3.Distance(enemy.weaponBoneEnemy!.position, second.transform.position) < 1e-3f);
        Assert.Equal(DIRECTION.Right, second.direction);
        Assert.Equal(2, second.knifeDamage);

        stage.World.Step();
        Assert.InRange(second.GetComponent<Rigidbody>()!.velocity.X, -9.01f, -8.99f);
        Assert.True(Vector3.Transform(Vector3.UnitX, second.transform.rotation).X < -0.99f);    // turned toward −x
        stage.World.StepSeconds(0.5f);
        // The template's damage of 2 takes 20 to 18; the 50 set on the first flight would have
        // killed.
        Assert.Equal(18, health.CurrentHp);
        Assert.False(second.gameObject.activeSelf);
    }

    [Fact]
    public void The_players_reused_throw_takes_the_weapon_it_is_thrown_with_or_its_own_attack()
    {
        using var stage = new ProjectileStage();
        var player = stage.Player();
        var combat = player.GetComponent<PlayerCombat>()!;
        var relay = player.GetComponentInChildren<UnitAnimator>()!;
        // Walls stand on both sides, because the throw goes the way the fighter faces.
        stage.Post("Wall", UnitTags.Env, -3f, UnitLayers.Environment);
        stage.Post("Wall", UnitTags.Env, 3f, UnitLayers.Environment);
        var weapon = new Weapon { damageObject = new DamageObject(6, player) };
        combat.currentWeapon = weapon;
        stage.World.Step();

        relay.SpawnProjectile("Projectiles/ThrownBottle");
        var armed = Only<Projectile>();
        Assert.Same(weapon.damageObject, armed.damage);
        stage.World.StepSeconds(1f);
        Assert.False(armed.gameObject.activeSelf);

        combat.currentWeapon = null;
        relay.SpawnProjectile("Projectiles/ThrownBottle");
        var bare = Only<Projectile>();
        Assert.Same(armed, bare);
        // 4 is the template's own attack: the weapon's attack of 6 from the first flight must not
        // stay on the reused copy.
        Assert.Equal(4, bare.damage!.damage);
    }

    [Fact]
    public void A_shell_swept_away_after_3_s_is_ejected_again_with_a_fresh_timer()
    {
        using var stage = new ProjectileStage();
        var (relay, enemy) = ProjectileSpawnTests.Thrower(DIRECTION.Left);
        stage.World.Step();

        relay.GunShell("GunShell");
        var shell = Only<ProjectileBulletShell>();
        stage.World.StepSeconds(3.1f);
        Assert.False(shell.gameObject.activeSelf);

        relay.GunShell("GunShell");
        Assert.Same(shell, Only<ProjectileBulletShell>());
        Assert.True(Vector3.Distance(enemy.weaponBoneEnemy!.position, shell.transform.position) < 1e-3f);
        stage.World.Step();
        Assert.InRange(shell.GetComponent<Rigidbody>()!.velocity.X, 2.5f, 2.7f);
        // The shell goes after 3 s. At 2.8 s plus one step it must still be there, and 0.3 s later
        // gone; a timer carried over from the first flight would have ended it too early.
        stage.World.StepSeconds(2.8f);
        Assert.True(shell.gameObject.activeSelf);
        stage.World.StepSeconds(0.3f);
        Assert.False(shell.gameObject.activeSelf);
    }

    [Fact]
    public void A_knife_that_flies_its_whole_lifetime_is_reused_and_flies_its_whole_lifetime_again()
    {
        using var stage = new ProjectileStage();
        var (relay, _) = ProjectileSpawnTests.Thrower(DIRECTION.Left);
        stage.World.Step();

        relay.EnemyKnife("EnemyKnife");
        var knife = Only<ProjectileEnemy>();
        stage.World.StepSeconds(6.2f);
        Assert.False(knife.gameObject.activeSelf);

        relay.EnemyKnife("EnemyKnife");
        Assert.Same(knife, Only<ProjectileEnemy>());
        // 5.8 s and 6.2 s lie on either side of the 6 s lifetime, counted from the second throw.
        stage.World.StepSeconds(5.8f);
        Assert.True(knife.gameObject.activeSelf);
        stage.World.StepSeconds(0.4f);
        Assert.False(knife.gameObject.activeSelf);
    }
}
