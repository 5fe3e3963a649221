using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Knucklebone.Engine;

/// <summary>
/// A SHA-256 over the values of a store, not over the file's bytes: any change to a key or a value shows,
/// while the file's layout (spaces, line breaks, order of entries) does not matter.
/// Every entry goes in as its kind, its key's UTF-8 bytes with their length, and its value (integers and the
/// float's bits little-endian, strings as length and UTF-8 bytes), kinds and keys in ordinal order.
/// </summary>
internal static class StoreChecksum
{
    public static string Of(StoreContents contents)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendText(hash, StoreFormat.FormatName);
        AppendInt(hash, StoreFormat.CurrentVersion);
        AppendSection(hash, 'i', contents.Ints, static (h, v) => AppendInt(h, v));
        AppendSection(hash, 'f', contents.Floats, static (h, v) => AppendInt(h, BitConverter.SingleToInt32Bits(v)));
        AppendSection(hash, 's', contents.Strings, static (h, v) => AppendText(h, v));
        return StoreFormat.ChecksumPrefix + Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    static void AppendSection<T>(IncrementalHash hash, char kind, Dictionary<string, T> entries, Action<IncrementalHash, T> appendValue)
    {
        hash.AppendData([(byte)kind]);
        AppendInt(hash, entries.Count);
        foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
        {
            AppendText(hash, key);
            appendValue(hash, entries[key]);
        }
    }

    static void AppendInt(IncrementalHash hash, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        hash.AppendData(bytes);
    }

    static void AppendText(IncrementalHash hash, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        AppendInt(hash, bytes.Length);
        hash.AppendData(bytes);
    }
}
