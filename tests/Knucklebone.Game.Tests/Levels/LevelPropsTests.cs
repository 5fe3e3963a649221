/*
 * Exercises level props in small hand-built scenes: pits, a moving floor tile, timed objects,
 * breakables, item drops, a training dummy and a sparring partner. Each test builds its props in a
 * StageWorld, then either calls a prop directly through Hit or SendMessage, or steps the world so
 * that triggers, timers and physics run. SpawnMarker and HitRecorder are the probes: the first
 * makes spawned copies findable, the second keeps the attacks that land. Frames last 1/60 s and
 * physics steps 0.02 s, so the step counts decide whether a physics effect can have happened yet.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Marks the copies a prop spawns, so a test can count them.</summary>
public sealed class SpawnMarker : Behaviour { }

/// <summary>A unit stand-in that records every attack it receives.</summary>
public sealed class HitRecorder : Behaviour, IDamagable<DamageObject>
{
    /// <summary>
    /// Kept in order of arrival, so a test can check the sequence of attacks as well as their
    /// number.
    /// </summary>
    public readonly List<DamageObject> hits = new();
    public void Hit(DamageObject DO) => hits.Add(DO);
}

public sealed class KillBoxTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, each InlineData row included, and
    /// disposes it afterwards, so no props carry over between cases.
    /// </summary>
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Both restart flags keep their defaults; a test that wants a reload sets them on the returned
    /// component before the first step.
    /// </summary>
    KillBox MakeKillBox()
    {
        var box = world.Make("Pit");
        box.layer = LayerMask.NameToLayer("TriggerVolume");
        var collider = box.AddComponent<BoxCollider>();
        collider.size = new Vector3(4f, 2f, 4f);
        collider.isTrigger = true;
        return box.AddComponent<KillBox>();
    }

    /// <summary>
    /// Gravity is off, so the body does not really fall: at y 0.2 it already overlaps a pit at the
    /// origin, and stepping the world is enough to set the trigger off.
    /// </summary>
    GameObject Faller(string tag)
    {
        var body = world.Make(tag == "Untagged" ? "Crate" : tag);
        body.tag = tag;
        body.transform.position = new Vector3(0f, 0.2f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        body.AddComponent<Rigidbody>().useGravity = false;
        return body;
    }

    [Fact]
    public void Without_restart_flags_everything_that_falls_in_is_removed_and_the_level_goes_on()
    {
        world.EnterScene(3);
        MakeKillBox();
        // A plain scene object as a probe: a scene reload destroys it, so whether it is alive
        // tells whether the level was restarted.
        var marker = world.Make("LevelObject");
        var player = Faller("Player");
        var crate = Faller("Untagged");

        // Three frames hold 0.05 s, room for two physics steps, so the overlap is noticed.
        world.Step(3);

        Assert.False(player.IsAlive());
        Assert.False(crate.IsAlive());
        // One more second would expose a delayed restart, such as one that waits for the 0.7 s
        // fade.
        world.StepSeconds(1f);
        Assert.True(marker.IsAlive());
    }

    [Fact]
    public void Without_a_screen_manager_the_player_falling_in_reloads_the_level_at_once()
    {
        world.EnterScene(3);
        MakeKillBox().RestartOnPlayerKill = true;
        var marker = world.Make("LevelObject");
        Faller("Player");

        world.Step(2);

        Assert.False(marker.IsAlive());
        // The scene has the same name as before, so the lost marker means a reload and not a move
        // to another level.
        Assert.Equal(StageWorld.StageScene, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Each row sets only the flag that matches the tag of the falling body, so both flags are
    /// shown to lead to the same fade.
    /// </summary>
    [Theory]
    [InlineData("Player", true, false)]
    [InlineData("Enemy", false, true)]
    public void With_a_screen_manager_the_level_fades_out_for_0_7_s_then_reloads(string tag, bool onPlayer, bool onEnemy)
    {
        world.EnterScene(4);
        var ui = world.Spawn("UI");
        // The UI gets a frame to start before anything falls in, because a running screen manager
        // is what turns the immediate reload into a fade.
        world.Step();
        var killBox = MakeKillBox();
        killBox.RestartOnPlayerKill = onPlayer;
        killBox.RestartOnEnemyKill = onEnemy;
        var marker = world.Make("LevelObject");
        Faller(tag);

        world.StepSeconds(0.5f);
        Assert.True(marker.IsAlive());
        var fader = UIManager.instance!.UI_fader!.img!;
        Assert.True(fader.enabled);
        // A linear fade would stand near 0.5 / 0.7, about 0.71; the wide range allows for the
        // frames that pass before the trigger fires.
        Assert.InRange(fader.color.a, 0.4f, 0.9f);

        // Brings the total to 0.8 s, which leaves 0.1 s beyond the fade for the trigger and the
        // reload.
        world.StepSeconds(0.3f);
        Assert.False(marker.IsAlive());
        Assert.Equal(StageWorld.StageScene, SceneManager.GetActiveScene().name);
        // Unlike the marker, the UI has to survive the reload.
        Assert.True(ui.IsAlive());
    }

    [Fact]
    public void An_enemy_does_not_restart_a_box_that_only_restarts_for_the_player()
    {
        world.EnterScene(3);
        MakeKillBox().RestartOnPlayerKill = true;
        var marker = world.Make("LevelObject");
        var enemy = Faller("Enemy");
        world.Step(3);
        // The flag decides only about the restart; the enemy is removed all the same.
        Assert.False(enemy.IsAlive());
        Assert.True(marker.IsAlive());
    }
}

public sealed class FloorAndLifetimeTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_entry_moves_the_floor_tile_along_the_street_only()
    {
        var tile = world.Make("Tile");
        tile.transform.position = new Vector3(10f, -0.5f, 2f);
        var trigger = world.Make("TileTrigger");
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var floor = trigger.AddComponent<TilingFloorTrigger>();
        floor.MoveOffset = 20f;
        floor.ObjectToMove = tile;

        var walker = world.Make("Walker");
        walker.AddComponent<BoxCollider>();
        walker.AddComponent<Rigidbody>().useGravity = false;
        // The walker was created on top of the trigger, so these frames bring the first entry.
        // With the direction at its default the tile goes from x 10 to 10 - 20 = -10.
        world.Step(3);
        Assert.Equal(new Vector3(-10f, -0.5f, 2f), tile.transform.position);

        // Out and back in: one more tile length, now the other way.
        floor.MoveDirection = DIRECTION.Left;
        // At x 50 the walker is clear of the trigger. The frames run there let the exit register;
        // without them the return would not count as a new entry. That entry then moves the tile
        // from -10 to -10 + 20 = 10.
        walker.transform.position = new Vector3(50f, 0f, 0f);
        world.Step(3);
        walker.transform.position = Vector3.Zero;
        world.Step(3);
        Assert.Equal(new Vector3(10f, -0.5f, 2f), tile.transform.position);
    }

    [Fact]
    public void A_timed_object_removes_itself_after_its_lifetime()
    {
        var effect = world.Make("Spark");
        effect.AddComponent<TimeToLive>().LifeTime = 0.5f;
        // Checked 0.05 s, or three frames, before the end of the lifetime and again 0.05 s after
        // it, so a frame of rounding does not upset the result.
        world.StepSeconds(0.45f);
        Assert.True(effect.IsAlive());
        world.StepSeconds(0.1f);
        Assert.False(effect.IsAlive());
    }
}

public sealed class BreakableAndDropTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Makes the template a prop copies when it spawns something. It is parked 100 m down, out of
    /// the way of the other props, and a kinematic body without gravity keeps it there while the
    /// world steps.
    /// </summary>
    GameObject Original(string name, bool withBody)
    {
        var go = world.Make(name);
        go.transform.position = new Vector3(0f, -100f, 0f);
        go.AddComponent<SpawnMarker>();
        if (withBody)
        {
            go.AddComponent<BoxCollider>();
            var body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.isKinematic = true;
        }
        return go;
    }

    /// <summary>
    /// The template carries the marker as well, hence its exclusion. Matching on the start of the
    /// name allows a suffix on copies, but it also means that no template's name may begin with
    /// another's.
    /// </summary>
    List<GameObject> Copies(GameObject original) => EngineObject.FindObjectsOfType<SpawnMarker>()
        .Select(m => m.gameObject).Where(g => g != original && g.name.StartsWith(original.name, StringComparison.Ordinal)).ToList();

    (BreakableObject crate, GameObject debris, GameObject item) Crate()
    {
        var crate = world.Make("Crate");
        // Away from the origin, so an item left at the origin or at its template's place would
        // fail the position check.
        crate.transform.position = new Vector3(5f, 0f, 1f);
        var breakable = crate.AddComponent<BreakableObject>();
        breakable.destroyedGO = Original("Debris", withBody: false);
        breakable.spawnItem = Original("Pickup", withBody: true);
        return (breakable, breakable.destroyedGO, breakable.spawnItem);
    }

    [Fact]
    public void A_breakable_joins_the_layer_the_player_hits()
    {
        var (crate, _, _) = Crate();
        // No step runs before this check, so the layer must already be set when AddComponent
        // returns.
        Assert.Equal(LayerMask.NameToLayer("DestroyableObject"), crate.gameObject.layer);
    }

    [Fact]
    public void Without_destroy_on_hit_every_hit_leaves_debris_and_an_item()
    {
        var (crate, debris, item) = Crate();
        // The hits name no attacker, so breaking must work without one.
        for (var i = 0; i < 3; i++) crate.Hit(new DamageObject(1, null));
        world.Step();

        Assert.True(crate.IsAlive());
        Assert.Equal(3, Copies(debris).Count);
        var items = Copies(item);
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Equal(new Vector3(5f, 0f, 1f), i.transform.position));
        // The copy is kinematic and has no gravity, so the step leaves the upward speed of 1 given
        // at spawn unchanged.
        Assert.All(items, i => Assert.Equal(new Vector3(0f, 1f, 0f), i.GetComponent<Rigidbody>()!.velocity));
    }

    [Theory]
    [InlineData(9f, 1f)]   // blow from larger X: debris looks along +Z
    [InlineData(1f, -1f)]  // from smaller X: along −Z
    public void Debris_turns_to_the_side_the_blow_came_from(float attackerX, float zSign)
    {
        var (crate, debris, _) = Crate();
        crate.orientToImpactDir = true;
        var attacker = world.Make("Attacker");
        attacker.transform.position = new Vector3(attackerX, 0f, 0f);

        crate.Hit(new DamageObject(1, attacker));

        // Turning the local +Z axis by the debris's rotation gives the direction it faces. The
        // crate stands at x 5, so attackers at 9 and 1 are 4 m to either side.
        var forward = Vector3.Transform(Vector3.UnitZ, Copies(debris).Single().transform.rotation);
        Assert.Equal(zSign, forward.Z, 4);
    }

    [Fact]
    public void A_crate_destroyed_on_hit_breaks_once_however_many_of_its_colliders_the_blow_finds()
    {
        var (crate, debris, item) = Crate();
        crate.destroyOnHit = true;
        // Both hits arrive before the world steps, so the crate itself has to ignore the second
        // and cannot count on being gone by then.
        crate.Hit(new DamageObject(1, null));
        crate.Hit(new DamageObject(1, null));
        world.Step();

        Assert.False(crate.IsAlive());
        Assert.Single(Copies(debris));
        Assert.Single(Copies(item));
    }

    [Fact]
    public void A_dying_unit_drops_its_item_once_and_tosses_it_up_after_a_physics_step()
    {
        var unit = world.Make("Thug");
        unit.transform.position = new Vector3(2f, 0f, 0f);
        var drop = unit.AddComponent<SpawnItemOnDestroy>();
        var item = Original("Health", withBody: true);
        // A kinematic body does not respond to forces, so the toss could not show as velocity.
        // Gravity stays off, which keeps the template where it was parked.
        item.GetComponent<Rigidbody>()!.isKinematic = false;
        drop.itemToSpawn = item;

        unit.SendMessage("Death");
        unit.SendMessage("Death"); // every later blow on a dead unit repeats the message
        var copies = Copies(item);
        Assert.Single(copies);
        Assert.Equal(new Vector3(2f, 1.5f, 0f), copies[0].transform.position);
        // The item appears during the Death message, 1.5 m above the unit, but has no speed until
        // a physics step has run.
        Assert.Equal(Vector3.Zero, copies[0].GetComponent<Rigidbody>()!.velocity);

        world.Step(2); // the first 1/60 s frame holds no 0.02 s physics step
        Assert.True(copies[0].GetComponent<Rigidbody>()!.velocity.Y > 4f);
        Assert.Single(Copies(item));
    }

    [Fact]
    public void A_unit_without_an_item_drops_nothing()
    {
        var unit = world.Make("Thug");
        // itemToSpawn stays unset, so the Death handler has to cope with having nothing to copy.
        unit.AddComponent<SpawnItemOnDestroy>();
        unit.SendMessage("Death");
        world.Step();
        Assert.Empty(EngineObject.FindObjectsOfType<SpawnMarker>());
    }
}

public sealed class TrainingDummyTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    (TrainingDummy dummy, Rigidbody body, ParticleSystem sparks) Dummy(bool withAnimator)
    {
        var go = world.Make("Dummy");
        go.transform.position = new Vector3(3f, 0f, 0f);
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        // The animator goes on a child and not on the dummy itself, so the dummy has to search its
        // children for it.
        var model = world.Make("Model", go);
        if (withAnimator) model.AddComponent<Animator>();
        var sparks = world.Make("Sparks", go).AddComponent<ParticleSystem>();
        // Neither waking nor an earlier play may start the sparks, so sparks seen playing later
        // come from the hit.
        sparks.playOnAwake = false;
        sparks.Stop(true);
        // Added once the model and the sparks exist, so it can find them whether it looks on
        // waking or in its first frame.
        var dummy = go.AddComponent<TrainingDummy>();
        dummy.Particles = [sparks];
        world.Step();
        return (dummy, body, sparks);
    }

    [Theory]
    [InlineData(1f, 4f)]   // attacker at smaller X: pushed toward +X
    [InlineData(6f, -4f)]  // attacker at larger X: pushed toward −X
    public void A_hit_pushes_the_dummy_away_from_the_attacker_once(float attackerX, float pushX)
    {
        var (dummy, body, sparks) = Dummy(withAnimator: true);
        var attacker = world.Make("Attacker");
        attacker.transform.position = new Vector3(attackerX, 0f, 0f);

        dummy.Hit(new DamageObject(1, attacker) { knockBackForce = 4f });
        // addForce holds the push until physics applies it. The side sets the sign and
        // knockBackForce the size: the dummy is at x 3, so an attacker at 1 gives +4 and one at 6
        // gives -4.
        Assert.Equal(new Vector3(pushX, 0f, 0f), dummy.addForce);
        Assert.True(sparks.isPlaying);

        // Dummy already ran one frame, so this second one brings the first physics step. It turns
        // the push into velocity and clears it, or the push would be added again.
        world.Step();
        Assert.Equal(Vector3.Zero, dummy.addForce);
        Assert.Equal(pushX, body.velocity.X, 3);
    }

    [Fact]
    public void A_dummy_without_an_animation_state_machine_ignores_hits()
    {
        var (dummy, body, sparks) = Dummy(withAnimator: false);
        var attacker = world.Make("Attacker");
        // The same kind of blow that pushes a dummy with an animator; here neither force nor
        // sparks may result.
        dummy.Hit(new DamageObject(1, attacker) { knockBackForce = 4f });
        world.Step();
        Assert.Equal(Vector3.Zero, dummy.addForce);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.False(sparks.isPlaying);
    }
}

public sealed class SparringPartnerTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    (SparringPartner partner, HitRecorder player) Setup(float playerX, float playerZ = 0f)
    {
        var player = world.Make("Player");
        player.tag = "Player";
        player.layer = LayerMask.NameToLayer("Player");
        player.transform.position = new Vector3(playerX, 0f, playerZ);
        var collider = player.AddComponent<BoxCollider>();
        collider.size = new Vector3(0.6f, 1.8f, 0.6f);
        // Raises the 1.8 m box by half its height, so it spans y 0 to 1.8 with its base on the
        // ground.
        collider.center = new Vector3(0f, 0.9f, 0f);
        var recorder = player.AddComponent<HitRecorder>();

        var partner = world.Make("Partner").AddComponent<SparringPartner>();
        // Set before the first step, so the first beat already uses the one-second interval.
        partner.swingInterval = 1f;
        world.Step();
        return (partner, recorder);
    }

    [Fact]
    public void It_swings_on_the_beat_and_every_third_swing_knocks_down()
    {
        var (partner, player) = Setup(playerX: 0.9f);

        world.StepSeconds(0.9f);
        Assert.Empty(player.hits);
        // With the frame from Setup about 4.4 s have passed, which holds the beats at 1, 2, 3 and
        // 4 s. The third knocks down and the fourth starts the count again.
        world.StepSeconds(3.5f);

        Assert.Equal(4, player.hits.Count);
        Assert.Equal([false, false, true, false], player.hits.Select(h => h.knockDown));
        Assert.All(player.hits, h => Assert.Same(partner.gameObject, h.inflictor));
        // Left means facing larger x, because x falls toward screen right.
        Assert.Equal(DIRECTION.Left, partner.currentDirection);
    }

    [Fact]
    public void It_turns_to_a_player_on_the_other_side()
    {
        var (partner, player) = Setup(playerX: -0.9f);
        world.StepSeconds(1.5f);
        Assert.Single(player.hits);
        Assert.Equal(DIRECTION.Right, partner.currentDirection);
    }

    [Fact]
    public void It_waits_while_the_player_is_out_of_reach_and_misses_a_player_out_of_its_depth()
    {
        var (partner, far) = Setup(playerX: 8f);
        world.StepSeconds(3f);
        Assert.Empty(far.hits);
        Assert.Equal(0, partner.swingCount);

        // In reach along the street, but far back in depth: it swings and misses.
        far.transform.position = new Vector3(0.9f, 0f, 3f);
        // Half a second is shorter than the interval, so the swing must already be due when the
        // player comes into reach; no new wait begins.
        world.StepSeconds(0.5f);
        Assert.Equal(1, partner.swingCount);
        Assert.Empty(far.hits);
    }

    [Fact]
    public void It_stops_for_a_dead_player()
    {
        var (partner, player) = Setup(playerX: 0.9f);
        // Added after the partner has started, so it has to look for the player's state later than
        // its own first frame.
        player.gameObject.AddComponent<UnitState>().currentState = UNITSTATE.DEATH;
        world.StepSeconds(3f);
        Assert.Equal(0, partner.swingCount);
    }
}
