using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>Reads content JSON: comments and trailing commas allowed, errors with line and column.</summary>
internal static class ContentJson
{
    static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses <paramref name="text"/>; <paramref name="fileLabel"/> names the file in the error.</summary>
    public static JsonDocument Parse(string text, string fileLabel)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark; it is not part of the JSON.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{fileLabel}: not valid JSON: {JsonSyntaxMessage.Describe(e, text)}");
        }
    }

    public static string ReadFile(string path, string fileLabel)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{fileLabel}: cannot be read: {e.Message}");
        }
    }

    /// <summary>Walks the properties of an object, failing on a key given twice.</summary>
    public static IEnumerable<JsonProperty> Properties(JsonElement obj)
    {
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name)) throw new LoadFailure($"\"{p.Name}\" is given twice");
            yield return p;
        }
    }
}
