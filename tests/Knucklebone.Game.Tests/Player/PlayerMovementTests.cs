/*
 * Drives a fighter with simulated keys or touch events and checks its state, velocity and position
 * after physics steps. xUnit builds a new instance for each test case, so the constructor lays a
 * fresh floor and input and Dispose clears the stage. Tests start from Standing, which waits until
 * the fighter is grounded, except the one about missing components. Screen left is world +X and
 * screen right −X, which explains the signs of the expected speeds.
 */
namespace Knucklebone.Game.Tests;

public sealed class PlayerMovementTests : IDisposable
{
    readonly MovementStage stage = new();

    public PlayerMovementTests()
    {
        stage.Floor();
        stage.InputTemplate();
    }

    public void Dispose() => stage.Dispose();

    /// <summary>A fighter that has settled on the floor.</summary>
    PlayerMovement Standing(Action<PlayerMovement>? configure = null, float x = 0f)
    {
        var fighter = stage.Fighter(x, configure);
        // Time to drop onto the floor and come to rest; the jump tests depend on the ground
        // contact checked next.
        stage.StepSeconds(0.3f);
        Assert.True(fighter.IsGrounded());
        return fighter;
    }

    static UNITSTATE State(PlayerMovement m) => m.GetComponent<UnitState>()!.currentState;

    static Vector3 Velocity(PlayerMovement m) => m.GetComponent<Rigidbody>()!.velocity;

    /// <summary>The speed movement gives, as the body keeps it after a physics step (a frictionless fighter keeps all of it).</summary>
    static void AssertSpeed(float expected, float actual)
    {
        // The sign is compared apart from the size, so 3 fails where −3 is expected. An expected 0
        // would demand an exact zero here, which is why tests for standing still compare with
        // rounding instead.
        Assert.Equal(MathF.Sign(expected), MathF.Sign(actual));
        Assert.InRange(MathF.Abs(actual), MathF.Abs(expected) - 0.001f, MathF.Abs(expected) + 0.001f);
    }

    [Fact]
    public void Walking_moves_along_the_street_without_entering_walk_and_turns_the_body_to_the_facing()
    {
        var fighter = Standing();

        stage.Hold(KeyCode.LeftArrow);
        stage.StepSeconds(0.1f);
        // "Left" is screen left: toward +X at walking speed; the state stays idle.
        AssertSpeed(3f, Velocity(fighter).X);
        Assert.Equal(UNITSTATE.IDLE, State(fighter));
        Assert.Equal(DIRECTION.Left, fighter.currentDirection);

        // A half turn takes about 0.21 s: facing −Z (screen left) by then.
        stage.StepSeconds(0.25f);
        Assert.True(Vector3.Distance(fighter.transform.forward, -Vector3.UnitZ) < 0.01f, fighter.transform.forward.ToString());

        // Left is let go before Up is held, so X must fall back to 0 while Z alone carries the
        // motion, at 1.5, half the walking speed along the street.
        stage.Hold(KeyCode.LeftArrow, false);
        stage.Hold(KeyCode.UpArrow);
        stage.StepSeconds(0.1f);
        AssertSpeed(-1.5f, Velocity(fighter).Z);
        Assert.Equal(0f, Velocity(fighter).X, 3);
    }

    [Fact]
    public void Running_ends_when_the_direction_is_released_and_the_next_input_walks()
    {
        var fighter = Standing();

        stage.Hold(KeyCode.RightArrow);
        // One tap is enough: the run goes on at 6, twice the walking speed, for as long as the
        // direction is held.
        stage.Tap(KeyCode.LeftShift);
        stage.StepSeconds(0.1f);
        Assert.Equal(UNITSTATE.RUN, State(fighter));
        AssertSpeed(-6f, Velocity(fighter).X);

        stage.Hold(KeyCode.RightArrow, false);
        stage.StepSeconds(0.05f);
        Assert.Equal(UNITSTATE.IDLE, State(fighter));

        // Shift is not tapped again, so a speed of 3 and not 6 shows that the release really ended
        // the run.
        stage.Hold(KeyCode.RightArrow);
        stage.StepSeconds(0.1f);
        AssertSpeed(-3f, Velocity(fighter).X);
    }

    [Fact]
    public void A_double_tap_on_a_direction_runs()
    {
        var fighter = Standing();

        // The tap is the first press and the hold the second; the second stays down because a run
        // ends when its direction is released.
        stage.Tap(KeyCode.RightArrow);
        stage.Hold(KeyCode.RightArrow);
        stage.StepSeconds(0.1f);

        Assert.Equal(UNITSTATE.RUN, State(fighter));
        AssertSpeed(-6f, Velocity(fighter).X);
    }

    /// <summary>
    /// The run's 6 along X drops to 0 at take-off, then the held direction builds it up again in
    /// the air to no more than 3.
    /// </summary>
    [Fact]
    public void A_running_jump_leaves_straight_up_gains_at_most_air_speed_and_lands_with_a_short_recovery()
    {
        var fighter = Standing();
        stage.Hold(KeyCode.LeftArrow);
        stage.Tap(KeyCode.LeftShift);
        stage.StepSeconds(0.2f);
        AssertSpeed(6f, Velocity(fighter).X);

        stage.Hold(KeyCode.Space);
        Assert.True(stage.World.StepUntil(() => fighter.jumpInProgress, 10));
        Assert.Equal(UNITSTATE.JUMPING, State(fighter));
        Assert.Equal(0f, Velocity(fighter).X, 3);
        Assert.True(Velocity(fighter).Y > 7f);
        stage.Hold(KeyCode.Space, false);

        var fastest = 0f;
        // The condition also samples the speed each time it is polled, so the peak of the whole
        // flight is kept and not just the speed at landing.
        var landed = stage.World.StepUntil(() =>
        {
            fastest = MathF.Max(fastest, MathF.Abs(Velocity(fighter).X));
            return State(fighter) == UNITSTATE.LAND;
        }, 200);
        Assert.True(landed);
        Assert.InRange(fastest, 2.9f, 3.0001f);
        Assert.Equal(Vector3.Zero, Velocity(fighter));

        // Direction is held, yet nothing moves during the recovery; then the fighter walks again.
        stage.StepSeconds(0.05f);
        Assert.Equal(UNITSTATE.LAND, State(fighter));
        Assert.Equal(0f, Velocity(fighter).X, 3);
        // The recovery thus ends between 0.05 and 0.2 s after landing. The direction was never
        // released, yet the fighter comes out walking at 3, not running at 6.
        stage.StepSeconds(0.15f);
        Assert.Equal(UNITSTATE.IDLE, State(fighter));
        AssertSpeed(3f, Velocity(fighter).X);
    }

    [Fact]
    public void Jump_does_nothing_in_the_air_and_two_presses_before_a_step_give_one_jump()
    {
        var fighter = Standing();
        var manager = EngineObject.FindObjectOfType<InputManager>()!;

        // Both presses come before any step and leave a single pending request, which take-off
        // clears.
        manager.OnTouchScreenInputEvent("Jump", BUTTONSTATE.PRESS);
        manager.OnTouchScreenInputEvent("Jump", BUTTONSTATE.PRESS);
        Assert.True(stage.World.StepUntil(() => fighter.jumpInProgress, 10));
        Assert.False(fighter.JumpNextFixedUpdate);

        stage.StepSeconds(0.2f);
        // A second take-off would push the upward speed back above this value; with the press
        // ignored, gravity keeps lowering it.
        var rising = Velocity(fighter).Y;
        manager.OnTouchScreenInputEvent("Jump", BUTTONSTATE.PRESS);
        Assert.False(fighter.JumpNextFixedUpdate);
        stage.StepSeconds(0.05f);
        Assert.True(Velocity(fighter).Y < rising);
    }

    [Fact]
    public void While_defending_the_body_turns_but_does_not_move()
    {
        var fighter = Standing();
        fighter.GetComponent<UnitState>()!.currentState = UNITSTATE.DEFEND;

        stage.Hold(KeyCode.LeftArrow);
        // Longer than the 0.21 s or so of a half turn, so the facing can be checked as finished.
        stage.StepSeconds(0.4f);

        Assert.Equal(0f, fighter.transform.position.X, 2);
        Assert.True(Vector3.Distance(fighter.transform.forward, -Vector3.UnitZ) < 0.01f);
    }

    /// <summary>
    /// The first case presses in a state that cannot jump. The second presses while idle, where the
    /// request is valid, and loses the state before a step can use it.
    /// </summary>
    [Theory]
    [InlineData(UNITSTATE.DEFEND, UNITSTATE.DEFEND)]   // pressed while blocking
    [InlineData(UNITSTATE.IDLE, UNITSTATE.PUNCH)]      // an attack took the body before the next step
    public void A_jump_that_cannot_take_off_at_the_next_step_is_dropped_not_kept_for_later(UNITSTATE pressedIn, UNITSTATE then)
    {
        var fighter = Standing();
        var state = fighter.GetComponent<UnitState>()!;
        state.currentState = pressedIn;
        EngineObject.FindObjectOfType<InputManager>()!.OnTouchScreenInputEvent("Jump", BUTTONSTATE.PRESS);
        state.currentState = then;
        stage.StepSeconds(0.3f);

        // Back in a state that can jump, with no new press: a request kept from before would lift
        // the fighter during these 0.3 s.
        state.currentState = UNITSTATE.IDLE;
        stage.StepSeconds(0.3f);
        Assert.False(fighter.jumpInProgress);
        Assert.True(fighter.transform.position.Y < 0.05f, $"y {fighter.transform.position.Y}");
    }

    [Fact]
    public void Outside_the_movement_states_and_after_death_the_body_is_left_alone()
    {
        var fighter = Standing();
        var state = fighter.GetComponent<UnitState>()!;
        state.currentState = UNITSTATE.PUNCH;
        stage.Hold(KeyCode.LeftArrow);
        stage.StepSeconds(0.2f);
        Assert.Equal(0f, fighter.transform.position.X, 3);
        Assert.Equal(Vector2.Zero, fighter.inputDirection);

        // The key is still held and idle would let the fighter walk, so from here on it is death
        // alone that keeps it in place.
        state.currentState = UNITSTATE.IDLE;
        fighter.SendMessage("Death");
        stage.StepSeconds(0.2f);
        Assert.True(fighter.isDead);
        Assert.Equal(0f, fighter.transform.position.X, 3);
    }

    [Fact]
    public void The_fighter_faces_screen_right_at_start_and_screen_left_on_level_8()
    {
        Assert.Equal(DIRECTION.Right, Standing().currentDirection);

        // Placed 5 away from the first fighter, which is still on the stage, so the two bodies do
        // not touch.
        var level8 = Standing(m => m.level8 = true, x: 5f);
        Assert.Equal(DIRECTION.Left, level8.currentDirection);
        Assert.Contains(stage.World.Log.Lines, e => e.Message == "Player is in level 8");
    }

    [Fact]
    public void Missing_parts_are_reported_in_order_and_the_fighter_stays()
    {
        // Kept inactive until the component is on, so its start-up runs at SetActive. The full
        // list is compared, so a repeated or extra error fails too.
        var bare = stage.Make("Bare", active: false);
        var movement = bare.AddComponent<PlayerMovement>();
        bare.SetActive(true);
        stage.Step(3);

        var lines = stage.World.Log.Messages(LogLevel.Error);
        Assert.Equal(
            ["No animator found inside Bare", "No Rigidbody component found on Bare", "No UnitState component found on Bare", "No Capsule Collider found on Bare"],
            lines);
        Assert.True(movement.isActiveAndEnabled);
        // With no capsule to measure from, the ground check must answer false and not throw.
        Assert.False(movement.IsGrounded());
    }
}
