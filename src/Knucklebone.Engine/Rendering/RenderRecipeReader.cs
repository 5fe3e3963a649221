/*
 * Wraps one JSON object together with its file name and its place in that file, so that typed
 * reads can report exactly where a value is wrong. Callers Parse the text, wrap the root element,
 * call OnlyFields to check the object and its field names, and then read fields one by one. Most
 * getters go through Has, which treats a JSON null like an absent field, and then Get. Objects
 * yields further readers with a longer Path for nested lists. The elements belong to the
 * JsonDocument, so a reader works only until that document is disposed.
 */
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Reads the small recipe files of the rendering content (textures, materials, meshes): JSON with
/// comments, every problem a <see cref="ContentException"/> naming the file and the field.
/// </summary>
internal readonly struct RenderRecipeReader
{
    public RenderRecipeReader(string file, JsonElement element, string path = "")
    {
        File = file;
        Element = element;
        Path = path;
    }

    public string File { get; }
    public JsonElement Element { get; }
    public string Path { get; }

    /// <summary>
    /// The caller owns the returned document and must dispose it after the last read.
    /// </summary>
    public static JsonDocument Parse(string file, string json)
    {
        // ContentJson takes the text first and the file second, the reverse of this method; both
        // are strings, so the compiler won't catch a swap.
        return ContentJson.Parse(json, file);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// an expression. Path "shapes[2]" and field "color" are reported as "shapes[2].color".
    /// </summary>
    public ContentException Fail(string field, string problem) =>
        new($"{File}: {(Path.Length == 0 ? field : Path + "." + field)}: {problem}");

    /// <summary>Fails on any field not in <paramref name="known"/> (a typo must not pass silently).</summary>
    public void OnlyFields(params string[] known)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so this check
        // must come before the getters for a wrong root to be reported as a content error.
        if (Element.ValueKind != JsonValueKind.Object) throw new ContentException($"{File}: {(Path.Length == 0 ? "the file" : Path)}: expected an object");
        foreach (var p in Element.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Fail(p.Name, $"unknown field (known: {string.Join(", ", known)})");
    }

    public bool Has(string field) => Element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Unlike Has, this lets a JSON null through, so Colors and Objects report null as a wrong type
    /// and not as missing.
    /// </summary>
    JsonElement Get(string field) => Element.TryGetProperty(field, out var v) ? v : throw Fail(field, "is missing");

    /// <summary>
    /// Leaving fallback null makes the field required; Float, Int and Color follow the same rule.
    /// </summary>
    public string String(string field, string? fallback = null)
    {
        if (!Has(field)) return fallback ?? throw Fail(field, "is missing");
        var v = Get(field);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(field, $"expected text, got {v.ValueKind}");
    }

    public float Float(string field, float? fallback = null)
    {
        if (!Has(field)) return fallback ?? throw Fail(field, "is missing");
        var v = Get(field);
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Fail(field, $"expected a number, got {v.ValueKind}");
    }

    public int Int(string field, int? fallback = null)
    {
        if (!Has(field)) return fallback ?? throw Fail(field, "is missing");
        var v = Get(field);
        // TryGetInt32 refuses fractions such as 2.5 and values beyond the int range, so nothing is
        // rounded or cut off.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw Fail(field, "expected a whole number");
    }

    public bool Bool(string field, bool fallback)
    {
        if (!Has(field)) return fallback;
        var v = Get(field);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(field, "expected true or false"),
        };
    }

    public Color Color(string field, Color? fallback = null)
    {
        if (!Has(field)) return fallback ?? throw Fail(field, "is missing");
        return ReadColor(Get(field), field);
    }

    Color ReadColor(JsonElement v, string field)
    {
        // The Engine prefix is needed because plain Color would mean this struct's own method
        // here. Text that does not parse falls through to the error at the end.
        if (v.ValueKind == JsonValueKind.String && Engine.Color.TryParse(v.GetString(), out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // NaN marks entries that are not numbers, since GetSingle would throw on them without
            // naming the field. The finite test then rejects the whole list; [1, 0.5, 0] passes
            // and gets alpha 1.
            var f = v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : float.NaN).ToArray();
            if (f.All(float.IsFinite)) return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Fail(field, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
    }

    /// <summary>
    /// Has no fallback, and an empty list gives an empty array, so callers check the count
    /// themselves.
    /// </summary>
    public Color[] Colors(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, "expected a list of colours");
        var list = new List<Color>();
        var i = 0;
        foreach (var e in v.EnumerateArray()) list.Add(ReadColor(e, $"{field}[{i++}]"));
        return list.ToArray();
    }

    public Vector3 Vector3(string field, Vector3 fallback)
    {
        if (!Has(field)) return fallback;
        var f = Numbers(field, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Vector2 Vector2(string field, Vector2 fallback)
    {
        if (!Has(field)) return fallback;
        var f = Numbers(field, 2);
        return new Vector2(f[0], f[1]);
    }

    float[] Numbers(string field, int count)
    {
        var v = Get(field);
        // The kinds are checked before any GetSingle call, so a wrong entry is reported with file
        // and field.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
            return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        throw Fail(field, $"expected a list of {count} numbers");
    }

    /// <summary>
    /// Runs lazily: even the missing-field check waits until enumeration starts, and a bad entry
    /// throws only after earlier ones were handed out.
    /// </summary>
    public IEnumerable<RenderRecipeReader> Objects(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, "expected a list");
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var p = $"{(Path.Length == 0 ? field : Path + "." + field)}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{File}: {p}: expected an object");
            yield return new RenderRecipeReader(File, e, p);
        }
    }
}
