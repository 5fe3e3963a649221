using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// The project table from content/project.json: layer names (0–31), tags, the build list of scenes,
/// which layers collide, and the named input axes.
/// </summary>
public sealed class ProjectSettings
{
    public const int LayerCount = 32;

    readonly string[] layerNames = new string[LayerCount];
    readonly uint[] collisionMasks = new uint[LayerCount];

    public ProjectSettings()
    {
        for (var i = 0; i < LayerCount; i++)
        {
            layerNames[i] = "";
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

    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? layerNames[layer] : "";

    public int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < LayerCount; i++)
            if (layerNames[i] == layerName) return i;
        return -1;
    }

    public bool HasTag(string tag) => tags.Contains(tag);

    /// <summary>Bit i of the result is set when <paramref name="layer"/> collides with layer i.</summary>
    public uint CollisionMaskOf(int layer) => layer is >= 0 and < LayerCount ? collisionMasks[layer] : 0;

    public bool LayersCollide(int a, int b) => (CollisionMaskOf(a) & (1u << b)) != 0;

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

    public void AddTag(string tag)
    {
        if (!tags.Contains(tag)) tags.Add(tag);
    }

    public void AddBuildScene(string sceneName) => buildScenes.Add(sceneName);

    /// <summary>Puts a scene at a build index, growing the list with unloadable gaps ("") as needed.</summary>
    public void SetBuildScene(int buildIndex, string sceneName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        while (buildScenes.Count <= buildIndex) buildScenes.Add("");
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
        var doc = ContentJson.Parse(json, fileLabel);
        var root = doc.RootElement;
        settings.Raw = root.Clone();

        if (root.TryGetProperty("layers", out var layers))
        {
            foreach (var p in layers.EnumerateObject())
            {
                if (!int.TryParse(p.Name, out var index) || index is < 0 or >= LayerCount)
                    throw new ContentException($"{fileLabel}: layers: \"{p.Name}\" is not a layer number 0–31");
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new ContentException($"{fileLabel}: layers.{p.Name}: expected a layer name");
                settings.layerNames[index] = p.Value.GetString()!;
            }
        }
        if (root.TryGetProperty("tags", out var tagList))
            foreach (var t in tagList.EnumerateArray()) settings.AddTag(t.GetString() ?? "");
        if (root.TryGetProperty("scenes", out var scenes))
            foreach (var s in scenes.EnumerateArray()) settings.buildScenes.Add(s.GetString() ?? "");

        int Layer(string n, string where)
        {
            var l = settings.NameToLayer(n);
            if (l < 0) throw new ContentException($"{fileLabel}: {where}: unknown layer \"{n}\"");
            return l;
        }

        if (root.TryGetProperty("noCollision", out var pairs))
        {
            foreach (var pair in pairs.EnumerateArray())
            {
                var a = Layer(pair[0].GetString() ?? "", "noCollision");
                var b = Layer(pair[1].GetString() ?? "", "noCollision");
                settings.SetLayersCollide(a, b, false);
            }
        }
        if (root.TryGetProperty("collideOnly", out var only))
        {
            foreach (var p in only.EnumerateObject())
            {
                var a = Layer(p.Name, "collideOnly");
                for (var b = 0; b < LayerCount; b++) settings.SetLayersCollide(a, b, false);
                foreach (var other in p.Value.EnumerateArray())
                    settings.SetLayersCollide(a, Layer(other.GetString() ?? "", $"collideOnly.{p.Name}"), true);
            }
        }
        if (root.TryGetProperty("axes", out var axes)) settings.Axes = axes.Clone();
        if (root.TryGetProperty("startScene", out var start))
        {
            if (start.ValueKind != JsonValueKind.String)
                throw new ContentException($"{fileLabel}: startScene: expected a scene name");
            settings.StartScene = start.GetString()!;
        }
        return settings;
    }
}

/// <summary>A content file that cannot be used; the message names the file, the object path and the field.</summary>
public sealed class ContentException(string message) : Exception(message);
