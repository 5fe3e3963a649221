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
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException($"{fileLabel}: not valid JSON{where}: {FirstSentence(e.Message)}");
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

    // System.Text.Json appends " Path: $.x | LineNumber: 2 | BytePositionInLine: 4." which we report ourselves.
    static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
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
