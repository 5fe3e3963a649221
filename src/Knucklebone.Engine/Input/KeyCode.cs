/*
 * Numbers keys, mouse buttons and gamepad buttons in one unbroken run from 0, so a code can serve
 * directly as an index into the per-key arrays of the input classes. The member names matter too,
 * because key names in the project's axis table are parsed against them. The helpers turn a
 * device's button number into a code by offset, which works only while each button group stays
 * consecutive.
 */
namespace Knucklebone.Engine;

/// <summary>Keys, mouse buttons and gamepad buttons by code, as bindings and named axes refer to them.</summary>
public enum KeyCode
{
    None = 0,

    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,

    Space, Return, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Mouse0, Mouse1, Mouse2,

    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13, JoystickButton14,
    JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
}

internal static class KeyCodes
{
    /// <summary>One past the highest code: the size of per-key state arrays.</summary>
    public const int Count = (int)KeyCode.JoystickButton19 + 1;

    public const int MouseButtonCount = 3;
    public const int GamepadButtonCount = 20;

    /// <summary>
    /// Does no range check: button 3 would give JoystickButton0, so InputFrame compares with
    /// MouseButtonCount first.
    /// </summary>
    public static KeyCode Mouse(int button) => KeyCode.Mouse0 + button;
    public static KeyCode Gamepad(int button) => KeyCode.JoystickButton0 + button;

    public static bool IsMouse(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;
    public static bool IsGamepad(KeyCode key) => key is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton19;
}
