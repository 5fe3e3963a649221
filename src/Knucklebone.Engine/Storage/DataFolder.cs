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

    /// <summary>
    /// Resolves the data folder, creates it when missing and checks that files can be made in it.
    /// Throws a <see cref="DataFolderException"/> with a one-line reason when it cannot be used.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        var (folder, source) = Locate(overridePath, Environment.GetEnvironmentVariable);
        Prepare(folder, source);
        return folder;
    }

    /// <summary>The folder <see cref="Resolve"/> would use, without touching the disk.</summary>
    public static string PathFor(string? overridePath = null) => Locate(overridePath, Environment.GetEnvironmentVariable).Folder;

    /// <summary>
    /// Creates <paramref name="folder"/> when missing and checks that files can be made in it; <paramref name="source"/>
    /// says where the folder came from, for the message. Throws a <see cref="DataFolderException"/>.
    /// </summary>
    public static void Prepare(string folder, string source)
    {
        try
        {
            Directory.CreateDirectory(folder);
            ProbeWrite(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, source, Explain(folder, ex), ex);
        }
    }

    internal static string ResolvePath(string? overridePath, Func<string, string?> environment) => Locate(overridePath, environment).Folder;

    internal static (string Folder, string Source) Locate(string? overridePath, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return (Path.GetFullPath(overridePath), "--data-dir");

        var explicitFolder = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return (Path.GetFullPath(explicitFolder), "$" + EnvironmentVariable);

        var xdgData = environment("XDG_DATA_HOME");
        // The XDG rules ignore relative paths in these variables.
        if (!string.IsNullOrWhiteSpace(xdgData) && Path.IsPathRooted(xdgData))
            return (Path.Combine(Path.GetFullPath(xdgData), FolderName), "$XDG_DATA_HOME");

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return (Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName), "the local application data folder");

        var home = environment("HOME");
        var source = "$HOME";
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            source = "the home folder";
        }
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Path.GetTempPath(); // no home at all (a bare service account): still somewhere writable
            source = "the temp folder (there is no home folder)";
        }
        return (Path.Combine(home, ".local", "share", FolderName), source);
    }

    // A folder that exists but takes no files (read-only, or another user's) would fail every save later.
    static void ProbeWrite(string folder)
    {
        var probe = Path.Combine(folder, ".write-check." + Guid.NewGuid().ToString("N") + ".tmp");
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    static string Explain(string folder, Exception ex)
    {
        for (var path = folder; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path)) return $"'{path}' is a file, not a folder";
            if (Directory.Exists(path)) break;
        }
        return ex is UnauthorizedAccessException ? "permission denied" : ex.Message.TrimEnd('.', ' ');
    }
}

/// <summary>The data folder cannot be created or written; the message is one line naming it and where it came from.</summary>
public sealed class DataFolderException(string folder, string source, string reason, Exception inner)
    : IOException($"The data folder '{folder}' (from {source}) can't be used: {reason}.", inner)
{
    public string Folder { get; } = folder;
}
