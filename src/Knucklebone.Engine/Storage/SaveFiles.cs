namespace Knucklebone.Engine;

/// <summary>What reading a save file gave: its bytes, nothing (no file), or why it could not be used.</summary>
public readonly record struct SaveFileContents(bool Exists, bool Usable, byte[] Bytes, string Problem);

/// <summary>
/// Save files the game keeps beside the store (one per inventory): read whole and bounded, moved aside when
/// damaged, and written as a group so a crash leaves every file of the group old or new, never half-written.
/// </summary>
public static class SaveFiles
{
    /// <summary>True when this run writes nothing (--no-save): saves are dropped, files are only read.</summary>
    public static bool Disabled => EngineRuntime.CurrentOrNull?.Options.NoSave ?? false;

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> bytes; a pipe, a folder or a bigger file is unusable.</summary>
    public static SaveFileContents Read(string path, int maxBytes)
    {
        var read = SaveFileReader.Read(path, maxBytes);
        return read.State switch
        {
            SaveFileState.Missing => new SaveFileContents(false, false, [], ""),
            SaveFileState.Read => new SaveFileContents(true, true, read.Bytes, ""),
            _ => new SaveFileContents(true, false, [], read.Problem),
        };
    }

    /// <summary>
    /// Renames a damaged file to <c>&lt;path&gt;.corrupt-&lt;UTC time&gt;</c> for a human to look at and returns
    /// the new path. Throws IOException or UnauthorizedAccessException when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path) => CorruptFile.MoveAside(path, DateTimeOffset.UtcNow);

    /// <summary>Removes the temp files an interrupted write of <paramref name="path"/> left behind.</summary>
    public static void DeleteLeftovers(string path) => AtomicFile.DeleteLeftovers(path);

    /// <summary>
    /// Replaces every file of the group: all temp files are written and flushed first, then renamed over their
    /// targets one after the other. A failure before the renames changes no file; only a crash between two
    /// renames can leave some files new and the rest old. Throws an IOException naming the file.
    /// </summary>
    public static void ReplaceAll(IReadOnlyList<KeyValuePair<string, byte[]>> files) => AtomicFile.WriteAllGroup(files);
}
