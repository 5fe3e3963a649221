namespace Knucklebone.Engine;

/// <summary>
/// Loads every file of a content folder the way the game would (every scene built, every template,
/// data asset, text and registered asset loaded) and lists every problem, one line per bad file.
/// </summary>
public static class ContentValidator
{
    public static IReadOnlyList<string> Validate(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var cache = runtime.Resources;
        var root = cache.ContentRoot;
        var problems = new List<string>();

        void Check(Action load)
        {
            try { load(); }
            catch (ContentException e) { problems.Add(e.Message); }
        }

        foreach (var kind in cache.AllKinds)
            foreach (var name in cache.NamesOf(kind))
                Check(() => cache.LoadForCheck(kind, name));

        var scenesFolder = Path.Combine(root, "scenes");
        var scenes = Directory.Exists(scenesFolder)
            ? Directory.EnumerateFiles(scenesFolder, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(scenesFolder, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length])
                .Order(StringComparer.Ordinal).ToList()
            : [];
        foreach (var scene in scenes) Check(() => cache.BuildScene(scene));

        var build = runtime.Project.BuildScenes;
        for (var i = 0; i < build.Count; i++)
            // An empty name keeps a build index free for a scene still to come; it is not loadable.
            if (build[i].Length > 0 && !cache.SceneExists(build[i]))
                problems.Add($"project.json: scenes[{i}]: there is no scene file scenes/{build[i]}.json");

        var start = runtime.Project.StartScene;
        if (start.Length > 0 && !cache.SceneExists(start))
            problems.Add($"project.json: startScene: there is no scene file scenes/{start}.json");

        problems.AddRange(StrayFiles(cache));
        if (!File.Exists(Path.Combine(root, "project.json")) && (scenes.Count > 0 || cache.AllKinds.Any(k => cache.NamesOf(k).Count > 0)))
            problems.Insert(0, "project.json: missing: layers, tags and the build list of scenes come from it");
        return problems;
    }

    /// <summary>Files in a content folder that no kind reads (a "Level1.jsn" would silently never load).</summary>
    static IEnumerable<string> StrayFiles(ResourceCache cache)
    {
        var byFolder = cache.AllKinds.GroupBy(k => k.Folder).ToDictionary(g => g.Key, g => g.Select(k => k.Extension).ToList());
        byFolder.TryAdd("scenes", [".json"]);
        foreach (var (folder, extensions) in byFolder)
        {
            var full = Path.Combine(cache.ContentRoot, folder);
            if (!Directory.Exists(full)) continue;
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                if (name.StartsWith('.') || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
                if (extensions.Exists(e => file.EndsWith(e, StringComparison.Ordinal))) continue;
                var relative = Path.GetRelativePath(cache.ContentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
                yield return $"{relative}: not a content file of {folder}/ (expected {string.Join(" or ", extensions)})";
            }
        }
    }
}
