namespace Knucklebone.Game.Tests;

/// <summary>
/// Levels 5 to 7 as the game ships them: the seafront (build index 6), the industrial estate (7) and the rooftop
/// site (8). Each loads cleanly from its index, its waves keep the rules every level's waves keep, and clearing
/// them wave by wave ends on its own level-complete screen with the next level unlocked.
/// </summary>
public sealed class Levels5To7Tests : IDisposable
{
    public const int Seafront = 6;
    public const int Estate = 7;
    public const int Rooftops = 8;

    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static EnemyWaveSystem Waves => LevelChecks.Waves;
    static BoxCollider Wall(string name) => LevelChecks.Wall(name);

    void Load(int buildIndex) => LevelChecks.Load(world, buildIndex);

    [Theory]
    [InlineData(Seafront, "Level5")]
    [InlineData(Estate, "Level6")]
    [InlineData(Rooftops, "Level7")]
    public void The_level_loads_from_its_build_index_without_a_warning_with_the_fighter_at_the_spawn_point_and_wave_0_coming_in(int buildIndex, string scene)
    {
        Load(buildIndex);
        world.StepSeconds(1f);

        Assert.Equal(buildIndex, SceneManager.GetActiveScene().buildIndex);
        LevelChecks.AssertLoadedWithTheFighterAtTheSpawnPoint(scene, "Level " + (buildIndex - 1));
        Assert.NotNull(EngineObject.FindObjectOfType<HandPointer>());

        // Level 7 brings wave 0 in a man a second.
        world.StepSeconds(3f);
        LevelChecks.AssertWave0ComingInWithoutAWarning(world);
    }

    [Theory]
    [InlineData(Seafront, 2)]
    [InlineData(Estate, 3)]
    [InlineData(Rooftops, 3)]
    public void The_waves_keep_the_rules_of_a_level(int buildIndex, int maxAttackers)
    {
        Load(buildIndex);
        var system = Waves;
        var waves = system.EnemyWaves;
        var (back, front, leftEnd, rightEnd) = LevelChecks.Street();
        var spawnX = LevelChecks.SpawnX;
        var listed = new HashSet<GameObject>();

        Assert.Equal(maxAttackers, system.MaxAttackers);
        Assert.True(waves.Length >= 7, $"{waves.Length} waves");
        Assert.InRange(leftEnd - rightEnd, 90f, 140f);
        var startX = spawnX;
        for (var w = 0; w < waves.Length; w++)
        {
            var wave = waves[w];
            var box = LevelChecks.AssertWaveAndItsBox(wave, w, back, front);
            Assert.True(box.transform.position.X < startX, $"wave {w}: the area box lies behind where the wave starts");
            if (w + 1 < waves.Length)
                Assert.True(box.bounds.min.X <= waves[w + 1].AreaCollider!.transform.position.X + 0.6f, $"wave {w}: the box does not reach on to the next one");

            foreach (var enemy in wave.EnemyList)
            {
                var ai = enemy.GetComponent<EnemyAI>()!;
                var at = enemy.transform.position;
                var label = LevelChecks.Label(w, enemy);
                LevelChecks.AssertListedOnceWithAName(listed, enemy, ai, label);
                Assert.Equal(UnitLayers.Enemy, LayerMask.LayerToName(enemy.layer));
                LevelChecks.AssertSeesFloor(ai, label);
                Assert.InRange(at.X, rightEnd + 1f, leftEnd - 1f);
                // The booth's knight waits inside his booth against the back wall and walks out to fight.
                var fightsFrom = enemy.CompareTag(UnitTags.Armour) ? BoothOf(enemy)._movePoint!.position : at;
                Assert.InRange(fightsFrom.Z, back + 0.5f, front - 0.5f);
                if (IsBoss(enemy)) continue;
                LevelChecks.AssertSeesTheStreet(ai, label);
                LevelChecks.AssertWalksInFacingTheFight(enemy, ai, startX);
                LevelChecks.AssertInSightOf(enemy, ai, startX, label + ": out of sight of where the wave starts");
            }
            startX = box.transform.position.X;
        }

        // The camera keeps the end walls in view and stops where the last wave is fought.
        var camera = EngineObject.FindObjectOfType<CameraFollow>()!;
        if (buildIndex != Rooftops)
        {
            Assert.Equal(camera.MaxRight, waves[^1].AreaCollider!.transform.position.X, 0.5f);
            LevelChecks.AssertCameraLimitsInsideTheEnds(camera, leftEnd, rightEnd);
        }

        // Every enemy of the street fights in a wave (the gym's shadow-boxer is no enemy of a wave).
        LevelChecks.AssertEveryPlacedEnemyFightsInAWave<EnemyAI>(listed);
    }

    [Fact]
    public void The_levels_get_harder_one_after_the_other()
    {
        (int Enemies, int HitPoints, int Ranged) Measure(int buildIndex)
        {
            Load(buildIndex);
            var enemies = Waves.EnemyWaves.SelectMany(w => w.EnemyList).ToArray();
            var ranged = enemies.Count(e => e.GetComponent<EnemyAI>()!.enemyName is "Gunman" or "Blade" or "Boozer");
            return (enemies.Length, enemies.Sum(e => e.GetComponent<HealthSystem>()!.MaxHp), ranged);
        }

        var level1 = Measure(2);
        var levels = new[] { Measure(Seafront), Measure(Estate), Measure(Rooftops) };
        var previous = level1;
        foreach (var level in levels)
        {
            Assert.True(level.HitPoints > previous.HitPoints, $"{level} is no harder than {previous}");
            Assert.True(level.Ranged >= previous.Ranged, $"{level} has fewer throwers and gunners than {previous}");
            previous = level;
        }
    }

    [Theory]
    [InlineData(Seafront)]
    [InlineData(Estate)]
    [InlineData(Rooftops)]
    public void Clearing_every_wave_and_walking_on_ends_on_the_level_s_complete_screen_and_unlocks_the_next_level(int buildIndex)
    {
        Load(buildIndex);
        var waves = Waves;
        var player = LevelChecks.Player;
        var count = waves.EnemyWaves.Length;

        for (var w = 0; w < count; w++)
        {
            var enemies = waves.EnemyWaves[w].EnemyList.ToArray();
            world.Input.SetKey(KeyCode.RightArrow, true);
            foreach (var enemy in enemies)
            {
                // Level 7 brings a wave in one by one, up to 10 s apart: each is beaten as it comes.
                Assert.True(world.StepUntil(() => enemy.activeSelf, 2400), $"wave {w}: {enemy.name} never came in");
                world.Input.SetKey(KeyCode.RightArrow, false);
                Beat(enemy, player);
            }
            if (w == count - 1) break;
            Assert.True(world.StepUntil(() => waves.currentWave == w + 1, 60), $"wave {w} was not cleared");
        }

        var win = LevelChecks.AwaitLevelComplete(world, waves);
        LevelChecks.AssertClearedAndNextUnlocked(win, buildIndex);

        // Next opens the following level.
        Assert.True(win.nextButton!.interactable);
        win.NextButtonn();
        world.Step();
        Assert.Equal(buildIndex + 1, SceneManager.GetActiveScene().buildIndex);
    }

    static CallArmourBoothAnimation BoothOf(GameObject knight) =>
        EngineObject.FindObjectsOfType<CallArmourBoothAnimation>().Single(b => b._enemyAI!.gameObject == knight);

    static bool IsBoss(GameObject unit) => unit.tag is "Boss" or "BossL1" or "BossL3" or "Boss8";

    void Beat(GameObject enemy, GameObject player) => LevelChecks.Beat(world, enemy, player, maxFrames: 1200);
}
