/*
 * Feeds raw input into an InputSystem frame by frame and checks what game code then reads. A test
 * writes keys, buttons, sticks or touches to input.Frame, calls Snapshot with the frame time, and
 * only then asserts. One Snapshot stands for one game frame, so the number of calls matters as
 * much as the writes between them. InputSystemTests covers edges, axes, touches and the static
 * Engine.Input and Screen; InputEdgeTests covers a button that changes several times between two
 * snapshots. The tests that use ProjectFile also depend on the axis entries in that project.json.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class InputSystemTests
{
    /// <summary>
    /// Builds a system from an inline axis list, so a test does not depend on the project's own
    /// axes. "[]" gives no axes at all, yet keys, mouse buttons and touches still work. The logger
    /// is handed out for tests that check what was reported.
    /// </summary>
    static InputSystem Standalone(string axesJson, out Logger logger)
    {
        logger = new Logger();
        var doc = System.Text.Json.JsonDocument.Parse(axesJson);
        // Clone detaches the element from its JsonDocument, so the element stays valid whatever
        // happens to the document.
        return new InputSystem(InputAxisTable.Parse(doc.RootElement.Clone()), logger);
    }

    /// <summary>
    /// Resolved from the folder of the test binaries, so the working directory does not matter, but
    /// project.json has to be copied to the output under content.
    /// </summary>
    static string ProjectFile => Path.Combine(AppContext.BaseDirectory, "content", "project.json");

    [Fact]
    public void Keys_and_mouse_buttons_report_edges_for_one_frame_only()
    {
        var input = Standalone("[]", out _);
        var f = input.Frame;

        f.SetKey(KeyCode.Space, true);
        // Mouse buttons are written by index and read back as key codes: index 1 is
        // KeyCode.Mouse1.
        f.SetMouseButton(1, true);
        input.Snapshot(0.016f);
        Assert.True(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));
        Assert.True(input.GetKeyDown(KeyCode.Mouse1));
        Assert.True(input.State.anyDown);

        // Nothing is written before this snapshot. The key stays held, because state carries over
        // from frame to frame, while the down edge is gone.
        input.Snapshot(0.016f);
        Assert.False(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));
        Assert.False(input.State.anyDown);
        Assert.True(input.State.anyHeld);

        f.SetKey(KeyCode.Space, false);
        input.Snapshot(0.016f);
        Assert.True(input.GetKeyUp(KeyCode.Space));
        Assert.False(input.GetKey(KeyCode.Space));

        input.Snapshot(0.016f);
        Assert.False(input.GetKeyUp(KeyCode.Space));
    }

    /// <summary>
    /// The expected values fit a dead zone of 0.2 with the rest stretched back to the full range:
    /// (0.6 - 0.2) / (1 - 0.2) = 0.5. The edge itself, 0.2, still reads 0, full deflection still
    /// reaches 1, and negative values mirror positive ones.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]     // inside the dead zone
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]   // rescaled past the dead zone
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(-0.6f, -0.5f)]
    public void Joypad_axes_of_the_project_apply_their_dead_zone_and_read_up_as_positive(float stick, float expected)
    {
        var settings = ProjectSettings.Load(ProjectFile);
        var input = new InputSystem(InputAxisTable.Parse(settings.Axes), new Logger());
        // Without this flag the sticks read 0 whatever is written to them.
        input.Frame.gamepadConnected = true;
        // Both sticks get the same value and must read back with the same sign, so a flip of the
        // vertical axis anywhere on the way would fail here.
        input.Frame.SetGamepadAxis(GamepadAxis.LeftStickY, stick);
        input.Frame.SetGamepadAxis(GamepadAxis.LeftStickX, stick);
        input.Snapshot(0.016f);

        Assert.Equal(expected, input.GetAxis("Joypad Up-Down"), 4);
        Assert.Equal(expected, input.GetAxis("Joypad Left-Right"), 4);
    }

    [Fact]
    public void Gamepad_axes_read_zero_when_no_pad_is_connected()
    {
        var input = Standalone("""[{ "name": "Pad", "gamepadAxis": "LeftStickX" }]""", out _);
        // The stick is fully deflected while gamepadConnected keeps its initial value, so the 0
        // below comes from the missing pad and not from a stick at rest.
        input.Frame.SetGamepadAxis(GamepadAxis.LeftStickX, 1f);
        input.Snapshot(0.016f);
        Assert.Equal(0f, input.GetAxis("Pad"));
    }

    [Fact]
    public void Keyboard_axes_of_the_project_read_arrows_and_wasd()
    {
        var settings = ProjectSettings.Load(ProjectFile);
        var input = new InputSystem(InputAxisTable.Parse(settings.Axes), new Logger());
        input.Frame.SetKey(KeyCode.A, true);
        input.Frame.SetKey(KeyCode.UpArrow, true);
        input.Snapshot(0.016f);
        // The raw value skips smoothing, so a single 0.016 s frame is enough to read the full -1
        // or 1.
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));

        // A is still held from the first frame, so the sum is -1 + 1 = 0.
        input.Frame.SetKey(KeyCode.D, true); // both directions cancel
        input.Snapshot(0.016f);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Smoothed_key_axes_ramp_with_sensitivity_fall_with_gravity_and_snap_on_reversal()
    {
        // Sensitivity and gravity are rates per second. A held key gains 5 * 0.1 = 0.5 per
        // snapshot and reaches 1 after two. Released for 0.05 s, it loses 10 * 0.05 = 0.5.
        var input = Standalone("""[{ "name": "H", "negative": "A", "positive": "D", "sensitivity": 5, "gravity": 10, "snap": true }]""", out _);
        input.Frame.SetKey(KeyCode.D, true);
        input.Snapshot(0.1f);
        Assert.Equal(0.5f, input.GetAxis("H"), 4);
        Assert.Equal(1f, input.GetAxisRaw("H"));
        input.Snapshot(0.1f);
        Assert.Equal(1f, input.GetAxis("H"), 4);

        input.Frame.SetKey(KeyCode.D, false);
        input.Snapshot(0.05f);
        Assert.Equal(0.5f, input.GetAxis("H"), 4);

        // The value is still 0.5 here. Snap sets it to 0 and the ramp then gives -5 * 0.1 = -0.5;
        // without snap the same step would only bring it down to 0.
        input.Frame.SetKey(KeyCode.A, true); // reversing drops to 0 first
        input.Snapshot(0.1f);
        Assert.Equal(-0.5f, input.GetAxis("H"), 4);
    }

    [Fact]
    public void Entries_sharing_a_name_report_the_largest_and_buttons_read_positive_keys()
    {
        // Two entries answer to "Horizontal", one from keys and one from the stick. Submit lists a
        // keyboard key and a pad button, and either one can press it.
        var input = Standalone("""
            [ { "name": "Horizontal", "negative": "LeftArrow", "positive": "RightArrow" },
              { "name": "Horizontal", "gamepadAxis": "LeftStickX", "deadZone": 0 },
              { "name": "Submit", "positive": ["Return", "JoystickButton0"] } ]
            """, out _);
        input.Frame.gamepadConnected = true;
        input.Frame.SetGamepadAxis(GamepadAxis.LeftStickX, -0.4f);
        input.Frame.SetGamepadButton(0, true);
        input.Snapshot(0.016f);
        // Largest means farthest from zero: the idle keys give 0 and the stick gives -0.4, so the
        // negative value wins.
        Assert.Equal(-0.4f, input.GetAxis("Horizontal"), 4);
        Assert.True(input.GetButtonDown("Submit"));
        Assert.True(input.GetButton("Submit"));

        input.Frame.SetKey(KeyCode.RightArrow, true);
        input.Snapshot(0.016f);
        // The key entry sets no sensitivity and reaches 1 within one frame, which beats the
        // stick's -0.4. Submit is still held, so its down edge is over.
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.False(input.GetButtonDown("Submit"));
    }

    [Fact]
    public void An_axis_that_is_not_set_up_reads_zero_and_is_reported_once()
    {
        var input = Standalone("[]", out var logger);
        // The capture has to start before the first read, because the report comes only once.
        using var capture = logger.Capture();
        Assert.Equal(0f, input.GetAxis("Fire9"));
        Assert.False(input.GetButton("Fire9"));
        // GetAxis and GetButton both ask for the missing name, yet one line covers both, so the
        // two kinds of read share the record of what was reported.
        Assert.Single(capture.Lines, l => l.Message.Contains("\"Fire9\""));
    }

    /// <summary>
    /// Each row gives the JSON, the path the message must name and a piece of the reason. Unknown
    /// fields are errors rather than ignored, so a misspelt setting cannot pass unnoticed. The last
    /// row passes an object instead of a list, so its path has no index.
    /// </summary>
    [Theory]
    [InlineData("""[{ "name": "X", "positive": "Kez" }]""", "axes[0].positive", "Kez")]
    [InlineData("""[{ "name": "X", "positive": "A", "speed": 2 }]""", "axes[0].speed", "unknown axis field")]
    [InlineData("""[{ "positive": "A" }]""", "axes[0]", "name")]
    [InlineData("""[{ "name": "X", "gamepadAxis": "Wheel" }]""", "axes[0].gamepadAxis", "Wheel")]
    [InlineData("""[{ "name": "X", "gamepadAxis": "LeftStickX", "deadZone": 2 }]""", "axes[0].deadZone", "outside")]
    [InlineData("""[{ "name": "X" }]""", "axes[0]", "no key")]
    [InlineData("""{ "name": "X" }""", "axes", "list")]
    public void Bad_axis_entries_fail_naming_the_field(string json, string field, string detail)
    {
        var doc = System.Text.Json.JsonDocument.Parse(json);
        // The second argument is the source name that the message puts in front of the path, as in
        // "project.json: axes[0].speed".
        var e = Assert.Throws<ContentException>(() => InputAxisTable.Parse(doc.RootElement.Clone(), "project.json"));
        Assert.Contains($"project.json: {field}", e.Message);
        Assert.Contains(detail, e.Message);
    }

    [Fact]
    public void Touches_begin_move_rest_and_end_once()
    {
        var input = Standalone("[]", out _);
        var f = input.Frame;
        // The id 3 ties later writes to the same touch. It is not an index: the touch sits at
        // position 0 of the list.
        f.SetTouch(3, new Vector2(10, 10));
        input.Snapshot(0.016f);
        Assert.Equal(TouchPhase.Began, Assert.Single(input.State.touches).phase);

        // A touch that gets no new write stays down and turns Stationary, so a host need not
        // repeat SetTouch each frame.
        input.Snapshot(0.016f);
        Assert.Equal(TouchPhase.Stationary, input.State.touches[0].phase);

        f.SetTouch(3, new Vector2(15, 7));
        input.Snapshot(0.016f);
        var moved = input.State.touches[0];
        Assert.Equal(TouchPhase.Moved, moved.phase);
        // The delta runs from the previous position to the new one: (15 - 10, 7 - 10) = (5, -3).
        Assert.Equal(new Vector2(5, -3), moved.deltaPosition);

        // A removed touch stays in the list for one more snapshot as Ended, with its last
        // position, so the game can see where it was lifted. The snapshot after that drops it.
        f.RemoveTouch(3);
        input.Snapshot(0.016f);
        var ended = Assert.Single(input.State.touches);
        Assert.Equal(TouchPhase.Ended, ended.phase);
        Assert.Equal(new Vector2(15, 7), ended.position);

        input.Snapshot(0.016f);
        Assert.Empty(input.State.touches);
    }

    [Fact]
    public void The_static_facade_reads_the_running_engine_and_its_screen_size()
    {
        // The static classes read from this world. Screen has its size without a step, while the
        // key and mouse writes are read after Step.
        using var world = new UIWorld(1600, 900);
        Assert.Equal(1600, Screen.width);
        Assert.Equal(900, Screen.height);

        world.Frame.SetKey(KeyCode.Escape, true);
        world.Frame.mousePosition = new Vector2(12, 34);
        world.Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.anyKeyDown);
        Assert.Equal(new Vector3(12, 34, 0), Engine.Input.mousePosition);
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.False(Engine.Input.JoystickConnected);
        // With no touches, index 0 is already out of range and throws instead of returning an
        // empty touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }
}

/// <summary>Presses and releases that come faster than frames: each one reaches the game once, in order.</summary>
public class InputEdgeTests
{
    /// <summary>
    /// Writes <paramref name="edges"/> ("+J" down, "-J" up; "|" starts the next frame) and describes what each
    /// frame then reads for J: D down, U up, H held, "." nothing; frames separated by spaces.
    /// </summary>
    static string Play(string edges, int frames)
    {
        var input = new InputSystem([], new Logger());
        var writes = edges.Split('|');
        var seen = new List<string>();
        for (var f = 0; f < frames; f++)
        {
            // Frames past the last write still take a snapshot, which is how edges left waiting
            // come to show. With fewer frames than writes, the remaining writes would not be
            // played.
            if (f < writes.Length)
                foreach (var e in writes[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    input.Frame.SetKey(Enum.Parse<KeyCode>(e[1..]), e[0] == '+');
            input.Snapshot(1f / 60f);
            // The letters come in a fixed order, so "DU" says that both edges fell in this frame,
            // not which came first.
            var s = (input.GetKeyDown(KeyCode.J) ? "D" : "") + (input.GetKeyUp(KeyCode.J) ? "U" : "") + (input.GetKey(KeyCode.J) ? "H" : "");
            seen.Add(s.Length == 0 ? "." : s);
        }
        return string.Join(" ", seen);
    }

    /// <summary>
    /// One frame can show a press followed by its release, but not a release followed by a press.
    /// In "+J -J +J" the first frame takes the tap (DU), the second press waits for the next frame
    /// (DH), and the last frame only holds (H). The length of the expected string also sets how
    /// many frames are played.
    /// </summary>
    [Theory]
    [InlineData("+J -J", "DU . .")]                 // a tap inside one frame: down and up, never held
    [InlineData("+J -J +J -J", "DU DU .")]          // two taps in one frame: the second shows in the next
    [InlineData("+J|-J", "DH U .")]                 // press in one frame, release in the next
    [InlineData("+J|-J +J", "DH U DH")]             // released and pressed again inside a frame: up, then down
    [InlineData("+J|-J +J -J", "DH U DU")]
    [InlineData("+J -J +J", "DU DH H")]
    public void Every_edge_shows_once_and_in_order(string edges, string frames)
        => Assert.Equal(frames, Play(edges, frames.Split(' ').Length));

    [Fact]
    public void A_waiting_edge_of_one_key_does_not_hold_back_the_others()
    {
        var input = new InputSystem([], new Logger());
        // The second tap of J has to wait for the next frame. K's press must still show now, so
        // edges wait per key and not in one common queue.
        input.Frame.TapKey(KeyCode.J);
        input.Frame.TapKey(KeyCode.J);
        input.Frame.SetKey(KeyCode.K, true);
        input.Snapshot(0.016f);
        Assert.True(input.GetKeyDown(KeyCode.K));
        Assert.True(input.GetKeyDown(KeyCode.J) && input.GetKeyUp(KeyCode.J));
        Assert.True(input.State.anyDown);

        input.Snapshot(0.016f);
        Assert.True(input.GetKeyDown(KeyCode.J) && input.GetKeyUp(KeyCode.J));
        Assert.False(input.GetKeyDown(KeyCode.K));
        Assert.True(input.GetKey(KeyCode.K));
    }

    [Fact]
    public void Mouse_and_gamepad_button_taps_inside_a_frame_are_edges_too()
    {
        var input = new InputSystem([], new Logger());
        input.Frame.SetMouseButton(0, true);
        input.Frame.SetMouseButton(0, false);
        input.Frame.SetGamepadButton(2, true);
        input.Frame.SetGamepadButton(2, false);
        input.Snapshot(0.016f);
        // A tap ends inside its frame, so the button reads down and up but not held.
        Assert.True(input.GetKeyDown(KeyCode.Mouse0) && input.GetKeyUp(KeyCode.Mouse0) && !input.GetKey(KeyCode.Mouse0));
        Assert.True(input.GetKeyDown(KeyCode.JoystickButton2) && input.GetKeyUp(KeyCode.JoystickButton2));
    }

    [Fact]
    public void Releasing_everything_lets_go_of_held_keys_with_a_release_and_lost_focus_reads_through()
    {
        var input = new InputSystem([], new Logger());
        input.Frame.SetKey(KeyCode.LeftArrow, true);
        input.Snapshot(0.016f);

        // Letting go has to produce an up edge, not just clear the state, or game code waiting for
        // the release would miss it. The focus flag is written separately and read back from State
        // after the snapshot.
        input.Frame.ReleaseAll();
        input.Frame.focused = false;
        input.Snapshot(0.016f);

        Assert.True(input.GetKeyUp(KeyCode.LeftArrow));
        Assert.False(input.GetKey(KeyCode.LeftArrow));
        Assert.False(input.State.focused);
    }
}
