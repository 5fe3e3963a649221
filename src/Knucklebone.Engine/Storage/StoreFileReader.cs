/*
 * Turns the bytes of a store file into a StoreContents in one forward pass over its JSON tokens.
 * Parse hands the bytes to ReadDocument, which walks the root fields and gives each value section
 * to ReadSection together with a reader for that kind. They share one Utf8JsonReader by reference;
 * a helper starts on a value's first token and leaves the reader on its last. Helpers signal
 * damage by throwing, and Parse turns that into null and a reason, so half-filled contents never
 * come out.
 */
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Reads a store file strictly: anything this game would not have written is damage, reported with a reason.
/// A byte order mark is skipped (editors add one); duplicate keys, unknown fields, numbers out of their kind's
/// range and a key in two kinds are refused, and a version 2 file must carry the checksum of its values.
/// Version 1 files (from before the checksum) load without one.
/// </summary>
internal static class StoreFileReader
{
    static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 4,
    };

    /// <summary>The values of the file, or null with the reason it cannot be trusted.</summary>
    public static StoreContents? Parse(ReadOnlySpan<byte> utf8, out string reason)
    {
        // The JSON reader rejects a byte order mark, so it is cut off first; a file of just those
        // three bytes then counts as empty.
        if (utf8.StartsWith(ByteOrderMark)) utf8 = utf8[ByteOrderMark.Length..];
        if (utf8.IsEmpty)
        {
            reason = "the file is empty";
            return null;
        }
        try
        {
            var contents = ReadDocument(utf8);
            reason = "";
            return contents;
        }
        catch (StoreDamage damage)
        {
            reason = damage.Message;
        }
        catch (JsonException ex)
        {
            reason = $"it is not a readable store file ({ex.Message})";
        }
        catch (InvalidOperationException ex)
        {
            // A string escape that is not text (half of a surrogate pair).
            reason = $"it is not a readable store file ({ex.Message})";
        }
        return null;
    }

    static StoreContents ReadDocument(ReadOnlySpan<byte> utf8)
    {
        // The reader is a mutable struct, so helpers take it by ref: a copy would advance while
        // this one stayed behind.
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new StoreDamage("it holds no store");

        var contents = new StoreContents();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? format = null;
        int? version = null;
        string? checksum = null;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            if (!seen.Add(name)) throw new StoreDamage($"the field \"{name}\" appears twice");
            reader.Read();
            switch (name)
            {
                case "format": format = ReadString(ref reader, name); break;
                case "version": version = ReadVersion(ref reader); break;
                case "checksum": checksum = ReadString(ref reader, name); break;
                case "ints": ReadSection(ref reader, name, contents, contents.Ints, ReadInt); break;
                case "floats": ReadSection(ref reader, name, contents, contents.Floats, ReadFloat); break;
                case "strings": ReadSection(ref reader, name, contents, contents.Strings, ReadText); break;
                default: throw new StoreDamage($"it has an unknown field \"{name}\"");
            }
        }
        // Read skips whitespace and returns false at the end, so the newline StoreFileWriter
        // appends is accepted.
        if (reader.Read()) throw new StoreDamage("there is more after the end of the store");

        // Checked after the loop because fields may come in any order and the checksum needs all
        // three sections.
        if (format != StoreFormat.FormatName) throw new StoreDamage($"it is not a {StoreFormat.FormatName} file");
        switch (version)
        {
            case null:
                throw new StoreDamage("it has no version");
            case StoreFormat.UncheckedVersion:
                // Otherwise a version 2 file whose version was changed to 1 would load with its
                // checksum ignored.
                if (checksum is not null) throw new StoreDamage("a version 1 file has no checksum, but this one has");
                break;
            case StoreFormat.CurrentVersion:
                if (checksum is null) throw new StoreDamage("its checksum is missing");
                // Recomputed from the parsed values, so a section that is absent, null or {}
                // hashes alike, as zero entries. The comparison is exact: the hex digits must be
                // lowercase, as StoreChecksum writes them.
                if (!string.Equals(checksum, StoreChecksum.Of(contents), StringComparison.Ordinal))
                    throw new StoreDamage("its checksum does not match its values");
                break;
            default:
                throw new StoreDamage($"it has version {version}, this game reads versions {StoreFormat.UncheckedVersion} and {StoreFormat.CurrentVersion}");
        }
        return contents;
    }

    /// <summary>
    /// A delegate of its own because Func cannot pass the reader by ref.
    /// </summary>
    delegate T ValueReader<T>(ref Utf8JsonReader reader, string key);

    /// <summary>
    /// The target must be one of the dictionaries of contents, since the check for a key in two
    /// kinds looks there.
    /// </summary>
    static void ReadSection<T>(ref Utf8JsonReader reader, string section, StoreContents contents, Dictionary<string, T> target, ValueReader<T> readValue)
    {
        // The first files could hold null for a kind without entries.
        if (reader.TokenType == JsonTokenType.Null) return;
        if (reader.TokenType != JsonTokenType.StartObject) throw new StoreDamage($"\"{section}\" is not an object");
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var key = reader.GetString()!;
            // Must come before HasKey, which searches the target too and would report a plain
            // duplicate as a second kind. With "a" in ints and then in floats, this test passes
            // and HasKey finds it.
            if (target.ContainsKey(key)) throw new StoreDamage($"the key \"{key}\" appears twice in \"{section}\"");
            if (contents.HasKey(key)) throw new StoreDamage($"the key \"{key}\" has more than one kind");
            reader.Read();
            target[key] = readValue(ref reader, key);
        }
    }

    // The next property name, or the end of the object.
    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new StoreDamage("the file ends in the middle of the store");
        return reader.TokenType;
    }

    static int ReadVersion(ref Utf8JsonReader reader)
    {
        // The token type is tested first because TryGetInt32 throws on anything but a number; 2.0
        // is refused as well as "2".
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var version)) throw new StoreDamage("its version is not a whole number");
        return version;
    }

    static string ReadString(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType != JsonTokenType.String) throw new StoreDamage($"\"{name}\" is not text");
        return reader.GetString()!;
    }

    static int ReadInt(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new StoreDamage($"the integer \"{key}\" is not a number");
        // 2147483648 is refused here instead of wrapping round to a negative value.
        if (!reader.TryGetInt32(out var value)) throw new StoreDamage($"the integer \"{key}\" is not a whole number from {int.MinValue} to {int.MaxValue}");
        return value;
    }

    static float ReadFloat(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            // These are the exact spellings StoreFileWriter produces; case matters, so "nan" is
            // damage.
            return reader.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new StoreDamage($"the float \"{key}\" is neither a number nor NaN or ±Infinity"),
            };
        }
        // The double serves only to tell a real zero from a lost one below. Ordinary rounding
        // passes: 0.1 loads as the nearest float.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value) || !reader.TryGetDouble(out var exact))
            throw new StoreDamage($"the float \"{key}\" is not a number");
        // 1e39 would read as Infinity and 1e-50 as 0: numbers a float cannot hold are damage, not values.
        if (!float.IsFinite(value) || (value == 0f && exact != 0d))
            throw new StoreDamage($"the float \"{key}\" is out of range");
        return value;
    }

    static string ReadText(ref Utf8JsonReader reader, string key)
    {
        // This refuses null too, so Strings holds no null that StoreChecksum would fail to encode.
        if (reader.TokenType != JsonTokenType.String) throw new StoreDamage($"the string \"{key}\" is not text");
        return reader.GetString()!;
    }

    /// <summary>
    /// Private, and caught in Parse, so callers see only its message as the reason.
    /// </summary>
    sealed class StoreDamage(string reason) : Exception(reason);
}
