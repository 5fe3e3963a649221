/*
 * Puts one enemy at a time, plain or boss, into a small built scene and checks how it attacks,
 * wakes, dies, moves and finds its way. A test creates its rig or arena first, sets public fields
 * on the enemy in place of scene data, and moves simulated time on with Step or StepSeconds. The
 * order matters: values set before the first step are there when the enemy starts up, while a
 * state set after it cannot be changed by that step. Results are read from the enemy's fields, its
 * position or the recorded hits.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The player, the unit animator and the manager reach every enemy through the shared AI base.</summary>
public sealed class EnemyReachTests
{
    [Fact]
    public void The_animation_relays_reach_a_scripted_enemys_ai()
    {
        using var rig = new EnemyRig();
        // Punches land 1 m in front, so from 1.4 m away the blow centres about 0.4 m from the
        // player.
        var enemy = rig.Enemy<EnemyAI_Boss>(new Vector3(1.4f, 0f, 0f));
        enemy.target = rig.Player;
        rig.World.Step();
        enemy.ATTACK();
        var relay = enemy.animator!;

        // The relay is called by hand, in place of an animation event, so the hit and the return
        // to idle happen at once and need no further step.
        relay.Check4Hit();
        Assert.Single(rig.PlayerHits.Hits);

        relay.Ready();
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);
    }

    [Fact]
    public void The_player_finds_the_nearest_grounded_enemy_past_entries_without_an_ai()
    {
        using var arena = new PlayerCombatArena();
        arena.Combat.currentDirection = DIRECTION.Left;
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0.5f, 0f, 0f);
        var root = CombatRig.Unit(UnitTags.Enemy, new Vector3(1f, 0f, 0f));
        var enemy = root.AddComponent<EnemyAI_Boss>();
        arena.World.Step();
        enemy.enemyState = UNITSTATE.KNOCKDOWNGROUNDED;
        // The list is filled by hand with the crate first, so the search must pass over an entry
        // without an AI before it gets to the enemy. The same enemy then gives false once idle:
        // its state decides, not its distance.
        EnemyManager.activeEnemies.Clear();
        EnemyManager.activeEnemies.AddRange([crate, root]);

        Assert.True(arena.Combat.NearbyEnemyDown());
        enemy.enemyState = UNITSTATE.IDLE;
        Assert.False(arena.Combat.NearbyEnemyDown());
    }

    [Fact]
    public void A_seated_enemy_waits_for_its_wave_without_walking_in()
    {
        using var rig = new EnemyRig();
        var waves = new GameObject("Waves").AddComponent<EnemyWaveSystem>();
        var boss = rig.Enemy<EnemyAI_Boss>(new Vector3(5f, 0f, 0f), UnitTags.Boss8, aiOn: false);
        boss.enemywav = waves;
        // The time before the wave must not count. The delay is 4 s from the moment the wave comes
        // up: 3.9 s is too short and 4.1 s is enough, whereas counting these 3 s as well would
        // have woken the boss early.
        rig.World.StepSeconds(3f);
        Assert.False(boss.enableAI);

        waves.currentWave = EnemyAIBase.Boss8Wave;
        rig.World.StepSeconds(3.9f);
        Assert.False(boss.enableAI);
        rig.World.StepSeconds(0.2f);
        Assert.True(boss.enableAI);
    }

    /// <summary>
    /// DEATH lasts only until the next step, so isDead is the lasting sign of a dead enemy; code
    /// that tests enemyState alone would take the body for an idle fighter.
    /// </summary>
    [Fact]
    public void A_dead_enemy_reads_idle_again_but_stays_dead()
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(3f, 0f, 0f));
        enemy.animator!.gameObject.AddComponent<MeshRenderer>(); // something to blink, so the body stays its 4 s
        rig.World.Step();
        enemy.Death();
        Assert.Equal(UNITSTATE.DEATH, enemy.enemyState);

        rig.World.Step();
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);
        Assert.True(enemy.isDead);
        Assert.DoesNotContain(enemy.gameObject, EnemyManager.enemyList);

        // Its entrance sequence switches the AI on again before the body blinks away; a dead enemy still decides nothing.
        rig.World.StepSeconds(3f);
        Assert.True(enemy.gameObject.IsAlive() && enemy.enableAI);
        Assert.Equal(UNITSTATE.IDLE, enemy.enemyState);
    }

    /// <summary>
    /// Move works from the current state: WALK turns direction 1 at speed 2 into 2 along X and adds
    /// one fixed step of gravity to the body's vertical speed, while IDLE ignores the direction and
    /// clears all three axes.
    /// </summary>
    [Theory]
    [InlineData(UNITSTATE.IDLE, 0f)]
    [InlineData(UNITSTATE.WALK, 2f)]
    public void Walking_keeps_the_vertical_speed_and_a_standing_state_stops_dead(UNITSTATE state, float expectedX)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(3f, 0f, 0f), UnitTags.Armour, aiOn: false);
        rig.World.Step();
        enemy.enemyState = state;
        enemy.Move(new Vector3(1f, 0f, 0f), 2f);
        Assert.Equal(expectedX, enemy.fixedVelocity.X);
        if (state == UNITSTATE.IDLE) Assert.Equal(Vector3.Zero, enemy.fixedVelocity);
        else Assert.Equal(enemy.rb!.velocity.Y + Physics.gravity.Y * Time.fixedDeltaTime, enemy.fixedVelocity.Y, 4);
    }

    [Fact]
    public void An_enemy_stops_at_the_edge_of_a_pit()
    {
        // The default floor is 200 m long and would bridge the gap, so it is left out. The two 12
        // m pieces cover X from -16 to -4 and from 4 to 16, with their tops at height 0.
        using var rig = new EnemyRig(floor: false);
        // Two floors with a gap between the enemy and the player.
        var near = EnemyRig.Floor();
        near.transform.position = new Vector3(-10f, -0.5f, 0f);
        near.GetComponent<BoxCollider>()!.size = new Vector3(12f, 1f, 20f);
        var far = EnemyRig.Floor();
        far.transform.position = new Vector3(10f, -0.5f, 0f);
        far.GetComponent<BoxCollider>()!.size = new Vector3(12f, 1f, 20f);
        rig.Player.transform.position = new Vector3(8f, 0f, 0f);
        var enemy = rig.Enemy(new Vector3(-8f, 0f, 0f));
        // Player and enemy stand 16 m apart, so the sight has to reach across the pit or the enemy
        // would have no reason to walk to the edge.
        enemy.sightDistance = 30f;

        rig.World.StepSeconds(8f);

        // The near floor ends at X = -4. The enemy must have come within a metre of that edge,
        // with 5 cm of tolerance past it, and the height check shows that it did not drop in.
        Assert.InRange(enemy.transform.position.X, -5f, -4f + 0.05f);
        Assert.True(enemy.cliffSpotted);
        Assert.True(enemy.transform.position.Y > -0.2f);
    }

    [Fact]
    public void An_enemy_whose_way_by_the_wall_is_blocked_walks_round_to_the_player()
    {
        using var rig = new EnemyRig();
        // The front wall of the street, on the layer the enemy watches; the player fights right in front of it.
        var wall = new GameObject("FrontWall") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        wall.transform.position = new Vector3(0f, 1f, -3.7f);
        wall.AddComponent<BoxCollider>().size = new Vector3(200f, 2f, 0.4f);
        // A cabinet against the wall, in the enemy's way.
        var cabinet = new GameObject("Cabinet") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        // The cabinet fills X from -18.6 to -17.4 and Z from -3.7 to -2.9, and its back overlaps
        // the wall's front face at -3.5. There is no way behind it: a body of radius 0.3 has to
        // swing out to about Z = -2.6 to get past.
        cabinet.transform.position = new Vector3(-18f, 0.75f, -3.3f);
        cabinet.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.5f, 0.8f);
        rig.Player.transform.position = new Vector3(0f, 0f, -3.1f);
        var enemy = rig.Enemy(new Vector3(-19.5f, 0f, -3.2f));
        enemy.sightDistance = 40f;
        enemy.ZSpread = 0.6f;                              // its place in depth lies beyond the wall

        rig.World.StepSeconds(12f);

        // An enemy held up by the cabinet would still be near X = -19, so coming within 3 m of the
        // player proves that it went round.
        Assert.True(enemy.transform.position.X > -3f, $"stranded at {enemy.transform.position}");
    }

    /// <summary>
    /// Blank lines are dropped and the "\r" of a Windows line end is not part of a name; a list
    /// with only blank lines gives an empty name. The draw is random, hence the 20 tries: an even
    /// pick that still included the blank line would miss it every time in only about 0.3% of runs.
    /// </summary>
    [Theory]
    [InlineData("Kim\n\nLee\r\nMo", new[] { "Kim", "Lee", "Mo" })]
    [InlineData("\n\r\n", new[] { "" })]
    public void A_random_name_is_a_non_empty_line_of_the_list(string text, string[] allowed)
    {
        using var rig = new EnemyRig();
        var enemy = rig.Enemy(new Vector3(3f, 0f, 0f));
        enemy.enemyNamesList = new TextAsset("Names", text);
        for (var i = 0; i < 20; i++) Assert.Contains(enemy.GetRandomName(), allowed);
    }
}
