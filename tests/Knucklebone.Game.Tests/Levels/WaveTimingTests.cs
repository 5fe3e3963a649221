/*
 * Checks when enemy waves bring in their enemies, hand out tactics, move to the next wave and play
 * prop animations, with time advanced by hand. A test adds waves and sets level flags on its
 * WaveStage, calls Begin, then steps the world and reads tactics, entry times, currentWave or
 * animator states. Waves, flags and props must be in place before Begin, because the schedule
 * under test runs from there. Step lengths stop just before or just after an expected moment, so
 * changing one can move a check to the wrong side of it.
 */
namespace Knucklebone.Game.Tests;

public sealed class WaveTimingTests : IDisposable
{
    readonly WaveStage stage = new();

    public void Dispose() => stage.Dispose();

    static ENEMYTACTIC Tactic(GameObject enemy) => enemy.GetComponent<EnemyAI>()!.enemyTactic;

    /// <summary>
    /// Read from the engine's clock, so it moves only as the stage steps the world.
    /// </summary>
    float Now => Time.time;

    [Fact]
    public void Tactics_are_handed_out_0_1_s_after_the_activations_to_the_first_MaxAttackers_enemies()
    {
        stage.AddWave(5);
        stage.Waves.MaxAttackers = 2;
        stage.Begin();
        // The copy keeps the list order, which the final check relies on: the first two entries
        // must be the attackers.
        var enemies = stage.Wave(0).EnemyList.ToArray();

        // Stops at 0.05 s, before the 0.1 s hand-out; the next step brings the total to 0.15 s,
        // just past it.
        stage.World.StepSeconds(0.05f);
        Assert.All(enemies, e => Assert.Equal(ENEMYTACTIC.STANDSTILL, Tactic(e)));
        stage.World.StepSeconds(0.1f);

        Assert.Equal(
            [ENEMYTACTIC.ENGAGE, ENEMYTACTIC.ENGAGE, ENEMYTACTIC.KEEPMEDIUMDISTANCE, ENEMYTACTIC.KEEPMEDIUMDISTANCE, ENEMYTACTIC.KEEPMEDIUMDISTANCE],
            Array.ConvertAll(enemies, Tactic));
        Assert.Equal(2, EnemyManager.MaxEnemyAttacking());
    }

    /// <summary>
    /// The gap depends on the wave index: wave 1 brings its enemies in at 10, 20 and 30 s, wave 2
    /// at 1, 2 and 3 s.
    /// </summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(2, 1f)]
    public void Level_7_brings_a_waves_enemies_in_one_at_a_time_and_hands_out_tactics_after_the_last(int waveIndex, float gap)
    {
        // Fills the indices below waveIndex with empty waves, so the wave added next gets exactly
        // that index.
        stage.AddEmptyWavesUpTo(waveIndex);
        stage.AddWave(3, areaBox: false);
        stage.Waves.Level7 = true;
        stage.Begin();
        var start = stage.EnemyOf(waveIndex, 0).GetComponent<StandInEnemy>()!;
        var enemies = Array.ConvertAll(stage.Wave(waveIndex).EnemyList.ToArray(), e => e.GetComponent<StandInEnemy>()!);
        // Entry times are measured from one frame before the clock's reading after Begin.
        var begun = Now - stage.World.Host.FrameTime;

        // With a gap of 10 s this stops at 30.05 s: the third enemy is in, but the tactics are due
        // 0.1 s after it, at 30.1 s.
        stage.World.StepSeconds(3 * gap + 0.05f);
        Assert.Equal(ENEMYTACTIC.STANDSTILL, Tactic(start.gameObject));
        stage.World.StepSeconds(0.1f);

        // The first enemy also waits a full gap, hence i + 1 and not i.
        for (var i = 0; i < 3; i++) Assert.Equal((i + 1) * gap, enemies[i].enteredAt - begun, 0.05f);
        Assert.Equal(ENEMYTACTIC.ENGAGE, Tactic(start.gameObject));
    }

    [Fact]
    public void Level_7_keeps_bringing_enemies_in_when_one_that_came_in_dies_during_the_entrances()
    {
        stage.AddWave(3);
        stage.Waves.Level7 = true;
        stage.Begin();

        // The first enemy is in by 1.1 s and dies there; the later step ends at 3.2 s, leaving
        // time for the two entrances still due.
        stage.World.StepSeconds(1.1f);
        stage.Kill(stage.EnemyOf(0, 0));
        stage.World.StepSeconds(2.1f);

        Assert.All(stage.Wave(0).EnemyList, e => Assert.True(WaveStage.Active(e)));
        // The count keeps the check above from passing on an empty list, and shows that only the
        // dead enemy was taken out.
        Assert.Equal(2, stage.Wave(0).EnemyList.Count);
    }

    [Fact]
    public void Level_8_wave_18_pairs_every_enemy_with_every_enemy_of_wave_19_2_s_apart()
    {
        stage.AddEmptyWavesUpTo(18);
        stage.AddWave(2);
        stage.AddWave(3);
        stage.Waves.level8 = true;
        stage.Begin();
        // Empty waves are passed over during Begin, so wave 18 is already current before a further
        // step.
        Assert.Equal(18, stage.Waves.currentWave);
        var begun = Now - stage.World.Host.FrameTime;

        // Two enemies against three make pairings at 2, 4 and 6 s for the first, then at 8 s for
        // the second. Stopping at 8.1 s takes in the second enemy's first pairing.
        stage.World.StepSeconds(8.1f);

        float Entered(int wave, int index) => stage.EnemyOf(wave, index).GetComponent<StandInEnemy>()!.enteredAt - begun;
        Assert.Equal(2f, Entered(18, 0), 0.05f);
        Assert.Equal(8f, Entered(18, 1), 0.05f);
        // The first wave 19 enemy is paired again at 8 s, yet its entry time must still read 2 s.
        Assert.Equal([2f, 4f, 6f], [Entered(19, 0), Entered(19, 1), Entered(19, 2)], new ToleranceComparer(0.05f));
    }

    [Fact]
    public void Level_8_a_wave_18_enemy_removed_during_its_pairings_waits_for_no_more_of_them()
    {
        stage.AddEmptyWavesUpTo(18);
        stage.AddWave(2);
        stage.AddWave(3);
        stage.Waves.level8 = true;
        stage.Begin();
        var begun = Now - stage.World.Host.FrameTime;
        // Taken before the destroy, so the last check does not depend on which enemy index 1 names
        // by then.
        var second = stage.EnemyOf(18, 1);

        stage.World.StepSeconds(3f);
        // At 3 s the first enemy is between its pairings at 2 and 4 s. Left alive it would hold
        // the second back until 8 s.
        EngineObject.Destroy(stage.EnemyOf(18, 0));
        stage.World.StepSeconds(3.1f);

        // Its pairing under way ends at 4 s; the next enemy's first pairing follows 2 s later.
        Assert.Equal(6f, second.GetComponent<StandInEnemy>()!.enteredAt - begun, 0.05f);
    }

    [Fact]
    public void Level_8_a_wave_19_enemy_that_dies_during_wave_18_leaves_wave_19_and_the_level_still_ends()
    {
        stage.AddScreens();
        stage.AddPlayer(5f);
        stage.AddEmptyWavesUpTo(18);
        stage.AddWave(1);
        stage.AddWave(2);
        stage.Waves.level8 = true;
        stage.Begin();
        stage.World.StepSeconds(4.1f);   // one wave-18 enemy, paired with both of wave 19
        // Kept in a variable because index 0 names another enemy once this one has left the list.
        var early = stage.EnemyOf(19, 0);

        stage.Kill(early);
        Assert.DoesNotContain(early, stage.Wave(19).EnemyList);
        stage.ClearWave(18);
        stage.World.Step();
        Assert.Equal(19, stage.Waves.currentWave);   // wave 19 started as soon as wave 18 was cleared
        Assert.False(stage.Wave(18).AreaCollider.IsAlive());
        stage.ClearWave(19);

        // Index 20 is one past the last wave, 19, which is how a finished level shows in
        // currentWave.
        Assert.Equal(20, stage.Waves.currentWave);
        stage.World.StepSeconds(3.1f);
        Assert.True(UIManager.instance!.UIMenus.Single(s => s.UI_Name == "LevelComplete").UI_Gameobject!.activeSelf);
    }

    [Fact]
    public void A_wave_19_emptied_during_wave_18_clears_as_soon_as_it_becomes_current()
    {
        stage.AddPlayer(5f);
        stage.AddEmptyWavesUpTo(18);
        stage.AddWave(1);
        stage.AddWave(1);
        stage.AddWave(1);
        stage.Waves.level8 = true;
        stage.Begin();
        stage.World.StepSeconds(2.1f);

        // This was wave 19's one enemy, so the wave is empty while wave 18 is still current.
        stage.Kill(stage.EnemyOf(19, 0));
        stage.ClearWave(18);
        stage.World.Step();

        Assert.Equal(20, stage.Waves.currentWave);
        // Clearing wave 19 opens its area box as a trigger; wave 20 stays inactive until the
        // player walks into that box.
        Assert.True(stage.Wave(19).AreaCollider!.isTrigger);
        Assert.False(WaveStage.Active(stage.EnemyOf(20, 0)));
        stage.WalkInto(19);
        Assert.True(WaveStage.Active(stage.EnemyOf(20, 0)));
    }

    [Fact]
    public void A_level_whose_later_waves_emptied_early_ends_once_and_ignores_later_deaths()
    {
        stage.AddScreens();
        stage.AddEmptyWavesUpTo(18);
        stage.AddWave(1);
        stage.AddWave(2);
        stage.Waves.level8 = true;
        stage.Begin();
        stage.World.StepSeconds(4.1f);
        stage.Kill(stage.EnemyOf(19, 0));
        // Index 0 now names the survivor, since the first kill shortened the list.
        var straggler = stage.EnemyOf(19, 0);

        stage.Kill(straggler);
        stage.ClearWave(18);
        Assert.Equal(20, stage.Waves.currentWave);
        // Emptied so that only the late death is judged. The whole list of errors is compared, so
        // one more logged error fails the test.
        stage.World.Log.Clear();
        stage.Kill(stage.Enemy("Late", 0f));

        Assert.Equal(["onUnitDestroy"], stage.World.Log.Messages(LogLevel.Error));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant guarantees here.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

public sealed class WavePropTests : IDisposable
{
    readonly WaveStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Builds an animator whose single layer knows the state names the tests read; it reports
    /// "Idle" until something else is played.
    /// </summary>
    Animator Prop(string name)
    {
        var prop = stage.World.Make(name).AddComponent<Animator>();
        string[] states = ["Idle", "Acsds", "PhoneBootAnim", "Boss8Sit", "World7LifterAnim", "NinjaJump", "PhoneArmour", "Armour2Animation"];
        prop.runtimeAnimatorController = new AnimatorController(name, [],
            [new AnimatorControllerLayer("Base Layer", Array.ConvertAll(states, n => new AnimatorState(n, null)))]);
        return prop;
    }

    [Fact]
    public void The_phone_prop_plays_3_s_after_its_wave_starts_and_the_armour_prop_at_the_start_and_4_s_later()
    {
        var wave = stage.AddWave(1);
        wave.phoneanim = Prop("Phone");
        wave.Armouranim = Prop("Armour");
        stage.Begin();

        stage.World.Step();
        Assert.Equal("NinjaJump", wave.Armouranim.GetCurrentStateName());   // after "Boss8Sit" in the same frame
        Assert.Equal("Idle", wave.phoneanim.GetCurrentStateName());
        // Together with the single step before it, this passes 3 s by one frame; the next second
        // passes 4 s in the same way.
        stage.World.StepSeconds(3f);
        Assert.Equal("PhoneBootAnim", wave.phoneanim.GetCurrentStateName());
        stage.World.StepSeconds(1f);
        Assert.Equal("Acsds", wave.Armouranim.GetCurrentStateName());
    }

    [Fact]
    public void Prop_sequences_that_resume_after_the_last_wave_find_no_wave_and_do_nothing()
    {
        var wave = stage.AddWave(1);
        wave.phoneanim = Prop("Phone");
        wave.Armouranim = Prop("Armour");
        stage.Begin();

        // Clearing the only wave moves currentWave to 1, where no wave exists, while both prop
        // sequences are still waiting.
        stage.ClearWave(0);
        // Runs past both the 3 s and the 4 s resumption, so unchanged states show that neither
        // played anything.
        stage.World.StepSeconds(4.5f);

        Assert.Equal(1, stage.Waves.currentWave);
        Assert.Equal("Idle", wave.phoneanim.GetCurrentStateName());
        Assert.Equal("NinjaJump", wave.Armouranim.GetCurrentStateName());
    }
}
