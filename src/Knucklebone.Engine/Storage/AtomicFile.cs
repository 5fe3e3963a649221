using System.Text;

namespace Knucklebone.Engine;

/// <summary>
/// Writes files so that a crash or power cut leaves either the old or the new contents, never a mix:
/// the data goes to a temporary file in the same folder, is flushed to the disk, then renamed over the target.
/// Every file the game writes goes through here.
/// </summary>
public static class AtomicFile
{
    const string TempSuffix = ".tmp";
    const int TempIdLength = 32; // Guid "N" format

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte order mark).</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8.GetBytes(text));
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>; the folder is created when missing. Throws an IOException naming the path.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException($"'{path}' names no file.", nameof(path));
        var tempPath = TempPathFor(fullPath);
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw new IOException($"Could not write '{fullPath}': {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Removes temporary files an interrupted write of <paramref name="path"/> left behind and returns their paths.
    /// Only files named the way this class names them are touched. Call it only when nothing is writing the file.
    /// </summary>
    public static IReadOnlyList<string> DeleteLeftovers(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder is null || !Directory.Exists(folder)) return [];

        var prefix = TempPrefixFor(fullPath);
        var removed = new List<string>();
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, "*" + TempSuffix).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return removed;
        }

        foreach (var candidate in candidates)
        {
            if (!IsTempName(Path.GetFileName(candidate), prefix)) continue;
            if (TryDelete(candidate)) removed.Add(candidate);
        }
        return removed;
    }

    static string TempPrefixFor(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    static string TempPathFor(string fullPath)
        => Path.Combine(Path.GetDirectoryName(fullPath)!, TempPrefixFor(fullPath) + Guid.NewGuid().ToString("N") + TempSuffix);

    internal static bool IsTempName(string fileName, string prefix)
    {
        if (fileName.Length != prefix.Length + TempIdLength + TempSuffix.Length) return false;
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var id = fileName.AsSpan(prefix.Length, TempIdLength);
        foreach (var c in id)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
