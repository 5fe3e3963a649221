namespace Knucklebone.Desktop;

/// <summary>
/// Whether a window can be opened here. raylib kills the process natively (a crash .NET cannot catch) when
/// its window finds no X server or no OpenGL, so we look before it tries: on Linux the X display named by
/// DISPLAY is opened and asked for an OpenGL visual (<see cref="X11Probe"/>), then closed again.
/// </summary>
public static class DisplayCheck
{
    const string Headless = "Run with --headless to play without a window";

    /// <summary>False, with one line saying why and what to do, when no window can be opened.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            reason = string.IsNullOrEmpty(wayland)
                ? $"No display found (DISPLAY and WAYLAND_DISPLAY are not set). {Headless}, or start the game from a desktop session (or under xvfb-run)."
                : $"Only a Wayland display is set (WAYLAND_DISPLAY=\"{wayland}\"), and the game's window needs an X display: set DISPLAY (Xwayland provides one), or {Lower(Headless)}.";
            return false;
        }
        var problem = X11Probe.FindProblem();
        if (problem is null) return true;
        reason = $"No window can be opened on DISPLAY=\"{x}\": {problem}. {Headless}.";
        return false;
    }

    /// <summary>
    /// Keeps the X server from resetting while a window connects to it (see <see cref="X11Probe.Hold"/>);
    /// dispose it once the window is open. Nothing to keep off Linux.
    /// </summary>
    public static IDisposable KeepServerForWindow()
        => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11Probe.Hold() : NoHold.Instance;

    sealed class NoHold : IDisposable
    {
        public static readonly NoHold Instance = new();
        public void Dispose() { }
    }

    static string Lower(string sentence) => char.ToLowerInvariant(sentence[0]) + sentence[1..];
}
