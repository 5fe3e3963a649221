/*
 * Checks UnitAnimator, the component on a unit's model child that passes animation events on to
 * the unit: hit checks, effects, sounds, pushes, layer changes and the final blink. The tests
 * build the unit first, add the model with CombatRig.Animator, step so that the relay can start,
 * and then call its event methods directly. Delayed results are checked by stepping game time to
 * just before and just after the moment they are due. The last tests follow effect copies through
 * being shown, parked and shown again.
 */
namespace Knucklebone.Game.Tests;

public sealed class UnitAnimatorTests
{
    /// <summary>
    /// With these reach values a check facing +X finds a target 1 unit ahead and misses one at −1.
    /// </summary>
    static DamageObject Attack(int damage) => new(damage, null) { CollSize = 2, collDistance = 1, collHeight = 1 };

    /// <summary>
    /// Sits on the Player layer because that is the layer the hit masks below select; the recorder
    /// then receives the attack.
    /// </summary>
    static AttackRecorder Target(Vector3 at)
    {
        var target = CombatRig.Unit("Untagged", at, "Player");
        return target.AddComponent<AttackRecorder>();
    }

    /// <summary>
    /// Left is the facing toward +X, where the test puts its target.
    /// </summary>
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
        // The unit carries four fighters at once, each with its own damage, so the number that
        // lands names the one that was asked. Boss gives 1, BossL1 gives 3, BossL3 gives 4, and
        // Enemy and Ninja both fall to the EnemyAI with 2.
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
        // Compares the whole list, so a second check run by another fighter would fail as an extra
        // entry.
        Assert.Equal([expectedDamage], target.Hits.Select(h => h.damage));
        Assert.Empty(behind.Hits);
    }

    /// <summary>
    /// Each height stands for one expected copy: a hit on an Armour model makes two, at 1.6 and 1.0
    /// above the unit, and the other cases make one.
    /// </summary>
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
        // Only the model is retagged; the unit stays an Enemy, so the extra spark depends on the
        // model's own tag.
        relay.gameObject.tag = modelTag;
        // A tilt that is not the identity shows whether a copy keeps its template's rotation. An
        // untilted copy would give a dot product of cos(0.15), about 0.989, and fail the 0.9999
        // limit.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        relay.HitEffect = SpawnedEffect.Template("Hit", tilt);
        relay.DefendEffect = SpawnedEffect.Template("Defend", tilt);
        relay.DustEffectLand = SpawnedEffect.Template("Land", tilt);
        relay.DustEffectJump = SpawnedEffect.Template("Jump", tilt);
        world.Step();

        typeof(UnitAnimator).GetMethod(effect)!.Invoke(relay, null);

        // Copies come back in the order they were made, which must match the order of the heights.
        var copies = SpawnedEffect.Copies(relay.HitEffect, relay.DefendEffect, relay.DustEffectLand, relay.DustEffectJump);
        Assert.Equal(heights.Length, copies.Count);
        for (var i = 0; i < heights.Length; i++)
        {
            Assert.Equal(kind, copies[i].kind);
            // The unit stands at Y 0.5, so a height of 1.6 is expected at 2.1.
            Assert.True(Vector3.Distance(new Vector3(2f, 0.5f + heights[i], 1f), copies[i].transform.position) < 1e-4f,
                $"copy {i} at {copies[i].transform.position}");
            Assert.True(Quaternion.Dot(tilt, copies[i].transform.rotation) > 0.9999f);
        }
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy")]
    public void The_ready_event_ends_the_action_of_the_units_own_fighter(string tag)
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit(tag, layer: tag == "Player" ? "Player" : "Enemy");
        var state = unit.AddComponent<UnitState>();
        var combat = tag == "Player" ? unit.AddComponent<PlayerCombat>() : null;
        var enemy = tag == "Player" ? null : unit.AddComponent<EnemyAI>();
        // Switched off so that the AI's own updates cannot change enemyState between here and the
        // check.
        if (enemy is not null) enemy.enabled = false;
        var relay = CombatRig.Animator(unit);
        world.Step();
        // Both states start away from IDLE, so a change to IDLE can only come from Ready.
        state.currentState = UNITSTATE.PUNCH;
        if (enemy is not null) enemy.enemyState = UNITSTATE.ATTACK;

        relay.Ready();

        if (combat is not null) Assert.Equal(UNITSTATE.IDLE, state.currentState);
        if (enemy is not null)
        {
            Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);
            Assert.Equal(UNITSTATE.PUNCH, state.currentState);   // the player's state is not the enemy's
        }
    }

    [Theory]
    [InlineData(nameof(UnitAnimator.StopAi), "ArmourMove")]
    [InlineData(nameof(UnitAnimator.JumpNina), "NinjaJump")]
    [InlineData(nameof(UnitAnimator.JumpNinjathome), "ATHomeNinja")]
    public void Partner_events_play_their_state_on_the_partner_animation(string animationEvent, string state)
    {
        using var world = new GameWorld();
        var relay = CombatRig.Animator(CombatRig.Unit("Armour"));
        var partner = new GameObject("Partner").AddComponent<Animator>();
        var states = new[] { "Idle", "ArmourMove", "NinjaJump", "ATHomeNinja" };
        // The states need no motion, since only the name of the current state is read.
        partner.runtimeAnimatorController = new AnimatorController("Partner", [],
            [new AnimatorControllerLayer("Base Layer", Array.ConvertAll(states, n => new AnimatorState(n, null)))]);
        relay.ArmourMove = partner;
        world.Step();

        typeof(UnitAnimator).GetMethod(animationEvent)!.Invoke(relay, null);
        // The partner takes up the new state when its animator next updates.
        world.Step();
        Assert.Equal(state, partner.GetCurrentStateName());
    }

    [Fact]
    public void The_relay_events_act_on_the_unit_its_sounds_its_camera_and_its_props()
    {
        using var world = new GameWorld();
        world.Spawn("AudioPlayer");
        var camera = world.Spawn("GameCamera");
        var unit = CombatRig.Unit("Boss", new Vector3(3f, 0f, 1f));
        var boss = unit.AddComponent<BossPlayAnim>();
        var relay = CombatRig.Animator(unit);
        var machetes = new[] { new GameObject("Machete"), new GameObject("Machete1"), new GameObject("MacheteInHand") };
        (relay.Macheteobj, relay.Macheteobj1, relay.MacheteinHand) = (machetes[0], machetes[1], machetes[2]);
        var gun = new GameObject("Muzzle").AddComponent<ParticleSystem>();
        // A looping flash does not run out by itself, so its end below proves that StopGun worked.
        gun.loop = true;
        relay.guneffect = gun;
        var own = relay.gameObject.AddComponent<Animator>();
        relay.animator = own;
        // Turned on so that InvokeNinjaEnd has something to switch off.
        own.applyRootMotion = true;
        world.StepSeconds(0.5f);
        Assert.False(gun.isEmitting);                    // the muzzle flash starts off

        relay.PlaySFX("PunchHit");
        // The sound is found by its object's name, and is expected 1 unit above the boss's
        // position of (3, 0, 1).
        var sound = Array.Find(EngineObject.FindObjectsOfType<AudioSource>(), s => s.gameObject.name == "PunchHit")!;
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 1f), sound.transform.position) < 1e-4f);

        var main = Camera.main!;
        relay.CamShake(1f);
        // The shake moves the camera over the following frames, not inside the call.
        world.Step(2);
        Assert.NotEqual(Vector3.Zero, main.transform.localPosition);

        relay.Machete();
        Assert.All(machetes, m => Assert.False(m.activeSelf));
        relay.Macheteactive();
        Assert.All(machetes, m => Assert.True(m.activeSelf));

        relay.PlayGun();
        Assert.True(gun.isEmitting);
        relay.StopGun();
        Assert.False(gun.isEmitting);

        relay.StopBossLevel1();
        Assert.False(boss.enabled);

        relay.InvokeNinjaEnd();
        // Checks at 0.45 s and 0.55 s, on either side of the delayed switch-off.
        world.StepSeconds(0.45f);
        Assert.True(own.applyRootMotion);
        world.StepSeconds(0.1f);
        Assert.False(own.applyRootMotion);
        Assert.True(camera.IsAlive());
    }

    [Fact]
    public void A_unit_without_its_fighter_logs_the_missing_component()
    {
        using var world = new GameWorld();
        // Neither unit gets a fighter, so each hit check has to report one missing. The tag
        // decides which message is logged, and the object names come from CombatRig, which appends
        // "Unit" to the tag.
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
        // Put back by hand after the early return, so that only the delayed return, due by 1 + 1.1
        // = 2.1 s after the disable, can set layer 8 again.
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
        // Long enough for the delayed return to run without a call to EnableHitCollider.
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
        // Gives the body speed upward and in depth, so the test can see the push take the depth
        // speed away.
        body.velocity = new Vector3(0, 3, 2);

        // Left is +X, so a force of 5 must read as +5.
        relay.SetDirection(DIRECTION.Left);
        relay.AddForce(5);
        world.Step();
        Assert.Equal(5f, body.velocity.X, 3);
        Assert.Equal(0f, body.velocity.Z, 3);

        var relay0 = relay;
        body.velocity = new Vector3(0, 3, 2);
        // Ends the first push, which would otherwise go on writing its own velocity into the
        // second measurement.
        relay0.StopAllCoroutines();
        // A push without force still writes the velocity, which leaves only the hold on height and
        // depth to observe.
        relay0.AddForce(0);
        world.Step(); // the first write follows the next physics step
        var startY = unit.transform.position.Y;
        world.StepSeconds(0.08f);
        // Only a step of gravity between writes: nowhere near the 0.24 m the body would have risen.
        Assert.InRange(unit.transform.position.Y - startY, -0.03f, 0.03f);
        Assert.Equal(0f, body.velocity.Z, 3);
    }

    [Fact]
    public void A_push_makes_seven_velocity_writes_easing_from_full_force_to_rest()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy");
        var body = unit.GetComponent<Rigidbody>()!;
        var relay = CombatRig.Animator(unit);
        world.Step();
        relay.SetDirection(DIRECTION.Right);

        relay.AddForce(4f);
        // Frames last 1/60 s and physics steps 0.02 s, so some frames pass without a write. Each
        // frame therefore sets a depth speed of 1 as a marker, and finding it back at 0 means the
        // push wrote.
        var writes = new List<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            body.velocity = new Vector3(body.velocity.X, 0f, 1f);   // a write of the push clears the depth speed
            world.Step();
            if (body.velocity.Z == 0f) writes.Add(body.velocity.X);
        }

        // Progress grows by 0.16 a write, so the values below 1 are 0, 0.16 and so on to 0.96,
        // which is seven.
        Assert.Equal(7, writes.Count);                      // ⌈1 / (8 × 0.02 s)⌉
        Assert.Equal(-4f, writes[0], 3);                    // full force along the facing (Right is −X)
        // The force points along −X, so easing to rest means that each write is greater than the
        // one before.
        for (var i = 1; i < writes.Count; i++) Assert.True(writes[i] > writes[i - 1], $"write {i}: {writes[i]}");
        Assert.InRange(writes[^1], -0.1f, 0f);
    }

    [Fact]
    public void A_unit_without_renderers_is_removed_right_after_the_blink_delay()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy");
        var relay = CombatRig.Animator(unit);
        var ai = unit.AddComponent<EnemyAI>();
        world.Step();
        // The coroutine runs on the EnemyAI, not on the relay that supplies it.
        ai.StartCoroutine(relay.FlickerCoroutine(1f));
        // Looks at 0.9 s and 1.1 s around the 1 s delay; with nothing to blink, no blinking time
        // is added.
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
        // 100 frames are about 1.67 s, still inside the 2 s blink; the 0.4 s below brings it to
        // about 2.07 s, past the end.
        for (var i = 0; i < 100; i++)
        {
            world.Step();
            if (!renderer.enabled) hiddenFrames++;
        }
        // Wide limits: they only rule out a renderer that stays on or stays off.
        Assert.InRange(hiddenFrames, 20, 80);
        Assert.True(unit.IsAlive());
        world.StepSeconds(0.4f);
        Assert.False(unit.IsAlive());
    }

    [Fact]
    public void The_blink_follows_sin_of_a_rate_rising_from_15_to_35_times_game_time()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy");
        var relay = CombatRig.Animator(unit);
        var renderer = relay.gameObject.AddComponent<MeshRenderer>();
        var ai = unit.AddComponent<EnemyAI>();
        world.StepSeconds(0.7f);                        // the phase runs on game time, not time since the start
        ai.StartCoroutine(relay.FlickerCoroutine(0f));

        var t = 0f;
        var mismatches = new List<string>();
        var frames = 0;
        while (true)
        {
            world.Step();
            frames++;
            // At t 0 the cosine is 1 and the rate 15; at t 0.5 it is about 20.9; at t 1 the cosine
            // is 0 and the rate 35.
            var rate = 15f + 20f * (1f - MathF.Cos(t * MathF.PI / 2f));
            var phase = MathF.Sin(rate * Time.time);
            // Moves on only after the phase is taken, so the first frame uses the rate at t 0.
            // Half of game time brings t to 1 after 2 s. Swapping the two steps would put the
            // expected phase a frame ahead.
            t += Time.deltaTime * 0.5f;
            if (t >= 1f) break;                          // the last frame hides the unit for good
            // Frames right at a turn of the sine may round either way.
            if (MathF.Abs(phase) > 0.05f && renderer.enabled != phase > 0f) mismatches.Add($"t {t:0.000}: {phase:0.00}");
        }
        Assert.Empty(mismatches);
        // 2 s at 60 frames a second is 120; rounding in the sum can cost one more.
        Assert.InRange(frames, 120, 121);                // 2 s (summed in single precision)
        Assert.False(renderer.enabled);
        // The unit outlives its last hidden frame and is gone one step later.
        world.Step();
        Assert.False(unit.IsAlive());
    }

    [Fact]
    public void Non_player_models_keep_their_offset_rotation()
    {
        using var world = new GameWorld();
        var relay = CombatRig.Animator(CombatRig.Unit("Enemy"));
        var playerRelay = CombatRig.Animator(CombatRig.Unit("Player", layer: "Player"));
        world.Step();
        // Both models are turned to the identity by hand. One frame later the enemy's is back at
        // 90 degrees about Y, while the player's keeps what it was given.
        relay.transform.localRotation = Quaternion.Identity;
        playerRelay.transform.localRotation = Quaternion.Identity;
        world.Step();
        Assert.Equal(90f, relay.transform.localEulerAngles.Y, 2);
        Assert.Equal(Quaternion.Identity, playerRelay.transform.localRotation);
    }

    /// <summary>
    /// Finds the sparks now showing; a parked copy is left out, which is why the list can be empty
    /// while a copy waits to be used again.
    /// </summary>
    static List<GameObject> Sparks() => EngineObject.FindObjectsOfType<ParticleSystem>().Select(p => p.gameObject).ToList();

    [Fact]
    public void A_spark_that_has_burnt_out_is_used_again_for_the_next_hit()
    {
        using var world = new GameWorld();
        var unit = CombatRig.Unit("Enemy", new Vector3(2, 0, 0));
        var relay = CombatRig.Animator(unit);
        relay.HitEffect = world.Runtime.Resources.LoadTemplate("HitEffect");
        // Read from the template, so the wait below follows the effect's own setting.
        var lifeTime = relay.HitEffect.GetComponent<TimeToLive>()!.LifeTime;
        world.Step();

        relay.ShowHitEffect();
        var spark = Assert.Single(Sparks());
        Assert.Equal(new Vector3(2, UnitAnimator.HitEffectHeight, 0), spark.transform.position);
        // A copy has to emit as soon as it is shown; the same is asked of the reused one below.
        Assert.True(spark.GetComponent<ParticleSystem>()!.particleCount > 0);
        world.StepSeconds(lifeTime + 0.05f);
        Assert.Empty(Sparks()); // gone from the scene once its time is up, as a destroyed copy would be

        // Moved, so that a reused copy left at its old place of X 2 would be noticed.
        unit.transform.position = new Vector3(-3, 0, 0);
        relay.ShowHitEffect();
        relay.ShowHitEffect(); // a second one while the first shows: a copy of its own
        var sparks = Sparks();
        Assert.Equal(2, sparks.Count);
        // The same object as before: one of the two is the parked copy and the other is new.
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
        // Removes the unit while its reused copy is showing, so the copy has to end without its
        // owner.
        EngineObject.Destroy(unit);
        world.Step();
        // Still there a step after the unit went, so it does not vanish along with it.
        var spark = Assert.Single(Sparks());
        world.StepSeconds(1f);
        // Destroyed this time, not merely parked, since its unit can no longer show it again.
        Assert.False(spark.IsAlive());
    }
}
