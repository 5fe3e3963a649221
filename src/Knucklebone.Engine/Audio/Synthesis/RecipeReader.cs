/*
 * Wraps one JSON object together with the file name and dotted path that lead to it, so typed
 * getters can check kind and range and report a failure by its place. Reading starts at ParseFile,
 * which yields the root reader and the document; Object, Nested, Objects and Table then make child
 * readers with longer paths. The readers only view the document's data, so they must be used
 * before the caller disposes it. The scalar getters treat a JSON null like a missing field, while
 * Object rejects it.
 */
using System.Globalization;
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Reads one object of an audio content file, remembering where it is so every complaint names the
/// file and the field ("sounds/Punch1.json: layers[0].envelope.attack: …"). Unknown fields are errors,
/// so a typo in a recipe never silently falls back to a default.
/// </summary>
internal readonly struct RecipeReader
{
    readonly string file;
    readonly string path;

    public RecipeReader(string file, string path, JsonElement element)
    {
        // The file and path are set before the kind check, because Fail builds its message from
        // them.
        this.file = file;
        this.path = path;
        Element = element;
        if (element.ValueKind != JsonValueKind.Object)
            throw Fail($"expected an object, got {Describe(element)}");
    }

    public JsonElement Element { get; }

    /// <summary>Parses a whole file; the root must be an object.</summary>
    public static RecipeReader ParseFile(string file, string json, out JsonDocument document)
    {
        // The caller owns the document and must dispose it, but only once it has finished with
        // this reader and its children.
        document = ContentJson.Parse(json, file);
        return new RecipeReader(file, "", document.RootElement);
    }

    public ContentException Fail(string reason) => new($"{file}: {(path.Length == 0 ? "" : path + ": ")}{reason}");

    public ContentException FailAt(string field, string reason) => new($"{file}: {Join(field)}: {reason}");

    /// <summary>
    /// The root has an empty path, so its fields carry no leading dot: "gain" at the root,
    /// "layers[0].gain" further down.
    /// </summary>
    string Join(string field) => path.Length == 0 ? field : path + "." + field;

    /// <summary>Rejects any field not in <paramref name="known"/>.</summary>
    public void OnlyFields(params string[] known)
    {
        // Names are compared exactly, including case, and a field whose value is null is still
        // rejected if its name is unknown.
        foreach (var p in Element.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw FailAt(p.Name, $"unknown field (known: {string.Join(", ", known)})");
    }

    public bool Has(string field) => Element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    public float Float(string field, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        // The fallback is returned without a range check, which lets callers pass NaN to mean "not
        // given" even when min and max are set.
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return Number(field, v, min, max);
    }

    public float RequiredFloat(string field, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw FailAt(field, "missing");
        return Number(field, v, min, max);
    }

    float Number(string field, JsonElement v, float min, float max)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number; the
        // finite test stops a literal too large for a float from getting through as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw FailAt(field, $"expected a number, got {Describe(v)}");
        if (f < min || f > max)
            throw FailAt(field, $"{f.ToString(CultureInfo.InvariantCulture)} is out of range ({Range(min, max)})");
        return f;
    }

    static string Range(float min, float max)
    {
        // The extreme float values serve as "no limit" and are left out of the text: 0.001 and 120
        // give "0.001 to 120", while a minimum of 10 alone gives "at least 10".
        var lo = min == float.MinValue ? "" : min.ToString(CultureInfo.InvariantCulture);
        var hi = max == float.MaxValue ? "" : max.ToString(CultureInfo.InvariantCulture);
        return lo.Length > 0 && hi.Length > 0 ? $"{lo} to {hi}" : lo.Length > 0 ? $"at least {lo}" : $"at most {hi}";
    }

    public int Int(string field, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // TryGetInt32 fails on fractions and on values beyond 32 bits, so 1.5 is refused rather
        // than rounded.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw FailAt(field, $"expected a whole number, got {Describe(v)}");
        if (i < min || i > max) throw FailAt(field, $"{i} is out of range ({min} to {max})");
        return i;
    }

    public bool Bool(string field, bool fallback)
    {
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw FailAt(field, $"expected true or false, got {Describe(v)}"),
        };
    }

    public string? String(string field)
    {
        // Null means the field was absent; an empty string in the file comes back as an empty
        // string, and so passes RequiredString too.
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw FailAt(field, $"expected a string, got {Describe(v)}");
        return v.GetString();
    }

    public string RequiredString(string field) => String(field) ?? throw FailAt(field, "missing");

    /// <summary>The raw value of a field (null when absent).</summary>
    public JsonElement? Raw(string field) =>
        Element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    public RecipeReader Object(string field)
    {
        if (!Element.TryGetProperty(field, out var v)) throw FailAt(field, "missing");
        // An explicit null ends up here and is reported as the wrong kind, so callers with an
        // optional object ask Has first.
        if (v.ValueKind != JsonValueKind.Object) throw FailAt(field, $"expected an object, got {Describe(v)}");
        return new RecipeReader(file, Join(field), v);
    }

    /// <summary>A reader for a nested value given as an object.</summary>
    public RecipeReader Nested(string field, JsonElement value) => new(file, Join(field), value);

    /// <summary>The items of an array field; each must be an object.</summary>
    public List<RecipeReader> Objects(string field, bool required)
    {
        var list = new List<RecipeReader>();
        if (!Element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw FailAt(field, "missing");
            return list;
        }
        if (v.ValueKind != JsonValueKind.Array) throw FailAt(field, $"expected a list, got {Describe(v)}");
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The index becomes part of the path, so the second layer reports as "layers[1]"; the
            // constructor rejects an item that is not an object.
            list.Add(new RecipeReader(file, $"{Join(field)}[{i}]", item));
            i++;
        }
        return list;
    }

    /// <summary>The fields of an object-valued field, each itself an object (a table of named entries).</summary>
    public List<(string Name, RecipeReader Reader)> Table(string field)
    {
        // Entries come back in file order and repeated names are not merged. Paths are built on
        // the table's own reader, giving for example "music.instruments.kick".
        var table = Object(field);
        var list = new List<(string, RecipeReader)>();
        foreach (var p in table.Element.EnumerateObject())
            list.Add((p.Name, new RecipeReader(file, table.Join(p.Name), p.Value)));
        return list;
    }

    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}
