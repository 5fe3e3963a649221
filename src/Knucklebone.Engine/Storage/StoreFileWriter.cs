using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>Writes store files of the current version: the header, the three kinds in ordinal key order, the checksum.</summary>
internal static class StoreFileWriter
{
    static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        // The file stays on this machine and is never embedded in a web page: keep text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] ToUtf8(StoreContents contents)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("format", StoreFormat.FormatName);
            json.WriteNumber("version", StoreFormat.CurrentVersion);

            json.WriteStartObject("ints");
            foreach (var key in SortedKeys(contents.Ints)) json.WriteNumber(key, contents.Ints[key]);
            json.WriteEndObject();

            json.WriteStartObject("floats");
            foreach (var key in SortedKeys(contents.Floats)) WriteFloat(json, key, contents.Floats[key]);
            json.WriteEndObject();

            json.WriteStartObject("strings");
            foreach (var key in SortedKeys(contents.Strings)) json.WriteString(key, contents.Strings[key]);
            json.WriteEndObject();

            json.WriteString("checksum", StoreChecksum.Of(contents));
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Sorted so that saving the same values gives the same file, whatever order they were set in.
    static IEnumerable<string> SortedKeys<T>(Dictionary<string, T> entries) => entries.Keys.Order(StringComparer.Ordinal);

    // NaN and infinities are legal game values; JSON has no literal for them, so they travel as "NaN" etc.
    static void WriteFloat(Utf8JsonWriter json, string key, float value)
    {
        if (float.IsFinite(value)) json.WriteNumber(key, value);
        else json.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
    }
}
