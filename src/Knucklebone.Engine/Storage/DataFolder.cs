namespace Knucklebone.Engine;

/// <summary>
/// Finds the folder where the game keeps its saves and log: an explicit override (the <c>--data-dir</c>
/// option, or a test folder) first, then <c>$KNUCKLEBONE_DATA_DIR</c>, then <c>$XDG_DATA_HOME/knucklebone</c>,
/// then the platform default (<c>~/.local/share/knucklebone</c> on Linux, the local application data folder
/// on Windows and macOS).
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "KNUCKLEBONE_DATA_DIR";
    const string FolderName = "knucklebone";

    /// <summary>Resolves the data folder and creates it when missing. Throws an IOException naming the folder when it cannot be created.</summary>
    public static string Resolve(string? overridePath = null)
    {
        var folder = ResolvePath(overridePath, Environment.GetEnvironmentVariable);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Could not create the data folder '{folder}': {ex.Message}", ex);
        }
        return folder;
    }

    /// <summary>The folder <see cref="Resolve"/> would use, without touching the disk.</summary>
    internal static string ResolvePath(string? overridePath, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);

        var explicitFolder = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);

        var xdgData = environment("XDG_DATA_HOME");
        // The XDG rules ignore relative paths in these variables.
        if (!string.IsNullOrWhiteSpace(xdgData) && Path.IsPathRooted(xdgData))
            return Path.Combine(Path.GetFullPath(xdgData), FolderName);

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName);

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath(); // no home at all (a bare service account): still somewhere writable
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
