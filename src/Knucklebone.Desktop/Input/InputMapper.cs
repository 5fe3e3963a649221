using Raylib_cs;
using GamepadAxis = Knucklebone.Engine.GamepadAxis;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Knucklebone.Desktop;

/// <summary>
/// Writes the devices into the engine's <see cref="InputFrame"/>: keyboard, mouse (y flipped to bottom-left
/// origin) and the first gamepad. The event system routes the mouse as a pointer of its own, so the
/// on-screen touch controls work with it.
/// <para>
/// raylib only keeps the state of the last event poll (keys also keep a queue of the presses of that poll),
/// so a key or button pressed and released between two polls would vanish. <see cref="Sample"/> runs after
/// every poll, and the host polls several times a frame; each change seen is written as an edge, and a key
/// in the press queue that is up again by the end of the poll is written as a press and a release.
/// <see cref="Finish"/> adds what only matters once a frame (screen size, sticks, scroll, touches).
/// </para>
/// </summary>
internal sealed class InputMapper
{
    static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildKeys();
    static readonly KeyCode[] CodeOfKey = BuildKeyLookup();

    // Joystick button numbers as the game's bindings use them: south, east, west, north, shoulders, back, start, sticks.
    static readonly (int index, GamepadButton button)[] Buttons =
    [
        (0, GamepadButton.RightFaceDown), (1, GamepadButton.RightFaceRight), (2, GamepadButton.RightFaceLeft),
        (3, GamepadButton.RightFaceUp), (4, GamepadButton.LeftTrigger1), (5, GamepadButton.RightTrigger1),
        (6, GamepadButton.MiddleLeft), (7, GamepadButton.MiddleRight), (8, GamepadButton.LeftThumb),
        (9, GamepadButton.RightThumb), (10, GamepadButton.LeftTrigger2), (11, GamepadButton.RightTrigger2),
        (12, GamepadButton.LeftFaceUp), (13, GamepadButton.LeftFaceDown), (14, GamepadButton.LeftFaceLeft),
        (15, GamepadButton.LeftFaceRight), (16, GamepadButton.Middle),
    ];

    readonly Logger logger;
    bool gamepadReported;
    Vector2 scrollSinceFrame;

    public InputMapper(Logger logger) => this.logger = logger;

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        ]);
        return list.ToArray();
    }

    static KeyCode[] BuildKeyLookup()
    {
        var lookup = new KeyCode[512];
        foreach (var (code, key) in Keys) lookup[(int)key] = code;
        return lookup;
    }

    /// <summary>Takes what the last event poll saw. Call after every poll (raylib polls in EndDrawing, the host between frames).</summary>
    public void Sample(InputFrame frame)
    {
        var focused = Raylib.IsWindowFocused();
        frame.focused = focused;
        if (!focused)
        {
            // Keys released while another window has focus would otherwise stay held.
            while (Raylib.GetKeyPressed() != 0) { }
            frame.ReleaseAll();
            scrollSinceFrame = Vector2.Zero;
            return;
        }

        SampleKeys(frame);

        var mouse = Raylib.GetMousePosition();
        frame.mousePosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        frame.mousePresent = true;
        scrollSinceFrame += Raylib.GetMouseWheelMoveV();
        frame.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        frame.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        frame.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        if (Raylib.IsGamepadAvailable(0))
            foreach (var (index, button) in Buttons) frame.SetGamepadButton(index, Raylib.IsGamepadButtonDown(0, button));
    }

    static void SampleKeys(InputFrame frame)
    {
        // Presses first, in the order they came: a key that is still marked down was released and pressed again.
        for (var raw = Raylib.GetKeyPressed(); raw != 0; raw = Raylib.GetKeyPressed())
        {
            var code = (uint)raw < (uint)CodeOfKey.Length ? CodeOfKey[raw] : KeyCode.None;
            if (code == KeyCode.None) continue;
            if (frame.GetKey(code)) frame.SetKey(code, false);
            frame.SetKey(code, true);
        }
        // Then where each key is now: a queued press already up again is a tap inside the poll.
        foreach (var (code, key) in Keys) frame.SetKey(code, Raylib.IsKeyDown(key));
    }

    /// <summary>Completes the frame's devices just before the engine steps.</summary>
    public void Finish(InputFrame frame)
    {
        var height = Raylib.GetScreenHeight();
        frame.screenWidth = Raylib.GetScreenWidth();
        frame.screenHeight = height;
        frame.mouseScrollDelta = scrollSinceFrame;
        scrollSinceFrame = Vector2.Zero;
        if (!frame.focused) return;
        WriteTouches(frame, height);
        WriteGamepad(frame);
    }

    void WriteTouches(InputFrame frame, int height)
    {
        var count = Raylib.GetTouchPointCount();
        if (count > 0 && Raylib.GetTouchPointId(0) != 0 || count > 1)
        {
            // A real touch screen: every finger on its own.
            frame.touchSupported = true;
            frame.ClearTouches();
            for (var i = 0; i < count; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                frame.SetTouch(Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y));
            }
            return;
        }
        // Raylib reports the mouse as touch 0 too; the event system already routes the mouse as its own
        // pointer (so on-screen touch controls work with it), and a second copy would press everything twice.
        frame.ClearTouches();
    }

    void WriteGamepad(InputFrame frame)
    {
        var connected = Raylib.IsGamepadAvailable(0);
        if (connected != frame.gamepadConnected || !gamepadReported)
        {
            if (connected) logger.Info($"Gamepad connected: {Raylib.GetGamepadName_(0)}.");
            else if (gamepadReported || frame.gamepadConnected) logger.Info("Gamepad disconnected.");
            else logger.Info("No gamepad found: keyboard and mouse only.");
            gamepadReported = true;
        }
        frame.gamepadConnected = connected;
        if (!connected)
        {
            for (var i = 0; i < 20; i++) frame.SetGamepadButton(i, false);
            foreach (var axis in Enum.GetValues<GamepadAxis>()) frame.SetGamepadAxis(axis, 0f);
            return;
        }
        frame.gamepadName = Raylib.GetGamepadName_(0);
        frame.SetGamepadAxis(GamepadAxis.LeftStickX, Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX));
        // raylib's stick Y grows downward; ours reads +1 for up.
        frame.SetGamepadAxis(GamepadAxis.LeftStickY, -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
        frame.SetGamepadAxis(GamepadAxis.RightStickX, Raylib.GetGamepadAxisMovement(0, RlAxis.RightX));
        frame.SetGamepadAxis(GamepadAxis.RightStickY, -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
        // Triggers rest at −1 in raylib; ours run 0 … 1.
        frame.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) * 0.5f);
        frame.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) * 0.5f);
        var dx = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) ? 1f : 0f);
        var dy = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) ? 1f : 0f);
        frame.SetGamepadAxis(GamepadAxis.DPadX, dx);
        frame.SetGamepadAxis(GamepadAxis.DPadY, dy);
    }
}
