/*
 * Drives a machete boss in a small test world and checks his waypoint pattern, his melee attack in
 * reach, his reactions to hits and his death. Tests start through Started, then advance simulated
 * time with the rig's waits and compare the boss's flags, position and unit state, and the
 * animator triggers logged so far, with a timetable. That timetable is counted from the start
 * time, or from the moment of an attack or hit. The last test instead spawns three boss kinds and
 * looks only at their enemy AI switch.
 */
namespace Knucklebone.Game.Tests;

public sealed class BossPlayAnimTests : IDisposable
{
    /// <summary>
    /// One simulation step in seconds. Time checks allow a frame or a few around the expected
    /// moment, because a wait can only end on a frame boundary.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no world, boss or trigger
    /// log carries over from one test to the next.
    /// </summary>
    readonly BossRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>The machete boss, started: its first pattern pass begins in the first frame.</summary>
    (BossPlayAnim Boss, TriggerLog Triggers, float Start) Started(int hp = 50, bool gravity = true)
    {
        // The start time is read after the first step, so offsets such as "start + 5 s" count from
        // a pattern that is already running.
        var boss = rig.Boss<BossPlayAnim>(UnitTags.Boss, hp, gravity);
        rig.World.Step();
        return (boss, BossRig.TriggersOf(boss), Time.time);
    }

    /// <summary>
    /// True in any walking leg of the pattern. The turning flag t is left out, so tests can tell a
    /// boss who turns on the spot from one who walks.
    /// </summary>
    static bool Walking(BossFighter b) => b.p1 || b.p2 || b.p2_1 || b.p3 || b.p4;

    [Fact]
    public void A_wall_across_the_boss_s_waypoint_walk_stops_him_at_its_face_not_inside_it()
    {
        var (boss, _, start) = Started();
        var wall = new GameObject("EndWall") { layer = LayerMask.NameToLayer("Default") };
        // Centred at 5.3 and 0.6 thick, the wall has its near face at x = 5. That lies between the
        // second waypoint at 4 and the third at 6.
        wall.transform.position = new Vector3(5.3f, 2f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.6f, 4f, 10f);

        var furthest = 0f;
        // Legs start every 5 s, so the third one, toward x = 6, begins at 10 s. Fourteen seconds
        // leave it time to press against the wall.
        while (Time.time < start + 14f)
        {
            rig.World.Step();
            // The maximum is kept over every frame, so a boss who enters the wall and is pushed
            // out again still fails.
            furthest = MathF.Max(furthest, boss.transform.position.X);
        }
        // His centre must stay at least 0.25 short of the face at x = 5, which leaves room for his
        // body. The height check after it catches a boss who climbs the wall or sinks.
        Assert.True(furthest < 5f - 0.25f, $"walked into the wall, to {furthest}");
        Assert.InRange(boss.transform.position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Far_from_the_player_the_boss_walks_its_five_waypoints_in_order_and_repeats_every_27_s()
    {
        var (boss, triggers, start) = Started();
        var arrivals = new List<float>();
        var turning = new List<(float At, bool Walking)>();
        for (var leg = 0; leg < 5; leg++)
        {
            // Each wait is worked out from the start time rather than chained to the last one, so
            // frame rounding does not add up. Leg 2, for example, is sampled at 10.5, 11.5 and
            // 12.5 s: walking, turning, standing.
            rig.Wait(start + 5f * leg + 0.5f - Time.time);
            Assert.True(Walking(boss), "walking in leg " + leg);
            rig.Wait(start + 5f * leg + 1.5f - Time.time);
            arrivals.Add(boss.transform.position.X);
            // The second value is true if he still walks or is not yet turning, so the later check
            // for false demands both that he has stopped and that t is set.
            turning.Add((Time.time - start, Walking(boss) || !boss.t));
            rig.Wait(start + 5f * leg + 2.5f - Time.time);
            Assert.False(boss.t || Walking(boss), "standing in leg " + leg);
        }
        Assert.Equal([2f, 4f, 6f, 8f, 10f], arrivals.ConvertAll(x => MathF.Round(x, 2)));
        Assert.All(turning, step => Assert.False(step.Walking));

        // Two pattern attacks a frame apart at 2 s into every leg, "Idle" between the legs and at 25 s.
        var attacks = triggers.TimesOf("AttackNew").ConvertAll(at => at - start);
        // Five legs with two attacks each. Entries 2·leg and 2·leg + 1 are a pair, so leg 3 must
        // attack between 17.0 and 17.1 s and again one frame later.
        Assert.Equal(10, attacks.Count);
        for (var leg = 0; leg < 5; leg++)
        {
            // Each wait ends on the first frame past its time, so a pass drifts a few frames late.
            Assert.InRange(attacks[2 * leg], 5f * leg + 2f, 5f * leg + 2f + 0.1f);
            Assert.InRange(attacks[2 * leg + 1] - attacks[2 * leg], Frame * 0.5f, Frame * 1.5f);
        }
        rig.Wait(start + 26.5f - Time.time);
        var idles = triggers.TimesOf("Idle").ConvertAll(at => at - start);
        // Four fall between the five legs and the last comes at 25 s, after which he stands until
        // the pass ends at 27 s.
        Assert.Equal(5, idles.Count);
        Assert.InRange(idles[^1], 25f, 25.15f);
        Assert.False(Walking(boss));

        rig.Wait(1f);
        Assert.True(boss.p1, "the second pass walks to the first waypoint again");
        // At about 27.5 s he has been walking back from x = 10 toward the first waypoint at 2 for
        // roughly half a second, so he must be on his way but not there yet.
        Assert.InRange(boss.transform.position.X, 6.5f, 9f);
    }

    [Fact]
    public void The_player_stepping_into_reach_gets_one_melee_attack_and_the_pattern_comes_back_3_s_after_ready()
    {
        var (boss, triggers, start) = Started();
        rig.Wait(1.5f);                                        // turning to the player at point1
        Assert.True(boss.t);
        // He stands at x = 2 after the first leg, so this puts the player half a unit away. It
        // happens at 1.5 s, before the pattern attack due at 2 s, which is why no "AttackNew" may
        // have been set.
        rig.Player.transform.position = new Vector3(2.5f, 0f, 0f);
        rig.World.StepUntil(() => triggers.Count("Attack1") > 0, 30);
        var attackAt = Time.time;

        Assert.Contains("Kick", rig.World.Log.Messages(LogLevel.Info));
        Assert.False(boss.t || Walking(boss));
        Assert.Equal(UNITSTATE.ATTACK, boss.enemyAI!.enemyState);
        Assert.Same(boss.AttackList[1], boss.lastAttack);     // the advanced counter's record, not the started one
        Assert.Same(boss.gameObject, boss.lastAttack!.inflictor);
        Assert.Equal(0, triggers.Count("AttackNew"));

        // The recovery is checked in stages: "Idle" when the attack's duration is over, "StandUp"
        // 2 s later, and the pattern 1 s after that. Movement stays disabled until the "StandUp"
        // stage.
        rig.Wait(boss.lastAttack.duration + 0.05f);
        Assert.Single(triggers.TimesOf("Idle"));
        Assert.True(boss.isMovementDisabled);
        rig.Wait(2f);
        Assert.Single(triggers.TimesOf("StandUp"));
        Assert.Equal(UNITSTATE.IDLE, boss.enemyAI.enemyState);
        Assert.False(boss.isMovementDisabled);

        // Back in the pattern with the player still inside: it does not walk, but turns and attacks on time.
        var x = boss.transform.position.X;
        rig.Wait(1f + 2f + 0.1f);
        Assert.Equal(1, triggers.Count("Attack1"));          // staying inside starts no second melee attack
        Assert.InRange(boss.transform.position.X, x - 0.15f, x + 0.15f);
        var patternAttack = triggers.TimesOf("AttackNew")[0] - attackAt;
        // The attack lasts 0.6 s, the pattern returns 3 s after it, and its first attack comes 2 s
        // into the leg: 5.6 s in all.
        Assert.InRange(patternAttack, 0.6f + 3f + 2f - Frame, 0.6f + 3f + 2f + 3 * Frame);
    }

    [Fact]
    public void A_kick_while_the_player_jumps_attacks_nobody_and_the_pattern_restarts_3_s_later()
    {
        var (boss, triggers, _) = Started();
        var feet = rig.Player.AddComponent<PlayerMovement>();
        // Disabled so that its own updates cannot change the jump flag, which the test sets by
        // hand.
        feet.enabled = false;
        feet.jumpInProgress = true;
        rig.Wait(0.2f);
        rig.Player.transform.position = new Vector3(1f, 0f, 0f);
        rig.World.StepUntil(() => rig.World.Log.Messages(LogLevel.Info).Contains("Kick"), 30);
        var kickAt = Time.time;
        rig.Wait(0.5f);
        Assert.Equal(UNITSTATE.IDLE, boss.enemyAI!.enemyState);
        Assert.Equal(0, triggers.Count("Attack1"));
        Assert.Null(boss.lastAttack);

        // With the player out of reach the returning pattern walks again, so p1 marks the moment
        // of its restart.
        rig.Player.transform.position = new Vector3(30f, 0f, 0f);
        rig.World.StepUntil(() => boss.p1, 240);
        Assert.InRange(Time.time - kickAt, 3f - Frame, 3f + 3 * Frame);
    }

    public static TheoryData<string, bool, bool, string[], float> Hits => new()
    {
        // name, knock-down, ground attack, triggers in order, seconds from the hit to the pattern's return
        { "plain", false, false, ["Hit", "Idle", "StandUp"], 0.4f + 2f + 1f },
        { "knock-down", true, false, ["KnockDown_Up", "KnockDown_Down", "KnockDown_End", "StandUp", "Idle", "StandUp"], float.NaN },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_stops_the_pattern_and_the_boss_recovers_through_ready(string kind, bool knockDown, bool ground, string[] expected, float back)
    {
        var (boss, triggers, _) = Started();
        rig.Wait(0.3f);
        Assert.True(boss.p1);
        var before = triggers.Set.Count;
        boss.Hit(EnemyRig.Blow(rig.Player, damage: 5, knockDown: knockDown, ground: ground));
        var hitAt = Time.time;
        Assert.False(Walking(boss), kind);
        Assert.Equal(45, boss.GetComponent<HealthSystem>()!.CurrentHp);

        var x = boss.transform.position.X;
        rig.World.StepUntil(() => boss.p1, 600);
        Assert.True(boss.p1, kind + ": the pattern came back");
        // Only triggers set after the blow are compared. "Hit1" and "Hit2" both become "Hit",
        // since either reaction is accepted.
        var seen = triggers.Set.GetRange(before, triggers.Set.Count - before).ConvertAll(s => s.Name.StartsWith("Hit", StringComparison.Ordinal) ? "Hit" : s.Name);
        Assert.Equal(expected, seen);
        if (!float.IsNaN(back)) Assert.InRange(Time.time - hitAt, back - Frame, back + 3 * Frame);
        if (!knockDown) Assert.True(boss.transform.position.X < x + 0.01f, "the plain hit pushes the boss back from the player");
    }

    [Fact]
    public void Lying_down_only_a_ground_attack_lands_and_it_plays_the_ground_hit()
    {
        var (boss, triggers, _) = Started();
        rig.Wait(0.3f);
        var health = boss.GetComponent<HealthSystem>()!;
        boss.KnockdownTimeout = 0.5f;

        // The lying state is set directly instead of playing a knock-down, so the two blows differ
        // only in their ground flag.
        boss.unitState = UNITSTATE.KNOCKDOWNGROUNDED;
        boss.Hit(EnemyRig.Blow(rig.Player, damage: 5));
        Assert.Equal(50, health.CurrentHp);
        Assert.True(boss.p1, "an ignored hit leaves the pattern running");

        boss.unitState = UNITSTATE.KNOCKDOWNGROUNDED;
        boss.Hit(EnemyRig.Blow(rig.Player, damage: 5, ground: true));
        Assert.Equal(45, health.CurrentHp);
        Assert.Equal(UNITSTATE.GROUNDHIT, boss.unitState);
        rig.World.StepUntil(() => boss.p1, 600);
        // Pattern attacks are dropped because the pattern kept running through the ignored blow.
        // What remains ends like a knock-down: "StandUp", "Idle", "StandUp".
        Assert.Equal(["GroundHit", "StandUp", "Idle", "StandUp"], triggers.Set.ConvertAll(s => s.Name).FindAll(n => n != "AttackNew"));
    }

    [Fact]
    public void A_hit_in_a_state_outside_the_list_is_ignored()
    {
        var (boss, _, _) = Started();
        rig.Wait(0.3f);
        boss.unitState = UNITSTATE.KNOCKDOWN;
        boss.Hit(EnemyRig.Blow(rig.Player, damage: 5));
        Assert.Equal(50, boss.GetComponent<HealthSystem>()!.CurrentHp);
        Assert.True(boss.p1);
    }

    [Fact]
    public void A_hit_check_on_the_boss_reaches_the_boss_component_through_its_enemy_ai()
    {
        var (boss, triggers, _) = Started();
        rig.Wait(0.3f);
        var blow = EnemyRig.Blow(rig.Player, damage: 5);
        // This blow goes through the hit box overlap instead of a direct call to Hit, so it needs
        // a size and height that reach the boss.
        blow.CollSize = 2f;
        blow.collHeight = 1f;
        Assert.Equal(1, UnitHitBox.Deliver(boss.transform.position, blow, 1, 2f, LayerMask.GetMask(UnitLayers.Enemy), null));
        Assert.Equal(45, boss.GetComponent<HealthSystem>()!.CurrentHp);
        Assert.Equal(UNITSTATE.HIT, boss.unitState);
        Assert.Equal(UNITSTATE.IDLE, boss.enemyAI!.enemyState);     // the enemy base took no part
        // No frame has run since the blow, so the reaction may still be pending on the animator
        // instead of logged. Both places are counted, and the sum must be exactly one reaction.
        Assert.Equal(1, triggers.Count("Hit1") + triggers.Count("Hit2") + (boss.Boss!.animator!.GetBool("Hit1") || boss.Boss.animator.GetBool("Hit2") ? 1 : 0));
    }

    [Fact]
    public void A_killing_blow_ends_the_boss_switches_its_component_off_and_leaves_the_wave()
    {
        var left = new List<GameObject>();
        EnemyActions.OnUnitDestroy += left.Add;
        var (boss, triggers, _) = Started(hp: 5);
        Assert.Contains(boss.gameObject, EnemyManager.enemyList);
        rig.Wait(4.2f);                                       // the next pattern step is due at 5 s

        boss.Hit(EnemyRig.Blow(rig.Player, damage: 5));
        Assert.True(boss.enemyAI!.isDead);
        Assert.Equal([boss.gameObject], left);
        Assert.DoesNotContain(boss.gameObject, EnemyManager.enemyList);
        rig.World.Step();
        Assert.False(boss.enabled);
        Assert.Equal(UNITSTATE.DEATH, boss.unitState);

        var count = triggers.Set.Count;
        // From 4.2 s this runs past the step due at 5 s, so a pattern that survived his death
        // would add a trigger.
        rig.Wait(1.5f);
        Assert.Equal(count, triggers.Set.Count);              // no hit reaction, no pattern step
        Assert.Equal(UNITSTATE.DEATH, boss.enemyAI.enemyState);
        boss.Hit(EnemyRig.Blow(rig.Player, damage: 5));        // later hits are ignored
        Assert.Equal(UNITSTATE.DEATH, boss.unitState);
    }

    [Fact]
    public void A_knock_down_without_a_ground_test_still_lands_stands_up_and_restarts_the_pattern()
    {
        var (boss, triggers, _) = Started(gravity: false);
        // Without gravity and without a capsule the fall cannot be ended by finding the floor, yet
        // "KnockDown_End" must still come, and only once.
        boss.capsule = null;
        rig.Wait(0.3f);
        boss.Hit(EnemyRig.Blow(rig.Player, damage: 5, knockDown: true));
        Assert.True(rig.World.StepUntil(() => boss.p1, 60 * 8), "the pattern came back");
        Assert.Contains("!capsule", rig.World.Log.Messages(LogLevel.Info));
        Assert.Equal(1, triggers.Count("KnockDown_End"));
    }

    [Fact]
    public void The_enemy_ai_of_every_boss_stays_off()
    {
        var bosses = new BossFighter[]
        {
            rig.Boss<BossPlayAnim>(UnitTags.Boss), rig.Boss<BossLevel2>(UnitTags.BossL1), rig.Boss<BossLevel3>(UnitTags.BossL3),
        };
        // Switched on by hand first, so the test proves that the AI is turned off again within two
        // frames, not merely that it starts off.
        foreach (var b in bosses) b.GetComponent<EnemyAI>()!.enableAI = true;
        rig.World.Step(2);
        Assert.All(bosses, b => Assert.False(b.GetComponent<EnemyAI>()!.enableAI, b.tag));
    }
}
