namespace Knucklebone.Game.Tests;

/// <summary>
/// What the autoplay bot does in one situation at a time, on a flat street with the real fighter and
/// enemies held still in a chosen state: the keys it writes over a few frames of play. Screen right is −X.
/// </summary>
public sealed class BotDecisionTests : IDisposable
{
    readonly GameWorld world = new();
    readonly GameObject player;
    readonly AutoplayBot bot;
    readonly List<KeyEdge> edges = new();

    public BotDecisionTests()
    {
        EnemyRig.Floor();
        world.Spawn("InputManager");
        player = world.Spawn("Player", new Vector3(0f, 0.02f, 0f));
        world.Step(5);
        bot = new AutoplayBot(world.Input, seed: 3);
    }

    public void Dispose() => world.Dispose();

    /// <summary>An enemy that stands where it is put, in the state it is given (its AI does not run).</summary>
    EnemyAI Enemy(float x, float z, UNITSTATE state, DIRECTION facing)
    {
        var root = new GameObject("Thug") { tag = UnitTags.Enemy, layer = LayerMask.NameToLayer(UnitLayers.Enemy) };
        root.transform.position = new Vector3(x, 0f, z);
        root.AddComponent<CapsuleCollider>().radius = 0.3f;
        root.AddComponent<HealthSystem>();
        var ai = root.AddComponent<EnemyAI>();
        ai.enabled = false;
        ai.enemyState = state;
        ai.currentDirection = facing;
        EnemyManager.enemyList.Add(root);
        return ai;
    }

    /// <summary>Plays <paramref name="frames"/> frames and keeps every key change the bot wrote.</summary>
    void Play(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            bot.Play();
            edges.AddRange(world.Input.Edges);
            world.Step();
        }
    }

    bool Pressed(KeyCode key) => edges.Exists(e => e.key == key && e.down);

    [Fact]
    public void An_enemy_swinging_at_the_fighter_from_close_by_is_blocked_facing_it_and_one_swinging_away_is_not()
    {
        // Screen left of the fighter (+X), facing screen right (−X): toward the fighter.
        var enemy = Enemy(1.2f, 0f, UNITSTATE.ATTACK, DIRECTION.Right);
        Play(6);
        Assert.True(world.Input.GetKey(KeyCode.I), bot.Doing);
        Assert.Equal(UNITSTATE.DEFEND, player.GetComponent<UnitState>()!.currentState);
        Assert.True(player.GetComponent<PlayerCombat>()!.isFacingTarget(enemy.gameObject), "the guard is up but turned away");

        enemy.currentDirection = DIRECTION.Left;
        Play(3);
        Assert.False(world.Input.GetKey(KeyCode.I), bot.Doing);
    }

    /// <summary>An enemy in reach of the fighter whose pause between attacks ends in <paramref name="seconds"/>.</summary>
    EnemyAI ReadyToSwing(float x, DIRECTION facing, float seconds)
    {
        var enemy = Enemy(x, 0f, UNITSTATE.IDLE, facing);
        enemy.enableAI = true;
        enemy.range = RANGE.ATTACKRANGE;
        enemy.lastAttackTime = Time.time - enemy.attackInterval + seconds;
        return enemy;
    }

    [Fact]
    public void An_enemy_in_reach_about_to_swing_is_met_with_a_jump_kick_and_one_with_time_to_spare_with_blows()
    {
        // No enemy starts a swing at a fighter in the air: the jump comes before the swing, the kick in the air.
        var enemy = ReadyToSwing(-1.2f, DIRECTION.Left, seconds: 0.1f);
        Play(3);
        Assert.True(Pressed(KeyCode.Space), bot.Doing);
        Assert.False(world.Input.GetKey(KeyCode.I), bot.Doing);
        enemy.lastAttackTime = Time.time + 100f;
        var kicked = false;
        for (var i = 0; i < 40; i++)
        {
            Play(1);
            kicked |= player.GetComponent<UnitState>()!.currentState == UNITSTATE.JUMPKICK;
        }
        Assert.True(kicked, "no kick in the air");

        world.StepUntil(() => player.GetComponent<UnitState>()!.currentState == UNITSTATE.IDLE);
        enemy.enemyState = UNITSTATE.IDLE;
        enemy.lastAttackTime = Time.time;
        edges.Clear();
        Play(20);
        Assert.False(world.Input.GetKey(KeyCode.I), bot.Doing);
        Assert.True(edges.Exists(e => e.down && e.key is KeyCode.J or KeyCode.K), bot.Doing);
    }

    [Fact]
    public void Caught_between_two_enemies_about_to_swing_the_fighter_jumps_over_one_and_lands_with_both_on_one_side()
    {
        var left = ReadyToSwing(1.3f, DIRECTION.Right, seconds: 0.1f);
        var right = ReadyToSwing(-1.3f, DIRECTION.Left, seconds: 0.1f);
        Play(3);
        Assert.True(Pressed(KeyCode.Space), bot.Doing);
        // Up and over; the enemies are held still, so time their pauses out while the fighter is in the air.
        left.lastAttackTime = right.lastAttackTime = Time.time + 100f;
        Play(150);
        var x = player.transform.position.X;
        Assert.True(MathF.Sign(left.transform.position.X - x) == MathF.Sign(right.transform.position.X - x),
            $"the fighter landed at {x}, between the enemies");
        Assert.Equal(0f, player.transform.position.Y, 0.1f);
    }

    [Fact]
    public void A_knife_thrower_winding_up_a_throw_from_close_by_is_jumped_and_its_jab_is_blocked()
    {
        var thrower = world.Spawn("Enemies/KnifeThrower", new Vector3(-1.3f, 0f, 0f)).GetComponent<EnemyAI>()!;
        thrower.enabled = false;
        thrower.currentDirection = DIRECTION.Left;
        EnemyManager.enemyList.Add(thrower.gameObject);
        world.Step();
        // Its attacks go jab, throw, jab: the counter has moved past the attack under way.
        thrower.enemyState = UNITSTATE.ATTACK;
        thrower.AttackCounter = 2;
        Play(4);
        Assert.True(Pressed(KeyCode.Space), bot.Doing);

        world.StepUntil(() => player.GetComponent<UnitState>()!.currentState == UNITSTATE.IDLE);
        edges.Clear();
        thrower.AttackCounter = 1;
        Play(6);
        Assert.False(Pressed(KeyCode.Space), bot.Doing);
        Assert.True(world.Input.GetKey(KeyCode.I), bot.Doing);
    }

    [Fact]
    public void A_guard_that_lasts_gives_way_to_blows()
    {
        // An enemy forever swinging (it never finishes, being held still).
        Enemy(-1.2f, 0f, UNITSTATE.ATTACK, DIRECTION.Left);
        Play(150);
        Assert.True(edges.Exists(e => e.down && e.key is KeyCode.J or KeyCode.K), "the guard never gave way");
    }

    [Fact]
    public void A_thrown_knife_coming_is_jumped_and_a_spent_shell_is_let_fly()
    {
        var shell = world.Spawn("GunShell", new Vector3(-2f, 1f, 0f)).GetComponent<ProjectileBase>()!;
        shell.direction = DIRECTION.Left;
        // The bot looks for things in flight every other frame.
        Play(7);
        Assert.False(Pressed(KeyCode.Space) || world.Input.GetKey(KeyCode.I), bot.Doing);

        EngineObject.Destroy(shell.gameObject);
        var hp = player.GetComponent<HealthSystem>()!.CurrentHp;
        // A knife takes its hit points whatever the guard.
        var knife = world.Spawn("EnemyKnife", new Vector3(-3.5f, 1.2f, 0f)).GetComponent<ProjectileBase>()!;
        knife.direction = DIRECTION.Left;
        Play(60);
        Assert.True(Pressed(KeyCode.Space), bot.Doing);
        Assert.Equal(hp, player.GetComponent<HealthSystem>()!.CurrentHp);
    }

    [Fact]
    public void An_enemy_in_reach_gets_a_chain_of_presses_and_one_far_off_is_walked_to()
    {
        var enemy = Enemy(-1.1f, 0.1f, UNITSTATE.IDLE, DIRECTION.Left);
        Play(40);
        var presses = edges.FindAll(e => e.down && e.key is KeyCode.J or KeyCode.K).Count;
        Assert.True(presses >= 3, $"{presses} presses; the bot was {bot.Doing}");

        edges.Clear();
        enemy.transform.position = new Vector3(-8f, 0f, -2f);
        Play(30);
        Assert.Equal("closing in", bot.Doing);
        Assert.True(world.Input.GetKey(KeyCode.RightArrow) && world.Input.GetKey(KeyCode.UpArrow), "the fighter does not head for the enemy");
        Assert.True(player.transform.position.X < -0.5f && player.transform.position.Z < -0.3f, $"the fighter is at {player.transform.position}");
    }

    [Fact]
    public void With_no_one_to_fight_the_bot_fetches_a_weapon_nearby_and_picks_it_up_with_the_punch_key()
    {
        var bat = world.Spawn("Weapons/BatPickup", new Vector3(-2.5f, 0f, 0.6f));
        world.Step();
        Play(240);
        Assert.False(bat.IsAlive(), $"the bat still lies there; the bot is {bot.Doing} at {player.transform.position}");
        Assert.NotNull(player.GetComponent<PlayerCombat>()!.currentWeapon);
        Assert.True(Pressed(KeyCode.J));
    }

    /// <summary>An enemy that stands where it is put and takes the fighter's blows for as long as a test runs.</summary>
    EnemyAI Sturdy(float x, float z, DIRECTION facing)
    {
        var enemy = Enemy(x, z, UNITSTATE.IDLE, facing);
        var health = enemy.GetComponent<HealthSystem>()!;
        health.MaxHp = health.CurrentHp = 100_000;
        return enemy;
    }

    [Fact]
    public void In_a_wind_the_fighter_fights_from_the_upwind_side_so_its_blows_do_not_blow_it_out_of_reach()
    {
        // The wind (as strong as a river gust) blows toward +X, the enemy stands toward −X.
        var zone = world.Spawn("SetPieces/WindZone", new Vector3(0f, 0f, 0f));
        var wind = zone.GetComponent<WindArea>()!;
        wind.direction = new Vector3(1f, 0f, 0f);
        wind.strength = 2500f;
        var enemy = Sturdy(-1.1f, 0f, DIRECTION.Left);
        world.Step();

        var inReach = 0;
        const int frames = 600;
        for (var i = 0; i < frames; i++)
        {
            Play(1);
            if (MathF.Abs(player.transform.position.X - enemy.transform.position.X) <= 1.45f) inReach++;
        }
        Assert.True(inReach > frames * 0.9f, $"in reach {inReach} of {frames} frames; the bot is {bot.Doing} at {player.transform.position}");
    }

    [Fact]
    public void Squeezed_between_enemies_the_fighter_walks_out_past_the_smaller_group_until_all_stand_on_one_side()
    {
        var one = Sturdy(1.3f, 0f, DIRECTION.Right);
        var two = Sturdy(-1.3f, 0.2f, DIRECTION.Left);
        var three = Sturdy(-2f, -0.3f, DIRECTION.Left);
        foreach (var enemy in new[] { one, two, three }) enemy.enemyTactic = ENEMYTACTIC.ENGAGE;
        var outAt = -1;
        for (var i = 0; i < 120 && outAt < 0; i++)
        {
            Play(1);
            if (player.transform.position.X > one.transform.position.X) outAt = i;
        }
        Assert.True(outAt >= 0, $"the fighter is at {player.transform.position}, the lone enemy at x {one.transform.position.X}; the bot is {bot.Doing}");
    }

    [Fact]
    public void A_boss_that_cannot_be_hit_just_now_is_not_struck_at_but_waited_for_a_step_off_and_then_fought()
    {
        var boss = Sturdy(-1.1f, 0f, DIRECTION.Left);
        boss.gameObject.tag = UnitTags.Boss;
        boss.gameObject.layer = UnitLayers.NotHittable;
        Play(120);
        Assert.Equal("waiting for an opening", bot.Doing);
        Assert.False(edges.Exists(e => e.down && e.key is KeyCode.J or KeyCode.K), "a blow at a boss no blow can reach");
        Assert.InRange(player.transform.position.X - boss.transform.position.X, 2f, 2.6f);

        boss.gameObject.layer = UnitLayers.Hittable;
        Play(150);
        Assert.True(edges.Exists(e => e.down && e.key is KeyCode.J or KeyCode.K or KeyCode.Space), bot.Doing);
    }

    [Fact]
    public void A_gunner_boss_showing_its_attack_long_after_any_swing_ends_is_no_longer_guarded_against()
    {
        // Two steps off: near enough to guard against, too far to hit back from.
        var boss = Sturdy(-2f, 0f, DIRECTION.Left);
        boss.gameObject.tag = UnitTags.BossL1;
        boss.enemyState = UNITSTATE.ATTACK;
        Play(30);
        Assert.True(world.Input.GetKey(KeyCode.I), bot.Doing);
        Play(90);
        Assert.False(world.Input.GetKey(KeyCode.I), bot.Doing);
        Assert.True(player.transform.position.X < -0.3f, $"the fighter stayed at {player.transform.position}; the bot is {bot.Doing}");
    }

    [Fact]
    public void First_aid_the_fighter_cannot_get_to_is_given_up_for_other_errands()
    {
        var health = player.GetComponent<HealthSystem>()!;
        health.CurrentHp = health.MaxHp / 2;
        // First aid behind a wall across the street: no way through.
        var wall = new GameObject("Wall") { layer = LayerMask.NameToLayer("Environment") };
        wall.transform.position = new Vector3(-3f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.6f, 2f, 30f);
        world.Spawn("HealthPickup", new Vector3(-5f, 0.3f, 0f));
        var bat = world.Spawn("Weapons/BatPickup", new Vector3(2.5f, 0f, 0.5f));
        world.Step();
        Play(900);
        Assert.False(bat.IsAlive(), $"the bat still lies there; the bot is {bot.Doing} at {player.transform.position}");
    }

    /// <summary>
    /// A wave system of two waves over area boxes from x −4 to 4 (wave 0) and 6 to 14 (wave 1): the fighter
    /// cleared wave 0 and stands in wave 1, whose one enemy is still to come.
    /// </summary>
    EnemyWaveSystem WaveInPlayWithNoOneYet()
    {
        BoxCollider Area(string name, float x)
        {
            var area = new GameObject(name) { layer = LayerMask.NameToLayer("TriggerVolume") };
            area.transform.position = new Vector3(x, 2f, 0f);
            var box = area.AddComponent<BoxCollider>();
            box.size = new Vector3(8f, 4f, 7f);
            box.enabled = false;
            return box;
        }
        var waiting = new GameObject("Late") { tag = UnitTags.Enemy };
        var waves = new GameObject("Waves").AddComponent<EnemyWaveSystem>();
        waves.enabled = false;
        waves.EnemyWaves =
        [
            new EnemyWave { AreaCollider = Area("Area0", 0f) },
            new EnemyWave { AreaCollider = Area("Area1", 10f), EnemyList = [waiting] },
        ];
        waves.currentWave = 1;
        waiting.SetActive(false);
        world.Step(7);
        return waves;
    }

    [Fact]
    public void With_a_wave_in_play_whose_enemies_are_still_to_come_the_fighter_waits_in_its_stretch()
    {
        WaveInPlayWithNoOneYet();
        // The wave's stretch is toward +X, against the way most streets run.
        Play(400);
        Assert.Equal("waiting for the wave", bot.Doing);
        Assert.InRange(player.transform.position.X, 8f, 12f);
    }

    [Fact]
    public void With_nowhere_to_go_the_fighter_walks_on_the_way_it_faced_at_the_start()
    {
        var movement = player.GetComponent<PlayerMovement>()!;
        movement.level8 = true;
        player.GetComponent<PlayerCombat>()!.currentDirection = movement.StartDirection;
        Play(60);
        Assert.Equal("walking on", bot.Doing);
        Assert.True(player.transform.position.X > 1f, $"the fighter went to {player.transform.position}");
    }

    /// <summary>A pit toward −X across the back of the street and the middle (x −4 to −2, z −4 to 1).</summary>
    void Pit()
    {
        var pit = new GameObject("Pit") { layer = LayerMask.NameToLayer("TriggerVolume") };
        pit.transform.position = new Vector3(-3f, -1f, -1.5f);
        var box = pit.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 5f);
        box.isTrigger = true;
        pit.AddComponent<KillBox>();
        world.Step();
    }

    [Fact]
    public void An_enemy_that_stands_at_a_pits_edge_is_fought_from_its_far_side()
    {
        Pit();
        // Beside the pit, where the fighter cannot stand in its lane from this side.
        Enemy(-4.5f, -1.5f, UNITSTATE.IDLE, DIRECTION.Left);
        player.transform.position = new Vector3(-3.4f, 0.02f, 1.8f);
        Play(300);
        Assert.True(edges.Exists(e => e.down && e.key is KeyCode.J or KeyCode.K), $"no blow; the bot is {bot.Doing} at {player.transform.position}");
        Assert.True(player.IsAlive() && !player.GetComponent<PlayerCombat>()!.isDead, "the fighter fell into the pit");
    }

    [Fact]
    public void Hurt_with_no_one_to_fight_the_bot_breaks_a_crate_and_takes_the_first_aid_inside()
    {
        var health = player.GetComponent<HealthSystem>()!;
        health.CurrentHp = health.MaxHp / 2;
        var crate = world.Spawn("Training/Crate", new Vector3(3f, 0f, -1f));
        world.Step();
        Play(600);
        Assert.False(crate.IsAlive(), $"the crate stands; the bot is {bot.Doing} at {player.transform.position}");
        Assert.True(health.CurrentHp > health.MaxHp / 2, $"{health.CurrentHp} hit points; the bot is {bot.Doing}");
    }

    [Fact]
    public void On_the_way_on_the_bot_walks_around_a_pit_that_leaves_the_front_of_the_street_free()
    {
        Pit();

        var lowestZ = float.MaxValue;
        var deepestX = 0f;
        for (var i = 0; i < 300; i++)
        {
            Play(1);
            var p = player.transform.position;
            if (p.X < -2f && p.X > -4f) lowestZ = MathF.Min(lowestZ, p.Z);
            deepestX = MathF.Min(deepestX, p.X);
        }
        Assert.True(deepestX < -5f, $"the fighter did not get past the pit ({deepestX})");
        Assert.True(lowestZ > 1f, $"the fighter crossed the pit's stretch at depth {lowestZ}");
        Assert.True(player.IsAlive());
    }
}
