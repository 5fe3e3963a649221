namespace Knucklebone.Desktop;

/// <summary>
/// Whether a window can be opened here. raylib's window creation kills the process when there is no
/// display (a native crash .NET cannot catch), so we look before we try.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            {
                reason = "No display found (DISPLAY and WAYLAND_DISPLAY are not set). Run with --headless, or start the game from a desktop session (or under xvfb-run).";
                return false;
            }
        }
        reason = "";
        return true;
    }
}
