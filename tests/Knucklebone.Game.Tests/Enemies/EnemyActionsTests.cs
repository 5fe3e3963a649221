/*
 * Calls an enemy's actions directly (ATTACK, CheckForHit, Hit, Death) on an EnemyRig and then
 * steps the world so that their timed follow-ups can run. Idle supplies an enemy whose tactic
 * keeps it standing, and EnemyRig.Blow builds the blows it receives. A blow to a standing enemy
 * leads to DEFEND, HIT, KNOCKDOWN or DEATH. A knock-down goes on to KNOCKDOWNGROUNDED, and from
 * there the enemy stands up, or a ground attack puts it in GROUNDHIT first.
 */
namespace Knucklebone.Game.Tests;

public sealed class EnemyActionsTests
{
    /// <summary>An enemy that stands still: no AI decisions, so the test drives its actions.</summary>
    static EnemyAI Idle(EnemyRig rig, Vector3 at, int hp = 20)
    {
        var enemy = rig.Enemy(at, hp: hp);
        enemy.target = rig.Player;
        enemy.enemyTactic = ENEMYTACTIC.STANDSTILL;
        // The target and tactic are set before these two frames, so the start-up is over when a
        // test takes the enemy and no frame has run with the AI on another tactic.
        rig.World.Step(2);
        return enemy;
    }

    [Theory]
    [InlineData(UnitTags.Enemy, 1.4f)]
    [InlineData(UnitTags.Female, 3.75f)]
    public void Attacks_in_order_apply_the_next_record_and_reset_the_reach(string tag, float reach)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(1.4f, 0f, 0f), tag);
        // A reach that fits neither expected value, so the final check shows that an attack in
        // order really sets it again for the enemy's tag.
        enemy.attackRangeDistance = 2.2f;
        enemy.target = rig.Player;
        rig.World.Step();
        var list = enemy.AttackList;

        var applied = new List<DamageObject?>();
        for (var i = 0; i < 3; i++)
        {
            // Ends the previous attack, so that the next ATTACK starts from a ready enemy.
            enemy.Ready();
            enemy.ATTACK();
            applied.Add(enemy.lastAttack);
        }

        // The counter moves on before it is used, so the first attack is record 1, then 2, then
        // back to 0 at the end of the three records.
        Assert.Equal([list[1], list[2], list[0]], applied);
        Assert.All(list, a => Assert.Same(enemy.gameObject, a.inflictor));
        Assert.Equal(reach, enemy.attackRangeDistance);
    }

    [Fact]
    public void Attacks_drawn_at_random_apply_the_drawn_record_and_keep_the_reach()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1.4f, 0f, 0f));
        enemy.PickRandomAttack = true;
        enemy.attackRangeDistance = 2.2f;
        var drawn = new HashSet<DamageObject>();
        for (var i = 0; i < 30; i++)
        {
            enemy.Ready();
            enemy.ATTACK();
            // In random mode AttackCounter holds the drawn index, so it has to name the record
            // that was applied.
            Assert.Same(enemy.AttackList[enemy.AttackCounter], enemy.lastAttack);
            drawn.Add(enemy.lastAttack!);
        }
        // With three equally likely records, thirty equal draws have a chance of about 1 in 3 to
        // the power of 29, so this does not fail by bad luck.
        Assert.True(drawn.Count > 1, "the same attack every time");
        Assert.Equal(2.2f, enemy.attackRangeDistance);
    }

    [Fact]
    public void An_attack_waits_while_the_player_jumps_unless_the_enemy_hits_players_in_the_air()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1.4f, 0f, 0f));
        var movement = rig.Player.AddComponent<PlayerMovement>();
        // Disabled so that its own update cannot change the jump flag, which is all the enemy
        // needs from it here.
        movement.enabled = false;
        movement.jumpInProgress = true;

        enemy.ATTACK();
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);

        enemy.AttackPlayerAirborne = true;
        enemy.ATTACK();
        Assert.Equal(UNITSTATE.ATTACK, enemy.enemyState);
    }

    /// <summary>
    /// Either swing in its own place is enough to put the prop away: "Attack2" as the second record
    /// or "Attack3" as the third. With "Kick" in both places it stays.
    /// </summary>
    [Theory]
    [InlineData("Attack2", "Kick", false)]
    [InlineData("Kick", "Attack3", false)]
    [InlineData("Kick", "Kick", true)]
    public void An_attack_in_order_puts_the_machete_prop_away_for_a_list_with_its_swings(string second, string third, bool kept)
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1.4f, 0f, 0f));
        enemy.AttackList[1].animTrigger = second;
        enemy.AttackList[2].animTrigger = third;
        var machete = new GameObject("Machete");
        enemy.Machrete = machete;
        // The first attack in order applies record 1, which is "Kick" in the second case, yet the
        // prop goes away: the list decides, not the record being applied.
        enemy.ATTACK();
        Assert.Equal(kept, machete.activeSelf);
    }

    [Theory]
    [InlineData(false, false, new[] { UnitLayers.Player })]
    [InlineData(true, false, new[] { UnitLayers.Player, UnitLayers.Enemy })]
    [InlineData(false, true, new[] { UnitLayers.Player, UnitLayers.DestroyableObject })]
    public void The_hit_mask_holds_the_player_and_the_layers_the_enemy_may_hit(bool enemies, bool destroyables, string[] layers)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(3f, 0f, 0f));
        // The flags are set before the first frame, because the mask is put together from them at
        // start-up.
        enemy.canHitEnemies = enemies;
        enemy.canHitDestroyableObjects = destroyables;
        rig.World.Step();
        Assert.Equal(LayerMask.GetMask(layers), (int)enemy.HitLayerMask);
    }

    /// <summary>
    /// The root moves by the drift times the facing's value: Left is 1 and gives 0.5, Right is -1
    /// and gives -0.5, and 0 gives nothing. The model returns to its parent's origin in all three
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(DIRECTION.Left, 0.5f)]
    [InlineData(DIRECTION.Right, -0.5f)]
    [InlineData((DIRECTION)0, 0f)] // no facing yet: the drift is dropped
    public void The_models_drift_moves_the_root_along_its_facing(DIRECTION facing, float moved)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(3f, 0f, 0f), aiOn: false);
        var relay = enemy.animator!;
        relay.animator = relay.gameObject.AddComponent<Animator>();
        relay.animator.applyRootMotion = true;
        enemy.currentDirection = facing;

        // Plays the part of root motion that has carried the model half a metre away from its
        // root; the late update is then called by hand, with no frame between.
        relay.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        enemy.OnLateUpdate();

        Assert.Equal(Vector3.Zero, relay.transform.localPosition);
        Assert.Equal(3f + moved, enemy.transform.position.X, 3);
    }

    [Fact]
    public void An_attack_lands_on_the_player_in_front_and_the_enemy_is_ready_after_its_duration()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1.4f, 0f, 0f));
        enemy.ATTACK();
        Assert.Equal(DIRECTION.Right, enemy.currentDirection);

        // Called by hand at the moment of impact, so the test needs no clip to raise it.
        enemy.CheckForHit();
        Assert.Equal([2], rig.PlayerHits.Hits.Select(h => h.damage));

        // Still attacking after 0.55 s and no longer after 0.65 s, so the end follows the attack's
        // duration and not its impact.
        rig.World.StepSeconds(0.55f);
        Assert.Equal(UNITSTATE.ATTACK, enemy.enemyState);
        rig.World.StepSeconds(0.1f);
        Assert.NotEqual(UNITSTATE.ATTACK, enemy.enemyState);
    }

    /// <summary>
    /// Chances of 100 and 0 take the luck out of blocking. A blocked blow costs nothing, so 20 hit
    /// points remain; an unblocked one costs 3 and leaves 17. An attack that overrides defence gets
    /// through even at 100.
    /// </summary>
    [Theory]
    [InlineData(100f, false, UNITSTATE.DEFEND, 20)]
    [InlineData(100f, true, UNITSTATE.HIT, 17)]
    [InlineData(0f, false, UNITSTATE.HIT, 17)]
    public void Hits_are_blocked_by_chance_unless_the_attack_overrides_defence(float chance, bool overrides, UNITSTATE state, int hp)
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1.4f, 0f, 0f));
        enemy.defendChance = chance;
        for (var i = 0; i < 5; i++)
        {
            // Each blow has to meet an enemy that is free to react, not one still busy with the
            // blow before.
            enemy.enemyState = UNITSTATE.IDLE;
            // Only the first blow does damage, so the five repeats test the choice of state
            // without changing the expected hit points.
            var blow = EnemyRig.Blow(rig.Player, damage: i == 0 ? 3 : 0);
            blow.DefenceOverride = overrides;
            enemy.Hit(blow);
            Assert.Equal(state, enemy.enemyState);
        }
        Assert.Equal(hp, enemy.GetComponent<HealthSystem>()!.CurrentHp);
    }

    [Fact]
    public void An_ordinary_hit_reels_the_enemy_and_it_is_ready_after_its_recovery()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1.4f, 0f, 0f));
        enemy.TurnToDir(DIRECTION.Left); // its back to the player
        enemy.Hit(EnemyRig.Blow(rig.Player, damage: 4));
        Assert.Equal(UNITSTATE.HIT, enemy.enemyState);
        // It faces the attacker at once, not by turning round over the next frames.
        Assert.True(Vector3.Transform(Vector3.forward, enemy.transform.rotation).Z < -0.99f);
        Assert.Equal(16, enemy.GetComponent<HealthSystem>()!.CurrentHp);
        // A hit restarts the attack interval, so the enemy does not strike back the moment it
        // recovers.
        Assert.Equal(Time.time, enemy.lastAttackTime);

        rig.World.StepSeconds(0.35f);
        Assert.Equal(UNITSTATE.HIT, enemy.enemyState);
        rig.World.StepSeconds(0.1f);
        Assert.NotEqual(UNITSTATE.HIT, enemy.enemyState);
    }

    [Fact]
    public void A_knock_down_throws_the_enemy_away_from_the_attacker_and_it_stands_up_again()
    {
        // The player stands on the +X side, so the enemy faces Left toward him and must fly toward
        // -X, away from him.
        using var rig = new EnemyRig(playerAt: new Vector3(2f, 0f, 0f));
        var enemy = Idle(rig, new Vector3(1f, 0f, 0f));
        enemy.KnockdownTimeout = 0.5f;
        enemy.Hit(EnemyRig.Blow(rig.Player, knockDown: true));
        Assert.Equal(UNITSTATE.KNOCKDOWN, enemy.enemyState);

        rig.World.StepSeconds(0.1f);
        Assert.Equal(DIRECTION.Left, enemy.currentDirection);
        Assert.True(enemy.rb!.velocity.X < 0f, $"thrown at {enemy.rb.velocity}");
        // The landing is waited for, not timed, since the length of the flight depends on the
        // physics.
        Assert.True(rig.World.StepUntil(() => enemy.enemyState == UNITSTATE.KNOCKDOWNGROUNDED, 180));
        Assert.True(enemy.transform.position.X < 0.5f);
        // A blow that is no ground attack changes nothing for an enemy lying down: it still gets up.
        enemy.Hit(EnemyRig.Blow(rig.Player));
        Assert.True(rig.World.StepUntil(() => enemy.enemyState == UNITSTATE.STANDUP, 120));
        Assert.True(rig.World.StepUntil(() => enemy.enemyState == UNITSTATE.IDLE, 80));
    }

    [Fact]
    public void An_enemy_knocked_into_an_end_wall_lands_at_its_foot_not_up_on_it()
    {
        using var rig = new EnemyRig(playerAt: new Vector3(2f, 0f, 0f));
        // An end wall as the streets build them: thick, on "Default", which the enemies look at with the ground.
        var wall = new GameObject("EndWall") { layer = LayerMask.NameToLayer("Default") };
        wall.transform.position = new Vector3(0.4f, 2f, 0f);
        // The box spans x from 0.1 to 0.7 and y from 0 to 4. Its near face is 0.32 m from the
        // enemy's centre at 1.02, and the throw toward -X drives straight at it.
        wall.AddComponent<BoxCollider>().size = new Vector3(0.6f, 4f, 10f);
        var enemy = Idle(rig, new Vector3(1.02f, 0f, 0f));
        enemy.CollisionLayer = LayerMask.GetMask(UnitLayers.Environment, "Default");
        enemy.KnockdownTimeout = 0.5f;
        enemy.Hit(EnemyRig.Blow(rig.Player, knockDown: true));

        // The extremes are taken over all frames, because a climb up the wall or a dip into the
        // floor could be over by the last one.
        var highest = 0f;
        var lowest = 0f;
        for (var frame = 0; frame < 180; frame++)
        {
            rig.World.Step();
            highest = MathF.Max(highest, enemy.transform.position.Y);
            lowest = MathF.Min(lowest, enemy.transform.position.Y);
        }
        Assert.True(highest < 1.5f, $"pushed up the wall to {highest}");
        Assert.True(lowest > -0.2f, $"sank to {lowest}");
        Assert.True(enemy.transform.position.X > 0.9f, $"pushed into the wall, at {enemy.transform.position.X}");
        Assert.True(enemy.IsGrounded());
    }

    [Theory]
    [InlineData(false)] // over a pit: no ground to land on
    [InlineData(true)]  // a throw that never lifts: no body to read
    public void A_knock_down_that_cannot_fly_or_land_still_ends_on_the_ground(bool noBody)
    {
        // Only the pit case goes without a floor; the enemy without a body still has ground under
        // it.
        using var rig = new EnemyRig(floor: noBody);
        var enemy = Idle(rig, new Vector3(1f, 0f, 0f));
        if (noBody) enemy.rb = null;
        else enemy.rb!.useGravity = false;
        enemy.Hit(EnemyRig.Blow(rig.Player, knockDown: true));

        rig.World.StepSeconds(2.2f);

        Assert.Equal(UNITSTATE.KNOCKDOWNGROUNDED, enemy.enemyState);
        // A ground attack counts only against an enemy lying down, so this shows that the fall
        // ended in a state that later blows can use.
        enemy.Hit(EnemyRig.Blow(rig.Player, ground: true));
        Assert.Equal(UNITSTATE.GROUNDHIT, enemy.enemyState);
    }

    [Fact]
    public void On_the_ground_only_ground_attacks_count_and_the_enemy_gets_up_after_them()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1f, 0f, 0f));
        enemy.KnockdownTimeout = 0.5f;
        // The state is written directly, with no fall before it, so getting up at the end of this
        // test comes from the ground hit alone.
        enemy.enemyState = UNITSTATE.KNOCKDOWNGROUNDED;
        var hits = 0;
        void Count() => hits++;
        EnemyActions.OnHitEnemy += Count;

        enemy.Hit(EnemyRig.Blow(rig.Player, damage: 5));
        // An ordinary blow leaves state and hit points alone, but OnHitEnemy is still raised for
        // it.
        Assert.Equal((UNITSTATE.KNOCKDOWNGROUNDED, 20, 1), (enemy.enemyState, enemy.GetComponent<HealthSystem>()!.CurrentHp, hits));
        var errors = rig.World.Log.Messages(LogLevel.Error);
        // These error entries are expected output: the first is logged for a blow of either kind,
        // the second only once a ground attack is accepted.
        Assert.Equal((1, 0), (errors.Count(m => m == "Hit(Damage)"), errors.Count(m => m == "enemyState == UNITSTATE.KNOCKDOWNGROUNDED")));

        enemy.Hit(EnemyRig.Blow(rig.Player, damage: 5, ground: true));
        Assert.Equal((UNITSTATE.GROUNDHIT, 15), (enemy.enemyState, enemy.GetComponent<HealthSystem>()!.CurrentHp));
        Assert.Contains("enemyState == UNITSTATE.KNOCKDOWNGROUNDED", rig.World.Log.Messages(LogLevel.Error));
        // The enemy stays down for its KnockdownTimeout plus at least one more second, and is up
        // again within the next 0.15 s.
        rig.World.StepSeconds(0.5f + 1.0f);
        Assert.Equal(UNITSTATE.GROUNDHIT, enemy.enemyState);
        rig.World.StepSeconds(0.15f);
        Assert.NotEqual(UNITSTATE.GROUNDHIT, enemy.enemyState);
    }

    [Fact]
    public void A_knock_down_that_takes_the_last_hit_points_kills_without_a_fall()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1f, 0f, 0f), hp: 3);
        // The damage takes exactly the last 3 hit points, so death comes before the knock-down,
        // and already within this call.
        enemy.Hit(EnemyRig.Blow(rig.Player, damage: 3, knockDown: true));
        Assert.True(enemy.isDead);
        Assert.Equal(UNITSTATE.DEATH, enemy.enemyState);
    }

    [Fact]
    public void A_hit_without_a_thrower_hurts_and_keeps_the_facing()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1f, 0f, 0f));
        var facing = enemy.transform.rotation;

        var thrown = EnemyRig.Blow(null, damage: 2);
        // The spark appears at this height above the enemy: at (1, 0, 0) that is (1, 1.5, 0).
        thrown.collHeight = 1.5f;
        enemy.Hit(thrown);
        var spark = Assert.Single(EngineObject.FindObjectsOfType<ParticleSystem>());
        Assert.True(Vector3.Distance(new Vector3(1f, 1.5f, 0f), spark.transform.position) < 0.02f, $"spark at {spark.transform.position}");
        // With nobody to turn to, even a knock-down must leave the rotation as it was. The two
        // blows of 2 take the enemy from 20 to 16.
        enemy.Hit(EnemyRig.Blow(null, damage: 2, knockDown: true));

        Assert.Equal(16, enemy.GetComponent<HealthSystem>()!.CurrentHp);
        Assert.Equal(facing, enemy.transform.rotation);
    }

    [Fact]
    public void Death_unregisters_announces_once_and_removes_the_enemy_after_its_blink()
    {
        using var rig = new EnemyRig();
        var enemy = Idle(rig, new Vector3(1f, 0f, 0f), hp: 2);
        var destroyed = new List<GameObject>();
        void Record(GameObject unit) => destroyed.Add(unit);
        EnemyActions.OnUnitDestroy += Record;
        // Kept apart from the component, so the object can still be asked whether it lives once
        // the enemy is removed.
        var unit = enemy.gameObject;

        enemy.Hit(EnemyRig.Blow(rig.Player, damage: 5));
        // The blow has already killed the enemy, so this second call must not announce the death
        // again.
        enemy.Death();
        Assert.Equal([unit], destroyed);
        Assert.DoesNotContain(unit, EnemyManager.enemyList);
        Assert.Equal(LayerMask.NameToLayer(UnitLayers.EnemyDeath), unit.layer);
        Assert.False(enemy.enableAI);

        rig.World.StepSeconds(1.5f);
        enemy.Hit(EnemyRig.Blow(rig.Player, damage: 5)); // punching the body does not keep it
        Assert.True(unit.IsAlive());
        // The body outlasts the first 1.5 s and must be gone by 4.5 s in all, counted from the
        // killing blow and not from the later one.
        rig.World.StepSeconds(3f);
        Assert.False(unit.IsAlive());
        Assert.Equal([unit], destroyed);
    }
}
