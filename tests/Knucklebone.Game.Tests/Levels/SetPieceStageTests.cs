namespace Knucklebone.Game.Tests;

/// <summary>
/// The set pieces as their templates ship them, on the stage that shows them all ("SetPieces"): the booth sends
/// its armoured enemy out to fight, the shadow boxer copies the player's punches, the gust pushes the fighter,
/// the wheel's segments report at the pin, and none of it warns.
/// </summary>
public sealed class SetPieceStageTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static T Find<T>() where T : class => EngineObject.FindObjectOfType<T>()!;

    void Load()
    {
        world.LoadScene("SetPieces");
        world.Step();
    }

    [Fact]
    public void The_booth_opens_3_s_into_its_wave_and_its_armoured_enemy_walks_out_and_fights_without_a_warning()
    {
        Load();
        var booth = Find<CallArmourBoothAnimation>();
        var armour = booth._enemyAI!;
        var start = armour.transform.position;
        Assert.True(armour.gameObject.activeSelf);      // the wave brought it in, AI off
        Assert.False(armour.enabled);

        world.StepUntil(() => armour.enabled, 400);
        Assert.InRange(Time.time, 3.5f, 4.0f);         // 3 s of waiting and the door's swing
        world.StepSeconds(1.6f);

        Assert.True(armour.enableAI);
        Assert.False(booth.shouldMoveFlag);
        Assert.True(armour.transform.position.Z > start.Z + 1.5f);
        Assert.Contains(armour.gameObject, EnemyManager.enemyList);
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_shadow_boxer_in_the_gym_window_swings_its_pads_on_each_punch_press_of_the_player()
    {
        Load();
        var boxer = Find<EquipWeaponEnemy>();
        var state = boxer.GetComponent<UnitState>()!;
        Assert.Equal("Untagged", boxer.gameObject.tag);
        Assert.Null(boxer.gameObject.GetComponent<IDamagable<DamageObject>>());
        world.StepSeconds(0.5f);

        world.Tap(KeyCode.J);
        Assert.Equal(UNITSTATE.USEWEAPON, state.currentState);
        world.StepSeconds(1f);
        Assert.Equal(UNITSTATE.IDLE, state.currentState);
        Assert.Equal(Weapon.MaxUses, boxer.currentWeapon!.timesToUse);
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_gust_drifts_the_fighter_standing_in_it_downwind_about_1_m_a_second()
    {
        Load();
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var zone = GameObject.FindWithTag(WindArea.WindTag)!;
        player.transform.position = zone.transform.position + new Vector3(2f, 0.05f, 1.5f);
        world.StepSeconds(0.5f);
        Assert.True(player.GetComponent<WindPlayer>()!.inWindZone);

        var x = player.transform.position.X;
        world.StepSeconds(1f);

        Assert.InRange(x - player.transform.position.X, 0.7f, 1.5f);
    }

    [Fact]
    public void The_wheel_shows_the_coins_and_every_segment_passing_the_pin_is_logged_by_its_prize()
    {
        Load();
        var wheel = Find<SpinerScript>();
        Assert.Equal("10000", wheel.Coins!.text);       // the first start's coins
        Assert.Equal("0", wheel.Gold!.text);

        wheel.spin();
        world.StepSeconds(3f);

        Assert.True(MathF.Abs(wheel.spinnerBody!.angularVelocity.Z) > 1f);
        var logged = world.Log.Messages(LogLevel.Info);
        foreach (var prize in new[] { "300 Coins", "2Powers", "300 50gold", "200Coins", "1life" }) Assert.Contains(prize, logged);
        Assert.Equal(10000, Prefs.GetInt("Coins"));
    }
}

/// <summary>The autoplay bot plays the set-piece stage through: the booth's armoured enemy, then the ninjas the lookout signals.</summary>
public sealed class SetPieceStageAutoplayTests
{
    [Fact]
    public void The_bot_clears_the_stage_and_the_lookout_springs_off_the_roof_as_the_ninjas_come()
    {
        using var world = new GameWorld(seed: 10, autoplay: true);
        world.LoadScene("SetPieces");
        world.Step();
        var lookout = EngineObject.FindObjectOfType<NinjaEntry>()!.NinjaEn!;
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>()!;
        Assert.True(lookout.IsInState("Ninja"));

        var ninja = waves.EnemyWaves[1].EnemyList[0];
        var run = new BotRun(world);
        Assert.False(run.Play(maxSeconds: 0.5f));
        Assert.True(world.StepUntil(() => ninja.activeSelf, 60 * 120), "the ninjas' wave did not start");
        var started = Time.time;
        // A second wave plays its lifter state first and the jump 3 s in.
        Assert.True(world.StepUntil(() => lookout.IsInState("NinjaJump"), 60 * 4));
        Assert.InRange(Time.time - started, 2.9f, 3.1f);

        Assert.True(run.Play(maxSeconds: 180f), run.ToString());
        Assert.Equal(LevelRunTally.Cleared, run.Tally.Outcome);
        Assert.Empty(run.Faults);
        Assert.True(lookout.IsInState("Acsds"));          // out of sight behind the roof
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }
}
