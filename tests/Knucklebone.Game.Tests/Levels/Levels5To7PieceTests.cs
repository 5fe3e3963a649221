/*
 * Plays pieces of three shipped levels in a GameWorld that loads the real scene and steps it frame
 * by frame. The usual path is to Load a scene, find its objects by name, tag or type, Place the
 * fighter or an enemy where the piece reacts, step, and assert. Tests that need a later wave kill
 * the earlier one's enemies with Kill or go through FightUpTo; others switch the boss on by hand.
 * Many positions and limits are read from the scene's own colliders, so they move with the scene,
 * but renaming a looked-up object breaks its tests. The fighter advances toward falling x, so
 * "past" something means a smaller x.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// What Levels 5 to 7 hold beyond their waves, in the shipped scenes: the seafront's free camera, the estate's
/// extractor gale, yard lockdown and chained boss, the rooftops' own camera, one-by-one entrances, roof hoists
/// and the hoists' deadly landings.
/// </summary>
public sealed class Levels5To7PieceTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Searched for on each use, so it belongs to the scene loaded last; it is of use only after
    /// Load.
    /// </summary>
    static EnemyWaveSystem Waves => EngineObject.FindObjectOfType<EnemyWaveSystem>()!;
    static GameObject Player => GameObject.FindWithTag(UnitTags.Player)!;

    void Load(int buildIndex)
    {
        world.Host.LoadScene(buildIndex);
        // Gives the new scene's objects a first frame before a test reads or moves them.
        world.Step();
    }

    /// <summary>
    /// Teleports the unit, so triggers between the old and new spots are skipped and only those it
    /// overlaps on arrival react. It is set just above the floor, and clearing its velocity stops
    /// earlier motion from carrying it off the spot.
    /// </summary>
    static void Place(GameObject unit, float x, float z = 0f)
    {
        unit.transform.position = new Vector3(x, 0.02f, z);
        if (unit.GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
    }

    /// <summary>
    /// Strikes once a frame, for up to 600 frames (10 s), because a blow can be blocked. Going
    /// through IDamagable lets the game handle the death itself, which the wave count depends on.
    /// The enemy must already be in play.
    /// </summary>
    void Kill(GameObject enemy)
    {
        var ai = enemy.GetComponent<EnemyAI>()!;
        Assert.True(world.StepUntil(() =>
        {
            if (!ai.isDead) ((IDamagable<DamageObject>)ai).Hit(new DamageObject(1000, Player) { hitSFX = "PunchHit" });
            return ai.isDead;
        }, 600), $"{enemy.name} would not go down");
    }

    [Fact]
    public void On_the_seafront_the_camera_follows_the_fighter_past_the_box_of_the_wave_in_play()
    {
        Load(Levels5To7Tests.Seafront);
        var camera = EngineObject.FindObjectOfType<CameraFollow>()!;
        var box = Waves.EnemyWaves[0].AreaCollider!.transform.position.X;
        world.Step(5);
        Assert.True(camera.Level5);

        // Puts the fighter 12 m past the box's centre. The camera only has to get 8 m past it,
        // which leaves 4 m for it to trail behind.
        Place(Player, box - 12f);
        world.StepSeconds(3f);

        // The wave is not cleared, so its box is still the camera's area; going past it is
        // therefore not explained by a change of area.
        Assert.Same(Waves.EnemyWaves[0].AreaCollider, camera.CurrentAreaCollider);
        Assert.True(camera.transform.position.X < box - 8f, $"the camera stopped at {camera.transform.position.X}, the box is at {box}");
    }

    /// <summary>Beats every wave before <paramref name="wave"/>, walking the fighter into each cleared wave's box.</summary>
    void FightUpTo(int wave)
    {
        var waves = Waves;
        for (var w = 0; w < wave; w++)
        {
            // Loops over a copy, so a change to the wave's list on a death cannot break the
            // enumeration.
            foreach (var enemy in waves.EnemyWaves[w].EnemyList.ToArray())
            {
                // Enemies may come in one after another, so each gets up to 40 s at 60 frames a
                // second.
                Assert.True(world.StepUntil(() => enemy.activeSelf, 60 * 40), $"wave {w}: {enemy.name} never came in");
                Kill(enemy);
            }
            // The counter has to move on before the fighter does, since only the box of a cleared
            // wave lets the next wave in.
            Assert.True(world.StepUntil(() => waves.currentWave == w + 1, 60));
            var box = waves.EnemyWaves[w].AreaCollider!;
            Place(Player, box.transform.position.X - 0.5f);
            world.Step(3);
        }
    }

    [Fact]
    public void On_the_pier_the_booth_s_knight_waits_inside_until_the_door_opens_then_walks_out_and_fights()
    {
        Load(Levels5To7Tests.Seafront);
        var booth = EngineObject.FindObjectOfType<CallArmourBoothAnimation>()!;
        var knight = booth._enemyAI!;
        var wave = Array.FindIndex(Waves.EnemyWaves, w => w.EnemyList.Contains(knight.gameObject));
        // FindIndex gives -1 when no wave lists the knight. Wave 0 is refused as well, so there is
        // at least one wave to fight through first.
        Assert.True(wave > 0, "the knight fights in no wave");
        Assert.Equal(UnitTags.Armour, knight.tag);
        var inBooth = knight.transform.position;

        FightUpTo(wave);
        Assert.True(world.StepUntil(() => knight.gameObject.activeSelf, 60));
        // Two seconds after he comes in the door is still shut: his AI component is off and his
        // depth has not changed.
        world.StepSeconds(2f);
        Assert.False(knight.enabled);
        Assert.Equal(inBooth.Z, knight.transform.position.Z, 0.05f);

        // Six seconds after his entrance he must be out, more than 1.5 m nearer the front, and
        // under his own AI.
        world.StepSeconds(4f);
        Assert.True(knight.enabled);
        Assert.True(knight.enableAI);
        Assert.True(knight.transform.position.Z > inBooth.Z + 1.5f, $"the knight stands at z {knight.transform.position.Z}");
    }

    [Fact]
    public void The_wind_on_the_pier_carries_a_jumping_fighter_back()
    {
        Load(Levels5To7Tests.Seafront);
        var gust = GameObject.Find("Gust")!;
        Assert.Equal(WindArea.WindTag, gust.tag);
        var zone = gust.GetComponent<BoxCollider>()!;
        var player = Player;
        Assert.NotNull(player.GetComponent<WindPlayer>());
        world.Step(5);

        Place(player, zone.bounds.center.X);
        // Lets the fighter settle and the zone notice him before the starting x is read.
        world.StepSeconds(0.5f);
        Assert.True(player.GetComponent<WindPlayer>()!.inWindZone);
        var from = player.transform.position.X;
        world.Tap(KeyCode.Space);
        world.StepSeconds(1.5f);
        // A positive difference is a drift back the way he came, since he advances toward falling
        // x.
        Assert.True(player.transform.position.X - from > 0.5f, $"carried {player.transform.position.X - from} m");
    }

    [Fact]
    public void The_estate_s_extractor_carries_a_fighter_in_the_air_back_toward_the_loading_bays_but_one_walking_on_gets_through()
    {
        Load(Levels5To7Tests.Estate);
        var gale = GameObject.Find("Extractor")!.GetComponent<BoxCollider>()!;
        var player = Player;
        world.Step(5);

        // A jump straight up in the gale comes down further back (toward +x); the same jump outside it does not.
        float Drift(float x)
        {
            Place(player, x);
            // Waits for the fighter to settle, so that only movement during the jump counts as
            // drift.
            world.StepSeconds(0.5f);
            var from = player.transform.position.X;
            world.Tap(KeyCode.Space);
            world.StepSeconds(1.5f);
            return player.transform.position.X - from;
        }
        // The control jump, 6 m short of the gale. Its drift must stay within 5 cm, which shows
        // that the jump itself does not move him.
        var calm = Drift(gale.bounds.max.X + 6f);
        var blown = Drift(gale.bounds.center.X);
        Assert.InRange(calm, -0.05f, 0.05f);
        Assert.True(blown > 0.5f, $"blown {blown} m");

        Place(player, gale.bounds.max.X + 0.5f);
        // The key stays down while the world steps, so he walks from 0.5 m before the gale to 0.5
        // m beyond it within 10 s.
        world.Input.SetKey(KeyCode.RightArrow, true);
        Assert.True(world.StepUntil(() => player.transform.position.X < gale.bounds.min.X - 0.5f, 600), "the fighter never got past the extractor");
    }

    [Fact]
    public void The_yard_switch_brings_the_shutter_down_behind_the_fighter_and_puts_the_gate_lamp_out()
    {
        Load(Levels5To7Tests.Estate);
        // The shutter waits switched off, where a search by name does not see it.
        var shutter = SceneManager.GetActiveScene().GetRootGameObjects().Single(o => o.name == "YardShutter");
        var lamp = GameObject.Find("GateLamp")!;
        var switchBox = GameObject.Find("YardSwitch")!.GetComponent<BoxCollider>()!;
        var boss = Waves.EnemyWaves[^1].EnemyList[0];
        world.Step(5);
        Assert.False(shutter.activeSelf);

        // The boss's wave comes in (the fighter walked into the cleared wave's box), then he walks on past the switch.
        Place(Player, switchBox.bounds.max.X + 3f);
        // Activating the boss by hand takes the place of beating the earlier waves.
        boss.SetActive(true);
        world.Step(3);
        // The boss's arrival alone does not close the yard; the switch has to be reached too.
        Assert.False(shutter.activeSelf);
        Place(Player, switchBox.bounds.center.X);
        world.Step(3);

        Assert.True(shutter.activeSelf);
        Assert.False(lamp.IsAlive());
        var wall = shutter.GetComponent<BoxCollider>()!;
        // A trigger would let the fighter walk back out, so the shutter's box must be solid.
        Assert.False(wall.isTrigger);
        // The shutter has to close on the side he came from, at larger x, with more than 2 m to
        // spare.
        Assert.True(wall.bounds.min.X > Player.transform.position.X + 2f, "the shutter came down on the fighter");
        Assert.True(wall.bounds.min.Z <= GameObject.Find("Colliders/Back")!.GetComponent<BoxCollider>()!.bounds.max.Z, "the shutter leaves a gap at the back");
        Assert.True(wall.bounds.max.Z >= GameObject.Find("Colliders/Front")!.GetComponent<BoxCollider>()!.bounds.min.Z, "the shutter leaves a gap at the front");
    }

    [Fact]
    public void A_fighter_who_runs_past_the_yard_switch_during_an_earlier_wave_is_not_shut_away_from_it_the_shutter_waits_for_the_boss_s_wave()
    {
        Load(Levels5To7Tests.Estate);
        var shutter = SceneManager.GetActiveScene().GetRootGameObjects().Single(o => o.name == "YardShutter");
        var switchBox = GameObject.Find("YardSwitch")!.GetComponent<BoxCollider>()!;
        var waves = Waves;
        world.Step(5);

        // Wave 0 is still on the road at the loading bays.
        Place(Player, switchBox.bounds.center.X);
        world.Step(3);
        // He runs on 3 m past the switch and no longer touches it, so the later lockdown depends
        // on the switch remembering that he passed.
        Place(Player, switchBox.bounds.min.X - 3f);
        world.StepSeconds(1f);
        Assert.Equal(0, waves.currentWave);
        Assert.False(shutter.activeSelf);

        // When the boss's wave comes in, with the fighter in the yard, the lockdown he threw takes effect.
        var boxX = waves.EnemyWaves[^2].AreaCollider!.transform.position.X;
        Place(Player, boxX - 1f);
        waves.EnemyWaves[^1].EnemyList[0].SetActive(true);
        world.Step(3);
        Assert.True(shutter.activeSelf);
        // The fighter stands at boxX - 1, so a shutter whose near face is above boxX - 0.5 comes
        // down behind him and not on him.
        Assert.True(shutter.GetComponent<BoxCollider>()!.bounds.min.X > boxX - 0.5f, "the shutter comes down inside the boss's stretch");
    }

    [Fact]
    public void The_gym_s_shadow_boxer_is_in_no_wave_stands_behind_the_back_wall_and_throws_a_one_two_at_each_punch_of_the_fighter()
    {
        Load(Levels5To7Tests.Estate);
        var boxer = Assert.Single(EngineObject.FindObjectsOfType<EquipWeaponEnemy>());
        // Without a unit tag, a search by enemy tag does not pick him up as an opponent.
        Assert.Equal("Untagged", boxer.gameObject.tag);
        Assert.DoesNotContain(boxer.gameObject, Waves.EnemyWaves.SelectMany(w => w.EnemyList));
        // Smaller z lies farther back, so he is beyond the wall's outer face, out of the street.
        Assert.True(boxer.transform.position.Z < GameObject.Find("Colliders/Back")!.GetComponent<BoxCollider>()!.bounds.min.Z);
        var state = boxer.GetComponent<UnitState>()!;
        world.StepSeconds(0.5f);

        world.Tap(KeyCode.J);
        // Read directly after the tap with no step between, so he has to answer the punch without
        // delay.
        Assert.Equal(UNITSTATE.USEWEAPON, state.currentState);
        world.StepSeconds(1f);
        // He must be idle again within a second, ready to answer the next punch.
        Assert.Equal(UNITSTATE.IDLE, state.currentState);
    }

    [Fact]
    public void The_estate_ends_with_the_chain_boss_alone_in_the_yard_on_a_route_inside_it()
    {
        Load(Levels5To7Tests.Estate);
        var last = Waves.EnemyWaves[^1];
        var boss = Assert.Single(last.EnemyList);
        Assert.Equal(UnitTags.BossL3, boss.tag);
        // The enemy AI comes before the boss component: hits reach the enemy base first.
        var fighters = boss.GetComponents<Component>().Where(c => c is EnemyAI or BossFighter).ToArray();
        Assert.IsType<EnemyAI>(fighters[0]);
        Assert.False(string.IsNullOrWhiteSpace(boss.GetComponent<EnemyAI>()!.enemyName));

        var pattern = boss.GetComponent<BossLevel3>()!;
        // The shutter is inactive, so it is looked up among the scene's roots; GameObject.Find
        // would miss it.
        var shutterX = SceneManager.GetActiveScene().GetRootGameObjects().Single(o => o.name == "YardShutter").transform.position.X;
        var endX = GameObject.Find("Colliders/EndRight")!.GetComponent<BoxCollider>()!.bounds.max.X;
        Assert.NotNull(pattern.Boss);
        Assert.NotNull(pattern.cl);
        foreach (var point in new[] { pattern.point1, pattern.point2, pattern.point2_1, pattern.point3, pattern.point4, pattern.Attack1point, pattern.Attack2point })
        {
            Assert.NotNull(point);
            // The street ends at low x, so the end wall is the lower bound and the shutter the
            // upper one. Each point keeps 1 m from both, for the boss must not walk into either.
            Assert.InRange(point!.position.X, endX + 1f, shutterX - 1f);
        }

        // A blow shows his bar on the HUD under his own name.
        boss.SetActive(true);
        world.Step(3);
        var ai = boss.GetComponent<EnemyAI>()!;
        ((IDamagable<DamageObject>)ai).Hit(new DamageObject(2, Player) { hitSFX = "PunchHit" });
        world.Step(2);
        // Single also fails if there is more than one enemy bar, in which case the name could be
        // read from the wrong one.
        var bar = EngineObject.FindObjectsOfType<HealthBar>().Single(b => !b.isPlayer);
        Assert.True(bar.nameField!.enabled);
        Assert.Equal(ai.enemyName, bar.nameField.text);
    }

    [Fact]
    public void The_rooftops_play_under_the_level_7_camera()
    {
        Load(Levels5To7Tests.Rooftops);
        world.Step(5);
        var cameras = EngineObject.FindObjectsOfType<CameraFollow>();
        var camera = Assert.Single(cameras);
        // Only the start of the name is compared, so a suffix on the instance does no harm.
        Assert.StartsWith("GameCameraW7_1", camera.gameObject.name);
        Assert.Equal(11f, camera.distanceToTarget);
        Assert.True(EngineObject.FindObjectOfType<LevelInit>()!.Level7);
    }

    [Fact]
    public void On_the_rooftops_a_lift_wave_comes_up_a_man_every_10_s_its_hoist_rises_and_a_death_during_the_entrances_stalls_nothing()
    {
        Load(Levels5To7Tests.Rooftops);
        var waves = Waves;
        Assert.True(waves.Level7);
        var player = Player;
        foreach (var enemy in waves.EnemyWaves[0].EnemyList.ToArray())
        {
            Assert.True(world.StepUntil(() => enemy.activeSelf, 180));
            Kill(enemy);
        }
        Assert.True(world.StepUntil(() => waves.currentWave == 1, 60));
        var platform = GameObject.Find("Lift1/Platform")!.transform;
        // Local y 0 is roof height, so the platform waits more than 5 m below it.
        Assert.True(platform.localPosition.Y < -5f, "the first hoist was up before its wave");

        // The player stays where wave 0 was fought: the next wave starts by itself 4 s later, its men 10 s apart.
        var lifted = waves.EnemyWaves[1].EnemyList.ToArray();
        // The limit of 15 s leaves ample room beyond the 4 s pause.
        Assert.True(world.StepUntil(() => lifted[0].activeSelf, 60 * 15), "the first man never came up");
        // Game time, which advances with the steps, so the gap measured below does not depend on
        // how fast the test runs.
        var firstAt = Time.time;
        Assert.True(platform.localPosition.Y > -0.5f, $"the hoist stands at {platform.localPosition.Y}");
        // He falls at once, before the next man is due.
        Kill(lifted[0]);
        Assert.False(lifted[1].activeSelf);
        // Eleven seconds is one more than the interval, so an entrance that comes late fails here.
        Assert.True(world.StepUntil(() => lifted[1].activeSelf, 60 * 11), "the second man never came up");
        // Measured from the first man's entrance and not from his death: killing him early neither
        // hurries nor delays the next. The tolerance of 0.2 s is 12 frames.
        Assert.Equal(10f, Time.time - firstAt, 0.2f);
        Kill(lifted[1]);
        Assert.True(world.StepUntil(() => lifted[2].activeSelf, 60 * 11), "the third man never came up");
        Kill(lifted[2]);

        // The wave counts as cleared although its first men died before the last had come up, so
        // deaths during the entrances are not lost.
        Assert.True(world.StepUntil(() => waves.currentWave == 2, 60));
        Assert.True(world.StepUntil(() => waves.EnemyWaves[2].EnemyList.All(e => e.activeSelf), 60 * 10), "wave 2 never came in");
        Assert.True(player.IsAlive());
    }

    [Fact]
    public void A_hoist_that_has_risen_stays_up_when_its_wave_plays_the_props_again_after_the_last_man_comes_up()
    {
        Load(Levels5To7Tests.Rooftops);
        var waves = Waves;
        foreach (var enemy in waves.EnemyWaves[0].EnemyList.ToArray())
        {
            Assert.True(world.StepUntil(() => enemy.activeSelf, 180));
            Kill(enemy);
        }
        var platform = GameObject.Find("Lift1/Platform")!.transform;
        var lifted = waves.EnemyWaves[1].EnemyList.ToArray();
        Assert.True(world.StepUntil(() => lifted[0].activeSelf, 60 * 15), "the first man never came up");
        world.StepSeconds(1f);
        // After a further second the rise must be complete, hence the limit of 5 cm.
        Assert.True(platform.localPosition.Y > -0.05f, $"the hoist stands at {platform.localPosition.Y}");

        // The wave's props are told to play once more as its last man arrives: the platform stays at the roof.
        var lowest = platform.localPosition.Y;
        var after = 0;
        // Runs until the last man has been up for 240 frames (4 s) and gives up after 2400 (40 s).
        // Nobody is killed here, so the entrances run their full course.
        for (var frame = 0; frame < 60 * 40 && after < 60 * 4; frame++)
        {
            world.Step();
            // Keeps the lowest height of any frame, since a platform that dropped and rose again
            // would pass a check made only at the end.
            lowest = MathF.Min(lowest, platform.localPosition.Y);
            if (lifted[^1].activeSelf) after++;
        }
        // Fails if the limit ran out first; otherwise the height would be judged without the last
        // man's arrival.
        Assert.Equal(60 * 4, after);
        Assert.True(lowest > -0.05f, $"the hoist dropped to {lowest}");
    }

    [Fact]
    public void An_enemy_on_a_hoist_s_landing_falls_to_his_death_the_fighter_does_not()
    {
        Load(Levels5To7Tests.Rooftops);
        var waves = Waves;
        var enemy = waves.EnemyWaves[0].EnemyList[0];
        Assert.True(world.StepUntil(() => enemy.activeSelf, 180));
        var edge = GameObject.Find("Lift2/Landing/Edge")!.GetComponent<BoxCollider>()!;
        Assert.Equal("TriggerVolume", LayerMask.LayerToName(edge.gameObject.layer));

        // Sets the enemy straight into the middle of the edge's volume, with the fighter 1.2 m to
        // the side for now.
        Place(enemy, edge.bounds.center.X, edge.bounds.center.Z);
        var player = Player;
        Place(player, edge.bounds.center.X + 1.2f, edge.bounds.center.Z);
        world.Step(5);

        Assert.True(enemy.GetComponent<EnemyAI>()!.isDead);
        Place(player, edge.bounds.center.X, edge.bounds.center.Z);
        // The fighter gets a full second in the spot that killed the enemy within five frames, and
        // he must also still stand at floor height.
        world.StepSeconds(1f);
        Assert.False(player.GetComponent<PlayerCombat>()!.isDead);
        Assert.InRange(player.transform.position.Y, -0.1f, 0.1f);
    }
}
