/*
 * Exercises the wave system from level start to level complete. The first two classes use
 * WaveStage: waves are added, options set, Begin wakes the system, and then enemies are killed or
 * the player is walked into a box. A cleared wave turns its own box into the trigger for the next
 * wave, so WalkInto(0) starts wave 1; without a box, or under some level flags, the next wave
 * starts unaided. The last class repeats the chain with real fighters that die from hits.
 */
namespace Knucklebone.Game.Tests;

public sealed class WaveStartTests : IDisposable
{
    readonly WaveStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void The_level_purges_empty_entries_switches_later_waves_off_and_brings_in_wave_0_before_its_first_frame()
    {
        stage.AddWave(2);
        var second = stage.AddWave(2);
        var gone = stage.Enemy("Gone", -30f);
        EngineObject.Destroy(gone);
        // Lets the destruction take effect, so the list below gets a destroyed object as well as
        // plain nulls.
        stage.World.Step();
        // The three dead entries sit side by side between two live ones, so a purge that skipped
        // an entry after each removal would leave one behind.
        second.EnemyList.InsertRange(1, [null!, null!, gone]);

        stage.Begin();

        Assert.Equal(2, second.EnemyList.Count);
        Assert.All(second.EnemyList, e => Assert.False(e.activeSelf));
        Assert.All(stage.Wave(0).EnemyList, e => Assert.True(WaveStage.Active(e)));
        Assert.Equal(0, stage.Waves.currentWave);
        Assert.True(stage.Wave(0).AreaCollider!.gameObject.activeSelf);
        // Not yet a trigger: the box stays a plain collider until its wave is cleared.
        Assert.False(stage.Wave(0).AreaCollider!.isTrigger);
    }

    [Fact]
    public void A_cleared_wave_opens_its_box_as_the_next_waves_trigger_and_the_player_walking_in_starts_that_wave()
    {
        stage.AddPlayer();
        var camera = stage.AddCamera();
        var pointer = stage.AddPointer<HandPointer>();
        stage.AddWave(1);
        stage.AddWave(2);
        stage.AddWave(1);
        stage.Begin();
        Assert.Same(stage.Wave(0).AreaCollider, camera.CurrentAreaCollider);
        Assert.False(pointer.HandActive);   // shown for wave 0, hidden again by its start

        stage.ClearWave(0);

        var box = stage.Wave(0).AreaCollider!;
        Assert.Equal(1, stage.Waves.currentWave);
        Assert.True(box.enabled);
        Assert.True(box.isTrigger);
        // This link back is how the box can tell the wave system that someone walked in.
        Assert.Same(stage.Waves, box.GetComponent<AreaColliderTrigger>()!.EnemyWaveSystem);
        Assert.True(stage.Wave(1).AreaCollider!.gameObject.activeSelf);
        Assert.Same(stage.Wave(1).AreaCollider, camera.CurrentAreaCollider);
        Assert.True(pointer.HandActive);
        // A long wait with the player outside shows that no timer starts the wave.
        stage.World.StepSeconds(5f);
        Assert.All(stage.Wave(1).EnemyList, e => Assert.False(e.activeSelf));

        stage.WalkInto(0);

        Assert.All(stage.Wave(1).EnemyList, e => Assert.True(WaveStage.Active(e)));
        Assert.False(box.IsAlive());
        Assert.False(pointer.HandActive);
        // One walk starts one wave; wave 2 needs wave 1 cleared and its own box entered.
        Assert.False(WaveStage.Active(stage.EnemyOf(2, 0)));
    }

    [Fact]
    public void Only_the_player_starts_a_wave_by_walking_in()
    {
        stage.AddPlayer(5f);
        stage.AddWave(1);
        stage.AddWave(1);
        stage.Begin();
        stage.ClearWave(0);
        var crate = stage.World.Make("Crate");
        // Puts the crate in the centre of wave 0's opened box while the player stays at x 5. Its
        // collider and Rigidbody let the trigger notice it, so only the check for the player keeps
        // wave 1 off.
        crate.transform.position = new Vector3(-WaveStage.WaveLength, 1f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().useGravity = false;

        stage.World.Step(3);

        Assert.False(WaveStage.Active(stage.EnemyOf(1, 0)));
        Assert.True(stage.Wave(0).AreaCollider.IsAlive());
    }

    [Fact]
    public void A_cleared_wave_without_a_box_starts_the_next_wave_at_once()
    {
        stage.AddWave(1, areaBox: false);
        stage.AddWave(1);
        stage.Begin();

        stage.ClearWave(0);

        // There is no player on this stage, and only the one frame inside ClearWave has run.
        Assert.True(WaveStage.Active(stage.EnemyOf(1, 0)));
    }

    [Fact]
    public void A_wave_with_nothing_left_when_it_starts_clears_at_once()
    {
        stage.AddPlayer(5f);
        stage.AddWave(1);
        var empty = stage.AddWave(1);
        stage.AddWave(1);
        stage.Begin();
        // Its only enemy is gone before the wave comes, as when a set piece removes it.
        EngineObject.Destroy(empty.EnemyList[0]);
        // The enemy was destroyed after Begin, so the purge at level start could not have removed
        // it; the wave finds its list empty only when it starts.
        stage.ClearWave(0);

        stage.WalkInto(0);

        // Entering box 0 started wave 1, which had nobody left, so the count went straight on to 2
        // and box 1 opened.
        Assert.Equal(2, stage.Waves.currentWave);
        Assert.True(stage.Wave(1).AreaCollider!.isTrigger);
        stage.WalkInto(1);
        Assert.True(WaveStage.Active(stage.EnemyOf(2, 0)));
    }

    [Fact]
    public void The_last_enemy_of_the_wave_in_play_leaving_without_dying_still_ends_the_wave()
    {
        stage.AddWave(2);
        stage.AddWave(1);
        stage.Begin();
        stage.Kill(stage.EnemyOf(0, 0));

        // The kill above took the first enemy off the list, so index 0 is now the other one.
        // Destroying it raises no death event, and the wave system has to notice the loss by
        // itself.
        EngineObject.Destroy(stage.EnemyOf(0, 0));   // removed without dying
        stage.World.Step(2);

        Assert.Equal(1, stage.Waves.currentWave);
        Assert.True(stage.Wave(0).AreaCollider!.isTrigger);
    }

    [Fact]
    public void Level_4_starts_waves_1_3_5_and_7_as_soon_as_the_wave_before_is_cleared()
    {
        stage.AddPlayer(5f);
        // Four waves give two that start unaided, 1 and 3, with wave 2 between them still waiting
        // for the player.
        for (var i = 0; i < 4; i++) stage.AddWave(1);
        stage.Waves.level4 = true;
        stage.Begin();

        stage.ClearWave(0);
        stage.World.Step();
        Assert.True(WaveStage.Active(stage.EnemyOf(1, 0)));
        Assert.False(stage.Wave(0).AreaCollider.IsAlive());
        Assert.Contains("Hum dosri wave ma hain", stage.World.Log.Messages(LogLevel.Error));

        stage.ClearWave(1);
        // The wait shows that wave 2 does not start by itself; walking into box 1 then brings it
        // in.
        stage.World.StepSeconds(5f);
        Assert.False(WaveStage.Active(stage.EnemyOf(2, 0)));
        stage.WalkInto(1);
        Assert.True(WaveStage.Active(stage.EnemyOf(2, 0)));

        stage.ClearWave(2);
        stage.World.Step();
        Assert.True(WaveStage.Active(stage.EnemyOf(3, 0)));
    }

    [Fact]
    public void Level_7_starts_the_next_wave_by_itself_4_s_after_its_trigger_is_made()
    {
        stage.AddPlayer(5f);
        stage.AddWave(1);
        stage.AddWave(1);
        stage.Waves.Level7 = true;
        stage.Begin();
        // Enemies enter with a delay here, so wave 0's enemy must be in play before it is killed.
        stage.World.StepSeconds(1.1f);   // wave 0's one enemy enters after 1 s
        stage.ClearWave(0);

        // Brackets the 4 s delay: the trigger still exists at 3.9 s and is gone at 4.1 s.
        stage.World.StepSeconds(3.9f);
        Assert.True(stage.Wave(0).AreaCollider.IsAlive());
        stage.World.StepSeconds(0.2f);
        Assert.False(stage.Wave(0).AreaCollider.IsAlive());
        // Wave 1 starts about 4 s after the clear and its enemy enters 10 s later, so the check at
        // 14.2 s falls just after that.
        stage.World.StepSeconds(10.1f);   // wave 1's enemies enter after 10 s each
        Assert.True(WaveStage.Active(stage.EnemyOf(1, 0)));
    }
}

public sealed class WaveDeathTests : IDisposable
{
    readonly WaveStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void A_death_takes_the_enemy_off_its_wave_and_off_the_screen_managers_list_and_a_strangers_death_changes_nothing()
    {
        var screens = stage.AddScreens();
        stage.AddWave(3);
        stage.Begin();
        var dying = stage.EnemyOf(0, 1);
        var stranger = stage.Enemy("Stranger", 0f);
        // The stranger is on the screen manager's list but in no wave, so its death must leave
        // both lists at three.
        screens.enemyList.AddRange([stage.EnemyOf(0, 0), dying, stranger]);

        stage.Kill(stranger);
        Assert.Equal(3, stage.Wave(0).EnemyList.Count);
        Assert.Equal(3, screens.enemyList.Count);

        stage.Kill(dying);
        Assert.Equal(2, stage.Wave(0).EnemyList.Count);
        Assert.DoesNotContain(dying, stage.Wave(0).EnemyList);
        Assert.Equal([stage.EnemyOf(0, 0), stranger], screens.enemyList);
        var lines = stage.World.Log.Messages(LogLevel.Error);
        // The two counts are those before and after the dying enemy is removed, and the stranger's
        // death has not lowered the first.
        Assert.Contains("EnemyList.count1= 3", lines);
        Assert.Contains("EnemyList.count2= 2", lines);
        Assert.Contains("waveComplete? False", lines);
        Assert.Equal(0, stage.Waves.currentWave);
    }

    [Fact]
    public void Deaths_after_the_level_is_complete_are_logged_and_change_nothing()
    {
        stage.AddWave(1);
        stage.Begin();
        stage.ClearWave(0);
        Assert.Equal(1, stage.Waves.currentWave);
        var late = stage.Enemy("Late", 0f);
        // Clears the earlier lines so that the exact comparison below sees only the late death.
        stage.World.Log.Clear();

        stage.Kill(late);

        // The index already equals the number of waves, so there is no current wave to search for
        // the dead enemy.
        Assert.Equal(1, stage.Waves.currentWave);
        Assert.Equal(["onUnitDestroy"], stage.World.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_wave_system_hears_deaths_only_while_it_is_active()
    {
        stage.AddWave(2);
        stage.Begin();
        stage.Waves.gameObject.SetActive(false);
        // The death goes unheard, so the enemy stays on the list and the second Kill reaches the
        // same one. No frame runs in between.
        stage.Kill(stage.EnemyOf(0, 0));
        Assert.Equal(2, stage.Wave(0).EnemyList.Count);

        stage.Waves.gameObject.SetActive(true);
        stage.Kill(stage.EnemyOf(0, 0));
        Assert.Single(stage.Wave(0).EnemyList);
    }
}

/// <summary>The waves with real enemy fighters: their deaths through hit points reach the wave system.</summary>
public sealed class WaveFighterTests : IDisposable
{
    /// <summary>
    /// The player stands 5 m from the nearest enemy, and the rig supplies the fighters and the
    /// blows.
    /// </summary>
    readonly EnemyRig rig = new(playerAt: new Vector3(5f, 0f, 0f));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Enemies_beaten_to_0_hit_points_clear_their_wave_once_and_the_next_wave_comes_in_and_is_handed_its_tactics()
    {
        var first = rig.Enemy(new Vector3(0f, 0f, 0f), hp: 2).gameObject;
        var second = rig.Enemy(new Vector3(-1f, 0f, 1f), hp: 2).gameObject;
        var next = rig.Enemy(new Vector3(-3f, 0f, 0f), hp: 2);
        var wavesObject = new GameObject("Waves");
        // Kept inactive until the waves are assigned, because waking the system reads them.
        wavesObject.SetActive(false);
        var waves = wavesObject.AddComponent<EnemyWaveSystem>();
        waves.EnemyWaves = [new EnemyWave { EnemyList = [first, second] }, new EnemyWave { EnemyList = [next.gameObject] }];
        wavesObject.SetActive(true);
        rig.World.StepSeconds(0.5f);
        Assert.False(next.gameObject.activeSelf);

        foreach (var enemy in new[] { first, second })
        {
            // 5 damage against 2 hit points kills in one blow. Neither wave has a box, so the
            // second death brings the next wave in at once.
            enemy.GetComponent<EnemyAI>()!.Hit(EnemyRig.Blow(rig.Player, damage: 5));
            rig.World.Step();
        }
        Assert.Equal(1, waves.currentWave);
        Assert.True(next.gameObject.activeSelf);
        // Overwrites the tactic by hand, so finding ENGAGE shortly afterwards proves a new one was
        // handed out.
        next.enemyTactic = ENEMYTACTIC.STANDSTILL;
        rig.World.StepSeconds(0.2f);
        Assert.Equal(ENEMYTACTIC.ENGAGE, next.enemyTactic);

        rig.World.StepSeconds(5f);   // the fallen are blinked away and removed
        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        // The bodies disappear long after their deaths were counted; their removal must not clear
        // a second wave or touch the list of the one in play.
        Assert.Equal(1, waves.currentWave);
        Assert.Single(waves.EnemyWaves[1].EnemyList);
    }
}
