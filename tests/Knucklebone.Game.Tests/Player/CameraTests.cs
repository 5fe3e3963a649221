/*
 * Exercises the camera components frame by frame: CameraFollow places the camera from the tagged
 * players, CamShake offsets its local position, and CamSlowMotionDelay changes the global time
 * scale for a while. Small builders create each component on a MovementStage, and tests then step
 * frames and compare positions or Time.timeScale. Players are created before the follower, whose
 * first frame jumps straight to the target. The last test spawns whole camera templates and checks
 * that following and shaking work on separate transforms.
 */
namespace Knucklebone.Game.Tests;

public sealed class CameraTests : IDisposable
{
    readonly MovementStage stage = new();

    public void Dispose() => stage.Dispose();

    GameObject PlayerAt(Vector3 position)
    {
        var player = stage.Make("Player");
        player.tag = UnitTags.Player;
        player.transform.position = position;
        return player;
    }

    /// <summary>
    /// The object stays inactive while it is configured, so the component starts up with the test's
    /// values already set.
    /// </summary>
    CameraFollow Follower(Action<CameraFollow>? configure = null)
    {
        var go = stage.Make("GameCamera", active: false);
        var follow = go.AddComponent<CameraFollow>();
        // MinLeft is the upper bound of X and MaxRight the lower one, whatever the names suggest.
        // At 1000 and -1000 they do not hold the camera unless a test narrows them.
        follow.MinLeft = 1000f;
        follow.MaxRight = -1000f;
        configure?.Invoke(follow);
        go.SetActive(true);
        return follow;
    }

    [Fact]
    public void The_camera_jumps_to_its_target_first_then_trails_it_with_damping()
    {
        var player = PlayerAt(new Vector3(4f, 0f, 1f));
        var follow = Follower();
        stage.Step();
        // The first frame skips the damping and puts the camera 2 up and 9 along +Z from the
        // player at (4, 0, 1).
        Assert.Equal(new Vector3(4f, 2f, 10f), follow.transform.position);

        player.transform.position = new Vector3(14f, 0f, 1f);
        stage.Step();
        // One frame of 1/60 s at DampX 3 closes 5 % of the gap along X.
        Assert.Equal(4.5f, follow.transform.position.X, 3);
        // The player moved along X only, so Z must stay where the first frame put it.
        Assert.Equal(10f, follow.transform.position.Z, 3);
    }

    [Fact]
    public void Two_players_are_followed_at_their_midpoint_and_none_leaves_the_camera_where_it_is()
    {
        var a = PlayerAt(new Vector3(2f, 0f, 0f));
        var b = PlayerAt(new Vector3(6f, 0f, 0f));
        var follow = Follower();
        stage.Step();
        Assert.Equal(new Vector3(4f, 0f, 0f), follow.MiddlePosition);
        Assert.Equal(4f, follow.transform.position.X, 3);

        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        stage.Step();
        // Read one step after the players are gone, then compared 30 frames later, so slow drift
        // would show too.
        var before = follow.transform.position;
        stage.Step(30);
        Assert.Equal(before, follow.transform.position);
    }

    [Theory]
    // player x, MaxRight (lower bound), MinLeft (upper bound), expected camera x
    [InlineData(-50f, -10f, 10f, -10f)]
    [InlineData(50f, -10f, 10f, 10f)]
    [InlineData(3f, -10f, 10f, 3f)]
    public void The_street_limits_hold_the_camera(float playerX, float maxRight, float minLeft, float expected)
    {
        PlayerAt(new Vector3(playerX, 0f, 0f));
        var follow = Follower(f => { f.MaxRight = maxRight; f.MinLeft = minLeft; });
        // One step is enough because the first frame goes to the target undamped, with the limits
        // applied.
        stage.Step();
        Assert.Equal(expected, follow.transform.position.X, 3);
    }

    [Theory]
    // use the area, level 5, expected camera x (the area's right edge sits at x = 2 with the view offset)
    [InlineData(true, false, 2f)]
    [InlineData(false, false, -5f)]
    [InlineData(true, true, -5f)]
    public void The_wave_area_limits_the_camera_only_when_asked_and_never_on_level_5(bool useArea, bool level5, float expected)
    {
        // The player stands beyond the area's edge: an expected 2 means the area held the camera
        // back, and -5 that it followed freely.
        PlayerAt(new Vector3(-5f, 0f, 0f));
        var area = stage.Make("Area");
        area.transform.position = new Vector3(1f, 0f, 0f);
        var box = area.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var follow = Follower(f =>
        {
            f.UseWaveAreaCollider = useArea;
            // In the third case both flags are set and Level5 wins: the area is ignored.
            f.Level5 = level5;
            f.CurrentAreaCollider = box;
            f.AreaColliderViewOffset = 1f;
        });
        stage.Step();
        Assert.Equal(expected, follow.transform.position.X, 3);
    }

    [Fact]
    public void The_camera_looks_toward_minus_Z_pitched_down_with_screen_right_at_minus_X()
    {
        PlayerAt(Vector3.Zero);
        var follow = Follower();
        stage.Step();

        var forward = follow.transform.forward;
        Assert.True(forward.Z < -0.99f);
        // Forward.Y is negative when looking down, so the sign is turned to give a positive pitch.
        var pitch = MathF.Asin(-forward.Y) * 180f / MathF.PI;
        // Twice the arctangent of 6/180 is about 3.82 degrees.
        Assert.Equal(2f * MathF.Atan(6f / 180f) * 180f / MathF.PI, pitch, 2);
        Assert.True(follow.transform.right.X < -0.99f);
    }

    [Fact]
    public void The_additional_offset_stays_an_offset_while_the_camera_trails()
    {
        var player = PlayerAt(Vector3.Zero);
        var follow = Follower(f => f.AdditionalOffset = new Vector3(1f, 0.5f, 0f));
        stage.Step();
        player.transform.position = new Vector3(-3f, 0f, 0f);
        // At 5 % of the gap per frame, 360 frames leave practically nothing, so the camera has
        // settled at -3 + 1 = -2 along X and 2 + 0.5 = 2.5 in height. An offset added anew each
        // frame would have carried it further.
        stage.StepSeconds(6f);

        Assert.Equal(-2f, follow.transform.position.X, 2);
        Assert.Equal(2.5f, follow.transform.position.Y, 2);
    }

    CamShake Shaker(Action<CamShake>? configure = null)
    {
        var go = stage.Make("Main Camera", active: false);
        var shake = go.AddComponent<CamShake>();
        // Both curves are flat, 1 along X and 0.5 along Y, so the offset is the intensity times
        // these values at whatever moment it is read.
        shake.camShakeX = AnimationCurve.Linear(0f, 1f, 0.5f, 1f);
        shake.camShakeY = AnimationCurve.Linear(0f, 0.5f, 0.5f, 0.5f);
        configure?.Invoke(shake);
        go.SetActive(true);
        stage.Step();
        return shake;
    }

    [Fact]
    public void A_shake_offsets_the_camera_for_half_its_time_then_recentres_it()
    {
        var shake = Shaker();

        shake.Shake(2f);
        // Checked before a frame has run: Shake applies its first offset itself, 2 × 1 and 2 ×
        // 0.5.
        Assert.Equal(new Vector3(2f, 1f, 0f), shake.transform.localPosition);

        // With time 0.5 the parameter reaches 0.5 after 0.25 s.
        stage.StepSeconds(0.2f);
        Assert.Equal(new Vector3(2f, 1f, 0f), shake.transform.localPosition);
        // Brings the total to 0.3 s, past the 0.25 s at which the shake ends.
        stage.StepSeconds(0.1f);
        Assert.Equal(Vector3.Zero, shake.transform.localPosition);
    }

    [Fact]
    public void A_shake_of_intensity_0_still_recentres_the_camera_and_random_signs_keep_the_size()
    {
        var shake = Shaker(s => s.randomize = true);
        // A leftover offset that only the end of a shake clears; an intensity of 0 must not skip
        // that ending.
        shake.transform.localPosition = new Vector3(0.3f, 0f, 0f);
        shake.Shake(0f);
        stage.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, shake.transform.localPosition);

        shake.Shake(1f);
        var offset = shake.transform.localPosition;
        // With randomize on, either axis may come out negative, so only the sizes 1 and 0.5 can be
        // checked.
        Assert.Equal(1f, MathF.Abs(offset.X), 4);
        Assert.Equal(0.5f, MathF.Abs(offset.Y), 4);
    }

    CamSlowMotionDelay SlowMotion()
    {
        var slow = stage.Make("Main Camera").AddComponent<CamSlowMotionDelay>();
        stage.Step();
        return slow;
    }

    [Fact]
    public void Slow_motion_lasts_its_real_time_and_a_second_one_restarts_it()
    {
        var slow = SlowMotion();
        slow.StartSlowMotionDelay(0.2f);
        Assert.Equal(0.2f, Time.timeScale);

        stage.StepSeconds(0.15f);
        slow.StartSlowMotionDelay(0.2f);
        // Now 0.3 s after the first call but only 0.15 s after the second: without the restart the
        // slow motion would have ended at 0.2 s.
        stage.StepSeconds(0.15f);
        Assert.Equal(0.2f, Time.timeScale);

        stage.StepSeconds(0.1f);
        // The speed returned to comes from the game settings, so the test reads it there and does
        // not assume 1.
        Assert.Equal(GameSettings.Load()!.timeScale, Time.timeScale);
    }

    [Fact]
    public void A_game_frozen_during_slow_motion_stays_frozen_and_runs_at_full_speed_once_resumed()
    {
        var slow = SlowMotion();
        slow.StartSlowMotionDelay(0.2f);
        Time.timeScale = 0f;
        // The 0.2 s run out while the game is frozen, yet a time scale of 0 must be left alone.
        stage.StepSeconds(0.5f);
        Assert.Equal(0f, Time.timeScale);

        // The pause panel resumes at the speed it found, the slow one: slow motion then ends.
        Time.timeScale = 0.2f;
        // The real time is already used up, so one frame at the slow speed is enough to end it.
        stage.Step();
        Assert.Equal(GameSettings.Load()!.timeScale, Time.timeScale);
    }

    [Fact]
    public void Slow_motion_leaves_a_speed_someone_else_chose_meanwhile()
    {
        var slow = SlowMotion();
        slow.StartSlowMotionDelay(0.2f);
        // Neither the slow speed nor 0, so when the delay runs out it must not be overwritten.
        Time.timeScale = 0.5f;
        stage.StepSeconds(0.3f);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Theory]
    [InlineData("GameCamera")]
    [InlineData("GameCameraW3")]
    [InlineData("GameCameraW7_1")]
    [InlineData("GameCamera8")]
    public void Each_camera_template_follows_on_its_root_and_shakes_the_main_camera_inside_it(string template)
    {
        PlayerAt(new Vector3(3f, 0f, 0f));
        var camera = stage.World.Spawn(template);
        stage.Step();

        Assert.NotNull(camera.GetComponent<CameraFollow>());
        var main = Camera.main;
        Assert.NotNull(main);
        // The shaken camera must be a direct child of the following root, so that its local offset
        // adds to the followed position.
        Assert.Same(camera.transform, main!.transform.parent);
        Assert.True(main.gameObject.CompareTag("MainCamera"));
        Assert.NotNull(main.gameObject.GetComponent<AudioListener>());
        var shake = main.gameObject.GetComponent<CamShake>()!;
        Assert.NotNull(main.gameObject.GetComponent<CamSlowMotionDelay>());
        Assert.Equal(3f, camera.transform.position.X, 3);

        shake.Shake(1f);
        stage.Step(3);
        Assert.NotEqual(Vector3.Zero, main.transform.localPosition);
        // The root stays on the player during the shake; only the child's local position moves.
        Assert.Equal(3f, camera.transform.position.X, 3);
        stage.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, main.transform.localPosition);
    }
}
