/*
 * Checks what incoming hits do to the player: damage, the gap in which further hits are ignored,
 * blocking, the push, the knock-down, death and respawn. Most tests take an arena from the Arena
 * helper, call Hit with an attack from IncomingAttack, whose first argument places the attacker
 * along X, let time pass and read health, state and movement. Many expected numbers rest on a
 * fighter with 20 hit points and an attack that takes 1 unless a damage is given. An attacker at
 * positive X is in front of a fighter facing Left.
 */
namespace Knucklebone.Game.Tests;

public sealed class PlayerCombatHitTests
{
    /// <summary>Plays on until the first hit is accepted (hits at game time below the threshold are not).</summary>
    static PlayerCombatArena Arena(Action<PlayerCombat>? configure = null)
    {
        // The arena is handed to the caller, which owns it and has to dispose it.
        var a = new PlayerCombatArena(configure);
        a.Seconds(0.5f);
        return a;
    }

    [Fact]
    public void A_second_hit_within_the_threshold_is_ignored()
    {
        using var a = Arena();
        a.Combat.Hit(a.IncomingAttack(2f));
        a.Seconds(0.1f);
        a.Combat.Hit(a.IncomingAttack(2f));
        Assert.Equal(19, a.Health.CurrentHp);

        // This makes 0.25 s since the hit that counted, which is past the threshold, while 0.1 s
        // was not. Health therefore goes 20, 19, 19, 18.
        a.Seconds(0.15f);
        a.Combat.Hit(a.IncomingAttack(2f));
        Assert.Equal(18, a.Health.CurrentHp);
    }

    [Fact]
    public void A_plain_hit_reacts_and_recovers_after_the_recovery_time()
    {
        using var a = Arena();
        a.Face(DIRECTION.Left);
        a.Press("Punch");                                 // a hit cancels the pending Ready of the punch
        a.Combat.Hit(a.IncomingAttack(2f, damage: 3));
        Assert.Equal(UNITSTATE.HIT, a.Current);
        Assert.Equal(17, a.Health.CurrentHp);
        Assert.Equal(1, a.Combat.hitKnockDownCount);

        // The two waits bracket the recovery time: still reeling at 0.3 s, over by 0.45 s.
        a.Seconds(0.3f);
        Assert.Equal(UNITSTATE.HIT, a.Current);
        a.Seconds(0.15f);
        Assert.Equal(UNITSTATE.IDLE, a.Current);
    }

    [Theory]
    [InlineData(2f, false, false, true)]     // from the front
    [InlineData(-2f, false, false, false)]   // from behind
    [InlineData(-2f, true, false, true)]     // from behind, blocking all round
    [InlineData(2f, false, true, false)]     // unblockable
    [InlineData(0f, false, false, false)]    // level along X: not faced
    public void Blocking_stops_hits_it_faces(float attackerX, bool fromBehind, bool defenceOverride, bool blocked)
    {
        using var a = Arena(c => c.blockAttacksFromBehind = fromBehind);
        a.Face(DIRECTION.Left);                            // facing +X
        InputManager.defendKeyDown = true;
        a.World.Step();
        Assert.Equal(UNITSTATE.DEFEND, a.Current);

        var lastHit = a.Combat.LastHitTime;
        a.Combat.Hit(a.IncomingAttack(attackerX, defenceOverride: defenceOverride));

        // A blocked hit counts as no hit at all: health, state, knock-down count and the time of
        // the last hit stay as they were.
        Assert.Equal(blocked ? 20 : 19, a.Health.CurrentHp);
        Assert.Equal(blocked ? UNITSTATE.DEFEND : UNITSTATE.HIT, a.Current);
        Assert.Equal(blocked ? 0 : 1, a.Combat.hitKnockDownCount);
        if (blocked) Assert.Equal(lastHit, a.Combat.LastHitTime);
    }

    [Theory]
    [InlineData(DIRECTION.Left, 2f, false)]     // hit from the front
    [InlineData(DIRECTION.Left, -2f, false)]    // hit from behind
    [InlineData(DIRECTION.Right, -2f, false)]
    [InlineData(DIRECTION.Right, 2f, false)]
    [InlineData(DIRECTION.Left, 2f, true)]      // blocked from the front
    [InlineData(DIRECTION.Left, -2f, true)]     // blocked from behind (blocking all round)
    [InlineData(DIRECTION.Right, -2f, true)]
    [InlineData(DIRECTION.Right, 2f, true)]
    public void Hits_and_blocks_push_the_player_away_from_the_attacker(DIRECTION facing, float attackerX, bool blocking)
    {
        // Switched on for every row, so that the rows with an attacker behind are blocked too.
        // Without defend held it stops nothing, as the rows that expect HIT show.
        using var a = Arena(c => c.blockAttacksFromBehind = true);
        a.Face(facing);
        a.Relay.SetDirection(facing);                      // movement keeps the relay's facing in step
        if (blocking)
        {
            InputManager.defendKeyDown = true;
            a.World.Step();
        }
        var before = a.Player.transform.position.X;

        a.Combat.Hit(a.IncomingAttack(attackerX));
        Assert.Equal(blocking ? UNITSTATE.DEFEND : UNITSTATE.HIT, a.Current);
        a.World.Step();

        // The push's first write, at full force.
        var away = -MathF.Sign(attackerX);
        var push = blocking ? a.Combat.hitKnockBackForce : 1.5f;
        Assert.Equal(push * away, a.Body.velocity.X, 3);
        if (blocking) return;                             // the stance holds a blocking fighter in place
        a.Seconds(0.2f);
        // Multiplying by away makes the distance positive in both directions, so one comparison
        // serves all the rows and a push toward the attacker fails it.
        Assert.True((a.Player.transform.position.X - before) * away > 0.05f, $"moved {a.Player.transform.position.X - before}");
    }

    [Theory]
    [InlineData(false)]   // a plain hit reaction
    [InlineData(true)]    // a knock-down
    public void A_hit_drops_the_queued_punch_so_only_presses_throw_punches(bool knockDown)
    {
        using var a = Arena();
        var dummy = a.Target(new Vector3(1f, 0f, 0f));
        a.Face(DIRECTION.Left);
        a.Press("Punch");
        a.Impact();                                       // it lands, so the chain would go on
        a.Press("Punch");
        Assert.True(a.Combat.continuePunchCombo);

        a.Combat.Hit(a.IncomingAttack(2f, knockDown: knockDown));
        a.World.StepUntil(() => a.Current == UNITSTATE.IDLE);
        // The fighter is idle again after the reaction or the knock-down; the extra 0.1 s gives a
        // punch left in the queue time to show itself.
        a.Seconds(0.1f);
        Assert.Equal(UNITSTATE.IDLE, a.Current);
        Assert.Equal("Punch1", a.Combat.lastAttack!.animTrigger);    // nothing started without a press

        // Wherever the hit left the fighter, the next punch lands again.
        dummy.transform.position = new Vector3(a.Player.transform.position.X + 1f, 0f, 0f);
        a.Face(DIRECTION.Left);
        a.Press("Punch");
        // The attack object itself is kept, so the check after the wait would notice any other
        // attack taking its place.
        var thrown = a.Combat.lastAttack;
        a.Impact();
        a.Seconds(0.6f);
        Assert.Same(thrown, a.Combat.lastAttack);                    // one press, one punch
        Assert.Equal(UNITSTATE.IDLE, a.Current);
    }

    [Theory]
    [InlineData(false, -1f)]   // screen right (toward −X) at the start of a level
    [InlineData(true, 1f)]     // level 8 starts facing screen left (toward +X)
    public void Before_any_sideways_input_the_fighter_punches_and_blocks_the_way_it_faces(bool level8, float ahead)
    {
        // Face is not called in this test. The direction has to come from the movement's own start
        // value, which level8 turns round.
        using var a = new PlayerCombatArena(movement: m => m.level8 = level8);
        a.Seconds(0.5f);
        var dummy = a.Target(new Vector3(ahead, 0f, 0f));

        a.Press("Punch");
        a.Impact();
        Assert.Single(dummy.Hits);

        // Lets the punch end first, because defend does not break off an attack in progress.
        a.Seconds(0.6f);
        InputManager.defendKeyDown = true;
        a.World.Step();
        // Puts the attacker on the side the fighter faces: −2 at a normal start, +2 in level 8.
        // Blocking from behind is off here, so health stays at 20 only if the block looks the
        // right way.
        a.Combat.Hit(a.IncomingAttack(2f * ahead));
        Assert.Equal(20, a.Health.CurrentHp);
        Assert.Equal(UNITSTATE.DEFEND, a.Current);
    }

    [Theory]
    [InlineData(2f)]    // attacker in front at larger X: pushed toward −X
    [InlineData(-2f)]   // attacker in front at smaller X
    public void A_blocked_hit_sounds_sparks_at_the_guard_and_pushes_the_fighter_away_from_the_attacker(float attackerX)
    {
        using var a = Arena(c => c.defenceHitSFX = "DefendHit");     // as the fighter template has it
        a.Sounds();
        // Turned toward the attacker in both rows, so that the hit is blocked because it is faced.
        a.Face(attackerX > 0f ? DIRECTION.Left : DIRECTION.Right);
        InputManager.defendKeyDown = true;
        a.World.Step();
        var before = a.Player.transform.position.X;
        // Remembers the particle systems that exist before the hit, so that only the ones it adds
        // are counted.
        var sparks = Sparks();

        a.Combat.Hit(a.IncomingAttack(attackerX));

        Assert.Equal(1, a.Heard("Block"));                            // "DefendHit" plays at once
        var spark = Assert.Single(NewSparks(sparks));
        // Multiplying by this sign lets both rows share the same checks: positive is the
        // attacker's side, negative the side away from it. The spark has to be beyond 0.2 and the
        // movement below −0.05.
        var towardAttacker = MathF.Sign(attackerX);
        var sparkX = spark.transform.position.X - before;
        Assert.True(sparkX * towardAttacker > 0.2f, $"spark at {sparkX} from the fighter");   // in front, at the guard
        Assert.InRange(spark.transform.position.Y, 1f, 1.6f);

        a.Seconds(0.3f);
        var moved = a.Player.transform.position.X - before;
        Assert.True(moved * towardAttacker < -0.05f, $"moved {moved}");  // away from the attacker, not toward
        Assert.True(MathF.Abs(moved) < 0.5f, $"moved {moved}");          // a small push, not a knock-back
        Assert.Equal(UNITSTATE.DEFEND, a.Current);
        Assert.Equal(20, a.Health.CurrentHp);
    }

    static ParticleSystem[] Sparks() => EngineObject.FindObjectsOfType<ParticleSystem>();

    /// <summary>The effects spawned since (their own parts, such as a flash, not counted apart).</summary>
    static ParticleSystem[] NewSparks(ParticleSystem[] before) =>
        EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => !before.Contains(p) && p.transform.parent is null).ToArray();

    [Fact]
    public void Blocking_resumes_after_the_hit_reaction_while_defend_is_held()
    {
        using var a = Arena();
        a.Face(DIRECTION.Left);
        InputManager.defendKeyDown = true;
        a.World.Step();
        // The attack comes from behind and gets past the block, so the fighter reels although
        // defend is held. When the reaction ends, the state goes to DEFEND and not to IDLE.
        a.Combat.Hit(a.IncomingAttack(-2f));
        a.Seconds(0.3f);
        Assert.Equal(UNITSTATE.HIT, a.Current);
        a.Seconds(0.15f);
        Assert.Equal(UNITSTATE.DEFEND, a.Current);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void Three_hits_close_together_knock_down(float interval, bool knockedDown)
    {
        using var a = Arena();
        var states = new List<UNITSTATE>();
        for (var i = 0; i < 3; i++)
        {
            if (i > 0) a.Seconds(interval);
            a.Combat.Hit(a.IncomingAttack(2f));
            states.Add(a.Current);
        }
        Assert.Equal(UNITSTATE.HIT, states[0]);
        Assert.Equal(UNITSTATE.HIT, states[1]);
        Assert.Equal(knockedDown ? UNITSTATE.KNOCKDOWN : UNITSTATE.HIT, states[2]);
        // With hits 1.5 s apart the count reaches three, which knocks the fighter down and sets
        // the count back to 0. With 2.5 s between them the earlier hits have been forgotten each
        // time, so every hit is the first again and the count ends at 1.
        Assert.Equal(knockedDown ? 0 : 1, a.Combat.hitKnockDownCount);
    }

    [Fact]
    public void A_hit_in_the_air_or_a_knock_down_attack_always_knocks_down()
    {
        using var air = Arena();
        air.Player.transform.position = new Vector3(0f, 1.5f, 0f);
        // No frame runs between the move and the hit, so the fighter has not yet begun to fall
        // when the hit is judged.
        air.Combat.Hit(air.IncomingAttack(2f));
        Assert.Equal(UNITSTATE.KNOCKDOWN, air.Current);
        air.Dispose();

        using var heavy = Arena();
        heavy.Combat.Hit(heavy.IncomingAttack(2f, knockDown: true));
        Assert.Equal(UNITSTATE.KNOCKDOWN, heavy.Current);
    }

    [Fact]
    public void A_knock_down_throws_the_fighter_away_slides_it_to_a_stop_and_stands_it_up()
    {
        using var a = Arena();
        a.Face(DIRECTION.Right);
        var start = a.Player.transform.position;
        a.Combat.Hit(a.IncomingAttack(3f, knockDown: true));    // attacker at larger X, behind the player
        var hitAt = Time.time;

        // The fighter turns to the attacker and flies up and away from it (toward −X).
        float peak = 0f, landedAt = -1f;
        var sawGrounded = false;
        // The time limit ends the loop if the fighter never gets up, so that the test fails on its
        // checks instead of hanging.
        while (a.Current == UNITSTATE.KNOCKDOWN && Time.time < hitAt + 5f)
        {
            a.World.Step();
            peak = MathF.Max(peak, a.Player.transform.position.Y);
            // The fighter is still on the floor in the first frames of the throw. Without the
            // height condition that would already count as the landing and the slide would be
            // measured from the wrong moment.
            if (landedAt < 0f && peak > 0.3f && a.Combat.IsGrounded()) { landedAt = Time.time; sawGrounded = true; }
        }
        Assert.Equal(DIRECTION.Left, a.Combat.currentDirection);
        Assert.True(peak > 0.5f, $"peak {peak}");
        Assert.True(sawGrounded);
        var landedX = a.Player.transform.position.X;
        Assert.True(landedX < start.X - 1f, $"x {landedX}");

        // Untouchable while down.
        a.Combat.Hit(a.IncomingAttack(3f));
        // Only the point lost to the throw is missing. The second hit arrives while the fighter is
        // standing up and must not count.
        Assert.Equal(20 - 1, a.Health.CurrentHp);

        Assert.Equal(UNITSTATE.STANDUP, a.Current);
        Assert.True(Math.Abs(a.Body.velocity.X) < 0.05f);
        Assert.InRange(Time.time - landedAt, 0.45f, 0.6f);    // the slide lasts half a second

        var standUpAt = Time.time;
        a.World.StepUntil(() => a.Current != UNITSTATE.STANDUP);
        Assert.Equal(UNITSTATE.IDLE, a.Current);
        // Standing up takes about 0.8 s; the margin allows for whole frames.
        Assert.InRange(Time.time - standUpAt, 0.75f, 0.85f);
    }

    [Fact]
    public void The_fatal_hit_plays_no_reaction_and_the_game_over_screen_opens_after_3_3_seconds()
    {
        using var a = Arena();
        var ui = a.World.Spawn("UI").GetComponent<UIManager>()!;
        var gameOver = Array.Find(ui.UIMenus, s => s.UI_Name == "GameOver")!.UI_Gameobject!;
        // Gives the enemy list an entry, so that finding it empty after the death shows that it
        // was cleared.
        var enemy = a.Enemy(new Vector3(4f, 0f, 0f), UNITSTATE.IDLE);
        a.Health.CurrentHp = 2;

        a.Combat.Hit(a.IncomingAttack(2f, damage: 5));
        var diedAt = Time.time;
        Assert.True(a.Combat.isDead);
        // A damage of 5 against 2 hit points stops at 0 and does not go down to −3.
        Assert.Equal(0, a.Health.CurrentHp);
        Assert.Equal(UNITSTATE.IDLE, a.Current);         // no hit reaction
        Assert.False(a.Combat.IsInvoking(nameof(PlayerCombat.Ready)));
        Assert.True(a.Animator.GetBool("Death"));
        Assert.Empty(EnemyManager.enemyList);

        // Dead fighters take no orders and no further hits.
        a.Press("Punch");
        Assert.Null(a.Combat.lastAttack);
        // Moves past the gap in which hits are ignored anyway, so that it is the death that turns
        // the next hit away.
        a.Seconds(0.5f);
        a.Combat.Hit(a.IncomingAttack(2f, knockDown: true));
        Assert.Equal(UNITSTATE.IDLE, a.Current);

        // The two waits close in on 3.3 s from both sides: the screen is still shut at 3.25 s and
        // open by 3.34 s.
        a.World.StepUntil(() => Time.time >= diedAt + 3.25f);
        Assert.False(gameOver.activeSelf);
        a.World.StepUntil(() => Time.time >= diedAt + 3.34f);
        Assert.True(gameOver.activeSelf);
        Assert.True(ui.UI_fader!.img!.enabled);
    }

    [Fact]
    public void A_fighter_knocked_onto_a_packed_crowd_lands_after_2_s_in_the_air_and_gets_up()
    {
        using var a = Arena();
        // Shoulders of a crowd under the fighter: solid, but not the street, so never "grounded".
        var crowd = new GameObject("Crowd") { layer = LayerMask.NameToLayer("Default") };
        crowd.transform.position = new Vector3(0f, 0.5f, 0f);
        crowd.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 10f);
        // Just above the top of the box, which is at 0.5 + 0.5 = 1, so the fighter settles on it
        // in the wait below.
        a.Player.transform.position = new Vector3(0f, 1.05f, 0f);
        a.Seconds(0.3f);
        Assert.False(a.Combat.IsGrounded());

        a.Combat.Hit(a.IncomingAttack(2f, knockDown: true));
        var hitAt = Time.time;
        a.World.StepUntil(() => a.Current != UNITSTATE.KNOCKDOWN || Time.time > hitAt + 6f);

        Assert.Equal(UNITSTATE.STANDUP, a.Current);
        Assert.InRange(Time.time - hitAt, 2.4f, 2.7f);    // 2 s in the air, then the half-second slide
        a.World.StepUntil(() => a.Current != UNITSTATE.STANDUP || Time.time > hitAt + 6f);
        Assert.Equal(UNITSTATE.IDLE, a.Current);
    }

    [Fact]
    public void A_death_during_a_knock_down_stops_it_where_it_is()
    {
        using var a = Arena();
        a.Health.CurrentHp = 2;
        a.Combat.Hit(a.IncomingAttack(2f, knockDown: true));
        a.Seconds(0.1f);
        a.Combat.Death();
        // Longer than even a knock-down that never touches the street, which is over after about
        // 2.5 s. Being in KNOCKDOWN still shows that the sequence was stopped and is not merely
        // slow.
        a.Seconds(3f);
        Assert.Equal(UNITSTATE.KNOCKDOWN, a.Current);      // never stands up again
    }

    [Fact]
    public void Respawn_replaces_the_fighter_where_it_stood_with_five_hit_points()
    {
        using var a = Arena();
        var spawnPoint = new GameObject("PlayerSpawnPoint").AddComponent<PlayerSpawnPoint>();
        var replacement = new GameObject("Fresh fighter");
        replacement.AddComponent<HealthSystem>();
        replacement.AddComponent<AttackRecorder>();
        a.Combat.spawn = spawnPoint.gameObject;
        a.Combat.secondp = replacement;
        a.Player.transform.position = new Vector3(3f, 0.02f, 0.5f);
        a.World.Step();

        // The replacement carries a recorder too and is already in this list, so the only one
        // missing from it after the respawn is the spawned copy.
        var hits = new List<AttackRecorder>(EngineObject.FindObjectsOfType<AttackRecorder>());
        a.Combat.SApawnPl();
        a.World.Step();

        Assert.False(a.Player.IsAlive());
        Assert.Contains("Aik or Koshish", a.World.Log.Lines.Select(l => l.Message));
        var spawned = Array.Find(EngineObject.FindObjectsOfType<AttackRecorder>(), r => !hits.Contains(r))!;
        Assert.NotNull(spawned);
        // The tolerance of 0.1 takes in the small height of 0.02 at which the fighter was placed.
        Assert.True(Vector3.Distance(spawned.transform.position, new Vector3(3f, 0f, 0.5f)) < 0.1f);
        var health = spawned.GetComponent<HealthSystem>()!;
        Assert.Equal((5, 5), (health.CurrentHp, health.MaxHp));
    }

    [Fact]
    public void Respawn_from_the_spawn_points_own_fighter_leaves_that_template_at_full_health()
    {
        using var a = Arena();
        var spawnPoint = new GameObject("PlayerSpawnPoint").AddComponent<PlayerSpawnPoint>();
        var shared = new GameObject("Shared fighter");
        var sharedHealth = shared.AddComponent<HealthSystem>();
        shared.AddComponent<AttackRecorder>();
        // secondp is not set in this test, so the new fighter has to come from the spawn point's
        // own template. The 5 hit points must be written to the copy only.
        spawnPoint.defaultPlayerPrefab = shared;
        a.Combat.spawn = spawnPoint.gameObject;
        var before = new List<AttackRecorder>(EngineObject.FindObjectsOfType<AttackRecorder>());

        a.Combat.SApawnPl();
        a.World.Step();

        var spawned = Array.Find(EngineObject.FindObjectsOfType<AttackRecorder>(), r => !before.Contains(r))!;
        var health = spawned.GetComponent<HealthSystem>()!;
        Assert.Equal((5, 5), (health.CurrentHp, health.MaxHp));
        // Later spawns from the same template (a restart) still get the designer's hit points.
        Assert.Equal((20, 20), (sharedHealth.CurrentHp, sharedHealth.MaxHp));
    }

    [Fact]
    public void Respawn_without_a_spawn_point_keeps_the_fighter()
    {
        using var a = Arena();
        // spawn has not been set, so the call must leave the fighter in place. The step gives a
        // removal the same frame to take effect as in the respawn tests above.
        a.Combat.SApawnPl();
        a.World.Step();
        Assert.True(a.Player.IsAlive());
    }
}
