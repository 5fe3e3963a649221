namespace Knucklebone.Game.Tests;

public sealed class UnitAnimatorTests
{
    static DamageObject Attack(int damage) => new(damage, null) { CollSize = 2, collDistance = 1, collHeight = 1 };

    static AttackRecorder Target(Vector3 at)
    {
        var target = CombatRig.Unit("Untagged", at, "Player");
        return target.AddComponent<AttackRecorder>();
    }

    static void Arm(BossFighter boss, int damage, LayerMask mask)
    {
        boss.lastAttack = Attack(damage);
        boss.HitLayerMask = mask;
        boss.currentDirection = DIRECTION.Left;
    }

    [Theory]
    [InlineData("Boss", 1)]
    [InlineData("Enemy", 2)]
    [InlineData("BossL1", 3)]
    [InlineData("BossL3", 4)]
    [InlineData("Ninja", 2)]
    public void The_hit_event_runs_exactly_one_hit_check_chosen_by_tag(string tag, int expectedDamage)
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit(tag);
        var mask = LayerMask.GetMask("Player");
        Arm(unit.AddComponent<BossPlayAnim>(), 1, mask);
        Arm(unit.AddComponent<BossLevel2>(), 3, mask);
        Arm(unit.AddComponent<BossLevel3>(), 4, mask);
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

    [Theory]
    [InlineData(nameof(UnitAnimator.ShowHitEffect), "Untagged", "Hit", new[] { 1.6f })]
    [InlineData(nameof(UnitAnimator.ShowHitEffect), "Armour", "Hit", new[] { 1.6f, 1.0f })]
    [InlineData(nameof(UnitAnimator.ShowDefendEffect), "Untagged", "Defend", new[] { 1.3f })]
    [InlineData(nameof(UnitAnimator.ShowDefendEffect), "Armour", "Defend", new[] { 1.3f })]
    [InlineData(nameof(UnitAnimator.ShowDustEffectLand), "Untagged", "Land", new[] { 0.13f })]
    [InlineData(nameof(UnitAnimator.ShowDustEffectJump), "Untagged", "Jump", new[] { 0.13f })]
    public void Effects_appear_above_the_model_from_their_own_template(string effect, string modelTag, string kind, float[] heights)
    {
        using var world = new GameWorld();
        var relay = CombatRig.Animator(CombatRig.Unit("Enemy", new Vector3(2f, 0.5f, 1f)));
        relay.gameObject.tag = modelTag;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        relay.HitEffect = SpawnedEffect.Template("Hit", tilt);
        relay.DefendEffect = SpawnedEffect.Template("Defend", tilt);
        relay.DustEffectLand = SpawnedEffect.Template("Land", tilt);
        relay.DustEffectJump = SpawnedEffect.Template("Jump", tilt);
        world.Step();

        typeof(UnitAnimator).GetMethod(effect)!.Invoke(relay, null);

        var copies = SpawnedEffect.Copies();
        Assert.Equal(heights.Length, copies.Count);
        for (var i = 0; i < heights.Length; i++)
        {
            Assert.Equal(kind, copies[i].kind);
            Assert.True(Vector3.Distance(new Vector3(2f, 0.5f + heights[i], 1f), copies[i].transform.position) < 1e-4f,
                $"copy {i} at {copies[i].transform.position}");
            Assert.True(Quaternion.Dot(tilt, copies[i].transform.rotation) > 0.9999f);
        }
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
}
