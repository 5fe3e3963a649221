namespace Knucklebone.Engine;

/// <summary>
/// The most a replay frame may hold. They are far above what a person at real devices produces and keep a
/// damaged or hostile file from costing minutes or gigabytes before it is refused.
/// </summary>
public static class ReplayLimits
{
    /// <summary>Fingers on the screen at once: touch screens report up to ten, the desktop's touch input eight.</summary>
    public const int MaxTouches = 10;

    /// <summary>Presses and releases inside one frame (a person manages a handful).</summary>
    public const int MaxEdges = 1024;

    /// <summary>The longest frame, in seconds: an hour covers a debugger stop or a lid shut for lunch.</summary>
    public const float MaxFrameSeconds = 3600f;

    /// <summary>The widest and tallest window, in pixels: no graphics card draws into a larger one.</summary>
    public const int MaxScreenSide = 32768;

    /// <summary>Characters of a gamepad's name (devices report a few dozen).</summary>
    public const int MaxGamepadNameLength = 256;

    /// <summary>Bytes of one frame as written in the file, blank space and comments included.</summary>
    public const int MaxFrameBytes = 1 << 20;

    /// <summary>Bytes of one field before the frames (the saved values are the big one; a save file holds at most 16 MiB).</summary>
    public const int MaxHeaderFieldBytes = 32 << 20;
}
