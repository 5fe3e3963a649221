/*
 * Pins down the timetable of the level 2 and level 3 bosses and what blows, knock-downs and death
 * do to it. Tests start a boss in a BossRig, step the world at 60 frames a second to a chosen
 * moment of the pattern, interfere, and read the boss's flags, layer, position and logged
 * triggers. Times are therefore tied to the pattern's schedule, and changing a delay in a boss
 * shifts several tests at once. The second class sends blows through the hit check instead of
 * calling the boss directly.
 */
namespace Knucklebone.Game.Tests;

public sealed class BossVariantTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so cases never share a world,
    /// and Dispose ends it after each.
    /// </summary>
    readonly BossRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Steps one frame so that the pattern is already running on return. Tests that measure from
    /// the pattern's start therefore subtract 1/60 s from the current time.
    /// </summary>
    T Started<T>(string tag, int hp = 50) where T : BossVariant, new()
    {
        var boss = rig.Boss<T>(tag, hp);
        rig.World.Step();
        return boss;
    }

    /// <summary>
    /// Any tag other than BossL1 yields the level 3 boss.
    /// </summary>
    BossVariant Started(string tag) =>
        tag == UnitTags.BossL1 ? Started<BossLevel2>(tag) : Started<BossLevel3>(tag);

    static bool Walking(BossFighter b) => b.p1 || b.p2 || b.p2_1 || b.p3 || b.p4;

    static bool Approaching(BossVariant b) => b.t || b.t1 || b.t2;

    /// <summary>Samples the boss every frame for <paramref name="seconds"/>: time from the start, the attacks started, the collider.</summary>
    List<(float At, bool Collider, int Attacks)> Watch(BossVariant boss, float seconds, float start)
    {
        var samples = new List<(float, bool, int)>();
        var triggers = BossRig.TriggersOf(boss);
        // The end is counted from start, not from the call, so the frame already stepped by
        // Started is part of the period.
        var end = start + seconds;
        while (Time.time < end)
        {
            rig.World.Step();
            // The attack figure is a running total, so an attack shows up as a change between two
            // neighbouring samples.
            samples.Add((Time.time - start, boss.cl!.enabled, triggers.Count("Attack1") + triggers.Count("Attack2") + triggers.Count("Attack3")));
        }
        return samples;
    }

    /// <summary>
    /// Returns the times of samples whose value differs from the one before. The first sample has
    /// no predecessor and is never reported: a collider that reads on, on, off with the last sample
    /// at 4 s gives just 4.
    /// </summary>
    static List<float> Changes<T>(List<(float At, bool Collider, int Attacks)> samples, Func<(float At, bool Collider, int Attacks), T> value)
    {
        var at = new List<float>();
        for (var i = 1; i < samples.Count; i++)
            if (!EqualityComparer<T>.Default.Equals(value(samples[i]), value(samples[i - 1]))) at.Add(samples[i].At);
        return at;
    }

    /// <summary>
    /// Compares the counts first, so a missing or extra event fails before any index is used. The
    /// tolerance leans to the late side, because waits end on whole frames and their overshoot adds
    /// up: an expected 18 s accepts 17.98 to 18.1 s.
    /// </summary>
    static void AllNear(float[] expected, List<float> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i] - 0.02f, expected[i] + 0.1f);
    }

    [Fact]
    public void The_level_2_pattern_attacks_at_the_end_of_every_leg_switches_its_collider_and_repeats_every_23_s()
    {
        var boss = Started<BossLevel2>(UnitTags.BossL1);
        var start = Time.time - 1f / 60f;
        // Watching for 24 s includes the restart at 23 s but stops before the second pass's first
        // attack, due at 25 s, so five attacks are expected.
        var samples = Watch(boss, 24f, start);

        AllNear([2f, 6f, 10f, 14f, 18f], Changes(samples, s => s.Attacks));
        AllNear([4f, 9f, 12f, 17f], Changes(samples, s => s.Collider));      // on from 0 s, off at 4, on at 9 …
        var idles = BossRig.TriggersOf(boss).TimesOf("Idle").ConvertAll(t => t - start);
        // Every Idle follows its attack by 2 s, the last one at 18 + 2 = 20 s, which leaves 3 s
        // until the restart.
        AllNear([4f, 8f, 12f, 16f, 20f], idles);
        Assert.True(boss.p1, "the second pass started at 23 s");
    }

    [Fact]
    public void The_level_2_boss_steps_to_its_attack_points_facing_the_player()
    {
        var boss = Started<BossLevel2>(UnitTags.BossL1);
        rig.Wait(1.9f);
        Assert.True(boss.t && !Walking(boss));
        Assert.Equal(5f, boss.transform.position.X, 2);                       // from point1 (2) to Attack1point (5)
        Assert.Equal(DIRECTION.Left, boss.currentDirection);                  // the player is at larger x
        // The waits add up to 5.5 s here and 5.9 s below, both just ahead of the second attack at
        // 6 s.
        rig.Wait(3.6f);                                                       // leg 2: point2, then Attack2point
        Assert.True(boss.t1);
        Assert.Equal(4f, boss.Boss!.animator!.GetFloat("MovementSpeed"));
        rig.Wait(0.4f);
        Assert.Equal(7f, boss.transform.position.X, 2);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_level_3_boss_attacks_at_a_leg_s_end_only_if_the_player_was_the_last_to_enter_its_reach(bool playerLast, bool attacks)
    {
        var boss = Started<BossLevel3>(UnitTags.BossL3);
        var triggers = BossRig.TriggersOf(boss);
        rig.Wait(4f);                                                         // stepping up to the player after the first walk
        // This puts the player inside the boss's 1-m trigger sphere, and the physics steps of the
        // next wait report the entry that sets kick1.
        rig.Player.transform.position = rig.Attack2Point.position;
        rig.Wait(0.1f);
        Assert.True(boss.kick1);
        if (!playerLast)
        {
            // The crate sits at the height of the sphere's centre and is not tagged as the player.
            // Entering last, it clears kick1 although the player is still inside.
            var crate = new GameObject("Crate");
            crate.transform.position = rig.Attack2Point.position + new Vector3(0f, 0.9f, 0f);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
            rig.Wait(0.1f);
        }
        Assert.Equal(playerLast, boss.kick1);
        rig.Wait(1.2f);                                                       // past the decision at 4.5 s and the 0.5-s wind-up
        // Comparing two booleans serves both rows: one needs exactly one Attack1, the other fails
        // if there is one.
        Assert.Equal(attacks, triggers.Count("Attack1") == 1);
        Assert.Equal(attacks, !boss.cl!.enabled);
        if (!attacks) return;

        // An attack ends in Ready, which stops the pattern; it comes back 3 s later.
        rig.Wait(0.6f);
        Assert.Equal(1, triggers.Count("Idle"));
        Assert.True(boss.isMovementDisabled);
        Assert.True(rig.World.StepUntil(() => boss.p1, 60 * 4));
    }

    [Fact]
    public void The_level_3_passes_overlap_the_second_starts_at_22_s_while_the_first_still_steps_up()
    {
        var boss = Started<BossLevel3>(UnitTags.BossL3);
        var start = Time.time - 1f / 60f;
        // Waiting for the remainder up to an absolute time keeps the overshoot of earlier waits
        // out of the schedule.
        rig.Wait(start + 21.5f - Time.time);
        Assert.True(boss.t1 && !boss.p1, "the first pass steps up to the player in its last leg");
        rig.Wait(start + 22.2f - Time.time);
        Assert.True(boss.t1 && boss.p1, "the second pass walks to point1 while the first still steps up");
        // A timeout is not checked here but still fails below: 60 frames after 22.2 s is about
        // 23.2 s, beyond the 22.8 s limit.
        rig.World.StepUntil(() => !boss.t1, 60);
        Assert.InRange(Time.time - start, 22.5f, 22.8f);                     // the first pass ends at 22.5 s and a few frames
        Assert.True(boss.p1);
        Assert.Equal(0, BossRig.TriggersOf(boss).Count("Idle"));              // the level-3 pattern never sets "Idle"
    }

    [Theory]
    [InlineData(UnitTags.BossL1, 1.5f)]
    [InlineData(UnitTags.BossL3, 3.5f)]
    public void A_knock_down_by_the_enemy_ai_suspends_the_boss_for_2_s_off_the_hittable_layer(string tag, float approachingAt)
    {
        var boss = Started(tag);
        rig.Wait(approachingAt);
        Assert.True(Approaching(boss));
        // Only the state is set, with no blow and so no push, which lets the position check below
        // show that the suspension alone holds the boss still.
        boss.enemyAI!.enemyState = UNITSTATE.KNOCKDOWN;
        rig.World.Step();
        var suspendedAt = Time.time;

        Assert.Equal(UnitLayers.NotHittable, boss.gameObject.layer);
        Assert.True(boss.isMovementDisabled);
        Assert.False(Walking(boss) || Approaching(boss), "a stopped pattern leaves no walking flag behind");
        // Matching the whole filtered list also proves that the suspension has been entered only
        // once so far.
        Assert.Equal(["isMovementDisabled", "isMovementDisabled123"], rig.World.Log.Messages(LogLevel.Info).Where(l => l.StartsWith("isMovementDisabled", StringComparison.Ordinal)));
        var x = boss.transform.position.X;
        rig.Wait(1.9f);
        Assert.Equal(x, boss.transform.position.X, 3);
        // If the suspension never ended, these 30 frames would run out near 2.4 s and the range
        // check would fail.
        rig.World.StepUntil(() => !boss.isMovementDisabled, 30);
        Assert.InRange(Time.time - suspendedAt, 1.98f, 2.05f);
        Assert.Equal(UnitLayers.Hittable, boss.gameObject.layer);
        Assert.Equal(UNITSTATE.IDLE, boss.enemyAI.enemyState);
        Assert.True(rig.World.StepUntil(() => boss.p1, 70), "the pattern is back a second later");
    }

    [Theory]
    [InlineData(UnitTags.BossL1, 6f)]
    [InlineData(UnitTags.BossL3, 6f)]
    public void A_hit_on_the_boss_component_pushes_it_back_and_the_pattern_comes_back(string tag, float back)
    {
        var boss = Started(tag);
        rig.Wait(1.5f);                                                       // the player stays far outside its reach
        var health = boss.GetComponent<HealthSystem>()!.CurrentHp;
        var blow = EnemyRig.Blow(rig.Player, damage: 5);
        blow.knockBackForce = 6f;
        var x = boss.transform.position.X;
        // This calls the boss component directly and bypasses the enemy AI, which is why the
        // blow's 5 damage must leave the hit points unchanged.
        boss.Hit(blow);
        var hitAt = Time.time;

        Assert.Equal(new Vector3(-6f, 0f, 0f), boss.addForce);                // away from the player at larger x
        Assert.False(Walking(boss) || Approaching(boss));
        Assert.Contains("Boss is Hit", rig.World.Log.Messages(LogLevel.Info));
        rig.Wait(0.2f);
        Assert.True(boss.transform.position.X < x - 0.05f, "pushed away from the player");
        Assert.Equal(health, boss.GetComponent<HealthSystem>()!.CurrentHp);  // no damage

        Assert.True(rig.World.StepUntil(() => boss.p1, 60 * 8), "the pattern came back");
        Assert.InRange(Time.time - hitAt, back - 0.05f, back + 0.1f);
    }

    [Theory]
    [InlineData(UnitTags.BossL1)]
    [InlineData(UnitTags.BossL3)]
    public void A_dead_boss_is_still_pushed_back_but_nothing_brings_it_back(string tag)
    {
        var boss = Started(tag);
        rig.Wait(0.5f);
        boss.enemyAI!.animator = null;                                        // removed 4 s after its death, not 2
        boss.enemyAI.Death();
        rig.World.Step();
        Assert.False(boss.enabled);
        // The layer is recorded after death, as the test only requires that the later hit does not
        // change it.
        var layer = boss.gameObject.layer;

        var blow = EnemyRig.Blow(rig.Player);
        blow.knockBackForce = 6f;
        var x = boss.transform.position.X;
        boss.Hit(blow);
        rig.Wait(0.2f);
        Assert.True(boss.transform.position.X < x - 0.05f, "pushed away from the player");
        // Together with the 0.2 s above this is about 3.5 s after the death, still before the
        // object is removed at 4 s.
        rig.Wait(3.3f);                                                       // past the level-3 boss's Ready
        Assert.Equal(UNITSTATE.DEATH, boss.enemyAI.enemyState);
        Assert.Equal(layer, boss.gameObject.layer);
        Assert.False(boss.isMovementDisabled || Walking(boss));
        Assert.Equal(0, BossRig.TriggersOf(boss).Count("StandUp"));
    }

    /// <summary>
    /// The kill times fall shortly before an attack. The level 2 boss would strike at 2 s; the
    /// level 3 boss decides at 4.5 s and strikes 0.5 s later. The 1.5-s wait after the kill runs
    /// past both moments.
    /// </summary>
    [Theory]
    [InlineData(UnitTags.BossL1, 1.7f)]
    [InlineData(UnitTags.BossL3, 4.2f)]
    public void A_boss_killed_by_its_enemy_ai_mid_pattern_stops_for_good_and_leaves_its_wave(string tag, float killAt)
    {
        var left = new List<GameObject>();
        EnemyActions.OnUnitDestroy += left.Add;
        var boss = Started(tag);
        var triggers = BossRig.TriggersOf(boss);
        rig.Wait(killAt);
        if (boss is BossLevel3 third) third.kick1 = true;                     // it would attack at the decision at 4.5 s
        // The damage equals the boss's default 50 hit points, so one blow kills.
        var blow = EnemyRig.Blow(rig.Player, damage: 50);
        blow.inflictor = rig.Player;
        boss.enemyAI!.Hit(blow);                                              // the hit check reaches the enemy AI first
        Assert.True(boss.enemyAI.isDead);
        Assert.Equal([boss.gameObject], left);
        rig.World.Step();
        Assert.False(boss.enabled);

        var attacks = triggers.Count("Attack1") + triggers.Count("Attack2");
        rig.Wait(1.5f);                                                       // a pattern attack was due within this time
        Assert.Equal(attacks, triggers.Count("Attack1") + triggers.Count("Attack2"));
        Assert.Equal(UNITSTATE.DEATH, boss.enemyAI.enemyState);
    }

    [Fact]
    public void DisableAI_takes_the_level_3_boss_off_the_hittable_layer_for_half_a_second()
    {
        var boss = Started<BossLevel3>(UnitTags.BossL3);
        rig.Wait(0.5f);
        boss.DisableAI();
        Assert.Equal(UnitLayers.NotHittable, boss.gameObject.layer);
        Assert.True(boss.isMovementDisabled);
        Assert.False(boss.p1);
        // The extra 0.05 s leaves three frames for the half second to run out.
        rig.Wait(0.55f);
        Assert.Equal(UnitLayers.Hittable, boss.gameObject.layer);
        Assert.Equal(1, BossRig.TriggersOf(boss).Count("StandUp"));
    }

    [Fact]
    public void The_level_2_boss_breaks_its_pattern_for_a_melee_attack_when_the_player_steps_in()
    {
        var boss = Started<BossLevel2>(UnitTags.BossL1);
        var triggers = BossRig.TriggersOf(boss);
        rig.Wait(0.3f);
        rig.Player.transform.position = boss.transform.position + new Vector3(0.5f, 0f, 0f);
        // The search ends by about 0.8 s, well before the pattern's own first attack at 2 s, so an
        // Attack1 found here must come from the player stepping in.
        rig.World.StepUntil(() => triggers.Count("Attack1") > 0, 30);
        Assert.False(Walking(boss) || Approaching(boss));
        Assert.Same(boss.AttackList[1], boss.lastAttack);
        Assert.Equal(UNITSTATE.ATTACK, boss.enemyAI!.enemyState);
        Assert.True(rig.World.StepUntil(() => boss.p1, 60 * 4), "the pattern comes back 3 s after the attack");
    }
}

public sealed class BossVariantEnemyBaseTests
{
    [Theory]
    [InlineData(UnitTags.BossL1, false)]
    [InlineData(UnitTags.BossL3, false)]
    [InlineData(UnitTags.BossL1, true)]
    [InlineData(UnitTags.BossL3, true)]
    public void A_hit_check_on_a_later_boss_reaches_its_enemy_ai_which_hurts_and_knocks_it_down(string tag, bool knockDown)
    {
        // The player stands 1 m away on the -x side, so a blow toward the boss throws it along +x,
        // opposite to the push in the tests above.
        using var rig = new BossRig(playerAt: new Vector3(-1f, 0f, 0f));
        BossVariant boss = tag == UnitTags.BossL1 ? rig.Boss<BossLevel2>(tag) : rig.Boss<BossLevel3>(tag);
        rig.World.Step();
        var blow = EnemyRig.Blow(rig.Player, damage: 5, knockDown: knockDown);
        blow.CollSize = 2f;
        blow.collHeight = 1f;
        blow.collDistance = 1f;

        // Exactly one hit is expected. The rig adds EnemyAI to the root before the boss component,
        // and the hit check relies on that order to reach the enemy base.
        Assert.Equal(1, UnitHitBox.Deliver(rig.Player.transform.position, blow, 1, 2f, LayerMask.GetMask(UnitLayers.Enemy), null));
        // 50 - 5 = 45 shows that the enemy AI took the blow, because a hit on the boss component
        // costs no hit points.
        Assert.Equal(45, boss.GetComponent<HealthSystem>()!.CurrentHp);
        Assert.Equal(knockDown ? UNITSTATE.KNOCKDOWN : UNITSTATE.HIT, boss.enemyAI!.enemyState);
        if (!knockDown) return;

        // The enemy base throws the boss up and away from the player; the boss sits it out off the hittable layer.
        rig.World.StepSeconds(0.3f);
        Assert.True(boss.isMovementDisabled);
        Assert.Equal(UnitLayers.NotHittable, boss.gameObject.layer);
        Assert.True(boss.transform.position.Y > 0.05f, "launched");
        Assert.True(boss.transform.position.X > 0.05f, "away from the player");
        Assert.True(rig.World.StepUntil(() => boss.p1, 60 * 8), "the pattern comes back");
    }
}
