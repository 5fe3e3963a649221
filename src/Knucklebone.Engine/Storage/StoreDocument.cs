using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Knucklebone.Engine;

/// <summary>The on-disk shape of a <see cref="KeyValueStore"/> file.</summary>
internal sealed class StoreDocument
{
    public const string FormatName = "knucklebone-store";
    public const int CurrentVersion = 1;

    [JsonPropertyName("format")] public string? Format { get; set; }
    [JsonPropertyName("version")] public int Version { get; set; }
    [JsonPropertyName("ints")] public Dictionary<string, int>? Ints { get; set; }
    [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
    [JsonPropertyName("strings")] public Dictionary<string, string>? Strings { get; set; }

    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        // NaN and infinities are legal game values; JSON has no literal for them, so they travel as "NaN" etc.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // The file stays on this machine and is never embedded in a web page: keep text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = StoreJsonContext.Default,
    };

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Parses and checks a file; returns null with a reason when it is not a store file this game can read.</summary>
    public static StoreDocument? Parse(ReadOnlySpan<byte> utf8, out string reason)
    {
        if (utf8.IsEmpty)
        {
            reason = "the file is empty";
            return null;
        }

        StoreDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<StoreDocument>(utf8, Options);
        }
        catch (JsonException ex)
        {
            reason = $"it is not a readable store file ({ex.Message})";
            return null;
        }

        if (document is null)
        {
            reason = "it holds no store";
            return null;
        }
        if (document.Format != FormatName)
        {
            reason = $"it is not a {FormatName} file";
            return null;
        }
        if (document.Version != CurrentVersion)
        {
            reason = $"it has version {document.Version}, this game reads version {CurrentVersion}";
            return null;
        }
        if (document.Strings is { } strings && strings.Any(pair => pair.Value is null))
        {
            reason = "a string value is null";
            return null;
        }
        var duplicate = FindKeyInTwoKinds(document);
        if (duplicate is not null)
        {
            reason = $"the key \"{duplicate}\" has more than one kind";
            return null;
        }

        reason = "";
        return document;
    }

    static string? FindKeyInTwoKinds(StoreDocument document)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in (document.Ints?.Keys ?? Enumerable.Empty<string>())
                     .Concat(document.Floats?.Keys ?? Enumerable.Empty<string>())
                     .Concat(document.Strings?.Keys ?? Enumerable.Empty<string>()))
        {
            if (!seen.Add(key)) return key;
        }
        return null;
    }
}

[JsonSerializable(typeof(StoreDocument))]
internal sealed partial class StoreJsonContext : JsonSerializerContext;
