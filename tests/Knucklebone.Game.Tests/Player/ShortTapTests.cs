/*
 * Changes keys and buttons on the stage's input between steps, then checks which actions the input
 * manager reports on each later frame. Manager binds one control and starts listening, the test
 * then queues its input, and Frames steps the stage and renders what was heard as one string. That
 * order matters, because input is only consumed by a step.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Taps shorter than a frame reach the input manager as presses and releases, none lost, in order.</summary>
public sealed class ShortTapTests : IDisposable
{
    readonly MovementStage stage = new();

    public void Dispose() => stage.Dispose();

    void Manager(INPUTTYPE type, string action, KeyCode key)
    {
        // Built inactive so that the control is already in its list when the manager becomes
        // active.
        var go = stage.Make("InputManager", active: false);
        var manager = go.AddComponent<InputManager>();
        var control = new InputControl { Action = action, inputType = type, key = key };
        if (type == INPUTTYPE.JOYPAD) manager.joypadControls.Add(control);
        else manager.keyBoardControls.Add(control);
        go.SetActive(true);
        stage.Step();
        manager.inputType = type;
        stage.Listen();
    }

    /// <summary>The actions heard per frame, frames joined by " | ".</summary>
    string Frames(int count)
    {
        var frames = new List<string>();
        for (var i = 0; i < count; i++)
        {
            // Cleared before each step, so a silent frame adds an empty string and the result ends
            // in a bare separator.
            stage.Actions.Clear();
            stage.Step();
            frames.Add(string.Join(" ", stage.Actions.Select(a => $"{a.action}:{a.state}")));
        }
        return string.Join(" | ", frames);
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_is_one_press_then_one_release()
    {
        Manager(INPUTTYPE.KEYBOARD, "Punch", KeyCode.J);
        stage.Input.SetKey(KeyCode.J, true);
        stage.Input.SetKey(KeyCode.J, false);
        Assert.Equal("Punch:PRESS Punch:RELEASE | ", Frames(2));
    }

    [Fact]
    public void Two_taps_inside_one_frame_are_two_presses_on_two_frames()
    {
        Manager(INPUTTYPE.KEYBOARD, "Punch", KeyCode.J);
        stage.Input.TapKey(KeyCode.J);
        stage.Input.TapKey(KeyCode.J);
        // The second tap waits for the next frame instead of merging with the first; the third
        // frame is silent.
        Assert.Equal("Punch:PRESS Punch:RELEASE | Punch:PRESS Punch:RELEASE | ", Frames(3));
    }

    [Fact]
    public void A_gamepad_button_tapped_inside_one_frame_is_a_press()
    {
        Manager(INPUTTYPE.JOYPAD, "Kick", KeyCode.JoystickButton3);
        stage.Input.gamepadConnected = true;
        stage.Input.SetGamepadButton(3, true);
        stage.Input.SetGamepadButton(3, false);
        Assert.Equal("Kick:PRESS | ", Frames(2));
    }
}
