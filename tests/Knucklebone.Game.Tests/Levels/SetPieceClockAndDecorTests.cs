/*
 * Checks the small timed and decorative parts of a level: the clock, a sliding object, spinners, a
 * billboard, sign boards and the ninja's entrance. Each test builds just the objects it needs,
 * steps the world so that the components run, and compares text, transform, colour or animator
 * state with a value worked out from elapsed time or frames. A first step usually comes before the
 * baseline is read, because components may already act in it.
 */
namespace Knucklebone.Game.Tests;

public sealed class SetPieceClockAndDecorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own world, ended
    /// by Dispose.
    /// </summary>
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_clock_reads_59_for_the_whole_second_before_it_turns_to_1_minute_0_seconds()
    {
        var clock = new GameObject("Clock").AddComponent<Timer>();
        clock.timersec = new GameObject("Seconds").AddComponent<Text>();
        clock.timermin = new GameObject("Minutes").AddComponent<Text>();
        world.Step();
        Assert.Equal("0", clock.timermin.text);

        // 3700 frames are about 61.7 s, enough to reach second 59 from the start with some to
        // spare.
        world.StepUntil(() => clock.timersec.text == "59", 3700);
        var from = Time.time;
        world.StepUntil(() => clock.timersec.text != "59", 120);
        Assert.InRange(Time.time - from, 1f - 1.5f / 60f, 1f + 1.5f / 60f);
        Assert.Equal("1", clock.timermin.text);
        Assert.Equal("0", clock.timersec.text);
        Assert.Equal(1, clock.Totalmin);
    }

    [Fact]
    public void A_clock_without_its_texts_still_counts()
    {
        var clock = new GameObject("Clock").AddComponent<Timer>();
        // Starting at 58.5 s, 2 s more make 60.5 s: one full minute and half a second, which the
        // range below accepts as either 0 or 1.
        clock.totalsec = 58.5f;
        world.StepSeconds(2f);
        Assert.Equal(1, clock.Totalmin);
        Assert.InRange(clock.Seconds, 0, 1);
    }

    [Fact]
    public void The_sliding_object_moves_5_units_a_frame_along_its_own_minus_X_and_is_gone_5_s_after_its_first_frame()
    {
        var shutter = new GameObject("Shutter");
        shutter.transform.rotation = Quaternion.Euler(0f, 90f, 0f);   // its −X is world +Z
        shutter.AddComponent<Hinge_Move>();
        world.Step();
        var firstFrame = Time.time;
        var z = shutter.transform.position.Z;
        world.Step();
        Assert.Equal(5f, shutter.transform.position.Z - z, 0.001f);
        Assert.Equal(0f, shutter.transform.position.X, 0.001f);

        // A life of 5 s is 300 frames. If the object never went, the wait would stop at 400
        // frames, about 6.7 s, and the range would fail.
        world.StepUntil(() => !shutter.IsAlive(), 400);
        Assert.InRange(Time.time - firstFrame, 5f - 1.5f / 60f, 5f + 1.5f / 60f);
    }

    [Fact]
    public void Spinners_turn_100_degrees_a_second_about_Y_from_their_start_or_a_set_number_of_degrees_a_frame_about_their_own_Z()
    {
        var fan = new GameObject("Fan");
        fan.transform.eulerAngles = new Vector3(20f, 30f, 0f);
        fan.AddComponent<Rotate>();
        var icon = new GameObject("Icon");
        icon.AddComponent<RotatIcon>().Speed = 3f;
        world.Step();
        var fanY = fan.transform.eulerAngles.Y;

        // 30 frames are 0.5 s, which at 100 degrees a second gives the fan 50 degrees.
        world.Step(30);

        Assert.Equal(fanY + 50f, fan.transform.eulerAngles.Y, 0.1f);
        Assert.Equal(20f, fan.transform.eulerAngles.X, 0.1f);
        // The icon is measured from zero rather than from a baseline, so the first step counts
        // too: 31 frames of 3 degrees make 93.
        Assert.Equal(3f * 31f, icon.transform.eulerAngles.Z, 0.1f);
    }

    [Fact]
    public void A_billboard_looks_the_way_the_main_camera_looks()
    {
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Pitched and turned, so a board left at its own rotation could not pass.
        cam.transform.rotation = Quaternion.Euler(12f, 180f, 0f);
        var board = new GameObject("Billboard");
        board.AddComponent<Billboard>();
        world.Step();

        var looking = cam.transform.forward;
        Assert.True(Vector3.Distance(looking, board.transform.forward) < 0.001f);
    }

    [Fact]
    public void Sign_boards_run_forth_and_back_through_their_gradient_at_a_whole_speed_from_1_to_4_on_their_own_material()
    {
        var shared = new Material { name = "SignPaint", color = Color.white };
        var gradient = new Gradient();
        // Red rises from 0 to 1 along the gradient, so the red channel alone tells how far along
        // it a board is.
        gradient.SetKeys([new GradientColorKey(Color.black, 0f), new GradientColorKey(Color.red, 1f)], [new GradientAlphaKey(1f, 0f)]);
        var boards = new List<ChangeSignboardColors>();
        for (var i = 0; i < 8; i++)
        {
            var go = new GameObject("Sign" + i);
            go.AddComponent<MeshRenderer>().sharedMaterial = shared;
            var board = go.AddComponent<ChangeSignboardColors>();
            board.ColorTransition = gradient;
            boards.Add(board);
        }
        world.Step(20);

        foreach (var board in boards)
        {
            Assert.Contains(board.speed, new[] { 1f, 2f, 3f, 4f });
            // Read through sharedMaterial because reading material could itself make a copy and
            // hide a board that still used the shared one.
            var own = board._renderer!.sharedMaterial!;
            Assert.NotSame(shared, own);
            // PingPong folds the running time back into 0 to 1: at 0.33 s and speed 4 the product
            // 1.33 becomes 0.67, on the way back.
            var expected = gradient.Evaluate(Mathf.PingPong(Time.time * board.speed, 1f));
            Assert.Equal(expected.r, own.color.r, 0.001f);
        }
        // A board that painted the shared material would have tinted it for all eight.
        Assert.Equal(Color.white, shared.color);
    }

    [Fact]
    public void The_ninja_entrance_plays_Ninja_from_the_start()
    {
        var ninja = new GameObject("Ninja");
        var animator = ninja.AddComponent<Animator>();
        // The layer holds a second state, Idle, so being in Ninja after one step is a real result
        // and not the only one possible.
        animator.runtimeAnimatorController = new AnimatorController("TestNinja", [],
            [new AnimatorControllerLayer("Base Layer", [new AnimatorState("Idle", null), new AnimatorState("Ninja", null)])]);
        ninja.AddComponent<NinjaEntry>().NinjaEn = animator;
        world.Step();
        Assert.True(animator.IsInState("Ninja"));
    }
}
