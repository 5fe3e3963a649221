/*
 * Loads the shipped "Training" scene and plays it through simulated frames and key presses. After
 * LoadTraining a test usually moves the fighter next to the thing it is about, such as the dummy,
 * the partner or the pit, and steps the world until the outcome shows or a limit runs out. The
 * fighter is found by tag instead of being kept, because a restart of the street replaces the
 * object.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// The training street as the game ships it: the scene, the fighter template and its controller, run
/// headless over the real content.
/// </summary>
public sealed class TrainingSceneTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looks the fighter up anew on each call, so after a restart it returns the new one. There may
    /// be none for a while in between, which is why the pit test checks the result for null.
    /// </summary>
    GameObject Player() => GameObject.FindWithTag(UnitTags.Player)!;

    void LoadTraining()
    {
        world.LoadScene("Training");
        world.Step();
    }

    [Fact]
    public void The_training_street_runs_for_seconds_with_the_fighter_standing_at_the_spawn_point()
    {
        LoadTraining();
        world.StepSeconds(4f);

        var player = Player();
        Assert.True(player.IsAlive());
        var spawn = EngineObject.FindObjectOfType<PlayerSpawnPoint>()!;
        Assert.Equal(spawn.transform.position.X, player.transform.position.X, 0.05f);
        Assert.InRange(player.transform.position.Y, -0.1f, 0.1f);
        Assert.Equal(UNITSTATE.IDLE, player.GetComponent<UnitState>()!.currentState);
        Assert.True(player.GetComponentInChildren<Animator>()!.IsInState("Idle"));
        Assert.Empty(world.Log.Messages(LogLevel.Error));
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_punch_from_the_keyboard_reaches_the_dummy_through_the_clip_impact_event()
    {
        LoadTraining();
        var player = Player();
        var dummy = EngineObject.FindObjectOfType<TrainingDummy>()!;
        // The fighter is put on the +X side of the dummy and slightly off its depth, so pressing
        // right, toward world -X, faces him to it.
        player.transform.position = dummy.transform.position + new Vector3(1.0f, 0.02f, 0.6f);
        world.Step(5);

        // One frame of "Right" sets the facing toward the dummy (screen right is world -X).
        world.Input.SetKey(KeyCode.RightArrow, true);
        world.Step(2);
        world.Input.SetKey(KeyCode.RightArrow, false);
        world.Step(10);
        world.Tap(KeyCode.J);

        var dummyAnimator = dummy.GetComponentInChildren<Animator>()!;
        Assert.True(world.StepUntil(() => dummyAnimator.IsInState("Hit"), 30), "the jab never reached the dummy");
        Assert.True(player.GetComponent<PlayerCombat>()!.targetHit);
    }

    [Fact]
    public void The_sparring_partner_lands_blows_on_a_fighter_who_stands_in_front_of_him()
    {
        LoadTraining();
        var player = Player();
        var partner = EngineObject.FindObjectOfType<SparringPartner>()!;
        player.transform.position = partner.transform.position + new Vector3(1.1f, 0.02f, 0f);

        world.StepSeconds(5f);

        // The bound goes with the fighter's starting hit points: it shows a landed blow as long as
        // he starts with 20, so the two change together.
        Assert.True(player.GetComponent<HealthSystem>()!.CurrentHp < 20);
    }

    [Fact]
    public void Falling_into_the_pit_restarts_the_training_street()
    {
        LoadTraining();
        var first = Player();
        var pit = EngineObject.FindObjectOfType<KillBox>()!;
        first.transform.position = pit.transform.position + new Vector3(0f, 3.5f, 0f);

        // The first fighter's reference is kept on purpose: his end and the arrival of a different
        // living fighter are two separate waits, each with its own limit.
        Assert.True(world.StepUntil(() => !first.IsAlive(), 180), "the pit never took the fighter");
        Assert.True(world.StepUntil(() => Player() is { } p && p.IsAlive() && !ReferenceEquals(p, first), 180),
            "the street never restarted");
        Assert.Equal("Training", SceneManager.GetActiveScene().name);
        Assert.Equal(EngineObject.FindObjectOfType<PlayerSpawnPoint>()!.transform.position.X, Player().transform.position.X, 0.05f);
    }

    [Fact]
    public void The_training_street_has_build_index_ten()
    {
        // The index counts from zero, so this is the eleventh entry; a scene inserted before it in
        // the project would shift it.
        Assert.Equal("Training", world.Runtime.Project.BuildScenes[10]);
    }
}
