namespace Knucklebone.Game.Tests;

/// <summary>
/// Levels 2 to 4 as the game ships them (and Level 1 where the same street rules hold) (the market street, the neon alley, the docks): each loads cleanly
/// from its build index, its waves keep the rules of a level, clearing them ends on its own level-complete
/// screen, and each level's own flags and hazards work where they stand.
/// </summary>
public sealed class EarlyLevelsTests : IDisposable
{
    const int Level1 = 2, Level2 = 3, Level3 = 4, Level4 = 5;
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static EnemyWaveSystem Waves => LevelChecks.Waves;
    static BoxCollider Wall(string name) => LevelChecks.Wall(name);
    static GameObject Player => LevelChecks.Player;

    void Load(int buildIndex) => LevelChecks.Load(world, buildIndex);

    [Theory]
    [InlineData(Level2, "Level2")]
    [InlineData(Level3, "Level3")]
    [InlineData(Level4, "Level4")]
    public void The_level_loads_from_its_build_index_without_a_warning_with_the_fighter_at_the_spawn_point_and_wave_0_coming_in(int buildIndex, string scene)
    {
        Load(buildIndex);
        world.StepSeconds(1f);

        LevelChecks.AssertLoadedWithTheFighterAtTheSpawnPoint(scene, "Level " + (buildIndex - 1));
        Assert.NotNull(EngineObject.FindObjectOfType<UIManager>());
        Assert.NotNull(EngineObject.FindObjectOfType<HandPointer>());
        Assert.Single(EngineObject.FindObjectsOfType<CameraFollow>());

        LevelChecks.AssertWave0ComingInWithoutAWarning(world);
    }

    [Theory]
    [InlineData(Level2, 2)]
    [InlineData(Level3, 2)]
    [InlineData(Level4, 3)]
    public void The_waves_keep_the_rules_of_a_level(int buildIndex, int maxAttackers)
    {
        Load(buildIndex);
        var system = Waves;
        var waves = system.EnemyWaves;
        var camera = EngineObject.FindObjectOfType<CameraFollow>()!;
        var (back, front, leftEnd, rightEnd) = LevelChecks.Street();
        var spawnX = LevelChecks.SpawnX;
        var listed = new HashSet<GameObject>();

        Assert.Equal(maxAttackers, system.MaxAttackers);
        Assert.True(waves.Length >= 7, $"{waves.Length} waves");
        // Where the fighter can stand when wave w comes in: from where the wave before began to its box,
        // or (a wave that walks in) at the box of the wave before.
        float[] from = new float[waves.Length], to = new float[waves.Length];
        for (var w = 0; w < waves.Length; w++)
        {
            var previousBox = w == 0 ? spawnX : waves[w - 1].AreaCollider!.transform.position.X;
            var startsAtOnce = system.level4 && w is 1 or 3 or 5 or 7;
            from[w] = startsAtOnce ? (w == 1 ? spawnX : waves[w - 2].AreaCollider!.transform.position.X) : previousBox;
            to[w] = previousBox;
        }

        for (var w = 0; w < waves.Length; w++)
        {
            var wave = waves[w];
            var box = LevelChecks.AssertWaveAndItsBox(wave, w, back, front);
            Assert.True(box.transform.position.X < to[w], $"wave {w}: the area box lies behind where the wave starts");
            if (w < waves.Length - 1)
                Assert.True(box.bounds.min.X <= waves[w + 1].AreaCollider!.transform.position.X + 0.5f, $"wave {w}: the box does not reach the next");

            foreach (var enemy in wave.EnemyList)
            {
                var ai = enemy.GetComponent<EnemyAI>()!;
                var at = enemy.transform.position;
                var label = LevelChecks.Label(w, enemy);
                LevelChecks.AssertListedOnceWithAName(listed, enemy, ai, label);
                Assert.Equal(UnitLayers.Enemy, LayerMask.LayerToName(enemy.layer));
                Assert.NotNull(enemy.GetComponent<CapsuleCollider>());
                LevelChecks.AssertSeesTheStreet(ai, label);
                // It stands off the stretch where the fighter may be and walks in toward it, facing the way it walks.
                Assert.False(at.X <= from[w] && at.X >= to[w], label + ": placed on the fighter's stretch");
                LevelChecks.AssertWalksInFacingTheFight(enemy, ai, from[w]);
                foreach (var x in new[] { from[w], to[w] })
                    LevelChecks.AssertInSightOf(enemy, ai, x, label + $": out of sight of the fighter at {x}");
                Assert.InRange(at.X, rightEnd + 1f, leftEnd - 1f);
                Assert.InRange(at.Z, back + 0.5f, front - 0.5f);
            }
        }

        // The last box stands where the camera's right limit is; both limits keep 5.5 to 7.5 m inside the ends.
        Assert.Equal(camera.MaxRight, waves[^1].AreaCollider!.transform.position.X, 0.5f);
        LevelChecks.AssertCameraLimitsInsideTheEnds(camera, leftEnd, rightEnd);
        Assert.InRange(spawnX, camera.MinLeft - 6.5f, camera.MinLeft + 6.5f);
        Assert.InRange(leftEnd - rightEnd, 90f, 140f);
        // A boss knocked hard into an end wall is neither squeezed through it nor off the floor's edge.
        var ground = GameObject.Find("Colliders/Ground")!.GetComponent<BoxCollider>()!.bounds;
        foreach (var end in new[] { Wall("EndLeft"), Wall("EndRight") })
            Assert.True(end.bounds.size.X >= 1.5f && end.bounds.max.Y >= 8f, $"{end.name} is a thin or low wall");
        Assert.True(ground.max.X >= leftEnd + 2f && ground.min.X <= rightEnd - 2f, "the floor stops at the end walls");
        Assert.True(ground.size.Y >= 0.9f && ground.max.Y is > -0.01f and < 0.01f, "the floor is a thin slab");

        // The kinds mix from the third wave on (a boss comes alone), and the last wave is the hardest.
        for (var w = 2; w < waves.Length; w++)
            if (!waves[w].EnemyList.Any(IsBoss)) Assert.True(Kinds(waves[w]) >= 2, $"wave {w} is of {Kinds(waves[w])} kinds");
        // A boss at the end comes after the hardest of the ordinary waves, and outlasts any two of its enemies.
        var hardest = waves[^1].EnemyList.Any(IsBoss) ? waves.Length - 2 : waves.Length - 1;
        for (var w = 0; w < hardest; w++) Assert.True(Strength(waves[hardest]) > Strength(waves[w]), $"wave {w} is as hard as wave {hardest}");
        var toughest = waves.Take(hardest + 1).SelectMany(w => w.EnemyList).Max(e => e.GetComponent<HealthSystem>()!.MaxHp);
        foreach (var boss in waves[^1].EnemyList.Where(IsBoss))
        {
            Assert.Single(waves[^1].EnemyList);
            Assert.True(boss.GetComponent<HealthSystem>()!.MaxHp > 2 * toughest, $"{boss.name} is no tougher than its street");
        }

        // Every enemy of the street fights in a wave.
        LevelChecks.AssertEveryPlacedEnemyFightsInAWave<EnemyAI>(listed);
    }

    [Theory]
    [InlineData(Level1)]
    [InlineData(Level2)]
    [InlineData(Level3)]
    [InlineData(Level4)]
    public void Every_solid_prop_in_the_street_leaves_a_fighter_room_to_pass_it_along_the_walls(int buildIndex)
    {
        Load(buildIndex);
        var back = Wall("Back").bounds.max.Z;
        var front = Wall("Front").bounds.min.Z;
        var walls = new[] { "Back", "Front", "EndLeft", "EndRight", "Ground" }.Select(n => GameObject.Find("Colliders/" + n)!).ToHashSet();
        // Wide enough for the broadest fighter's capsule: an enemy walking along a wall at the player must not
        // be stopped for good by a bin or a machine it cannot go round.
        const float Passage = 0.85f;
        foreach (var collider in EngineObject.FindObjectsOfType<Collider>())
        {
            if (collider.isTrigger || walls.Contains(collider.gameObject) || !collider.enabled) continue;
            var layer = LayerMask.LayerToName(collider.gameObject.layer);
            if (layer is not ("Default" or "DestroyableObject")) continue;
            var b = collider.bounds;
            if (b.max.Z <= back || b.min.Z >= front) continue; // behind a wall, out of the street
            Assert.True(b.min.Z - back >= Passage && front - b.max.Z >= Passage,
                $"{collider.gameObject.name} at x {b.center.X:0.0} leaves {b.min.Z - back:0.00} m by the back wall and {front - b.max.Z:0.00} m by the front");
        }
    }

    static bool IsBoss(GameObject unit) => unit.GetComponent<BossFighter>() is not null;
    static int Kinds(EnemyWave wave) => wave.EnemyList.Select(e => e.GetComponent<EnemyAI>()!.enemyName).Distinct().Count();
    static int Strength(EnemyWave wave) => wave.EnemyList.Sum(e => e.GetComponent<HealthSystem>()!.MaxHp);

    [Fact]
    public void Each_level_of_the_early_campaign_asks_more_of_the_fighter_than_the_one_before()
    {
        var (attackers, hp) = (0, 0);
        for (var buildIndex = 2; buildIndex <= Level4; buildIndex++)
        {
            Load(buildIndex);
            // Never fewer attackers at once, and either more of them or more hit points in the street's own
            // enemies (a boss at the end comes on top).
            var system = Waves;
            var total = system.EnemyWaves.SelectMany(w => w.EnemyList).Where(e => !IsBoss(e)).Sum(e => e.GetComponent<HealthSystem>()!.MaxHp);
            Assert.True(system.MaxAttackers >= attackers && (system.MaxAttackers > attackers || total > hp),
                $"Level {buildIndex - 1}: {system.MaxAttackers} attackers, {total} hit points");
            (attackers, hp) = (system.MaxAttackers, total);
        }
    }

    [Theory]
    [InlineData(Level2)]
    [InlineData(Level3)]
    [InlineData(Level4)]
    public void Clearing_every_wave_ends_on_the_level_complete_screen_that_names_the_level_and_unlocks_the_next(int buildIndex)
    {
        Load(buildIndex);
        var system = Waves;
        var count = system.EnemyWaves.Length;
        var player = Player;

        for (var w = 0; w < count; w++)
        {
            var enemies = system.EnemyWaves[w].EnemyList.ToArray();
            Assert.True(world.StepUntil(() => enemies.All(e => e.activeSelf), 2400), $"wave {w} never came in");
            world.Input.SetKey(KeyCode.RightArrow, false);
            // The fighter stands still while it fights (nothing walks it into a trap).
            world.Step(10);
            foreach (var enemy in enemies) Beat(enemy, player);
            if (w == count - 1) break;
            Assert.True(world.StepUntil(() => system.currentWave == w + 1, 60), $"wave {w} was not cleared");
            // Walk on (screen right) into the cleared wave's box, out of the hatches' line.
            player.transform.position = player.transform.position with { Z = -1f };
            world.Input.SetKey(KeyCode.RightArrow, true);
        }

        var win = LevelChecks.AwaitLevelComplete(world, system);
        LevelChecks.AssertClearedAndNextUnlocked(win, buildIndex);

        // Next opens the following level (made by now), which the level selection also lets the player pick.
        Assert.True(win.nextButton!.interactable);
        win.nextButton.onClick.Invoke();
        world.Step(2);
        Assert.Equal(buildIndex + 1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Level_3_gets_its_own_camera_from_the_bootstrap_which_follows_the_fighter_in_depth_and_keeps_inside_the_alley()
    {
        Load(Level3);
        Assert.True(EngineObject.FindObjectOfType<LevelInit>()!.Level3);
        var camera = EngineObject.FindObjectOfType<CameraFollow>()!;
        Assert.Equal("GameCameraW3", camera.gameObject.name);
        Assert.True(camera.FollowZAxis);

        var player = Player;
        world.StepSeconds(1f);
        var z = camera.transform.position.Z;
        player.transform.position = player.transform.position with { Z = 2.4f };
        world.StepSeconds(2f);
        Assert.True(camera.transform.position.Z > z + 1f, $"the camera stayed at z {camera.transform.position.Z}");
        // Pressed against the street's left end, the camera still stops at its limit.
        player.transform.position = new Vector3(12f, 0.02f, 0f);
        world.StepSeconds(3f);
        Assert.InRange(camera.transform.position.X, camera.MinLeft - 0.1f, camera.MinLeft + 0.1f);
    }

    [Fact]
    public void An_enemy_stumbling_into_the_generator_s_cables_in_level_3_loses_10_hit_points_and_the_generator_stops_it()
    {
        Load(Level3);
        var thug = Waves.EnemyWaves[0].EnemyList[0];
        var health = thug.GetComponent<HealthSystem>()!;
        var hp = health.CurrentHp;
        var sparks = GameObject.Find("Generator/Sparks")!;
        Assert.NotNull(sparks.GetComponent<MAchine>());
        thug.transform.position = new Vector3(sparks.transform.position.X, 0.02f, sparks.transform.position.Z);
        world.Step(3);

        Assert.Equal(hp - 10, health.CurrentHp);
        var generator = GameObject.Find("Generator")!;
        Assert.Equal("Default", LayerMask.LayerToName(generator.layer));
        Assert.True(thug.GetComponent<EnemyAI>()!.CollisionLayer.Contains(generator.layer));
        // It stands in a wave's stretch, on the way the fighter walks.
        Assert.InRange(generator.transform.position.X, Waves.EnemyWaves[^1].AreaCollider!.transform.position.X, 8f);
    }

    [Fact]
    public void In_level_4_an_odd_wave_comes_in_as_soon_as_the_wave_before_it_falls_and_an_even_one_waits_for_the_fighter()
    {
        Load(Level4);
        var system = Waves;
        Assert.True(system.level4);
        var player = Player;
        world.Step(10);
        var standing = player.transform.position.X;

        foreach (var enemy in system.EnemyWaves[0].EnemyList.ToArray()) Beat(enemy, player);
        Assert.True(world.StepUntil(() => system.EnemyWaves[1].EnemyList.All(e => e.activeSelf), 120), "wave 1 did not come in by itself");
        Assert.Equal(standing, player.transform.position.X, 0.5f);

        foreach (var enemy in system.EnemyWaves[1].EnemyList.ToArray()) Beat(enemy, player);
        Assert.True(world.StepUntil(() => system.currentWave == 2, 60));
        world.StepSeconds(5f);
        Assert.All(system.EnemyWaves[2].EnemyList, e => Assert.False(e.activeSelf));
    }

    [Fact]
    public void In_level_4_an_open_hatch_kills_an_enemy_and_the_fighter_alike_and_none_lies_where_the_last_wave_is_fought()
    {
        Load(Level4);
        var hatches = EngineObject.FindObjectsOfType<Level4AI>();
        Assert.True(hatches.Length >= 3, $"{hatches.Length} hatches");
        var waves = Waves.EnemyWaves;
        var lastStretch = waves[^2].AreaCollider!.transform.position.X;
        foreach (var hatch in hatches)
        {
            var at = hatch.transform.position;
            Assert.Equal("TriggerVolume", LayerMask.LayerToName(hatch.gameObject.layer));
            Assert.True(hatch.GetComponent<BoxCollider>()!.isTrigger);
            // On the fighters' route (on the street, inside the waves' stretches), not where the last wave is fought.
            Assert.InRange(at.X, lastStretch + 1f, 8f);
            Assert.InRange(at.Z, Wall("Back").bounds.max.Z, Wall("Front").bounds.min.Z);
            // Nobody is placed in line with it, so no entrance walk ends in it.
            var bounds = hatch.GetComponent<BoxCollider>()!.bounds;
            foreach (var enemy in waves.SelectMany(w => w.EnemyList))
            {
                var z = enemy.transform.position.Z;
                var radius = enemy.GetComponent<CapsuleCollider>()!.radius;
                Assert.False(z + radius > bounds.min.Z && z - radius < bounds.max.Z && MathF.Abs(enemy.transform.position.X - at.X) < 6f,
                    $"{enemy.name} stands in line with the hatch at {at.X}");
            }
        }

        var first = hatches.OrderByDescending(h => h.transform.position.X).First().transform.position;
        var thug = waves[0].EnemyList[0];
        thug.transform.position = first with { Y = 0.02f };
        world.Step(3);
        Assert.True(thug.GetComponent<EnemyAI>()!.isDead);

        var player = Player;
        player.transform.position = first with { Y = 0.02f };
        world.Step(3);
        Assert.True(player.GetComponent<PlayerCombat>()!.isDead, "the fighter walked over an open hatch");
        Assert.Equal(0, player.GetComponent<HealthSystem>()!.CurrentHp);
    }

    [Theory]
    [InlineData(Level2, "Cleaver Cruz")]
    [InlineData(Level4, "Deadeye Dolan")]
    public void The_boss_comes_alone_in_the_last_wave_walks_his_waypoints_on_his_stretch_and_shows_his_name_on_the_bar(int buildIndex, string name)
    {
        Load(buildIndex);
        var waves = Waves.EnemyWaves;
        var boss = Assert.Single(waves[^1].EnemyList);
        var fighter = boss.GetComponent<BossFighter>()!;
        // The enemy AI comes first on the boss's root: it takes the hits and dies for him.
        var components = boss.GetComponents<Component>().ToList();
        Assert.True(components.FindIndex(c => c is EnemyAIBase) < components.FindIndex(c => c is BossFighter), "the boss component comes before the enemy AI");
        var from = waves[^2].AreaCollider!.transform.position.X;
        var to = waves[^1].AreaCollider!.transform.position.X;
        foreach (var point in new[] { fighter.point1, fighter.point2, fighter.point2_1, fighter.point3, fighter.point4 })
        {
            Assert.NotNull(point);
            Assert.InRange(point!.position.X, to, from);
        }
        if (fighter is BossVariant variant)
        {
            Assert.InRange(variant.Attack1point!.position.X, to, from);
            Assert.InRange(variant.Attack2point!.position.X, to, from);
            Assert.NotNull(variant.cl);
        }

        // Bring the fight to him: every wave before his falls.
        var player = Player;
        for (var w = 0; w < waves.Length - 1; w++)
            foreach (var enemy in waves[w].EnemyList.ToArray()) Beat(enemy, player);
        player.transform.position = new Vector3(from - 1f, 0.02f, -1f);
        Assert.True(world.StepUntil(() => boss.activeSelf, 2400), "the boss never came in");
        world.StepSeconds(3f);
        var start = boss.transform.position;
        world.StepSeconds(4f);
        Assert.True(Vector3.Distance(start, boss.transform.position) > 0.5f, "the boss stands still");

        ((IDamagable<DamageObject>)boss.GetComponent<EnemyAI>()!).Hit(new DamageObject(5, player) { hitSFX = "PunchHit" });
        world.Step(2);
        var bar = EngineObject.FindObjectsOfType<HealthBar>().Single(b => b.gameObject.name == "BossHealthBar");
        Assert.Equal(name, bar.nameField!.text);
        Assert.True(bar.HpSlider!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void In_level_3_the_gust_off_the_river_pushes_the_fighter_back_up_the_embankment()
    {
        Load(Level3);
        var gust = EngineObject.FindObjectsOfType<WindArea>().Single();
        Assert.True(gust.gameObject.CompareTag(WindArea.WindTag));
        Assert.True(gust.direction.X > 0f && gust.strength > 0f, "the gust does not blow toward +x");
        var zone = gust.GetComponent<BoxCollider>()!.bounds;
        // Where the alley meets the river, on the way the fighter walks.
        Assert.InRange(gust.transform.position.X, Waves.EnemyWaves[^1].AreaCollider!.transform.position.X, Waves.EnemyWaves[^3].AreaCollider!.transform.position.X);
        // It blows across the whole street: no fighter squeezes past it along a wall.
        Assert.True(zone.min.Z <= Wall("Back").bounds.max.Z + 0.3f && zone.max.Z >= Wall("Front").bounds.min.Z - 0.3f, "the gust does not cross the street");

        var player = Player;
        world.Step(30);
        player.transform.position = new Vector3(gust.transform.position.X - 2f, 0.02f, 0f);
        world.Step(10);
        var x = player.transform.position.X;
        world.StepSeconds(1f);
        Assert.True(player.transform.position.X > x + 0.3f, $"the fighter stood firm in the gust ({x} to {player.transform.position.X})");
    }

    [Fact]
    public void In_level_3_the_ninja_lookout_keeps_watch_from_the_start_and_springs_off_the_roof_when_his_wave_comes_in()
    {
        Load(Level3);
        var lookout = EngineObject.FindObjectOfType<NinjaEntry>()!;
        var animator = lookout.NinjaEn!;
        world.Step(2);
        Assert.True(animator.IsInState("Ninja"));

        var waves = Waves.EnemyWaves;
        var index = Array.FindIndex(waves, w => w.Armouranim == animator);
        Assert.True(index > 0, "no wave plays the lookout");
        Assert.Contains(waves[index].EnemyList, e => e.CompareTag(UnitTags.Ninja));
        // Above the street, out of the fighters' reach, over the stretch where his wave is fought.
        Assert.True(lookout.transform.position.Y > 3f && lookout.transform.position.Z < Wall("Back").bounds.min.Z);
        Assert.InRange(lookout.transform.position.X, waves[index].AreaCollider!.transform.position.X, waves[index - 1].AreaCollider!.transform.position.X);

        var player = Player;
        for (var w = 0; w < index; w++)
        {
            foreach (var enemy in waves[w].EnemyList.ToArray()) Beat(enemy, player);
            Assert.True(world.StepUntil(() => Waves.currentWave == w + 1, 60));
            player.transform.position = waves[w].AreaCollider!.transform.position with { Y = 0.02f, Z = -1f };
            Assert.True(world.StepUntil(() => waves[w + 1].EnemyList.All(e => e.activeSelf), 300), $"wave {w + 1} never came in");
        }
        world.Step(2);
        Assert.True(animator.IsInState("NinjaJump"));
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    void Beat(GameObject enemy, GameObject player) => LevelChecks.Beat(world, enemy, player);
}
