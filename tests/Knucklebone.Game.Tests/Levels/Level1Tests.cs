namespace Knucklebone.Game.Tests;

/// <summary>
/// Level 1 as the game ships it: the evening high street at build index 2, its six waves checked against the
/// rules every level's waves keep, and a run that clears it wave by wave through the enemies' own hit path,
/// walking on between waves, up to the level-complete screen and the unlocked Level 2.
/// </summary>
public sealed class Level1Tests : IDisposable
{
    const int BuildIndex = 2;
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static EnemyWaveSystem Waves => LevelChecks.Waves;
    static BoxCollider Wall(string name) => LevelChecks.Wall(name);

    void Load() => LevelChecks.Load(world, BuildIndex);

    [Fact]
    public void Level_1_loads_from_its_build_index_with_the_fighter_at_the_spawn_point_and_wave_0_coming_in()
    {
        Load();
        world.StepSeconds(1f);

        LevelChecks.AssertLoadedWithTheFighterAtTheSpawnPoint("Level1", "Level 1");
        Assert.NotNull(EngineObject.FindObjectOfType<UIManager>());
        Assert.NotNull(EngineObject.FindObjectOfType<AudioPlayer>());
        Assert.NotNull(EngineObject.FindObjectOfType<HandPointer>());

        LevelChecks.AssertWave0ComingInWithoutAWarning(world);
    }

    [Fact]
    public void The_waves_keep_the_rules_of_a_level()
    {
        Load();
        var waves = Waves.EnemyWaves;
        var camera = EngineObject.FindObjectOfType<CameraFollow>()!;
        var (back, front, leftEnd, rightEnd) = LevelChecks.Street();
        var spawnX = LevelChecks.SpawnX;
        var listed = new HashSet<GameObject>();

        Assert.True(waves.Length >= 5, $"{waves.Length} waves");
        var startX = spawnX;
        for (var w = 0; w < waves.Length; w++)
        {
            var wave = waves[w];
            var box = LevelChecks.AssertWaveAndItsBox(wave, w, back, front);
            Assert.True(box.transform.position.X < startX, $"wave {w}: the area box lies behind where the wave starts");

            foreach (var enemy in wave.EnemyList)
            {
                var ai = enemy.GetComponent<EnemyAI>()!;
                var at = enemy.transform.position;
                var label = LevelChecks.Label(w, enemy);
                LevelChecks.AssertListedOnceWithAName(listed, enemy, ai, label);
                Assert.Equal(UnitLayers.Enemy, LayerMask.LayerToName(enemy.layer));
                Assert.NotNull(enemy.GetComponent<CapsuleCollider>());
                Assert.True(ai.AttackList.Length >= 3, label + ": fewer than three attacks");
                LevelChecks.AssertSeesTheStreet(ai, label);
                LevelChecks.AssertWalksInFacingTheFight(enemy, ai, startX);
                LevelChecks.AssertInSightOf(enemy, ai, startX, label + ": out of sight of where the wave starts");
                Assert.InRange(at.X, rightEnd + 1f, leftEnd - 1f);
                Assert.InRange(at.Z, back + 0.5f, front - 0.5f);
            }
            startX = box.transform.position.X;
        }

        // The last box stands where the camera's right limit would be, well inside the street's end.
        Assert.Equal(camera.MaxRight, waves[^1].AreaCollider!.transform.position.X, 0.5f);
        // The left limit keeps the end wall in view, the fighter too when it stands against it.
        LevelChecks.AssertCameraLimitsInsideTheEnds(camera, leftEnd, rightEnd);
        Assert.InRange(spawnX, camera.MinLeft - 6.5f, camera.MinLeft + 6.5f);

        // Two waves of thugs open the level, then the kinds mix, and the last wave is the hardest.
        string[] Kinds(EnemyWave wave) => wave.EnemyList.Select(e => e.GetComponent<EnemyAI>()!.enemyName).Distinct().ToArray();
        int Strength(EnemyWave wave) => wave.EnemyList.Sum(e => e.GetComponent<HealthSystem>()!.MaxHp);
        Assert.Equal(["Bruiser"], Kinds(waves[0]));
        Assert.Equal(["Bruiser"], Kinds(waves[1]));
        for (var w = 2; w < waves.Length; w++) Assert.True(Kinds(waves[w]).Length >= 3, $"wave {w} is of {Kinds(waves[w]).Length} kinds");
        for (var w = 0; w < waves.Length - 1; w++) Assert.True(Strength(waves[^1]) > Strength(waves[w]), $"wave {w} is as hard as the last");

        // Every enemy of the street fights in a wave.
        Assert.Equal(listed.Count, waves.Sum(w => w.EnemyList.Count));
        LevelChecks.AssertEveryPlacedEnemyFightsInAWave<EnemyAI>(listed);
    }

    [Fact]
    public void Clearing_every_wave_and_walking_on_ends_on_the_level_complete_screen_and_unlocks_level_2()
    {
        Load();
        var waves = Waves;
        var camera = EngineObject.FindObjectOfType<CameraFollow>()!;
        var pointer = EngineObject.FindObjectOfType<HandPointer>()!;
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var count = waves.EnemyWaves.Length;

        for (var w = 0; w < count; w++)
        {
            var enemies = waves.EnemyWaves[w].EnemyList.ToArray();
            Assert.True(world.StepUntil(() => enemies.All(e => e.activeSelf), 2400), $"wave {w} never came in");
            Assert.False(pointer.HandActive);
            world.Input.SetKey(KeyCode.RightArrow, false);
            world.Step(10);
            foreach (var enemy in enemies) Beat(enemy, player);

            if (w == count - 1) break;
            Assert.True(world.StepUntil(() => waves.currentWave == w + 1, 60), $"wave {w} was not cleared");
            Assert.True(pointer.HandActive, $"no pointer after wave {w}");
            Assert.Same(waves.EnemyWaves[w + 1].AreaCollider, camera.CurrentAreaCollider);
            // Walk on (screen right) into the cleared wave's box.
            world.Input.SetKey(KeyCode.RightArrow, true);
        }

        var win = LevelChecks.AwaitLevelComplete(world, waves);
        Assert.False(player.IsAlive());
        LevelChecks.AssertClearedAndNextUnlocked(win, BuildIndex);
    }

    [Fact]
    public void A_fighter_who_fought_on_past_the_wave_s_box_starts_the_next_wave_as_the_last_enemy_falls()
    {
        Load();
        var waves = Waves;
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var enemies = waves.EnemyWaves[0].EnemyList.ToArray();
        world.Step(10);
        // The fight drifted on to the right, beyond where the camera stops for wave 0.
        player.transform.position = new Vector3(waves.EnemyWaves[0].AreaCollider!.transform.position.X - 4f, 0.02f, 0f);
        world.Step(5);
        foreach (var enemy in enemies) Beat(enemy, player);

        // Walking on to the right (as the pointer says) must not leave wave 1 behind.
        world.Input.SetKey(KeyCode.RightArrow, true);
        Assert.True(world.StepUntil(() => waves.EnemyWaves[1].EnemyList.All(e => e.activeSelf), 300), "wave 1 never came in");
    }

    [Fact]
    public void An_enemy_stumbling_into_the_transformer_s_sparks_loses_10_hit_points_and_the_cabinet_stops_it()
    {
        Load();
        var thug = Waves.EnemyWaves[0].EnemyList[0];
        var health = thug.GetComponent<HealthSystem>()!;
        var hp = health.CurrentHp;
        var sparks = GameObject.Find("Transformer/Sparks")!.transform.position;
        thug.transform.position = new Vector3(sparks.X, 0.02f, sparks.Z);
        world.Step(3);

        Assert.Equal(hp - 10, health.CurrentHp);
        // The cabinet itself is solid scenery an enemy sees ahead of it.
        var cabinet = GameObject.Find("Transformer")!;
        Assert.Equal("Default", LayerMask.LayerToName(cabinet.layer));
        Assert.True(thug.GetComponent<EnemyAI>()!.CollisionLayer.Contains(cabinet.layer));
    }

    void Beat(GameObject enemy, GameObject player) => LevelChecks.Beat(world, enemy, player);
}
