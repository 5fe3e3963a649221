using System.Globalization;

namespace Knucklebone.Engine;

/// <summary>Moves a file the game cannot read out of the way, keeping its bytes for a human to look at.</summary>
internal static class CorruptFile
{
    const int MaxAttempts = 100;

    /// <summary>
    /// Renames <paramref name="path"/> to <c>&lt;path&gt;.corrupt-&lt;UTC time&gt;</c> (with a counter when that
    /// name is taken; an existing file is never overwritten) and returns the new path.
    /// Throws IOException or UnauthorizedAccessException when the file cannot be moved.
    /// </summary>
    public static string MoveAside(string path, DateTimeOffset utcNow)
    {
        var baseName = path + ".corrupt-" + utcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var target = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                // A folder in the file's place is moved whole; a link is moved, not what it points to.
                if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && File.Exists(path))
            {
                // Someone took the name between the check and the move: try the next one.
            }
        }
        throw new IOException($"every name from '{baseName}' to '{baseName}-{MaxAttempts - 1}' is taken");
    }

    static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
