/*
 * Drives the on-screen stick and buttons with simulated touches and checks what reaches the input
 * manager's listeners. A touch set on the stage's input takes effect at the next step, when the
 * widget under the finger reacts and the manager raises an action or direction that the stage
 * records. Tests therefore build the widgets, step once, touch, step again and only then read the
 * recorded lists. Touches are in screen pixels while widget sizes and positions are in canvas
 * units, so the two differ by the canvas scale.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The on-screen stick and buttons, touched through the event system as a finger would.</summary>
public sealed class TouchControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so neither the stage nor the canvas
    /// carries over.
    /// </summary>
    readonly MovementStage stage = new();
    readonly GameObject canvas;

    public TouchControlsTests()
    {
        canvas = stage.Make("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => stage.Dispose();

    static readonly Vector2 ScreenCentre = new(Screen.DefaultWidth / 2f, Screen.DefaultHeight / 2f);

    InputManager TouchManager()
    {
        var manager = stage.Make("InputManager").AddComponent<InputManager>();
        stage.Listen();
        return manager;
    }

    /// <summary>
    /// Returned inactive so the caller can add and configure a control before switching it on. The
    /// position is in canvas units from the centre of the canvas.
    /// </summary>
    GameObject Widget(string name, Vector2 anchoredPosition, GameObject? parent = null)
    {
        var go = stage.Make(name, parent ?? canvas, active: false);
        var rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(200f, 200f);
        rect.anchoredPosition = anchoredPosition;
        go.AddComponent<Image>();
        return go;
    }

    (UIJoystick stick, RectTransform handle) Stick()
    {
        var go = Widget("Stick", Vector2.Zero);
        // The handle is a sibling of the stick, not its child. Its local position reads as an
        // offset from the stick only because the stick sits at the canvas centre.
        var handleObject = stage.Make("Handle", canvas);
        var handle = handleObject.AddComponent<RectTransform>();
        handle.sizeDelta = new Vector2(60f, 60f);
        var stick = go.AddComponent<UIJoystick>();
        stick.handle = handle;
        go.SetActive(true);
        return (stick, handle);
    }

    [Fact]
    public void The_knob_stays_within_its_radius_and_the_stick_sends_full_length_directions()
    {
        TouchManager();
        var (_, handle) = Stick();
        stage.Step();

        // 50 pixels right of the centre are 75 UI units: beyond the 40-unit radius.
        stage.Input.SetTouch(0, ScreenCentre + new Vector2(50f, 0f));
        stage.Step();

        // The 75-unit pull is cut to the 40-unit radius, and the direction sent is the unit vector
        // (1, 0), not the pull itself.
        Assert.Equal(new Vector2(40f, 0f), new Vector2(handle.transform.localPosition.X, handle.transform.localPosition.Y));
        Assert.Equal((new Vector2(1f, 0f), false), stage.Directions[^1]);

        // A small drag up and left still reads as full length.
        stage.Input.SetTouch(0, ScreenCentre + new Vector2(-6f, 6f));
        stage.Step();
        var dir = stage.Directions[^1].dir;
        // The drag of (-6, 6) pixels is (-9, 9) units, about 12.7 long and well inside the radius,
        // yet the direction comes out near (-0.71, 0.71).
        Assert.Equal(1f, dir.Length(), 4);
        Assert.True(dir.X < 0f && dir.Y > 0f);
    }

    [Fact]
    public void Releasing_the_stick_sends_zero_every_frame_of_the_glide_then_nothing()
    {
        TouchManager();
        var (stick, handle) = Stick();
        stage.Step();
        stage.Input.SetTouch(0, ScreenCentre + new Vector2(50f, 0f));
        stage.Step();
        // Forgets the directions sent while the finger was down, so the later counts and the
        // all-zero check cover only the release.
        stage.Directions.Clear();

        stage.Input.RemoveTouch(0);
        stage.Step();
        Assert.True(stick.returnToStartPos);
        // One frame after release the knob has left the rim but not reached the centre, which
        // shows a glide and not a jump.
        Assert.True(handle.transform.localPosition.X is > 0f and < 40f);

        var glideFrames = 0;
        // The cap keeps a glide that never ends from hanging the run; the flag check below then
        // fails instead.
        while (stick.returnToStartPos && glideFrames < 5000)
        {
            stage.Step();
            glideFrames++;
        }
        // Counted before ten more idle steps, so an unchanged count at the end proves that sending
        // stopped with the glide. The count also includes the release frame, hence at least as
        // many as glideFrames.
        var sent = stage.Directions.Count;
        stage.Step(10);

        Assert.False(stick.returnToStartPos);
        Assert.True(new Vector2(handle.transform.localPosition.X, handle.transform.localPosition.Y).Length() <= float.Epsilon);
        Assert.True(sent >= glideFrames, $"{sent} zero directions over {glideFrames} frames of glide");
        Assert.All(stage.Directions, d => Assert.Equal(Vector2.Zero, d.dir));
        Assert.Equal(sent, stage.Directions.Count);
    }

    [Fact]
    public void A_stick_pushed_from_rest_and_held_still_turns_the_fighter_the_way_it_walks()
    {
        stage.Floor();
        TouchManager();
        var fighter = stage.Fighter();
        Stick();
        stage.StepSeconds(0.3f);
        // Confirms the starting side, so that facing left later is a real turn.
        Assert.Equal(DIRECTION.Right, fighter.currentDirection);

        // One push to screen left (toward +X), then the finger stays where it is: no more events.
        stage.Input.SetTouch(0, ScreenCentre + new Vector2(-50f, 0f));
        stage.StepSeconds(0.5f);
        // Half a second of holding still yields one direction event, so walking and turning must
        // both continue from that single value.
        Assert.Single(stage.Directions);

        Assert.True(fighter.GetComponent<Rigidbody>()!.velocity.X > 2f);
        Assert.Equal(DIRECTION.Left, fighter.currentDirection);
        Assert.True(Vector3.Distance(fighter.transform.forward, -Vector3.UnitZ) < 0.01f, fighter.transform.forward.ToString());
    }

    [Fact]
    public void Buttons_send_their_press_and_release_actions_and_an_empty_release_leaves_defend_held()
    {
        TouchManager();
        var punch = Widget("Punch", new Vector2(-400f, 0f));
        var punchButton = punch.AddComponent<UIButton>();
        punchButton.actionDown = "Punch";
        punchButton.actionUp = "Punch";
        var block = Widget("Defend", new Vector2(400f, 0f));
        block.AddComponent<UIButton>().actionDown = "Defend";
        punch.SetActive(true);
        block.SetActive(true);
        stage.Step();

        // Converts canvas units to pixels so the fingers land on the widgets. With 50 pixels to 75
        // units, as above, 400 units is about 267 pixels.
        var scale = Canvas.ComputeScale(Screen.DefaultWidth, Screen.DefaultHeight, new Vector2(1920f, 1080f), 0.5f);
        stage.Input.SetTouch(1, ScreenCentre + new Vector2(-400f * scale, 0f));
        stage.Input.SetTouch(2, ScreenCentre + new Vector2(400f * scale, 0f));
        stage.Step();
        stage.Input.ClearTouches();
        stage.Step();

        // Both fingers lift together, but only Punch reports a release because the Defend button
        // was given no actionUp. Defend therefore stays held, as the static flag below shows.
        Assert.Equal([("Punch", BUTTONSTATE.PRESS), ("Defend", BUTTONSTATE.PRESS), ("Punch", BUTTONSTATE.RELEASE)], stage.Actions);
        Assert.True(InputManager.defendKeyDown);
    }

    [Fact]
    public void Controls_without_a_manager_send_nothing_and_find_one_that_arrives_later()
    {
        stage.Listen();
        var (stick, _) = Stick();
        stage.Step();
        stage.Input.SetTouch(0, ScreenCentre + new Vector2(50f, 0f));
        stage.Step();
        Assert.Empty(stage.Directions);

        var manager = stage.Make("InputManager").AddComponent<InputManager>();
        // The stick is not re-enabled or told about the manager; one ordinary step is enough for
        // it to pick the manager up.
        stage.Step();
        Assert.Same(manager, stick.inputmanager);
    }
}
