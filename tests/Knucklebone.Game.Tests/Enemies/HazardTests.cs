/*
 * Checks what trap, machine, push and switch volumes do to enemies and to the fighter. HazardStage
 * wraps a ProjectileStage street, lays trigger boxes across it and builds enemies; the tests then
 * move a unit with Enter and Leave, which set its position and step the world so that trigger
 * callbacks run. Where an entry is to be counted, units start outside the volume, because a unit
 * that is already inside gives no new entry until it has left. Results are read from hit points,
 * death counts, logged errors, health events and object states.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Counts the fixed steps its object has seen.</summary>
sealed class FixedStepCounter : Behaviour
{
    public int Steps;

    protected override void FixedUpdate() => Steps++;
}

/// <summary>Trap volumes on the street, enemies built like the game's (body, capsule, hit points, enemy AI) and the game's fighter.</summary>
sealed class HazardStage : IDisposable
{
    readonly ProjectileStage street = new();

    public GameWorld World => street.World;

    public GameObject Player() => street.Player();

    /// <summary>A static trigger volume 2 m wide across the street at <paramref name="x"/>.</summary>
    public T Volume<T>(float x = 0f, float width = 2f) where T : Behaviour => (T)Volume(typeof(T), x, width);

    /// <summary>
    /// The box sits at y = 1 and is 2 m high and 6 m deep, so it spans y 0 to 2 and z −3 to 3; x =
    /// 3 with the default width covers x 2 to 4. The trigger flag is set before the hazard
    /// component is added.
    /// </summary>
    public Behaviour Volume(Type hazard, float x = 0f, float width = 2f)
    {
        var volume = new GameObject(hazard.Name) { layer = LayerMask.NameToLayer("TriggerVolume") };
        volume.transform.position = new Vector3(x, 1f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 2f, 6f);
        box.isTrigger = true;
        return (Behaviour)volume.AddComponent(hazard);
    }

    /// <summary>
    /// The default x = 6 lies outside a default volume at the origin, so building the enemy does
    /// not trip it. The step at the end lets the new components start before a test reads or moves
    /// them.
    /// </summary>
    public (EnemyAI Enemy, HealthSystem Health, DeathCounter Deaths) Enemy(string tag = UnitTags.Enemy, int hp = 20, float x = 6f)
    {
        var unit = CombatRig.Unit(tag, new Vector3(x, 0f, 0f));
        var health = unit.AddComponent<HealthSystem>();
        health.MaxHp = hp;
        health.CurrentHp = hp;
        var enemy = unit.AddComponent<EnemyAI>();
        var deaths = unit.AddComponent<DeathCounter>();
        CombatRig.Animator(unit);
        World.Step();
        return (enemy, health, deaths);
    }

    /// <summary>Puts the unit into the volume at <paramref name="x"/> and lets the physics see it there.</summary>
    public void Enter(GameObject unit, float x = 0f)
    {
        // Height is kept and z is reset to 0. Two steps follow the move, so the overlap is seen
        // and its effects have run before the test asserts.
        unit.transform.position = new Vector3(x, unit.transform.position.Y, 0f);
        World.Step(2);
    }

    public void Leave(GameObject unit, float x = 8f) => Enter(unit, x);

    public void Dispose() => street.Dispose();
}

public sealed class HazardKillTests
{
    [Theory]
    [InlineData(UnitTags.Enemy, true)]
    [InlineData(UnitTags.Ninja, true)]
    [InlineData(UnitTags.Armour, true)]
    [InlineData(UnitTags.Boss, true)]
    [InlineData("Untagged", false)]
    public void A_trap_kills_the_enemy_walking_in_whatever_its_hit_points(string tag, bool dies)
    {
        using var stage = new HazardStage();
        stage.Volume<Level4AI>();
        var (enemy, health, deaths) = stage.Enemy(tag, hp: 200);
        using var events = new HealthEvents();

        stage.Enter(enemy.gameObject);

        Assert.Equal(dies ? 1 : 0, deaths.Deaths);
        Assert.Equal(dies ? 0 : 200, health.CurrentHp);
        if (dies) Assert.Equal(0f, Assert.Single(events.Events).Percentage);
        var errors = stage.World.Log.Messages(LogLevel.Error);
        // This message is logged for each of the five tags, the untagged unit included, while the
        // enemy message appears with a death alone.
        Assert.Contains("Player Shikanja ma", errors);
        Assert.Equal(dies, errors.Contains("Enemy Shikanja ma"));
    }

    [Fact]
    public void A_trap_kills_the_player_who_walks_in_and_the_fighter_stays_down()
    {
        using var stage = new HazardStage();
        stage.Volume<Level4AI>(x: 4f);
        var player = stage.Player();

        stage.Enter(player, 4f);

        Assert.True(player.GetComponent<PlayerCombat>()!.isDead);
        Assert.True(player.GetComponent<PlayerMovement>()!.isDead);
        Assert.Equal(0, player.GetComponent<HealthSystem>()!.CurrentHp);
    }

    [Fact]
    public void A_lift_edge_kills_enemies_and_lets_the_player_pass()
    {
        using var stage = new HazardStage();
        // This volume covers the origin, where the fighter spawns, so the fighter is inside from
        // its first steps and still must keep its 20 hit points.
        stage.Volume<DeathLifter>();
        var (enemy, health, deaths) = stage.Enemy(UnitTags.Ninja);
        var player = stage.Player();

        stage.Enter(enemy.gameObject);
        stage.Enter(player);

        Assert.Equal(1, deaths.Deaths);
        Assert.Equal(0, health.CurrentHp);
        Assert.Single(stage.World.Log.Messages(LogLevel.Error), m => m == "Dushman lift sa gir gya gha");
        Assert.False(player.GetComponent<PlayerCombat>()!.isDead);
        Assert.Equal(20, player.GetComponent<HealthSystem>()!.CurrentHp);
    }

    [Theory]
    [InlineData(typeof(Level4AI))]
    [InlineData(typeof(DeathLifter))]
    [InlineData(typeof(MAchine))]
    [InlineData(typeof(KillBox))]
    public void An_enemy_that_is_already_dead_does_not_die_again_in_a_trap(Type trap)
    {
        using var stage = new HazardStage();
        var hazard = stage.Volume(trap);
        // 50 is more than the enemy's 20 hit points, so a machine that ignored isDead would kill
        // it and the count would be 1.
        if (hazard is MAchine machine) machine.MachineDamage = 50;
        var (enemy, _, deaths) = stage.Enemy();
        enemy.isDead = true;

        stage.Enter(enemy.gameObject);

        Assert.Equal(0, deaths.Deaths);
    }

    [Fact]
    public void An_enemy_falling_into_a_kill_box_dies_before_it_is_removed()
    {
        using var stage = new HazardStage();
        stage.Volume<KillBox>();
        var (enemy, health, deaths) = stage.Enemy();

        stage.Enter(enemy.gameObject);

        Assert.Equal(1, deaths.Deaths);
        Assert.Equal(0, health.CurrentHp);
        // The object is gone by now, yet the health and deaths references still hold their last
        // values, which is how the test sees that the enemy died and was not just removed.
        Assert.False(enemy.gameObject.IsAlive());
    }
}

public sealed class HazardMachineTests
{
    [Fact]
    public void A_machine_takes_hit_points_at_each_entry_without_a_flinch_and_kills_at_0()
    {
        using var stage = new HazardStage();
        var machine = stage.Volume<MAchine>(x: 1f);
        // With 30 hit points the first entry leaves 30 − 20 = 10 and the second would reach −10,
        // which is held at 0 and counts as the death.
        machine.MachineDamage = 20;
        machine.unitHeight = 1.5f;
        machine.Hit = SpawnedEffect.Template("Spark", Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var (enemy, health, deaths) = stage.Enemy(UnitTags.Boss, hp: 30);
        using var events = new HealthEvents();

        stage.Enter(enemy.gameObject, 1f);

        Assert.Equal(10, health.CurrentHp);
        Assert.Equal(0, deaths.Deaths);
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);
        // A boss's bar follows the loss.
        Assert.Equal(10f / 30f, Assert.Single(events.Events).Percentage, 4);
        var spark = Assert.Single(SpawnedEffect.Copies(machine.Hit));
        // The height 2.5 equals the volume's y of 1 plus unitHeight 1.5. The template is turned by
        // 1 radian, so the identity rotation below shows that the copy does not take over that
        // turn.
        Assert.True(Vector3.Distance(new Vector3(1f, 2.5f, 0f), spark.transform.position) < 1e-4f);
        Assert.Equal(Quaternion.Identity, spark.transform.rotation);

        stage.Leave(enemy.gameObject);
        stage.Enter(enemy.gameObject, 1f);

        Assert.Equal(0, health.CurrentHp);
        Assert.Equal(1, deaths.Deaths);
    }

    [Fact]
    public void A_machine_leaves_the_player_alone()
    {
        using var stage = new HazardStage();
        var machine = stage.Volume<MAchine>(x: 3f);
        machine.MachineDamage = 20;
        var player = stage.Player();

        stage.Enter(player, 3f);

        Assert.Equal(20, player.GetComponent<HealthSystem>()!.CurrentHp);
    }
}

public sealed class HazardZoneTests
{
    [Fact]
    public void A_push_zone_gives_the_player_one_impulse_toward_plus_x_on_every_physics_step_inside()
    {
        using var stage = new HazardStage();
        // The zone reaches from x −100 to 100, so the body, which gains speed all the time and
        // covers about 13 m, stays inside for the whole test.
        stage.Volume<CompareTag>(width: 200f).force = 0.5f;
        Time.fixedDeltaTime = 0.02f;
        var player = new GameObject("PlayerBody") { tag = UnitTags.Player, layer = LayerMask.NameToLayer(UnitLayers.Player) };
        player.transform.position = new Vector3(0f, 1f, 0f);
        var body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        player.AddComponent<SphereCollider>().radius = 0.3f;
        var counter = player.AddComponent<FixedStepCounter>();
        var crate = CombatRig.Unit("Untagged", new Vector3(0f, 1f, 2f), "Default");
        stage.World.Step();
        var stepsBefore = counter.Steps;

        stage.World.StepSeconds(1f);

        var steps = counter.Steps - stepsBefore;
        // 1 s at 0.02 s per step gives 50 steps; with the one before the count, 51 impulses of 0.5
        // add up to 25.5 m/s.
        Assert.Equal(50, steps);
        // One more impulse came in the step that set the scene up: the body was inside from the start.
        Assert.Equal(0.5f * (steps + 1), body.velocity.X, 3);
        Assert.Equal(0f, body.velocity.Y, 4);
        Assert.Equal(Vector3.Zero, crate.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void A_push_zone_drives_the_fighter_standing_on_the_ground_toward_plus_x_and_lets_it_go_outside()
    {
        using var stage = new HazardStage();
        stage.Volume<CompareTag>(x: 6f, width: 20f).force = 1f;
        var player = stage.Player();
        var body = player.GetComponent<Rigidbody>()!;
        // The zone covers x −4 to 16, so −3 is just inside its near edge and leaves the fighter
        // room to be pushed for 4 s; 20 is outside.
        stage.Enter(player, x: -3f);
        var start = player.transform.position.X;

        stage.World.StepSeconds(1f);

        // Each step's impulse adds force / mass to the speed, as on a free body: about 0.7 m/s after 1 s.
        var pushed = 1f / body.mass * (1f / Time.fixedDeltaTime);
        Assert.InRange(body.velocity.X, 0.7f * pushed, 1.3f * pushed);
        // Under steady acceleration from rest the distance after 1 s is half the final speed, so
        // the middle of the range is 0.5 × pushed.
        Assert.InRange(player.transform.position.X - start, 0.3f * pushed, 0.7f * pushed);
        Assert.InRange(player.transform.position.Y, -0.1f, 0.1f);

        // It builds up to half the walking speed, no more: a fighter can always walk out against it.
        stage.World.StepSeconds(3f);
        Assert.Equal(player.GetComponent<PlayerMovement>()!.walkSpeed / 2f, body.velocity.X, 1);

        // Out of the zone the push ends at once: the fighter stands where it is.
        stage.Leave(player, x: 20f);
        stage.World.Step(5);
        Assert.Equal(0f, body.velocity.X, 3);
    }

    [Fact]
    public void A_back_wall_comes_on_when_the_player_first_passes_and_stays_on()
    {
        using var stage = new HazardStage();
        var wall = new GameObject("BackWall");
        wall.SetActive(false);
        stage.Volume<BackCollider>(x: 3f).Backcol = wall;
        stage.Volume<BackCollider>(x: -3f); // without a wall: nothing to do
        var (enemy, _, _) = stage.Enemy();
        var player = stage.Player();

        stage.Enter(enemy.gameObject, 3f);
        Assert.False(wall.activeSelf);

        stage.Enter(player, 3f);
        Assert.True(wall.activeSelf);
        // Each round passes x = 0, between the two volumes, then enters both; neither a repeated
        // entry nor the volume without a wall may turn the wall off or throw.
        for (var i = 0; i < 3; i++)
        {
            stage.Leave(player, 0f);
            stage.Enter(player, 3f);
            stage.Enter(player, -3f);
        }
        Assert.True(wall.activeSelf);
    }

    [Fact]
    public void A_switch_volume_turns_its_object_on_for_the_player_only()
    {
        using var stage = new HazardStage();
        var gate = new GameObject("Gate");
        gate.SetActive(false);
        stage.Volume<Enable>(x: 3f).col = gate;
        var (enemy, _, _) = stage.Enemy();
        var player = stage.Player();

        stage.Enter(enemy.gameObject, 3f);
        Assert.False(gate.activeSelf);

        stage.Enter(player, 3f);
        Assert.True(gate.activeSelf);
    }

    [Fact]
    public void Coming_on_turns_the_boss_wall_on_every_time_and_removes_the_other_object_once()
    {
        using var stage = new HazardStage();
        var bossWall = new GameObject("BossWall");
        bossWall.SetActive(false);
        var oldWall = new GameObject("OldWall");
        var holder = new GameObject("Holder");
        // The holder is inactive while the component is added and its fields are set, so that
        // nothing runs on coming on before bosscoll and desry are filled in.
        holder.SetActive(false);
        var onnable = holder.AddComponent<Onnable>();
        onnable.bosscoll = bossWall;
        onnable.desry = oldWall;

        holder.SetActive(true);
        stage.World.Step();
        Assert.True(bossWall.activeSelf);
        Assert.False(oldWall.IsAlive());

        bossWall.SetActive(false);
        holder.SetActive(false);
        holder.SetActive(true);
        stage.World.Step();
        Assert.True(bossWall.activeSelf);
        // Assert.Null tests the reference itself: the field has been cleared, not left pointing at
        // a removed object, and the second coming on did not fail on the object already gone.
        Assert.Null(onnable.desry);
    }
}
