/*
 * Tests how InputManager turns keys, joypad and touch calls into static action and direction
 * events and the static defendKeyDown flag. Manager builds an instance with chosen bindings,
 * stage.Listen starts recording the events, and tests then hold or tap keys, step frames and
 * compare stage.Actions and stage.Directions. Start-up switches the manager to touch input, so a
 * test that wants another device must choose it after the first frame. The last tests use the
 * game's template in place of hand-made bindings.
 */
namespace Knucklebone.Game.Tests;

public sealed class InputManagerTests : IDisposable
{
    /// <summary>
    /// Frames of 0.01 s let the double-tap test count its gaps in hundredths of a second.
    /// </summary>
    readonly MovementStage stage = new(frameTime: 0.01f);

    public void Dispose() => stage.Dispose();

    /// <summary>A bare manager in code with the given bindings, after its start-up, switched to the device asked for.</summary>
    InputManager Manager(INPUTTYPE type, params (string action, KeyCode key)[] bindings)
    {
        // Kept inactive until the bindings are in, so that start-up finds them complete.
        var go = stage.Make("InputManager", active: false);
        var manager = go.AddComponent<InputManager>();
        manager.inputType = type;
        foreach (var (action, key) in bindings)
        {
            var control = new InputControl { Action = action, inputType = type, key = key };
            // The key alone decides the list: joystick buttons go to the joypad controls and other
            // keys to the keyboard ones, whatever type was asked for.
            if (KeyCodes(key)) manager.joypadControls.Add(control);
            else manager.keyBoardControls.Add(control);
        }
        go.SetActive(true);
        stage.Step();
        // Set a second time because start-up, run by the step above, replaces the stored type with
        // TOUCHSCREEN.
        manager.inputType = type;
        return manager;

        // True only for joystick buttons 0 to 19, both ends included; keyboard keys give false.
        static bool KeyCodes(KeyCode k) => k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton19;
    }

    [Fact]
    public void Start_up_picks_the_touch_screen_whatever_the_scene_stored_and_then_polls_nothing()
    {
        var go = stage.Make("InputManager", active: false);
        var manager = go.AddComponent<InputManager>();
        manager.inputType = INPUTTYPE.KEYBOARD;
        manager.keyBoardControls.Add(new InputControl { Action = "Punch", key = KeyCode.J });
        go.SetActive(true);
        stage.Listen();

        stage.Hold(KeyCode.J);
        // J is bound and held throughout, so a manager still polling the keyboard would send a
        // press and a direction per frame.
        stage.Step(3);

        Assert.Equal(INPUTTYPE.TOUCHSCREEN, manager.inputType);
        Assert.Empty(stage.Actions);
        Assert.Empty(stage.Directions);
    }

    [Theory]
    [InlineData("Left", "Right", 1f)]
    [InlineData("Right", "Left", -1f)]
    public void With_left_and_right_both_held_the_later_binding_wins(string first, string second, float x)
    {
        // A takes the first binding and D the second. In the second case A means Right and D means
        // Left, so the result -1 follows the order of the list, not the key.
        Manager(INPUTTYPE.KEYBOARD, (first, KeyCode.A), (second, KeyCode.D), ("Up", KeyCode.W));
        stage.Listen();

        stage.Hold(KeyCode.A);
        stage.Hold(KeyCode.D);
        stage.Hold(KeyCode.W);
        stage.Step();

        // The opposite directions do not cancel to 0, and the diagonal is sent as it is, not
        // scaled to length 1.
        Assert.Equal(new Vector2(x, 1f), stage.Directions[^1].dir);
    }

    [Fact]
    public void Keys_send_press_and_release_and_the_direction_goes_out_every_frame_even_when_zero()
    {
        Manager(INPUTTYPE.KEYBOARD, ("Punch", KeyCode.J), ("Left", KeyCode.LeftArrow));
        stage.Listen();

        stage.Tap(KeyCode.J);
        stage.Step();

        Assert.Equal([("Punch", BUTTONSTATE.PRESS), ("Punch", BUTTONSTATE.RELEASE)], stage.Actions);
        // The tap takes two frames and the step one, which makes three directions, though no
        // steering key was touched.
        Assert.Equal(3, stage.Directions.Count);
        Assert.All(stage.Directions, d => Assert.Equal(Vector2.Zero, d.dir));
    }

    [Theory]
    // Frames of 0.01 s between the two presses of "Right"; a "Punch" pressed in between breaks the double tap.
    [InlineData(29, false, true)]
    [InlineData(31, false, false)]
    [InlineData(29, true, false)]
    public void A_second_press_within_the_double_tap_time_reports_a_double_tap_in_that_frame_only(int gapFrames, bool otherKeyBetween, bool expected)
    {
        Manager(INPUTTYPE.KEYBOARD, ("Right", KeyCode.RightArrow), ("Punch", KeyCode.J));
        stage.Listen();

        stage.Hold(KeyCode.RightArrow);
        stage.Step();
        stage.Hold(KeyCode.RightArrow, false);
        // The first press has had its own frame, so 28 more frames here put the second press 29
        // frames, or 0.29 s, after it. With 31 the gap is 0.31 s, too long for a double tap.
        for (var frame = 1; frame < gapFrames; frame++)
        {
            // J is down for one frame only, number 14 when the gap is 29; the next round releases
            // it.
            stage.Hold(KeyCode.J, otherKeyBetween && frame == gapFrames / 2);
            stage.Step();
        }
        stage.Hold(KeyCode.J, false);
        // Cleared so that index 0 is the frame of the second press and index 1 the one after it,
        // with the key still held.
        stage.Directions.Clear();
        stage.Hold(KeyCode.RightArrow);
        stage.Step(2);

        Assert.Equal(expected, stage.Directions[0].doubleTap);
        Assert.False(stage.Directions[1].doubleTap);
    }

    [Fact]
    public void Without_an_action_listener_the_keyboard_sends_no_direction_at_all()
    {
        Manager(INPUTTYPE.KEYBOARD, ("Left", KeyCode.LeftArrow));
        var directions = 0;
        // Held in a variable so that the same delegate can be removed again. This handler listens
        // to directions only, which leaves the action event without a listener.
        Action<Vector2, bool> count = (_, _) => directions++;
        InputManager.onDirectionInputEvent += count;
        try
        {
            stage.Hold(KeyCode.LeftArrow);
            stage.Step(3);
        }
        finally
        {
            // The event is static and outlives this test, so the handler must go even when a step
            // throws.
            InputManager.onDirectionInputEvent -= count;
        }
        Assert.Equal(0, directions);
    }

    [Fact]
    public void Defend_is_held_while_any_of_its_keys_is_held()
    {
        Manager(INPUTTYPE.KEYBOARD, ("Defend", KeyCode.I), ("Defend", KeyCode.LeftControl));
        stage.Listen();

        stage.Hold(KeyCode.I);
        stage.Step();
        Assert.True(InputManager.defendKeyDown);

        stage.Hold(KeyCode.LeftControl);
        // One key goes down and the other up before the same step, so the flag must come from both
        // bindings together, not from the one just released.
        stage.Hold(KeyCode.I, false);
        stage.Step();
        Assert.True(InputManager.defendKeyDown);

        stage.Hold(KeyCode.LeftControl, false);
        stage.Step();
        Assert.False(InputManager.defendKeyDown);
    }

    [Fact]
    public void The_joypad_sends_presses_only_and_a_normalised_stick()
    {
        Manager(INPUTTYPE.JOYPAD, ("Kick", KeyCode.JoystickButton3), ("Defend", KeyCode.JoystickButton4));
        stage.Listen();

        stage.Input.gamepadConnected = true;
        stage.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.6f);
        stage.Input.SetGamepadAxis(GamepadAxis.LeftStickY, 0.6f);
        stage.Input.SetGamepadButton(3, true);
        stage.Input.SetGamepadButton(4, true);
        stage.Step();
        Assert.True(InputManager.defendKeyDown);
        // Letting go adds no RELEASE to the list of actions, unlike on the keyboard, but it still
        // clears the defend flag.
        stage.Input.SetGamepadButton(3, false);
        stage.Input.SetGamepadButton(4, false);
        stage.Step();

        Assert.Equal([("Kick", BUTTONSTATE.PRESS), ("Defend", BUTTONSTATE.PRESS)], stage.Actions);
        Assert.False(InputManager.defendKeyDown);
        var dir = stage.Directions[^1].dir;
        // The stick at (0.6, 0.6) has a length of about 0.85 and is scaled to 1, which makes both
        // parts about 0.71.
        Assert.Equal(1f, dir.Length(), 4);
        Assert.Equal(dir.X, dir.Y, 4);
        Assert.False(stage.Directions[^1].doubleTap);
    }

    [Fact]
    public void Touch_events_pass_through_and_keep_defend_in_step_even_when_nobody_listens()
    {
        var manager = Manager(INPUTTYPE.TOUCHSCREEN);

        // Called before Listen, so nobody receives the event; the flag must change all the same,
        // and this press is missing from the recorded actions.
        manager.OnTouchScreenInputEvent("Defend", BUTTONSTATE.PRESS);
        Assert.True(InputManager.defendKeyDown);

        stage.Listen();
        manager.OnTouchScreenInputEvent("Defend", BUTTONSTATE.RELEASE);
        manager.OnTouchScreenJoystickEvent(new Vector2(0.1f, 0f));
        // Zero has no direction to scale and must come out as zero, whereas the small 0.1 push
        // above becomes a full 1.
        manager.OnTouchScreenJoystickEvent(Vector2.Zero);

        Assert.False(InputManager.defendKeyDown);
        Assert.Equal([("Defend", BUTTONSTATE.RELEASE)], stage.Actions);
        // No frame is stepped in between: both touch methods pass their events on within the call.
        Assert.Equal([(new Vector2(1f, 0f), false), (Vector2.Zero, false)], stage.Directions);
    }

    [Theory]
    // The game's bindings: arrows and WASD steer, J K Space Shift U act, I and Left Ctrl block.
    [InlineData(KeyCode.LeftArrow, "Left")]
    [InlineData(KeyCode.A, "Left")]
    [InlineData(KeyCode.RightArrow, "Right")]
    [InlineData(KeyCode.D, "Right")]
    [InlineData(KeyCode.UpArrow, "Up")]
    [InlineData(KeyCode.W, "Up")]
    [InlineData(KeyCode.DownArrow, "Down")]
    [InlineData(KeyCode.S, "Down")]
    [InlineData(KeyCode.J, "Punch")]
    [InlineData(KeyCode.K, "Kick")]
    [InlineData(KeyCode.Space, "Jump")]
    [InlineData(KeyCode.LeftShift, "Run")]
    [InlineData(KeyCode.U, "RunningPunch")]
    [InlineData(KeyCode.I, "Defend")]
    [InlineData(KeyCode.LeftControl, "Defend")]
    public void The_input_manager_template_binds_the_keys_of_the_game(KeyCode key, string action)
    {
        stage.InputTemplate();
        stage.Listen();
        stage.Step();

        stage.Tap(key);

        // Steering keys send actions as well as directions. The list is compared whole, so a key
        // bound twice would fail through its extra entries.
        Assert.Equal([(action, BUTTONSTATE.PRESS), (action, BUTTONSTATE.RELEASE)], stage.Actions);
    }

    [Fact]
    public void The_template_keys_steer_along_the_world_axes_of_the_screen()
    {
        stage.InputTemplate();
        stage.Listen();

        stage.Hold(KeyCode.D);
        stage.Hold(KeyCode.W);
        stage.Step();

        // Right is +X and up is +Y, and the two keys together give (1, 1), which is longer than 1.
        Assert.Equal(new Vector2(1f, 1f), stage.Directions[^1].dir);
    }
}
