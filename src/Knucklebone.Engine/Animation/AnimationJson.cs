/*
 * Turns JSON text into a model object through a builder callback, reporting malformed content as a
 * ContentException that starts with the file label. Read is the way in: it parses the text,
 * requires an object at the root, then hands a reader and the root element to the callback. The
 * callback walks the elements with the other methods, passing along a path string that Join and
 * Items extend, so that Fail can say where a value sits. The getters for optional fields treat an
 * explicit JSON null like an absent field.
 */
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Reading helpers for clip and controller files: comments and trailing commas allowed, unknown fields
/// refused, and every error names the file and the field ("animations/Walk.json: tracks[2].rotation[0]: …").
/// </summary>
internal sealed class AnimationJson
{
    readonly string file;

    AnimationJson(string file) => this.file = file;

    public static T Read<T>(string json, string file, Func<AnimationJson, JsonElement, T> build)
    {
        ArgumentNullException.ThrowIfNull(json);
        var reader = new AnimationJson(file);
        // The document is disposed when Read returns, so the built result must copy out its values
        // and hold no JsonElement.
        var doc = ContentJson.Parse(json, file);
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw reader.Fail("", "the file must hold one JSON object");
            // ArgumentException appends " (Parameter 'x')" to its message; the split below cuts
            // that off, since a parameter name means nothing to someone editing the file.
            try
            {
                return build(reader, doc.RootElement);
            }
            catch (ArgumentException e)
            {
                // The model's own checks (names that do not exist, values out of range) come back as content errors.
                throw new ContentException($"{file}: {e.Message.Split(" (Parameter", 2)[0]}");
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside expressions. It adds the closing period, so messages come without one.
    /// </summary>
    public ContentException Fail(string field, string message) =>
        new(string.IsNullOrEmpty(field) ? $"{file}: {message}." : $"{file}: {field}: {message}.");

    /// <summary>
    /// The root has an empty path, which gives "tracks" and not ".tracks"; deeper down, "tracks[2]"
    /// and "rotation" give "tracks[2].rotation".
    /// </summary>
    public static string Join(string path, string field) => path.Length == 0 ? field : $"{path}.{field}";

    public void OnlyFields(JsonElement obj, string path, params string[] allowed)
    {
        // Checking the kind here lets a builder call this first: TryGetProperty in the other
        // methods throws InvalidOperationException on anything but an object.
        if (obj.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(Join(path, p.Name), $"unknown field (known: {string.Join(", ", allowed)})");
    }

    public bool Has(JsonElement obj, string field) => obj.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    public string String(JsonElement obj, string path, string field)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Fail(Join(path, field), "missing");
        // An explicit null fails here as a wrong type, while an absent field is reported as
        // missing.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw Fail(Join(path, field), "expected a non-empty text");
        return v.GetString()!;
    }

    public string? OptionalString(JsonElement obj, string path, string field)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Fail(Join(path, field), "expected a text");
        return v.GetString();
    }

    public float Number(JsonElement obj, string path, string field, float fallback)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return Number(v, Join(path, field));
    }

    public float Number(JsonElement v, string path)
    {
        // The finite check matters because a literal such as 1e999 can parse to infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Fail(path, "expected a number");
        return (float)d;
    }

    public int Integer(JsonElement v, string path)
    {
        // Fractions such as 2.5 and values beyond the 32-bit range, such as 3000000000, are both
        // refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fail(path, "expected a whole number");
        return i;
    }

    public bool Bool(JsonElement obj, string path, string field, bool fallback)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(Join(path, field), "expected true or false");
        return v.GetBoolean();
    }

    public IEnumerable<(JsonElement item, string path)> Items(JsonElement obj, string path, string field, bool required = false)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fail(Join(path, field), "missing");
            return [];
        }
        if (v.ValueKind != JsonValueKind.Array) throw Fail(Join(path, field), "expected a list");
        var full = Join(path, field);
        // ToArray builds the pairs at once; the third item of "tracks" is paired with the path
        // "tracks[2]".
        return v.EnumerateArray().Select((e, i) => (e, $"{full}[{i}]")).ToArray();
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
    public float[] Numbers(JsonElement v, string path, int count, string shape)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Fail(path, $"expected {shape}");
        var result = new float[count];
        var i = 0;
        // C# evaluates the index of result[i] before the right side, so the first element goes to
        // slot 0 with path "[0]", and only then does i become 1.
        foreach (var e in v.EnumerateArray()) result[i] = Number(e, $"{path}[{i++}]");
        return result;
    }

    /// <summary>
    /// A null fallback makes the field required.
    /// </summary>
    public TEnum Enum<TEnum>(JsonElement obj, string path, string field, TEnum? fallback = null) where TEnum : struct, System.Enum
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback ?? throw Fail(Join(path, field), "missing");
        // Enum.TryParse also accepts numeric text, so "1" could pass as a defined value; the
        // int.TryParse test refuses it.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<TEnum>(v.GetString(), ignoreCase: false, out var parsed)
            && System.Enum.IsDefined(parsed) && !int.TryParse(v.GetString(), out _))
            return parsed;
        throw Fail(Join(path, field), $"expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
    }
}
