using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Loaders for the audio content: sound recipes (content/sounds/&lt;Name&gt;.json → <see cref="AudioClip"/>)
/// and mixers (content/mixers/&lt;Name&gt;.json → <see cref="AudioMixer"/>). A recipe is checked when it is
/// loaded, so bad content fails at once, but its samples are rendered only when first needed.
/// </summary>
public static class AudioAssets
{
    public const string SoundsFolder = "sounds";
    public const string MixersFolder = "mixers";
    public const string Extension = ".json";

    /// <summary>
    /// Lets the resource cache find audio content: {"asset": "Punch1"} in an <see cref="AudioClip"/> field and
    /// Resources.Load&lt;AudioClip&gt;("Punch1") read content/sounds/Punch1.json; mixers come from content/mixers/,
    /// and a mixer group field takes "Mixer/Group".
    /// </summary>
    public static void Register(ResourceCache cache)
    {
        cache.RegisterKind(SoundsFolder, Extension, static (_, name, path) =>
            LoadClip(name, ReadFile(path, $"{SoundsFolder}/{name}{Extension}"), $"{SoundsFolder}/{name}{Extension}"));
        cache.RegisterKind(MixersFolder, Extension, static (_, name, path) =>
            LoadMixer(name, ReadFile(path, $"{MixersFolder}/{name}{Extension}"), $"{MixersFolder}/{name}{Extension}"));
        // {"asset": "Main/SFX"}: the group "SFX" of the mixer "Main".
        cache.RegisterPart<AudioMixerGroup, AudioMixer>(static (mixer, group) => mixer.FindGroup(group));
    }

    static string ReadFile(string path, string label)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{label}: cannot be read: {e.Message}");
        }
    }

    /// <summary>Builds a clip from a recipe; <paramref name="file"/> names the file in error messages.</summary>
    public static AudioClip LoadClip(string name, string json, string? file = null)
    {
        var recipe = SoundRecipeParser.Parse(name, file ?? $"{SoundsFolder}/{name}{Extension}", json);
        return AudioClip.FromGenerator(name, recipe.SampleCount(AudioClip.DefaultFrequency), 1, AudioClip.DefaultFrequency,
            () => Synthesizer.Render(recipe));
    }

    /// <summary>Reads content/sounds/&lt;name&gt;.json under <paramref name="contentRoot"/>.</summary>
    public static AudioClip LoadClipFromContent(string contentRoot, string name) =>
        LoadClip(name, ReadContentFile(contentRoot, SoundsFolder, name), $"{SoundsFolder}/{name}{Extension}");

    /// <summary>Reads content/mixers/&lt;name&gt;.json under <paramref name="contentRoot"/>.</summary>
    public static AudioMixer LoadMixerFromContent(string contentRoot, string name) =>
        LoadMixer(name, ReadContentFile(contentRoot, MixersFolder, name), $"{MixersFolder}/{name}{Extension}");

    static string ReadContentFile(string contentRoot, string folder, string name)
    {
        var path = Path.Combine(contentRoot, folder, name + Extension);
        if (!File.Exists(path)) throw new ContentException($"{folder}/{name}{Extension}: no such file in '{contentRoot}'.");
        return ReadFile(path, $"{folder}/{name}{Extension}");
    }

    /// <summary>
    /// Builds a mixer:
    /// <c>{"master": {"name": "Master", "volume": 0, "children": [{"name": "Music"}, {"name": "SFX"}]}, "exposed": {"Music": "Music", "Sound": "SFX"}}</c>.
    /// </summary>
    public static AudioMixer LoadMixer(string name, string json, string? file = null)
    {
        file ??= $"{MixersFolder}/{name}{Extension}";
        var root = RecipeReader.ParseFile(file, json, out var document);
        using (document)
        {
            root.OnlyFields("master", "exposed");
            var names = new HashSet<string>(StringComparer.Ordinal);
            var master = ReadGroup(root.Object("master"), names);
            var mixer = new AudioMixer(name, master);
            if (root.Raw("exposed") is { } exposed)
            {
                if (exposed.ValueKind != JsonValueKind.Object) throw root.FailAt("exposed", $"expected an object of parameter → group, got {RecipeReader.Describe(exposed)}");
                foreach (var p in exposed.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw root.FailAt($"exposed.{p.Name}", $"expected a group name, got {RecipeReader.Describe(p.Value)}");
                    var groupName = p.Value.GetString() ?? "";
                    var group = mixer.FindGroup(groupName) ?? throw root.FailAt($"exposed.{p.Name}", $"no group named \"{groupName}\"");
                    mixer.ExposeVolume(p.Name, group);
                }
            }
            return mixer;
        }
    }

    static AudioMixerGroup ReadGroup(RecipeReader r, HashSet<string> names)
    {
        r.OnlyFields("name", "volume", "children");
        var groupName = r.RequiredString("name");
        if (groupName.Length == 0 || groupName.Contains('/')) throw r.FailAt("name", $"\"{groupName}\" is not a usable group name (empty or with '/')");
        if (!names.Add(groupName)) throw r.FailAt("name", $"a second group named \"{groupName}\"");
        var group = new AudioMixerGroup(groupName, r.Float("volume", 0f, AudioMixer.SilentDecibels, AudioMixer.MaxDecibels));
        foreach (var child in r.Objects("children", required: false)) group.AddChild(ReadGroup(child, names));
        return group;
    }

    /// <summary>
    /// A mixer group by asset name: "Main/SFX" is group "SFX" (name or path) of mixer "Main", "Main" alone its master group.
    /// Null when the mixer exists but has no such group; the mixer lookup reports a missing mixer itself.
    /// </summary>
    public static AudioMixerGroup? ResolveGroup(string assetName, ResourceCache cache) =>
        ResolveGroup(assetName, cache.LoadAsset<AudioMixer>);

    /// <inheritdoc cref="ResolveGroup(string, ResourceCache)"/>
    public static AudioMixerGroup? ResolveGroup(string assetName, Func<string, AudioMixer> mixerByName)
    {
        var slash = assetName.IndexOf('/');
        if (slash < 0) return mixerByName(assetName).outputAudioMixerGroup;
        var mixer = mixerByName(assetName[..slash]);
        return mixer.FindGroup(assetName[(slash + 1)..]);
    }
}
