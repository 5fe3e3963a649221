/*
 * Checks the timed sequence that sends an armoured enemy out of its booth, and how the armoured
 * figure turns toward a target. The booth tests build an ArmourBoothRig, start the sequence with
 * InvokePlayAnim and then step the rig's world, reading the flags, position and walking animation
 * between steps. Times are measured from the call, with a few frames of tolerance at 60 frames a
 * second. The rig owns its GameWorld, so disposing of the rig ends that world; the test of the
 * turning figure needs no booth and makes a bare world instead.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// A booth with an armoured enemy inside (tagged "Armour", its AI component off) and a point in the street it
/// walks to; a player far off, so the switched-on AI has someone to look for but nobody to fight.
/// </summary>
sealed class ArmourBoothRig : IDisposable
{
    /// <summary>
    /// With withWalker false the booth gets no _armourAnim; its timed steps must still run, but the
    /// enemy stays where it is.
    /// </summary>
    public ArmourBoothRig(bool withWalker = true)
    {
        World = new GameWorld();
        new GameObject("Player") { tag = UnitTags.Player }.transform.position = new Vector3(80f, 0f, 0f);

        Enemy = new GameObject("Armour") { tag = UnitTags.Armour };
        Enemy.AddComponent<Rigidbody>().useGravity = false;
        AI = Enemy.AddComponent<EnemyAI>();
        AI.enabled = false;
        var model = new GameObject("Model") { tag = UnitTags.Armour };
        model.transform.SetParent(Enemy.transform, worldPositionStays: false);
        Model = model.AddComponent<Animator>();
        // MovementSpeed has to be declared here as a float, because the tests read it back through
        // WalkAnimation.
        Model.runtimeAnimatorController = new AnimatorController("TestArmour",
            [new AnimatorControllerParameter("MovementSpeed", AnimatorControllerParameterType.Float), new AnimatorControllerParameter("Idle", AnimatorControllerParameterType.Trigger)],
            [new AnimatorControllerLayer("Base Layer", [new AnimatorState("Idle", null)])]);
        Relay = model.AddComponent<UnitAnimator>();
        AI.animator = Relay;

        var movePoint = new GameObject("MovePoint").transform;
        movePoint.position = new Vector3(-3f, 0f, 0f);

        Booth = new GameObject("ArmourBooth").AddComponent<CallArmourBoothAnimation>();
        Booth._armourAnim = withWalker ? Enemy.AddComponent<Animator>() : null;
        Booth._armourUnitAnim = Relay;
        Booth._enemyAI = AI;
        Booth._movePoint = movePoint;
        // The first frame of the components is spent here, so that a test starts timing from a
        // settled rig.
        World.Step();
    }

    public GameWorld World { get; }
    public GameObject Enemy { get; }
    public EnemyAI AI { get; }
    public Animator Model { get; }
    public UnitAnimator Relay { get; }
    public CallArmourBoothAnimation Booth { get; }

    /// <summary>
    /// Reads the animator of the child model, the one Relay writes to. The animator that withWalker
    /// puts on the enemy's root has no controller.
    /// </summary>
    public float WalkAnimation => Model.GetFloat("MovementSpeed");
    public float X => Enemy.transform.position.X;

    public void Dispose() => World.Dispose();
}

public sealed class SetPieceArmourBoothTests
{
    [Fact]
    public void The_booth_switches_the_AI_on_at_once_walks_the_enemy_out_from_the_next_frame_lets_it_fight_at_1_s_and_stops_at_1_5_s()
    {
        using var rig = new ArmourBoothRig();
        rig.World.Step(5);
        Assert.Equal(0f, rig.X);                       // idle: the enemy waits in the booth

        rig.Booth.InvokePlayAnim();
        var calledAt = Time.time;
        Assert.True(rig.AI.enabled);
        Assert.False(rig.AI.enableAI);
        Assert.Contains("Play Armour Animation Called.", rig.World.Log.Messages(LogLevel.Error));

        rig.World.Step();
        Assert.True(rig.Booth.shouldMoveFlag);
        Assert.Equal(4f, rig.WalkAnimation);
        var x = rig.X;
        rig.World.Step();
        // The point lies at negative X, so X falls as the enemy walks and the earlier X minus the
        // later one is positive.
        Assert.Equal(0.1f, x - rig.X, 0.0001f);       // a fixed step a frame toward the point

        rig.World.StepUntil(() => rig.AI.enableAI);
        Assert.InRange(Time.time - calledAt, 1f, 1f + 2.5f / 60f);

        rig.World.StepUntil(() => !rig.Booth.shouldMoveFlag);
        Assert.InRange(Time.time - calledAt, 1.5f, 1.5f + 1.5f / 60f);
        Assert.Equal(0f, rig.WalkAnimation);
        // The 3 m take 30 frames, or 0.5 s, so the enemy stands at the point for about a second
        // before the flag drops; overshooting in that time would show here.
        Assert.Equal(-3f, rig.X, 0.0001f);            // 0.1 a frame reached the point 3 m on, and stayed there
    }

    [Fact]
    public void Once_the_enemy_fights_the_booth_leaves_its_walking_animation_alone()
    {
        using var rig = new ArmourBoothRig();
        rig.Booth.InvokePlayAnim();
        rig.World.StepSeconds(2f);

        // The enemy's own AI walks it now.
        rig.Relay.SetAnimatorFloat("MovementSpeed", 3f);
        // The value 3 differs from both the 4 of the booth's walk and the 0 it sets at the end, so
        // a late write of either would be caught.
        rig.World.Step(3);

        Assert.Equal(3f, rig.WalkAnimation);
    }

    [Fact]
    public void Without_the_walking_figure_the_steps_still_switch_the_enemy_on_and_nothing_moves()
    {
        using var rig = new ArmourBoothRig(withWalker: false);
        rig.Booth.InvokePlayAnim();
        // 1.2 s lies between the two later steps: the enemy may fight from 1 s, while the flag
        // holds until 1.5 s.
        rig.World.StepSeconds(1.2f);

        Assert.True(rig.Booth.shouldMoveFlag);
        Assert.True(rig.AI.enableAI);
        Assert.Equal(0f, rig.X);
        rig.World.StepSeconds(0.5f);
        Assert.False(rig.Booth.shouldMoveFlag);
    }

    [Fact]
    public void Called_again_while_walking_it_runs_the_whole_sequence_again_from_that_call()
    {
        using var rig = new ArmourBoothRig();
        rig.Booth.InvokePlayAnim();
        rig.World.StepSeconds(1f);

        // The first run would have ended 0.5 s after this second call. Lasting 1.5 s from here
        // shows that the earlier run no longer ends the walk.
        rig.Booth.InvokePlayAnim();
        var againAt = Time.time;
        rig.World.StepUntil(() => !rig.Booth.shouldMoveFlag, 300);

        Assert.InRange(Time.time - againAt, 1.5f, 1.5f + 1.5f / 60f);
    }

    [Fact]
    public void The_armoured_figure_faces_up_before_its_first_frame_then_turns_toward_its_target_a_little_each_frame()
    {
        using var world = new GameWorld();
        var figure = new GameObject("Armour");
        var relay = new GameObject("Model").AddComponent<UnitAnimator>();
        var look = figure.AddComponent<LookArmour>();
        look.armour = relay;
        world.Step();
        Assert.Equal(DIRECTION.Up, relay.currentDirection);

        var target = new GameObject("Target").transform;
        target.position = new Vector3(-2f, 0f, 0f);
        // No frame is stepped between these calls, so the direction and the turn are both applied
        // inside LookAtTarget itself.
        look.LookAtTarget(target);
        Assert.Equal(DIRECTION.Right, look.currentDirection);
        Assert.Equal(DIRECTION.Right, relay.currentDirection);
        // At most 15 radians a second: a quarter of a radian in one frame, far short of the half turn it wants.
        var turned = Vector3.Angle(Vector3.forward, figure.transform.forward);
        // A quarter radian is about 14.3 degrees, measured from +Z, where the unrotated figure
        // starts.
        Assert.Equal(15f / 60f * 180f / MathF.PI, turned, 0.5f);

        target.position = Vector3.Zero;             // level with it: counts as its left
        look.LookAtTarget(target);
        Assert.Equal(DIRECTION.Left, look.currentDirection);
        // With no target the last direction has to stay, here the Left of the call before.
        look.LookAtTarget(null);
        Assert.Equal(DIRECTION.Left, look.currentDirection);
    }
}
