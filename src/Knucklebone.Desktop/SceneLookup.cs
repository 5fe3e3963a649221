namespace Knucklebone.Desktop;

/// <summary>
/// Turns the --scene option into a scene name: a build index, or a scene file's name in any letter case.
/// A name or index that finds no scene is the player's typing, not broken content: the error says so and
/// lists the scenes there are.
/// </summary>
internal static class SceneLookup
{
    /// <summary>The scene to start for <paramref name="requested"/> (null: the project's start scene).</summary>
    /// <exception cref="ArgumentException">No scene has that name or build index.</exception>
    /// <exception cref="ContentException">No option was given and the project names no scene to start in.</exception>
    public static string Resolve(EngineRuntime runtime, string? requested)
        => Resolve(runtime.Project, SceneFiles(runtime.Options.ContentRoot), requested);

    public static string Resolve(ProjectSettings project, IReadOnlyList<string> sceneFiles, string? requested)
    {
        var build = project.BuildScenes;
        if (requested is null)
        {
            if (project.StartScene is { Length: > 0 } start) return start;
            if (build.Count == 0) throw new ContentException("project.json: the build list of scenes is empty");
            return build[0];
        }
        if (int.TryParse(requested, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index))
        {
            if (index < 0 || index >= build.Count || build[index].Length == 0)
                throw new ArgumentException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"There is no scene with build index {index}. {BuildListText(build)}"));
            return build[index];
        }
        return ByName(sceneFiles, requested);
    }

    /// <summary>The exact name when a scene has it, else the one scene whose name differs only in letter case.</summary>
    static string ByName(IReadOnlyList<string> sceneFiles, string requested)
    {
        string? match = null;
        var matches = 0;
        foreach (var name in sceneFiles)
        {
            if (string.Equals(name, requested, StringComparison.Ordinal)) return name;
            if (!string.Equals(name, requested, StringComparison.OrdinalIgnoreCase)) continue;
            match = name;
            matches++;
        }
        if (matches == 1) return match!;
        if (matches > 1)
            throw new ArgumentException($"\"{requested}\" could be any of several scenes that differ only in letter case; {ScenesText(sceneFiles)}");
        throw new ArgumentException($"There is no scene \"{requested}\". {ScenesText(sceneFiles)}");
    }

    /// <summary>Every scene file under content/scenes, by name ("Training", "Levels/One"), in name order.</summary>
    public static IReadOnlyList<string> SceneFiles(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "scenes");
        if (!Directory.Exists(folder)) return [];
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            names.Add(relative[..^".json".Length]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    static string ScenesText(IReadOnlyList<string> sceneFiles)
        => sceneFiles.Count == 0 ? "The content has no scenes." : "The scenes are: " + string.Join(", ", sceneFiles) + ".";

    static string BuildListText(IReadOnlyList<string> build)
    {
        var places = new List<string>();
        for (var i = 0; i < build.Count; i++)
            if (build[i].Length > 0) places.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i} {build[i]}"));
        return places.Count == 0 ? "The build list is empty." : "The build list holds: " + string.Join(", ", places) + ".";
    }
}
