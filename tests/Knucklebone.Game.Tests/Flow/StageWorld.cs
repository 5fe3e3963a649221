namespace Knucklebone.Game.Tests;

/// <summary>
/// A headless game whose build list holds an empty stage at every index from 1 to 11, over a copy of the
/// real content: so a test can stand in the main menu (1), any level (2–9) or beyond, and see which
/// index a screen loads next. Objects are made in code.
/// </summary>
public sealed class StageWorld : IDisposable
{
    public const string StageScene = "Stage";
    const int LastStageIndex = 11;

    readonly string root = Path.Combine(Path.GetTempPath(), "knucklebone-stage-" + Guid.NewGuid().ToString("N"));

    readonly GameWorld world;

    public StageWorld()
    {
        var content = Path.Combine(root, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "scenes", StageScene + ".json"), "{ \"objects\": [] }");

        var project = ProjectSettings.Load(Path.Combine(content, "project.json"));
        for (var index = 1; index <= LastStageIndex; index++) project.SetBuildScene(index, StageScene);

        world = new GameWorld(contentRoot: content, project: project);
    }

    public HeadlessHost Host => world.Host;
    public EngineRuntime Runtime => world.Runtime;
    public Logger Logger => world.Logger;
    public LogCapture Log => world.Log;
    public InputFrame Input => world.Input;

    public int ActiveIndex => SceneManager.GetActiveScene().buildIndex;

    /// <summary>Loads the empty stage under that build index and runs the frame that switches to it.</summary>
    public void EnterScene(int buildIndex)
    {
        Runtime.MakeCurrent();
        SceneManager.LoadScene(buildIndex);
        Step();
        Assert.Equal(buildIndex, ActiveIndex);
    }

    public void Step(int frames = 1) => world.Step(frames);

    public void StepSeconds(float seconds) => world.StepSeconds(seconds);

    public GameObject Make(string name, GameObject? parent = null, bool active = true)
    {
        Runtime.MakeCurrent();
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        return go;
    }

    public GameObject Spawn(string template)
    {
        Runtime.MakeCurrent();
        return EngineObject.Instantiate(Runtime.Resources.LoadTemplate(template));
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        world.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
