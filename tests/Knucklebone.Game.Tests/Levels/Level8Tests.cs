namespace Knucklebone.Game.Tests;

/// <summary>
/// Level 8 as the game ships it: the boss's night street at build index 9, fought the other way up the street
/// (toward +x, screen left), its twenty waves checked against the rules every level keeps, wave 18 bringing in
/// wave 19 in pairs 2 s apart, and a run that clears it through the enemies' own hit path to "Level 8 Clear".
/// </summary>
public sealed class Level8Tests : IDisposable
{
    const int BuildIndex = 9;
    const int PairWave = 18;
    const int PairedWave = 19;
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static EnemyWaveSystem Waves => LevelChecks.Waves;
    static GameObject Player => LevelChecks.Player;
    static BoxCollider Wall(string name) => LevelChecks.Wall(name);

    void Load() => LevelChecks.Load(world, BuildIndex);

    [Fact]
    public void Level_8_loads_with_its_own_camera_the_fighter_facing_left_and_the_level_8_pointer()
    {
        Load();
        world.StepSeconds(1f);

        LevelChecks.AssertSceneAndTitle("Level8", "Level 8");
        Assert.True(EngineObject.FindObjectOfType<LevelInit>()!.level8);

        // The level makes its camera from "GameCamera8": it keeps to the street, never to a wave's area.
        var cameras = EngineObject.FindObjectsOfType<CameraFollow>();
        var camera = Assert.Single(cameras);
        Assert.Equal("GameCamera8", camera.gameObject.name);
        Assert.False(camera.UseWaveAreaCollider);

        // The fighter comes in at the near end (the street's smallest x) and faces up the street, toward +x.
        var player = Player;
        var movement = player.GetComponent<PlayerMovement>()!;
        Assert.True(movement.level8);
        Assert.Equal(DIRECTION.Left, movement.currentDirection);
        var model = player.transform.Find("Model")!;
        Assert.True(model.forward.X > 0.9f, $"the fighter's figure looks along {model.forward}");
        LevelChecks.AssertFighterAtTheSpawnPoint();

        var waves = Waves;
        Assert.True(waves.level8);
        Assert.False(waves.Level7 || waves.level4);
        Assert.Equal(3, waves.MaxAttackers);
        Assert.Equal(3, EnemyManager.MaxEnemyAttacking());
        Assert.NotNull(EngineObject.FindObjectOfType<HandPointer1>());
        Assert.Null(EngineObject.FindObjectOfType<HandPointer>());
        LevelChecks.AssertOnlyWave0IsIn(waves);
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_waves_run_up_the_street_and_keep_the_rules_of_a_level()
    {
        Load();
        var waves = Waves.EnemyWaves;
        var camera = EngineObject.FindObjectOfType<CameraFollow>()!;
        var (back, front, farEnd, nearEnd) = LevelChecks.Street(highEndWall: "EndPenthouse", lowEndWall: "EndStart");
        var spawnX = LevelChecks.SpawnX;
        var props = SceneManager.GetActiveScene().GetRootGameObjects()
            .Where(o => o.GetComponent<BreakableObject>() is not null).Select(o => o.transform.position).ToArray();
        var listed = new HashSet<GameObject>();

        Assert.True(waves.Length >= 20, $"{waves.Length} waves");
        var startX = spawnX;
        for (var w = 0; w < waves.Length; w++)
        {
            var wave = waves[w];
            var box = LevelChecks.AssertWaveAndItsBox(wave, w, back, front);
            Assert.True(box.transform.position.X > startX, $"wave {w}: the area box lies behind where the wave starts");
            if (w < waves.Length - 1)
                Assert.True(box.bounds.max.X >= waves[w + 1].AreaCollider!.transform.position.X,
                    $"wave {w}: its box stops short of the next wave's, so a fighter who fought on could pass it");

            foreach (var enemy in wave.EnemyList)
            {
                var ai = enemy.GetComponent<EnemyAIBase>()!;
                var at = enemy.transform.position;
                var label = LevelChecks.Label(w, enemy);
                LevelChecks.AssertListedOnceWithAName(listed, enemy, ai, label);
                // The boss sits out of reach ("NoHit") until he rises; everyone else can be hit from the start.
                Assert.Equal(enemy.CompareTag(UnitTags.Boss8) ? "NoHit" : UnitLayers.Enemy, LayerMask.LayerToName(enemy.layer));
                LevelChecks.AssertSeesTheStreet(ai, label);
                LevelChecks.AssertWalksInFacingTheFight(enemy, ai, startX);
                LevelChecks.AssertInSightOf(enemy, ai, startX, label + ": out of sight of where the wave starts");
                Assert.InRange(at.X, nearEnd + 1f, farEnd - 1f);
                Assert.InRange(at.Z, back + 0.5f, front - 0.5f);
                Assert.All(props, p => Assert.True(Vector3.Distance(p, at) > 1f, label + $": stands in the prop at {p}"));
            }
            startX = box.transform.position.X;
        }

        // The camera keeps 6 m inside both ends; the fighter comes in near the near end, the last box stands at the far limit.
        LevelChecks.AssertCameraLimitsInsideTheEnds(camera, leftEnd: farEnd, rightEnd: nearEnd);
        Assert.InRange(spawnX, camera.MaxRight - 6.5f, camera.MaxRight + 6.5f);
        Assert.Equal(camera.MinLeft, waves[^1].AreaCollider!.transform.position.X, 0.5f);

        // The hardest level: every kind of enemy, and the waves grow toward the end.
        var kinds = listed.Select(e => e.GetComponent<EnemyAIBase>()!.enemyName).ToHashSet();
        foreach (var kind in new[] { "Bruiser", "Vixen", "Gunman", "Ninja" }) Assert.Contains(kind, kinds);
        Assert.True(kinds.Count >= 6, string.Join(", ", kinds));
        int Strength(EnemyWave wave) => wave.EnemyList.Sum(e => e.GetComponent<HealthSystem>()!.MaxHp);
        Assert.True(Strength(waves[17]) > Strength(waves[0]) * 2, "the late waves are no harder than the first");

        // Wave 18 pairs each of its enemies with each of wave 19's: both lists stay small.
        Assert.Equal(2, waves[PairWave].EnemyList.Count);
        Assert.Equal(3, waves[PairedWave].EnemyList.Count);

        // Every enemy of the street fights in a wave.
        LevelChecks.AssertEveryPlacedEnemyFightsInAWave<EnemyAIBase>(listed);
    }

    [Fact]
    public void Wave_18_brings_in_its_two_enemies_and_wave_19_s_three_in_six_waits_of_2_s()
    {
        Load();
        ClearUpTo(PairWave);
        var begun = Time.time;
        var entered = new Dictionary<GameObject, float>();
        var watched = Waves.EnemyWaves[PairWave].EnemyList.Concat(Waves.EnemyWaves[PairedWave].EnemyList).ToArray();
        world.StepUntil(() =>
        {
            foreach (var e in watched)
                if (e.activeSelf && !entered.ContainsKey(e)) entered[e] = Time.time - begun;
            return entered.Count == watched.Length;
        }, 60 * 15);

        var waves = Waves.EnemyWaves;
        float At(int wave, int index) => entered.TryGetValue(waves[wave].EnemyList[index], out var t) ? t : float.NaN;
        Assert.Equal(2f, At(PairWave, 0), 0.1f);
        Assert.Equal(8f, At(PairWave, 1), 0.1f);
        Assert.Equal(2f, At(PairedWave, 0), 0.1f);
        Assert.Equal(4f, At(PairedWave, 1), 0.1f);
        Assert.Equal(6f, At(PairedWave, 2), 0.1f);
        Assert.Equal(PairWave, Waves.currentWave);
    }

    [Fact]
    public void An_enemy_beaten_during_the_pairing_waits_neither_stalls_nor_breaks_the_waves_and_the_level_ends_in_level_8_clear()
    {
        Load();
        ClearUpTo(PairWave);
        var waves = Waves;
        var firstGuard = waves.EnemyWaves[PairedWave].EnemyList[0];
        var firstOfWave18 = waves.EnemyWaves[PairWave].EnemyList[0];
        var secondOfWave18 = waves.EnemyWaves[PairWave].EnemyList[1];

        // Both come in at 2 s; both go down before the pairing is done.
        Assert.True(world.StepUntil(() => firstGuard.activeSelf, 60 * 3));
        Beat(firstGuard);
        Beat(firstOfWave18);
        Assert.DoesNotContain(firstGuard, waves.EnemyWaves[PairedWave].EnemyList);
        Assert.Equal(PairWave, waves.currentWave);

        // The pairing goes on: the second enemy of wave 18 still comes in, at 8 s.
        Assert.True(world.StepUntil(() => secondOfWave18.activeSelf, 60 * 7), "the pairing stalled");
        Beat(secondOfWave18);
        // Wave 19 starts as soon as wave 18 is cleared, without the fighter walking on.
        var box18 = waves.EnemyWaves[PairWave].AreaCollider;
        Assert.True(world.StepUntil(() => waves.currentWave == PairedWave && !box18.IsAlive(), 30), "wave 19 waited for the fighter");
        foreach (var enemy in waves.EnemyWaves[PairedWave].EnemyList.ToArray())
        {
            Assert.True(world.StepUntil(() => enemy.activeSelf, 60 * 8), $"{enemy.name} never came in");
            Beat(enemy);
        }

        var win = LevelChecks.AwaitLevelComplete(world, waves);
        Assert.Equal("Level 8 Clear", win.levelno!.text);
        // The campaign is over: Home only, and the store keeps the level the player is at.
        Assert.False(win.nextButton!.gameObject.activeInHierarchy);
        Assert.Equal(0f, win.homeButton!.anchoredPosition.X, 0.01f);   // Home stands alone in the middle
        Assert.False(Prefs.HasKey(LevelNames.LevelAtKey));
    }

    [Fact]
    public void The_boss_comes_in_with_wave_18_but_keeps_his_chair_until_wave_19_is_in_play_then_stands_and_fights()
    {
        Load();
        var waves = Waves;
        var boss = waves.EnemyWaves[PairedWave].EnemyList.Single(e => e.CompareTag(UnitTags.Boss8));
        var ai = boss.GetComponent<EnemyAI_Boss>()!;
        Assert.Same(waves, ai.enemywav);
        Assert.NotNull(ai.Ninja);
        ClearUpTo(PairWave);
        Assert.True(world.StepUntil(() => boss.activeSelf, 60 * 7), "the boss never came in");
        var seat = boss.transform.position;

        // All through wave 18 he sits: no AI, out of reach, in his chair.
        world.StepSeconds(3f);
        Assert.False(ai.enableAI);
        Assert.Equal("NoHit", LayerMask.LayerToName(boss.layer));
        Assert.Equal("Boss8Sit", ai.animator!.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.True(Vector3.Distance(seat, boss.transform.position) < 0.1f, "the boss left his chair during wave 18");

        foreach (var enemy in waves.EnemyWaves[PairWave].EnemyList.ToArray()) Beat(enemy);
        Assert.True(world.StepUntil(() => waves.currentWave == PairedWave, 30));
        world.StepSeconds(1.9f);
        Assert.False(ai.enableAI);
        // 2 s into wave 19 he rises, and 2 s later he fights, within reach.
        Assert.True(world.StepUntil(() => ai.animator!.GetComponent<Animator>()!.GetCurrentStateName() != "Boss8Sit", 30), "the boss never rose");
        world.StepSeconds(2.1f);
        Assert.True(ai.enableAI);
        Assert.Equal(UnitLayers.Enemy, LayerMask.LayerToName(boss.layer));
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_waves_swing_the_searchlights_to_the_penthouse_and_ride_the_glass_lift_up_with_its_doors_opening()
    {
        Load();
        var waves = Waves.EnemyWaves;
        var searchlights = waves[0].Armouranim!;
        var lift = waves[1].Armouranim!;
        const int Ride = 0, Flash = 1, Doors = 2;

        world.Step();
        Assert.Equal("Boss8Sit", searchlights.GetCurrentStateName(Ride));
        Assert.Equal("NinjaJump", searchlights.GetCurrentStateName(Flash));
        world.StepSeconds(4.1f);
        Assert.Equal("Acsds", searchlights.GetCurrentStateName(Doors));

        ClearUpTo(1);
        var cab = lift.transform.Find("Cab")!;
        var bottom = cab.localPosition.Y;
        world.Step();
        Assert.Equal("World7LifterAnim", lift.GetCurrentStateName(Ride));
        Assert.Equal("Idle", lift.GetCurrentStateName(Doors));
        // Wave 1's lift holds at the top 3 s on, and only then does its beacon turn.
        world.StepSeconds(3.1f);
        Assert.Equal("Boss8Sit", lift.GetCurrentStateName(Ride));
        Assert.Equal("NinjaJump", lift.GetCurrentStateName(Flash));
        Assert.True(cab.localPosition.Y > bottom + 3f, $"the cab stands at {cab.localPosition.Y}");
        // The doors open 4 s after that.
        world.StepSeconds(3.8f);
        Assert.Equal("Idle", lift.GetCurrentStateName(Doors));
        world.StepSeconds(0.3f);
        Assert.Equal("Acsds", lift.GetCurrentStateName(Doors));
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Three_seconds_into_the_bouncers_wave_the_phone_in_the_booth_rings_off_its_hook()
    {
        Load();
        var wave = Array.FindIndex(Waves.EnemyWaves, w => w.phoneanim is not null);
        Assert.True(wave > 0, "no wave rings the phone");
        var phone = Waves.EnemyWaves[wave].phoneanim!;
        // A fight outlasts the 3 s before a wave's phone call: wave 11's passes before wave 12 starts.
        ClearUpTo(wave - 1);
        world.StepSeconds(3.5f);
        ClearUpTo(wave, from: wave - 1);

        world.StepSeconds(2.9f);
        Assert.Equal("Idle", phone.GetCurrentStateName(0));
        world.StepSeconds(0.2f);
        Assert.Equal("PhoneBootAnim", phone.GetCurrentStateName(0));
        Assert.Equal("Acsds", phone.GetCurrentStateName(1));
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    /// <summary>Clears the waves from <paramref name="from"/> up to before <paramref name="wave"/> through the enemies' own hit path, walking into each cleared box.</summary>
    void ClearUpTo(int wave, int from = 0)
    {
        var waves = Waves;
        for (var w = from; w < wave; w++)
        {
            var enemies = waves.EnemyWaves[w].EnemyList.ToArray();
            Assert.True(world.StepUntil(() => enemies.All(e => e.activeSelf), 60 * 15), $"wave {w} never came in");
            foreach (var enemy in enemies) Beat(enemy);
            Assert.True(world.StepUntil(() => waves.currentWave == w + 1, 60), $"wave {w} was not cleared");
            var box = waves.EnemyWaves[w].AreaCollider!;
            Assert.True(box.isTrigger);
            Assert.True(EngineObject.FindObjectOfType<HandPointer1>()!.HandActive, $"no pointer after wave {w}");
            // Into the cleared wave's box, which starts the next wave.
            Player.transform.position = new Vector3(box.bounds.center.X, 0.02f, 0f);
            Assert.True(world.StepUntil(() => !box.IsAlive(), 60), $"walking into wave {w}'s box started nothing");
        }
    }

    void Beat(GameObject enemy) => LevelChecks.Beat(world, enemy, Player);
}
