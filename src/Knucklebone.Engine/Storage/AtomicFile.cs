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
    /// Replaces several files together: every temp file is written and flushed before the first rename, so a
    /// failure while writing leaves every target as it was. Throws an IOException naming the path.
    /// </summary>
    public static void WriteAllGroup(IReadOnlyList<KeyValuePair<string, byte[]>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var temps = new string[files.Count];
        var targets = new string[files.Count];
        var current = "";
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                ArgumentException.ThrowIfNullOrEmpty(files[i].Key);
                current = targets[i] = Path.GetFullPath(files[i].Key);
                Directory.CreateDirectory(Path.GetDirectoryName(targets[i])!);
                temps[i] = TempPathFor(targets[i]);
                using var stream = new FileStream(temps[i], FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(files[i].Value);
                stream.Flush(flushToDisk: true);
            }
            // Renames onto a folder fail: find them before the first file is replaced.
            for (var i = 0; i < files.Count; i++)
                if (Directory.Exists(current = targets[i])) throw new IOException("a folder is in its place");
            for (var i = 0; i < files.Count; i++)
            {
                current = targets[i];
                File.Move(temps[i], targets[i], overwrite: true);
                temps[i] = "";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            foreach (var temp in temps)
                if (!string.IsNullOrEmpty(temp)) TryDelete(temp);
            throw new IOException($"Could not write '{current}': {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Removes temporary files an interrupted write of <paramref name="path"/> left behind and returns their paths.
    /// Only files named the way this class names them are touched, and none that a write still holds open.
    /// </summary>
    public static IReadOnlyList<string> DeleteLeftovers(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder is null) return [];
        return DeleteMatching(folder, TempPrefixFor(fullPath));
    }

    /// <summary>
    /// Removes the temporary files of interrupted writes of any file in <paramref name="folder"/> (the data
    /// folder at start, where saves of every kind are written) and returns their paths.
    /// </summary>
    public static IReadOnlyList<string> DeleteLeftoversIn(string folder) => DeleteMatching(Path.GetFullPath(folder), prefix: null);

    static List<string> DeleteMatching(string folder, string? prefix)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder)) return removed;
        List<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, ".*" + TempSuffix).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return removed;
        }

        foreach (var candidate in candidates)
        {
            var name = Path.GetFileName(candidate);
            if (prefix is null ? !IsTempName(name) : !IsTempName(name, prefix)) continue;
            if (FileKind.Of(candidate) is not (FileKindValue.Regular or FileKindValue.Unknown)) continue;
            if (IsBeingWritten(candidate)) continue;
            if (TryDelete(candidate)) removed.Add(candidate);
        }
        return removed;
    }

    // A write holds its temp file open without sharing (on Unix .NET takes an exclusive lock for that), so a
    // temp file that cannot be opened the same way belongs to a write still going on, perhaps in another game.
    static bool IsBeingWritten(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    static string TempPrefixFor(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    static string TempPathFor(string fullPath)
        => Path.Combine(Path.GetDirectoryName(fullPath)!, TempPrefixFor(fullPath) + Guid.NewGuid().ToString("N") + TempSuffix);

    internal static bool IsTempName(string fileName, string prefix)
        => fileName.StartsWith(prefix, StringComparison.Ordinal) && fileName.Length == prefix.Length + TempIdLength + TempSuffix.Length && IsTempName(fileName);

    // "." + target name + "." + 32 lower-case hex digits + ".tmp", the target name not empty.
    static bool IsTempName(string fileName)
    {
        const int MinLength = 1 + 1 + 1 + TempIdLength + 4;
        if (fileName.Length < MinLength || fileName[0] != '.' || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var idStart = fileName.Length - TempSuffix.Length - TempIdLength;
        if (fileName[idStart - 1] != '.') return false;
        foreach (var c in fileName.AsSpan(idStart, TempIdLength))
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
