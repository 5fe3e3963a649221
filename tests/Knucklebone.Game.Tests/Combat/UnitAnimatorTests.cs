namespace Knucklebone.Game.Tests;

public sealed class UnitAnimatorTests
{
    static DamageObject Attack(int damage) => new(damage, null) { CollSize = 2, collDistance = 1, collHeight = 1 };

    static AttackRecorder Target(Vector3 at)
    {
        var target = CombatRig.Unit("Untagged", at, "Player");
        return target.AddComponent<AttackRecorder>();
    }

    [Theory]
    [InlineData("Boss", 1)]
    [InlineData("Enemy", 2)]
    public void The_hit_event_runs_exactly_one_hit_check_chosen_by_tag(string tag, int expectedDamage)
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit(tag);
        var mask = LayerMask.GetMask("Player");
        var boss = unit.AddComponent<BossPlayAnim>();
        boss.lastAttack = Attack(1);
        boss.HitLayerMask = mask;
        boss.currentDirection = DIRECTION.Left;
        var enemy = unit.AddComponent<EnemyAI>();
        enemy.lastAttack = Attack(2);
        enemy.HitLayerMask = mask;
        enemy.currentDirection = DIRECTION.Left;
        var relay = CombatRig.Animator(unit);
        var target = Target(new Vector3(1, 0, 0)); // in front of a unit facing +X
        var behind = Target(new Vector3(-1, 0, 0));
        world.Step();

        relay.Check4Hit();
        Assert.Equal([expectedDamage], target.Hits.Select(h => h.damage));
        Assert.Empty(behind.Hits);
    }

    [Fact]
    public void A_unit_without_its_fighter_logs_the_missing_component()
    {
        using var world = new GameWorld();
        var relay = CombatRig.Animator(CombatRig.Unit("BossL1"));
        var player = CombatRig.Animator(CombatRig.Unit("Player", layer: "Player"));
        world.Step();
        relay.Check4Hit();
        player.Check4Hit();
        Assert.Contains("no enemy AI component found on gameObject 'BossL1Unit'.", world.Log.Messages(LogLevel.Warning));
        Assert.Contains("no player combat component found on gameObject 'PlayerUnit'.", world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_hit_collider_comes_back_early_and_again_when_the_delay_runs_out()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Ninja");
        var relay = CombatRig.Animator(unit);
        world.Step();

        relay.DisableHitCollider();
        Assert.Equal(16, unit.layer);
        world.StepSeconds(1f);
        relay.EnableHitCollider();
        Assert.Equal(8, unit.layer);
        unit.layer = 16;
        world.StepSeconds(1.1f);
        Assert.Equal(8, unit.layer);
    }

    [Fact]
    public void The_players_body_goes_back_to_the_player_layer_not_the_enemies()
    {
        using var world = new GameWorld();
        var player = CombatRig.Unit("Player", layer: "Player");
        var relay = CombatRig.Animator(player);
        world.Step();
        relay.DisableHitCollider();
        world.StepSeconds(2.1f);
        Assert.Equal(LayerMask.NameToLayer("Player"), player.layer);
    }

    [Fact]
    public void A_push_starts_at_full_force_along_the_facing_and_holds_height_and_depth()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy");
        var body = unit.GetComponent<Rigidbody>()!;
        body.useGravity = true;
        var relay = CombatRig.Animator(unit);
        world.Step();
        body.velocity = new Vector3(0, 3, 2);

        relay.SetDirection(DIRECTION.Left);
        relay.AddForce(5);
        world.Step();
        Assert.Equal(5f, body.velocity.X, 3);
        Assert.Equal(0f, body.velocity.Z, 3);

        var relay0 = relay;
        body.velocity = new Vector3(0, 3, 2);
        relay0.StopAllCoroutines();
        relay0.AddForce(0);
        world.Step(); // the first write follows the next physics step
        var startY = unit.transform.position.Y;
        world.StepSeconds(0.08f);
        // Only a step of gravity between writes: nowhere near the 0.24 m the body would have risen.
        Assert.InRange(unit.transform.position.Y - startY, -0.03f, 0.03f);
        Assert.Equal(0f, body.velocity.Z, 3);
    }

    [Fact]
    public void A_unit_without_renderers_is_removed_right_after_the_blink_delay()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy");
        var relay = CombatRig.Animator(unit);
        var ai = unit.AddComponent<EnemyAI>();
        world.Step();
        ai.StartCoroutine(relay.FlickerCoroutine(1f));
        world.StepSeconds(0.9f);
        Assert.True(unit.IsAlive());
        world.StepSeconds(0.2f);
        Assert.False(unit.IsAlive());
    }

    [Fact]
    public void A_blinking_unit_is_removed_after_two_more_seconds()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy");
        var relay = CombatRig.Animator(unit);
        var renderer = relay.gameObject.AddComponent<MeshRenderer>();
        var ai = unit.AddComponent<EnemyAI>();
        world.Step();
        ai.StartCoroutine(relay.FlickerCoroutine(0f));
        var hiddenFrames = 0;
        for (var i = 0; i < 100; i++)
        {
            world.Step();
            if (!renderer.enabled) hiddenFrames++;
        }
        Assert.InRange(hiddenFrames, 20, 80);
        Assert.True(unit.IsAlive());
        world.StepSeconds(0.4f);
        Assert.False(unit.IsAlive());
    }

    [Fact]
    public void Non_player_models_keep_their_offset_rotation()
    {
        using var world = new GameWorld();
        var relay = CombatRig.Animator(CombatRig.Unit("Enemy"));
        var playerRelay = CombatRig.Animator(CombatRig.Unit("Player", layer: "Player"));
        world.Step();
        relay.transform.localRotation = Quaternion.Identity;
        playerRelay.transform.localRotation = Quaternion.Identity;
        world.Step();
        Assert.Equal(90f, relay.transform.localEulerAngles.Y, 2);
        Assert.Equal(Quaternion.Identity, playerRelay.transform.localRotation);
    }

    static List<GameObject> Sparks() => EngineObject.FindObjectsOfType<ParticleSystem>().Select(p => p.gameObject).ToList();

    [Fact]
    public void A_spark_that_has_burnt_out_is_used_again_for_the_next_hit()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy", new Vector3(2, 0, 0));
        var relay = CombatRig.Animator(unit);
        relay.HitEffect = world.Runtime.Resources.LoadTemplate("HitEffect");
        var lifeTime = relay.HitEffect.GetComponent<TimeToLive>()!.LifeTime;
        world.Step();

        relay.ShowHitEffect();
        var spark = Assert.Single(Sparks());
        Assert.Equal(new Vector3(2, UnitAnimator.HitEffectHeight, 0), spark.transform.position);
        Assert.True(spark.GetComponent<ParticleSystem>()!.particleCount > 0);
        world.StepSeconds(lifeTime + 0.05f);
        Assert.Empty(Sparks()); // gone from the scene once its time is up, as a destroyed copy would be

        unit.transform.position = new Vector3(-3, 0, 0);
        relay.ShowHitEffect();
        relay.ShowHitEffect(); // a second one while the first shows: a copy of its own
        var sparks = Sparks();
        Assert.Equal(2, sparks.Count);
        Assert.Contains(spark, sparks);
        Assert.All(sparks, s => Assert.Equal(new Vector3(-3, UnitAnimator.HitEffectHeight, 0), s.transform.position));
        Assert.All(sparks, s => Assert.True(s.GetComponent<ParticleSystem>()!.particleCount > 0));
    }

    [Fact]
    public void Sparks_of_a_removed_unit_finish_their_time_and_go()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy");
        var relay = CombatRig.Animator(unit);
        relay.HitEffect = world.Runtime.Resources.LoadTemplate("HitEffect");
        world.Step();
        relay.ShowHitEffect();
        world.StepSeconds(1f);
        relay.ShowHitEffect(); // the parked copy shows again
        world.Step();
        EngineObject.Destroy(unit);
        world.Step();
        var spark = Assert.Single(Sparks());
        world.StepSeconds(1f);
        Assert.False(spark.IsAlive());
    }
}
