/*
 * Holds the layer, tag, build scene and collision tables of a project and fills them from JSON.
 * Load reads the text and hands it to Parse, which checks each section it reads in turn and
 * returns a filled ProjectSettings or throws ContentException naming the offending place. Layer
 * names are read before the collision sections, because those refer to layers by name. The set and
 * add methods change the same tables after loading. ContentException rewrites its message so that
 * it stays on one line.
 */
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// The project table from content/project.json: layer names (0–31), tags, the build list of scenes,
/// which layers collide, and the named input axes.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// Also the width of the uint masks below: each layer owns one bit, so the count cannot grow
    /// without a wider mask type.
    /// </summary>
    public const int LayerCount = 32;

    readonly string[] layerNames = new string[LayerCount];
    /// <summary>
    /// One row per layer, kept symmetric: bit b of row a equals bit a of row b, because
    /// SetLayersCollide writes both.
    /// </summary>
    readonly uint[] collisionMasks = new uint[LayerCount];

    public ProjectSettings()
    {
        for (var i = 0; i < LayerCount; i++)
        {
            layerNames[i] = "";
            // Layers collide until told otherwise, so content lists only the exceptions.
            collisionMasks[i] = uint.MaxValue;
        }
        layerNames[0] = "Default";
    }

    public IReadOnlyList<string> Tags => tags;
    readonly List<string> tags = new() { "Untagged" };

    /// <summary>Scene file names (without extension) by build index.</summary>
    public IReadOnlyList<string> BuildScenes => buildScenes;
    readonly List<string> buildScenes = new();

    /// <summary>The scene the program opens when none is asked for ("startScene"); empty means the first of the build list.</summary>
    public string StartScene { get; private set; } = "";

    /// <summary>Raw axis definitions, read by the input model.</summary>
    public JsonElement? Axes { get; private set; }

    /// <summary>The whole file, for services that keep their own sections.</summary>
    public JsonElement? Raw { get; private set; }

    /// <summary>
    /// An index outside 0–31 gives the same blank result as a layer without a name, rather than
    /// throwing.
    /// </summary>
    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? layerNames[layer] : "";

    /// <summary>
    /// Compares case-sensitively from index 0 up, so when two layers share a name the lower index
    /// wins. Returns -1 when nothing matches.
    /// </summary>
    public int NameToLayer(string layerName)
    {
        // Unnamed slots hold a blank name; without this check a blank query would match the first
        // of them.
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < LayerCount; i++)
            if (layerNames[i] == layerName) return i;
        return -1;
    }

    public bool HasTag(string tag) => tags.Contains(tag);

    /// <summary>Bit i of the result is set when <paramref name="layer"/> collides with layer i.</summary>
    public uint CollisionMaskOf(int layer) => layer is >= 0 and < LayerCount ? collisionMasks[layer] : 0;

    public bool LayersCollide(int a, int b) => (CollisionMaskOf(a) & (1u << b)) != 0;

    /// <summary>
    /// Both layers must be 0–31. For example, (8, 10, false) clears bit 10 of row 8 and bit 8 of
    /// row 10, turning a full row 8 into 0xFFFFFBFF.
    /// </summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            collisionMasks[a] |= 1u << b;
            collisionMasks[b] |= 1u << a;
        }
        else
        {
            collisionMasks[a] &= ~(1u << b);
            collisionMasks[b] &= ~(1u << a);
        }
    }

    public void SetLayerName(int layer, string layerName) => layerNames[layer] = layerName;

    /// <summary>
    /// A repeated tag is ignored, so the list keeps first-added order with "Untagged" at the front.
    /// </summary>
    public void AddTag(string tag)
    {
        if (!tags.Contains(tag)) tags.Add(tag);
    }

    /// <summary>
    /// The new scene's build index is the list length before the call; repeated names are kept,
    /// each with its own index.
    /// </summary>
    public void AddBuildScene(string sceneName) => buildScenes.Add(sceneName);

    /// <summary>Puts a scene at a build index, growing the list with unloadable gaps ("") as needed.</summary>
    public void SetBuildScene(int buildIndex, string sceneName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        while (buildScenes.Count <= buildIndex) buildScenes.Add("");
        // Replaces whatever held that index. On an empty list, index 2 has just grown it to three
        // entries, leaving 0 and 1 as gaps.
        buildScenes[buildIndex] = sceneName;
    }

    public int BuildIndexOf(string sceneName)
    {
        for (var i = 0; i < buildScenes.Count; i++)
            if (string.Equals(buildScenes[i], sceneName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Reads project.json:
    /// { "layers": { "8": "Enemy", ... }, "tags": [...], "scenes": ["Boot", "MainMenu", ...],
    ///   "noCollision": [["EnemyDeath", "Player"], ...] or "collideOnly": { "EnemyDeath": ["Environment"] },
    ///   "axes": [...] }
    /// </summary>
    public static ProjectSettings Load(string path)
    {
        string text;
        // Only failures to read the file are translated here; malformed content is reported by
        // Parse.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot read the project table: {e.Message}");
        }
        return Parse(text, path);
    }

    public static ProjectSettings Parse(string json, string fileLabel = "project.json")
    {
        var settings = new ProjectSettings();
        // The document is disposed on return, so any element that outlives this method has to be
        // cloned.
        using var doc = ContentJson.Parse(json, fileLabel);
        var root = doc.RootElement;
        // These helpers build the exception and leave the throw to the caller, so the compiler
        // knows that control stops there.
        ContentException Fail(string where, string problem) => new($"{fileLabel}: {(where.Length > 0 ? where + ": " : "")}{problem}");
        ContentException Expected(string where, string what, JsonElement got) => Fail(where, $"expected {what}, got {LoadFailure.Describe(got)}");

        // Must come before the lookups below: TryGetProperty throws InvalidOperationException on
        // anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw Expected("", "an object {\"layers\": …, \"tags\": …, \"scenes\": …}", root);
        settings.Raw = root.Clone();

        if (root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Object) throw Expected("layers", "{\"8\": \"Enemy\", …}", layers);
            foreach (var p in layers.EnumerateObject())
            {
                // Keys are slot numbers: "8" names slot 8, "32" is rejected. If two keys give the
                // same slot, the later one stays.
                if (!int.TryParse(p.Name, out var index) || index is < 0 or >= LayerCount)
                    throw Fail("layers", $"\"{p.Name}\" is not a layer number 0–31");
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw Expected($"layers.{p.Name}", "a layer name", p.Value);
                settings.layerNames[index] = p.Value.GetString()!;
            }
        }

        foreach (var (tag, where) in Names(root, "tags", "a list of tag names", "a tag name"))
            settings.AddTag(tag);
        // Added without a duplicate check, since a scene's position in the list is its build
        // index.
        foreach (var (scene, _) in Names(root, "scenes", "a list of scene names", "a scene name (\"\" keeps the place free)"))
            settings.buildScenes.Add(scene);

        // Resolves a name against the layers read above, turning the -1 of an unknown name into an
        // error that carries its place in the file.
        int Layer(JsonElement name, string where)
        {
            if (name.ValueKind != JsonValueKind.String) throw Expected(where, "a layer name", name);
            var l = settings.NameToLayer(name.GetString()!);
            if (l < 0) throw Fail(where, $"unknown layer \"{name.GetString()}\"");
            return l;
        }

        if (root.TryGetProperty("noCollision", out var pairs))
        {
            if (pairs.ValueKind != JsonValueKind.Array) throw Expected("noCollision", "a list of layer pairs [[\"A\", \"B\"], …]", pairs);
            var i = 0;
            foreach (var pair in pairs.EnumerateArray())
            {
                var where = $"noCollision[{i++}]";
                // The kind is tested first because asking a non-array for its length throws, and
                // the length before either item is indexed.
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                    || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
                    throw Fail(where, "expected a pair of layer names [\"A\", \"B\"]");
                settings.SetLayersCollide(Layer(pair[0], where), Layer(pair[1], where), false);
            }
        }
        // Applied after noCollision, so a pair listed here collides even if that section turned it
        // off.
        if (root.TryGetProperty("collideOnly", out var only))
        {
            if (only.ValueKind != JsonValueKind.Object) throw Expected("collideOnly", "{\"Layer\": [\"Other\", …]}", only);
            foreach (var p in only.EnumerateObject())
            {
                var where = $"collideOnly.{p.Name}";
                var a = settings.NameToLayer(p.Name);
                if (a < 0) throw Fail("collideOnly", $"unknown layer \"{p.Name}\"");
                if (p.Value.ValueKind != JsonValueKind.Array) throw Expected(where, "a list of layer names", p.Value);
                // Clears the whole row and its mirror bits, the layer's collision with itself
                // included, so it must list itself to keep that. Entries apply in file order: with
                // "A": ["B"] followed by "B": ["C"], the second entry clears the A–B pair again.
                for (var b = 0; b < LayerCount; b++) settings.SetLayersCollide(a, b, false);
                var i = 0;
                foreach (var other in p.Value.EnumerateArray())
                    settings.SetLayersCollide(a, Layer(other, $"{where}[{i++}]"), true);
            }
        }
        // Kept as found, without checking its shape; stays null when the key is absent.
        if (root.TryGetProperty("axes", out var axes)) settings.Axes = axes.Clone();
        if (root.TryGetProperty("startScene", out var start))
        {
            if (start.ValueKind != JsonValueKind.String) throw Expected("startScene", "a scene name", start);
            settings.StartScene = start.GetString()!;
        }
        return settings;

        // Runs lazily: each item is checked only when the caller's loop reaches it, so earlier
        // items are already stored when a bad one throws. The half-filled settings are never
        // returned. A missing key yields nothing.
        IEnumerable<(string Name, string Where)> Names(JsonElement obj, string key, string listForm, string itemForm)
        {
            if (!obj.TryGetProperty(key, out var list)) yield break;
            if (list.ValueKind != JsonValueKind.Array) throw Expected(key, listForm, list);
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var where = $"{key}[{i++}]";
                if (item.ValueKind != JsonValueKind.String) throw Expected(where, itemForm, item);
                yield return (item.GetString()!, where);
            }
        }
    }
}

/// <summary>
/// A content file that cannot be used; the message names the file, the object path and the field, on one
/// line (a key with a line break in it is shown escaped) and in a designer's words (no framework type
/// names). A loader that failed inside keeps its fault as the inner exception.
/// </summary>
public sealed class ContentException(string message, Exception? innerException = null) : Exception(OneLine(PlainTypeWords.Replace(message)), innerException)
{
    static string OneLine(string message)
    {
        if (!message.Any(char.IsControl)) return message;
        var sb = new System.Text.StringBuilder(message.Length + 8);
        foreach (var c in message)
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:X4}",
                _ => c.ToString(),
            });
        return sb.ToString();
    }
}
