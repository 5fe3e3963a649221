/*
 * Checks how an enemy judges its distance to the player, where its tactic sends it and when it may
 * attack, on an EnemyRig that supplies the world and the player. Some tests call
 * GetDistanceToTarget, WalkTo or AI directly and read the range, moveDirection or fixedVelocity
 * left behind; they set the target by hand first. The others step the world and watch enemyState,
 * enableAI or the position change. Positions along x serve as signed distances from the player,
 * and z is the depth across the street.
 */
namespace Knucklebone.Game.Tests;

public sealed class EnemyAITests
{
    /// <summary>
    /// At 1.4 along the street a depth of 0.9 still attacks and 1.0 does not, so the depth limit
    /// lies between them. The case (0.3, 0.85) is less deep than 0.9 and still gives CLOSERANGE,
    /// because 0.3 is too near along x.
    /// </summary>
    [Theory]
    // Part of the rule from the default distances: in reach, too deep, too close along x, beyond the stop.
    [InlineData(0.6f, 0.67f, RANGE.ATTACKRANGE)]
    [InlineData(0.3f, 0.85f, RANGE.CLOSERANGE)]
    [InlineData(1.8f, 0.87f, RANGE.CLOSERANGE)]
    // The walking goal of an engaging enemy, on either side of the target: it attacks from there.
    [InlineData(-1.4f, 0f, RANGE.ATTACKRANGE)]
    [InlineData(1.4f, 0f, RANGE.ATTACKRANGE)]
    [InlineData(1.4f, 0.9f, RANGE.ATTACKRANGE)]
    [InlineData(1.4f, 1.0f, RANGE.CLOSERANGE)]
    [InlineData(2.6f, 0f, RANGE.CLOSERANGE)]
    [InlineData(3.5f, 0f, RANGE.MIDRANGE)]
    [InlineData(5f, 0f, RANGE.FARRANGE)]
    public void The_range_needs_the_enemy_within_reach_along_the_street_and_half_its_attack_depth_across_it(float dx, float dz, RANGE expected)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(dx, 0f, dz));
        enemy.target = rig.Player;
        Assert.Equal(expected, enemy.GetDistanceToTarget());
    }

    [Theory]
    [InlineData(-6f)]
    [InlineData(6f)]
    public void An_engaging_enemy_closes_in_from_its_own_side_and_attacks(float startX)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(startX, 0f, 0f));
        rig.World.Step();

        var attacked = rig.World.StepUntil(() => enemy.enemyState == UNITSTATE.ATTACK, 600);

        Assert.True(attacked, $"never attacked; parked at {enemy.transform.position} in {enemy.enemyState}");
        // The same sign at the end as at the start means the enemy did not walk through the player
        // to attack from the far side.
        Assert.Equal(MathF.Sign(startX), MathF.Sign(enemy.transform.position.X));
        Assert.InRange(MathF.Abs(enemy.transform.position.X), 1.2f, 1.6f);
        // Right is world -X, so an enemy that came from x = -6 has to look toward +X at the
        // player, which is Left.
        Assert.Equal(startX < 0 ? DIRECTION.Left : DIRECTION.Right, enemy.currentDirection);
    }

    [Theory]
    [InlineData(-0.2f, -1f)]
    [InlineData(0.2f, 1f)]
    public void An_enemy_too_close_backs_away_from_the_target(float x, float away)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(x, 0f, 0f));
        enemy.target = rig.Player;
        rig.World.Step(5);
        enemy.enemyTactic = ENEMYTACTIC.KEEPMEDIUMDISTANCE;
        // Called for what it stores on the enemy, not for its result: the distance has to be
        // current before WalkTo.
        enemy.GetDistanceToTarget();

        enemy.WalkTo(enemy.midRangeDistance, enemy.RangeMarging);

        Assert.Equal(away, MathF.Sign(enemy.moveDirection.X));
        // The size must be the backward walking speed and the sign must lead away from the player:
        // at x = -0.2 the expected velocity is -walkBackwardSpeed.
        Assert.Equal(away * enemy.walkBackwardSpeed, enemy.fixedVelocity.X, 3);
    }

    [Fact]
    public void An_enemy_at_its_goal_stands_instead_of_stepping_past_it()
    {
        using var rig = new EnemyRig();
        // The medium distance is 3, as the tactics test shows (from x = 4 it aims -1), so this
        // enemy already stands on its goal.
        var enemy = rig.Enemy(new Vector3(3f, 0f, 0f));
        enemy.target = rig.Player;
        enemy.enemyTactic = ENEMYTACTIC.KEEPMEDIUMDISTANCE;
        rig.World.Step(2);
        enemy.GetDistanceToTarget();

        enemy.WalkTo(enemy.midRangeDistance, enemy.RangeMarging);

        Assert.Equal(0f, enemy.fixedVelocity.X);
        Assert.Equal(0f, enemy.fixedVelocity.Z);
        // The way left to go is zero here, and normalising a zero vector gives NaN, which would
        // then spread into the position.
        Assert.False(float.IsNaN(enemy.moveDirection.X));
    }

    /// <summary>
    /// Neighbours stand four radii apart, centred on zero: three enemies of radius 0.3 get -1.2, 0
    /// and 1.2. Four of radius 0.5 would get -3, -1, 1 and 3, but the positive end stops at 1.3
    /// while the negative one keeps its -3.
    /// </summary>
    [Theory]
    [InlineData(0.3f, new[] { -1.2f, 0f, 1.2f })]
    [InlineData(0.5f, new[] { -3f, -1f, 1f, 1.3f })]
    public void Enemies_started_together_stand_in_a_row_across_the_street(float radius, float[] expected)
    {
        using var rig = new EnemyRig();
        var enemies = new List<EnemyAI>();
        for (var i = 0; i < expected.Length; i++)
        {
            var enemy = rig.Enemy(new Vector3(5f + i, 0f, 0f), aiOn: false);
            // Set before the first frame, because the spread depends on the radius and is worked
            // out within the short run below.
            enemy.capsule!.radius = radius;
            enemies.Add(enemy);
        }
        rig.World.StepSeconds(0.12f);

        Assert.Equal(expected, enemies.Select(e => MathF.Round(e.ZSpread, 3)));
    }

    [Theory]
    [InlineData(UnitTags.Enemy, 2f)]
    [InlineData(UnitTags.Ninja, 1f)]
    public void The_ai_comes_on_after_the_entrance(string tag, float seconds)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(6f, 0f, 0f), tag, aiOn: false);
        rig.World.Step();
        // The switch is bracketed: still off a tenth of a second before the expected time, on
        // shortly after it.
        rig.World.StepSeconds(seconds - 0.1f);
        Assert.False(enemy.enableAI);
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);

        rig.World.StepSeconds(0.15f);
        Assert.True(enemy.enableAI);
    }

    /// <summary>
    /// BossL3 with EnemyAI_Boss is not among these cases because that pair does switch its AI on,
    /// as the next test checks.
    /// </summary>
    [Theory]
    [InlineData(UnitTags.Boss, false)]
    [InlineData(UnitTags.BossL3, false)]
    [InlineData(UnitTags.Boss, true)]
    public void A_bosss_body_keeps_its_ai_off_while_its_boss_component_drives_it(string tag, bool scripted)
    {
        using var rig = new EnemyRig();
        EnemyAIBase enemy = scripted ? rig.Enemy<EnemyAI_Boss>(new Vector3(6f, 0f, 0f), tag) : rig.Enemy(new Vector3(6f, 0f, 0f), tag);
        // Longer than the two-second entrance of an ordinary enemy, so an AI that came on by that
        // route would be caught.
        rig.World.StepSeconds(3f);
        Assert.False(enemy.enableAI);
    }

    [Fact]
    public void A_scripted_enemy_tagged_BossL3_fights_after_its_entrance()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy<EnemyAI_Boss>(new Vector3(6f, 0f, 0f), UnitTags.BossL3, aiOn: false);
        rig.World.StepSeconds(2.2f);
        Assert.True(enemy.enableAI);
    }

    /// <summary>
    /// The aim is the goal minus the position, not normalised. From x = 4, ENGAGE gives 1.4 - 4 =
    /// -2.6, and the other distances are 2, 3 and 4.5. Depth aims at minus the spread, so -1.2
    /// gives 1.2; ENGAGE alone limits that to between -0.8 and 0, turning 1.2 into 0 and -3 into
    /// -0.8.
    /// </summary>
    [Theory]
    [InlineData(ENEMYTACTIC.ENGAGE, -1.2f, -2.6f, 0f)]      // an engaging enemy keeps to the player's line or in front of it
    [InlineData(ENEMYTACTIC.ENGAGE, 3f, -2.6f, -0.8f)]      // and within reach of its attack box in depth
    [InlineData(ENEMYTACTIC.KEEPCLOSEDISTANCE, -1.2f, -2f, 1.2f)]
    [InlineData(ENEMYTACTIC.KEEPMEDIUMDISTANCE, -1.2f, -1f, 1.2f)]
    [InlineData(ENEMYTACTIC.KEEPFARDISTANCE, 3f, 0.5f, -3f)]
    [InlineData(ENEMYTACTIC.STANDSTILL, 3f, 0f, 0f)]
    public void Each_tactic_walks_to_its_own_distance_and_depth(ENEMYTACTIC tactic, float zSpread, float aimX, float aimZ)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(4f, 0f, 0f), aiOn: false);
        rig.World.Step();
        enemy.target = rig.Player;
        enemy.enemyTactic = tactic;
        // Set after the first frame, so that the start-up cannot replace the value under test.
        enemy.ZSpread = zSpread;
        // Cleared so that STANDSTILL is seen to leave zero and not a direction from the frame
        // before.
        enemy.moveDirection = Vector3.Zero;

        enemy.range = enemy.GetDistanceToTarget();
        enemy.AI();

        Assert.Equal(aimX, enemy.moveDirection.X, 3);
        Assert.Equal(aimZ, enemy.moveDirection.Z, 3);
    }

    [Fact]
    public void An_armoured_enemy_waits_until_a_set_piece_switches_it_on()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(4f, 0f, 0f), UnitTags.Armour, aiOn: false);
        rig.World.StepSeconds(3f);
        Assert.False(enemy.enableAI);
        Assert.Equal(4f, enemy.transform.position.X, 2);

        enemy.enableAI = true;
        Assert.True(rig.World.StepUntil(() => enemy.transform.position.X < 3.5f, 300));
    }

    [Fact]
    public void The_first_frame_in_sight_only_spots_the_player()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(12f, 0f, 0f));
        // At 12 the player is out of sight and at 8 in sight, so the sight distance lies between
        // the two.
        rig.World.Step(3);
        Assert.False(enemy.targetSpotted);

        enemy.transform.position = new Vector3(8f, 0f, 0f);
        rig.World.Step();
        Assert.True(enemy.targetSpotted);
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);

        rig.World.Step();
        Assert.Equal(UNITSTATE.WALK, enemy.enemyState);
    }

    [Fact]
    public void A_waiting_enemy_within_reach_of_the_player_steps_back_instead_of_attacking()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(1.2f, 0f, 0f));
        enemy.target = rig.Player;
        enemy.targetSpotted = true;
        enemy.enemyTactic = ENEMYTACTIC.KEEPMEDIUMDISTANCE;
        // Puts the last attack long ago, so the attack interval cannot be the reason why the enemy
        // holds back.
        enemy.lastAttackTime = -10f;

        var attacked = false;
        for (var frame = 0; frame < 120; frame++)
        {
            rig.World.Step();
            // Gathered on every frame, since an attack could begin and end before the loop does.
            attacked |= enemy.enemyState == UNITSTATE.ATTACK;
        }
        // Only the attackers the enemy manager picked fight: the others keep their distance.
        Assert.False(attacked, "a waiting enemy attacked");
        Assert.True(enemy.transform.position.X > 1.5f, $"stayed at {enemy.transform.position.X}");

        enemy.enemyTactic = ENEMYTACTIC.ENGAGE;
        Assert.True(rig.World.StepUntil(() => enemy.enemyState == UNITSTATE.ATTACK, 600), "an engaging enemy never attacked");
    }

    [Fact]
    public void Attacks_wait_the_interval_after_the_last_one()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(0.6f, 0f, 0.67f));
        enemy.target = rig.Player;
        enemy.targetSpotted = true;
        rig.World.StepSeconds(0.1f);
        // The frames above may already have put the enemy in another state, so it is set back
        // before the interval is tested.
        enemy.enemyState = UNITSTATE.IDLE;
        enemy.lastAttackTime = Time.time - 1.0f;
        rig.World.Step();
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);

        // One second after the last attack was too soon and 1.3 seconds is enough, so the interval
        // lies between them.
        enemy.lastAttackTime = Time.time - 1.3f;
        rig.World.Step();
        Assert.Equal(UNITSTATE.ATTACK, enemy.enemyState);
    }

    [Fact]
    public void A_respawned_player_becomes_the_target_again()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(5f, 0f, 0f));
        rig.World.Step();
        Assert.Same(rig.Player, enemy.target);

        EngineObject.Destroy(rig.Player);
        // One frame passes with no player at all, so the enemy has to cope with a lost target
        // before it finds the new one.
        rig.World.Step();
        var respawned = CombatRig.Unit(UnitTags.Player, new Vector3(-3f, 0f, 0f), UnitLayers.Player);
        rig.World.Step();

        Assert.Same(respawned, enemy.target);
    }
}
