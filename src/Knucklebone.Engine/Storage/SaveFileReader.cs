namespace Knucklebone.Engine;

internal enum SaveFileState { Missing, Read, Unusable }

/// <summary>The outcome of reading a save file: its bytes, or why it could not be used.</summary>
internal readonly record struct SaveFileRead(SaveFileState State, byte[] Bytes, string Problem)
{
    public static readonly SaveFileRead Missing = new(SaveFileState.Missing, [], "");

    public static SaveFileRead Unusable(string problem) => new(SaveFileState.Unusable, [], problem);
}

/// <summary>
/// Reads a whole save file, but only a regular file and only up to a limit: a pipe, a device, a folder or a
/// huge file in a save's place is reported as unusable instead of blocking the game or filling its memory.
/// </summary>
internal static class SaveFileReader
{
    public static SaveFileRead Read(string path, int maxBytes)
    {
        var kind = FileKind.Of(path);
        if (kind == FileKindValue.Missing) return SaveFileRead.Missing;
        if (kind is not (FileKindValue.Regular or FileKindValue.Unknown))
            return SaveFileRead.Unusable($"it is {FileKind.Describe(kind)}, not a regular file");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            if (stream.CanSeek && stream.Length > maxBytes) return TooLarge(maxBytes);
            var bytes = ReadAtMost(stream, maxBytes + 1);
            return bytes.Length > maxBytes ? TooLarge(maxBytes) : new SaveFileRead(SaveFileState.Read, bytes, "");
        }
        catch (FileNotFoundException)
        {
            return SaveFileRead.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return SaveFileRead.Unusable($"it could not be read ({ex.Message})");
        }
    }

    static SaveFileRead TooLarge(int maxBytes) => SaveFileRead.Unusable($"it is larger than {maxBytes} bytes");

    static byte[] ReadAtMost(Stream stream, int limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (buffer.Length < limit)
        {
            var read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length));
            if (read == 0) break;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
