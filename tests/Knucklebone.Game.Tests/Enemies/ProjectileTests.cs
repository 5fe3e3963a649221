/*
 * Throws the game's projectile templates along a test street and checks flight, strikes and the
 * throws started by animation events. ProjectileStage owns the world, the ground and the helpers:
 * Player spawns the fighter, Post puts up a static collider, and Throw spawns a copy and sets it
 * up before the first step, bypassing the throwing unit. ProjectileSpawnTests goes through
 * UnitAnimator instead, with Thrower building the enemy. A DIRECTION is a sign along x: Left flies
 * toward larger x and Right toward smaller. Tests create the stage first, since the helpers put
 * their objects into its world, and dispose it at the end.
 */
namespace Knucklebone.Game.Tests;

/// <summary>A street with the game's own fighter on it, and the game's projectile templates thrown along it.</summary>
sealed class ProjectileStage : IDisposable
{
    public ProjectileStage()
    {
        World = new GameWorld();
        var ground = new GameObject("Street") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        // The box is 1 m thick and centred at −0.5, so the walking surface is at y = 0, running
        // from x −40 to 40.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 10f);
        World.Step();
    }

    public GameWorld World { get; }

    /// <summary>The game's fighter standing at the origin with the given hit points.</summary>
    public GameObject Player(int current = 20, int max = 20)
    {
        var player = World.Spawn("Player");
        var health = player.GetComponent<HealthSystem>()!;
        health.MaxHp = max;
        health.CurrentHp = current;
        World.Step(3);
        return player;
    }

    /// <summary>The enemies' knife, bottle, bullet and shell are named as the animation events name them; the rest sit under "Projectiles/".</summary>
    public static string TemplateName(string template)
        => template is "EnemyKnife" or "EnemyBottle" or "Enemygun" or "GunShell" ? template : "Projectiles/" + template;

    /// <summary>A copy of a projectile template at hand height, flying in <paramref name="direction"/>.</summary>
    public T Throw<T>(string template, float x, DIRECTION direction, Action<T>? configure = null) where T : ProjectileBase
    {
        var copy = World.Spawn(TemplateName(template), new Vector3(x, 1.2f, 0f));
        var projectile = copy.GetComponent<T>()!;
        // Direction and configure are applied before any step, so the projectile's first step
        // already sees them; the flight and the spawn effect depend on that. A template without a
        // T makes GetComponent return null and the test fails here.
        projectile.direction = direction;
        configure?.Invoke(projectile);
        return projectile;
    }

    /// <summary>A static collider across the street (a wall, or a stand-in for a unit), not a trigger.</summary>
    public GameObject Post(string name, string tag, float x, string layer = "Default")
    {
        // Centred at y = 1 and 2 m high, the box covers the throwing height of 1.2. It has no
        // rigidbody, which is what makes it static.
        var post = new GameObject(name) { tag = tag, layer = LayerMask.NameToLayer(layer) };
        post.transform.position = new Vector3(x, 1f, 0f);
        post.AddComponent<BoxCollider>().size = new Vector3(0.3f, 2f, 4f);
        return post;
    }

    public static List<T> Alive<T>() where T : Component
    {
        // Templates turn up in the search beside their copies, so they are left out here;
        // otherwise Assert.Single on the result would count the template too.
        var found = new List<T>();
        foreach (var c in EngineObject.FindObjectsOfType<T>())
            if (!c.gameObject.IsTemplate) found.Add(c);
        return found;
    }

    public void Dispose() => World.Dispose();
}

public sealed class ProjectileFlightTests
{
    [Theory]
    [InlineData("EnemyKnife", DIRECTION.Left)]
    [InlineData("EnemyKnife", DIRECTION.Right)]
    [InlineData("EnemyBottle", DIRECTION.Right)]
    [InlineData("Enemygun", DIRECTION.Left)]
    [InlineData("BossMachete", DIRECTION.Right)]
    [InlineData("Machete", DIRECTION.Left)]
    [InlineData("ThrownBottle", DIRECTION.Right)]
    public void Every_thrown_kind_flies_straight_along_the_street_in_its_direction_and_passes_through_things(string template, DIRECTION direction)
    {
        using var stage = new ProjectileStage();
        var projectile = stage.Throw<ProjectileBase>(template, 0f, direction);
        // Throw skips the relay that an enemy's bottle goes through, so the spin is started by
        // hand; the path must stay straight while it turns.
        if (projectile is SpinningProjectile spinning) spinning.Playanim();
        stage.World.Step();
        var start = projectile.transform.position;
        // The enum's number is the sign along x, so a flight toward smaller x (Right) also gives a
        // positive product to compare with the speed.
        var sign = (float)(int)direction;

        stage.World.StepSeconds(1f);

        var travelled = projectile.transform.position - start;
        Assert.InRange(travelled.X * sign, projectile.speed * 0.95f, projectile.speed * 1.05f);
        Assert.InRange(travelled.Y, -0.01f, 0.01f);
        Assert.InRange(travelled.Z, -0.01f, 0.01f);
        Assert.True(projectile.GetComponent<Collider>()!.isTrigger);
        var yaw = projectile.transform.rotation.eulerAngles.Y;
        // Right means a yaw of 180°, Left a yaw of 0. Adding 180 and taking the rest by 360 moves
        // Left away from the wrap: 359.95 becomes 179.95 and 0.05 becomes 180.05, both in range.
        Assert.InRange(direction == DIRECTION.Right ? yaw : (yaw + 180f) % 360f, 179.9f, 180.1f);

        // No time limit: one that touches nothing flies on.
        stage.World.StepSeconds(3f);
        // Just over 4 s have passed here, which is still below the 6 s maxLifetime after which the
        // lifetime test sees projectiles removed.
        Assert.True(projectile.IsAlive());
    }

    [Fact]
    public void The_spawn_effect_appears_where_the_projectile_starts()
    {
        using var stage = new ProjectileStage();
        var flash = SpawnedEffect.Template("Flash", Quaternion.Identity);
        stage.Throw<ProjectileEnemy>("EnemyKnife", 3f, DIRECTION.Left, k => k.EffectOnSpawn = flash);
        stage.World.Step();

        var copy = Assert.Single(SpawnedEffect.Copies(flash));
        Assert.True(Vector3.Distance(new Vector3(3f, 1.2f, 0f), copy.transform.position) < 1e-3f);
    }

    [Theory]
    [InlineData(DIRECTION.Left, 12f)]
    [InlineData(DIRECTION.Right, -8f)]
    public void A_shell_pops_out_2_units_a_second_faster_toward_larger_x(DIRECTION direction, float expected)
    {
        using var stage = new ProjectileStage();
        // The result is sign × speed + 2: with speed 10, Left gives 10 + 2 = 12 and Right −10 + 2
        // = −8. Gravity and drag are off so that nothing else changes the reading.
        var shell = stage.Throw<ProjectileBulletShell>("GunShell", 0f, direction, s => s.speed = 10f);
        var body = shell.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        body.drag = 0f;
        stage.World.Step();

        Assert.Equal(expected, body.velocity.X, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_shell_is_swept_away_after_3_s_only_when_destroyed_on_hit(bool destroyOnHit, bool aliveAfter)
    {
        using var stage = new ProjectileStage();
        var shell = stage.Throw<ProjectileBulletShell>("GunShell", 0f, DIRECTION.Left, s => s.destroyOnHit = destroyOnHit);
        // 2.9 s and 3.1 s lie on either side of the 3 s limit. The last check, at 8.1 s, shows
        // that a shell not destroyed on hit also outlasts the 6 s lifetime seen on other
        // projectiles.
        stage.World.StepSeconds(2.9f);
        Assert.True(shell.IsAlive());

        stage.World.StepSeconds(0.2f);
        Assert.Equal(aliveAfter, shell.IsAlive());
        stage.World.StepSeconds(5f);
        Assert.Equal(aliveAfter, shell.IsAlive());
    }

    [Fact]
    public void The_games_shell_drops_onto_the_street_instead_of_through_it()
    {
        using var stage = new ProjectileStage();
        var shell = stage.Throw<ProjectileBulletShell>("GunShell", 0f, DIRECTION.Right);
        // 2 s is long enough to land and still short of the 3 s after which the shell may be swept
        // away.
        stage.World.StepSeconds(2f);

        Assert.InRange(shell.transform.position.Y, -0.05f, 0.1f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Scenery_tagged_Env_stops_a_projectile_destroyed_on_hit_and_nothing_else(bool destroyOnHit, bool stopped)
    {
        using var stage = new ProjectileStage();
        stage.Post("Wall", UnitTags.Env, 3f, UnitLayers.Environment);
        // Wall and lamp share the Environment layer and differ in the tag, so it is the tag that
        // decides. The knife flies Left into the wall at 3, the bottle Right through the lamp at
        // −3.
        stage.Post("Lamp", "Untagged", -3f, UnitLayers.Environment);
        var knife = stage.Throw<ProjectileEnemy>("EnemyKnife", 0f, DIRECTION.Left, k => k.destroyOnHit = destroyOnHit);
        var thrown = stage.Throw<Projectile>("ThrownBottle", 0f, DIRECTION.Right);

        stage.World.StepSeconds(1f);

        Assert.Equal(!stopped, knife.IsAlive());
        if (!stopped) Assert.True(knife.transform.position.X > 5f);
        Assert.True(thrown.IsAlive());
        Assert.True(thrown.transform.position.X < -5f);
    }

    [Theory]
    [InlineData("EnemyKnife", true)]
    [InlineData("EnemyBottle", true)]
    [InlineData("ThrownBottle", true)]
    [InlineData("BossMachete", false)]    // a blade that strikes again and flies on still goes in the end
    public void A_projectile_that_hits_nothing_is_removed_after_its_lifetime(string template, bool destroyOnHit)
    {
        using var stage = new ProjectileStage();
        var projectile = stage.Throw<ProjectileBase>(template, 0f, DIRECTION.Left, p => p.destroyOnHit = destroyOnHit);
        // The steps below end at 5.8 s and 6.2 s, on either side of this limit. Copies spawned by
        // Throw are destroyed then, whereas the ones thrown through the relay are switched off and
        // reused.
        Assert.Equal(6f, projectile.maxLifetime);

        stage.World.StepSeconds(5.8f);
        Assert.True(projectile.IsAlive());
        stage.World.StepSeconds(0.4f);
        Assert.False(projectile.IsAlive());
    }
}

public sealed class ProjectileStrikeTests
{
    static HealthSystem Health(GameObject player) => player.GetComponent<HealthSystem>()!;

    static int Copies(string name)
    {
        var count = 0;
        // Only root objects count, so children of an effect whose names start alike do not raise
        // the number; the prefix match allows for a suffix on a copy's name.
        foreach (var t in ProjectileStage.Alive<Transform>())
            if (t.parent is null && t.gameObject.name.StartsWith(name, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void A_knife_takes_its_damage_shows_the_loss_and_makes_the_fighter_flinch()
    {
        using var stage = new ProjectileStage();
        var player = stage.Player(current: 25, max: 100);
        using var events = new HealthEvents();
        var knife = stage.Throw<ProjectileEnemy>("EnemyKnife", 3f, DIRECTION.Right, k => k.knifeDamage = 10);

        Assert.True(stage.World.StepUntil(() => !knife.IsAlive(), 120));

        Assert.Equal(15, Health(player).CurrentHp);
        Assert.Equal(0.15f, Assert.Single(events.Events, e => e.Unit == player).Percentage, 4);
        Assert.Contains("Enemy na chori mari ha", stage.World.Log.Messages(LogLevel.Error));
        Assert.Equal(1, Copies("HitEffect"));
        // One more step lets the animator take up the state the hit asked for.
        stage.World.Step();
        Assert.Equal("Hit1", player.GetComponentInChildren<Animator>()!.GetCurrentStateName());
        Assert.False(player.GetComponent<PlayerCombat>()!.isDead);
    }

    [Fact]
    public void A_knife_that_takes_the_last_hit_points_kills_the_fighter_at_once_and_stops_its_feet()
    {
        using var stage = new ProjectileStage();
        // 8 − 10 would be −2; hit points stop at 0. The knife comes from the other side this time,
        // flying Left from −3.
        var player = stage.Player(current: 8, max: 100);
        var knife = stage.Throw<ProjectileEnemy>("EnemyKnife", -3f, DIRECTION.Left, k => k.knifeDamage = 10);

        Assert.True(stage.World.StepUntil(() => !knife.IsAlive(), 120));

        Assert.Equal(0, Health(player).CurrentHp);
        Assert.True(player.GetComponent<PlayerCombat>()!.isDead);
        // A fighter killed by a knife must not walk on.
        Assert.True(player.GetComponent<PlayerMovement>()!.isDead);
    }

    [Fact]
    public void A_bottle_smashes_on_the_fighter_takes_its_damage_and_the_bar_shows_it()
    {
        using var stage = new ProjectileStage();
        var player = stage.Player(current: 50, max: 100);
        using var events = new HealthEvents();
        var bottle = stage.Throw<ProjectileBottle>("EnemyBottle", 3f, DIRECTION.Right, b => b.knifeDamage = 10);

        Assert.True(stage.World.StepUntil(() => !bottle.IsAlive(), 120));

        Assert.Equal(40, Health(player).CurrentHp);
        Assert.Equal(0.4f, Assert.Single(events.Events, e => e.Unit == player).Percentage, 4);
        Assert.Equal(1, Copies("BottleSmash"));
    }

    [Theory]
    [InlineData("EnemyKnife")]
    [InlineData("BossMachete")]
    [InlineData("Enemygun")]
    public void Without_destroy_on_hit_a_blade_strikes_again_at_each_entry_and_flies_on(string template)
    {
        using var stage = new ProjectileStage();
        var player = stage.Player();
        var blade = stage.Throw<HitPointProjectile>(template, 3f, DIRECTION.Right, k => { k.knifeDamage = 3; k.destroyOnHit = false; });

        stage.World.StepUntil(() => blade.transform.position.X < -3f, 240);
        Assert.True(blade.IsAlive());
        // One pass costs 3 once, 20 to 17, however many steps the blade spends inside the fighter;
        // putting it back at x = 3 makes a new entry and 17 becomes 14.
        Assert.Equal(17, Health(player).CurrentHp);

        blade.transform.position = new Vector3(3f, 1.2f, 0f);
        stage.World.StepUntil(() => blade.transform.position.X < -3f, 240);
        Assert.Equal(14, Health(player).CurrentHp);
    }

    [Fact]
    public void A_blade_passes_a_Player_tagged_collider_that_cannot_be_hurt_and_only_logs()
    {
        using var stage = new ProjectileStage();
        var stand = stage.Post("Cutout", UnitTags.Player, 0f);
        // A HealthSystem and the Player tag are not enough to be hurt: the post lacks the
        // fighter's other components, so the blade logs the meeting, takes nothing and is not used
        // up.
        var health = stand.AddComponent<HealthSystem>();
        var knife = stage.Throw<ProjectileEnemy>("EnemyKnife", 2f, DIRECTION.Right);

        stage.World.StepSeconds(1f);

        Assert.True(knife.IsAlive());
        Assert.True(knife.transform.position.X < -2f);
        Assert.Equal(20, health.CurrentHp);
        Assert.Contains("Enemy na chori mari ha", stage.World.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_players_thrown_weapon_passes_an_enemy_it_cannot_hurt_and_hits_the_next_with_its_attack()
    {
        using var stage = new ProjectileStage();
        // Flying Right from 0, the bottle meets the friend at −1, the decoy at −2 and the target
        // at −5. The friend could record a hit but has the Player tag; the decoy has an enemy tag
        // but nothing to receive an attack.
        var decoy = stage.Post("Decoy", UnitTags.Enemy, -2f, UnitLayers.Enemy);
        var target = stage.Post("Thug", UnitTags.Ninja, -5f, UnitLayers.Enemy).AddComponent<AttackRecorder>();
        var friend = stage.Post("Friend", UnitTags.Player, -1f, UnitLayers.Player).AddComponent<AttackRecorder>();
        var weaponAttack = new DamageObject(6, null);
        var thrown = stage.Throw<Projectile>("ThrownBottle", 0f, DIRECTION.Right, p => p.damage = weaponAttack);

        Assert.True(stage.World.StepUntil(() => !thrown.IsAlive(), 120));

        Assert.Same(weaponAttack, Assert.Single(target.Hits));
        Assert.Empty(friend.Hits);
        Assert.True(decoy.IsAlive());
    }

    [Fact]
    public void A_projectile_attack_without_a_thrower_comes_from_the_projectile()
    {
        using var stage = new ProjectileStage();
        var target = stage.Post("Thug", UnitTags.Enemy, -3f, UnitLayers.Enemy).AddComponent<AttackRecorder>();
        // No attack is set here, so the template's own one with damage 4 is used, and the
        // projectile itself is entered as inflictor.
        var thrown = stage.Throw<Projectile>("ThrownBottle", 0f, DIRECTION.Right);

        Assert.True(stage.World.StepUntil(() => target.Hits.Count > 0, 120));

        var attack = target.Hits[0];
        Assert.Equal(4, attack.damage);
        Assert.Same(thrown.gameObject, attack.inflictor);
    }

    [Fact]
    public void A_placed_machete_lands_its_attack_on_the_fighter()
    {
        using var stage = new ProjectileStage();
        var player = stage.Player();
        var thug = stage.Post("Thug", UnitTags.Enemy, -2f, UnitLayers.Enemy).AddComponent<AttackRecorder>();
        // Left from −4 takes the machete through the thug at −2 before it reaches the fighter,
        // whose 20 hit points drop by 4 to 16.
        var machete = stage.Throw<MacheteProjectile>("Machete", -4f, DIRECTION.Left);

        Assert.True(stage.World.StepUntil(() => !machete.IsAlive(), 120));

        Assert.Empty(thug.Hits);
        Assert.Equal(16, Health(player).CurrentHp);
        Assert.Equal(UNITSTATE.KNOCKDOWN, player.GetComponent<UnitState>()!.currentState);
    }
}

public sealed class ProjectileSpawnTests
{
    /// <summary>
    /// Builds an enemy at x = 2 with its hand offset by 0.3 and 1.2, so throws start at (2.3, 1.2,
    /// 0). The stage must exist before the call, and callers step the world once before using the
    /// relay so that the new components have started.
    /// </summary>
    internal static (UnitAnimator Relay, EnemyAI Enemy) Thrower(DIRECTION facing)
    {
        var unit = CombatRig.Unit(UnitTags.Enemy, new Vector3(2f, 0f, 0f));
        var enemy = unit.AddComponent<EnemyAI>();
        enemy.currentDirection = facing;
        var hand = new GameObject("Hand").transform;
        hand.SetParent(unit.transform, worldPositionStays: false);
        hand.localPosition = new Vector3(0.3f, 1.2f, 0f);
        enemy.weaponBoneEnemy = hand;
        return (CombatRig.Animator(unit), enemy);
    }

    [Fact]
    public void An_enemys_bottle_leaves_the_hand_spinning_toward_its_facing()
    {
        using var stage = new ProjectileStage();
        var (relay, enemy) = Thrower(DIRECTION.Right);
        stage.World.Step();

        relay.EnemyBottle("EnemyBottle");
        var bottle = Assert.Single(ProjectileStage.Alive<ProjectileBottle>());
        Assert.True(Vector3.Distance(enemy.weaponBoneEnemy!.position, bottle.transform.position) < 1e-3f);
        stage.World.StepSeconds(0.5f);

        Assert.Equal(DIRECTION.Right, bottle.direction);
        Assert.True(bottle.transform.position.X < 0f);
        Assert.Equal("Bottleanimw", bottle.Bottleanim!.GetCurrentStateName());
        Assert.NotEqual(Quaternion.Identity, bottle.transform.Find("Spin")!.localRotation);
    }

    [Theory]
    [InlineData("EnemyKnife")]
    [InlineData("GunShell")]
    public void An_enemys_knife_and_shell_leave_the_hand_in_its_facing(string template)
    {
        using var stage = new ProjectileStage();
        var (relay, enemy) = Thrower(DIRECTION.Left);
        stage.World.Step();

        if (template == "EnemyKnife") relay.EnemyKnife(template);
        else relay.GunShell(template);

        var projectile = Assert.Single(ProjectileStage.Alive<ProjectileBase>());
        Assert.Equal(DIRECTION.Left, projectile.direction);
        stage.World.StepSeconds(0.3f);
        Assert.True(projectile.transform.position.X > enemy.weaponBoneEnemy!.position.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_throw_starts_at_the_marker_in_the_hand_with_the_carried_weapons_attack(bool armed)
    {
        using var stage = new ProjectileStage();
        var player = stage.Player();
        var combat = player.GetComponent<PlayerCombat>()!;
        var marker = new GameObject("Muzzle");
        // The marker hangs on the weapon bone with a local offset, so its world position differs
        // from the bone's and the check below can tell the two starting points apart.
        marker.transform.SetParent(combat.weaponBone, worldPositionStays: false);
        marker.transform.localPosition = new Vector3(0.1f, 0.05f, 0f);
        marker.AddComponent<ProjectileSpawnPos>();
        var weapon = new Weapon { damageObject = new DamageObject(6, player) };
        if (armed) combat.currentWeapon = weapon;
        stage.World.Step();

        player.GetComponentInChildren<UnitAnimator>()!.SpawnProjectile("Projectiles/ThrownBottle");

        var thrown = Assert.Single(ProjectileStage.Alive<Projectile>());
        Assert.True(Vector3.Distance(marker.transform.position, thrown.transform.position) < 1e-3f);
        Assert.Equal(combat.currentDirection, thrown.direction);
        // Armed, the throw carries the weapon's own DamageObject instance (damage 6); bare, the
        // template's attack of 4.
        if (armed) Assert.Same(weapon.damageObject, thrown.damage);
        else Assert.Equal(4, thrown.damage!.damage);
    }
}
