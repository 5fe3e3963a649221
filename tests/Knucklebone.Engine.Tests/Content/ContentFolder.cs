namespace Knucklebone.Engine.Tests;

/// <summary>
/// A small content folder under the temp folder (project.json with a few layers and tags) and a
/// runtime reading it. Files are written with <see cref="Write"/>; everything is deleted on dispose.
/// </summary>
internal sealed class ContentFolder : IDisposable
{
    public const string Project = """
        {
          // the layers and tags the fixtures use
          "layers": { "8": "Enemy", "9": "Player", "10": "Environment" },
          "tags": ["Player", "Enemy"],
          "scenes": ["Main"],
        }
        """;

    EngineRuntime? runtime;

    public ContentFolder(string project = Project)
    {
        Root = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("project.json", project);
    }

    public string Root { get; }

    public Logger Logger { get; } = new() { ConsoleEnabled = false };

    /// <summary>The runtime, created on first use (after the files it needs are written).</summary>
    public EngineRuntime Runtime => runtime ??= TestEngine.Create(Path.Combine(Root, "save"), contentRoot: Root, logger: Logger);

    public ResourceCache Resources => Runtime.Resources;

    public ContentFolder Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Writes scenes/Name.json with the given root objects.</summary>
    public ContentFolder Scene(string name, string objectsJson) => Write($"scenes/{name}.json", $$"""{ "objects": {{objectsJson}} }""");

    public ContentFolder Template(string name, string json) => Write($"templates/{name}.json", json);

    public ContentFolder Data(string name, string json) => Write($"data/{name}.json", json);

    /// <summary>Builds a scene and returns the root of the given name.</summary>
    public GameObject BuildRoot(string scene, string rootName) =>
        Resources.BuildScene(scene).Single(r => r.name == rootName);

    public void Dispose()
    {
        runtime?.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
