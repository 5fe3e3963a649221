namespace Knucklebone.Game.Tests;

/// <summary>
/// The game's real main menu and levels, headless, with pointer and key scripting over them. Build index 2
/// (Level 1) can be pointed at another scene, and a changed copy of the content can stand in for the game's own.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public const int Level1 = 2;
    public const string Level1Scene = "Level1";

    readonly GameWorld world;
    readonly string? copiedContent;

    /// <param name="level1Scene">The scene at build index 2 (the game's own Level 1 when not given).</param>
    /// <param name="withoutScenes">Scenes left out of a copy of the content.</param>
    /// <param name="extraScenes">Scenes (name, file text) added to a copy of the content.</param>
    public MenuWorld(string? level1Scene = null, string[]? withoutScenes = null, params (string name, string json)[] extraScenes)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        if (extraScenes.Length > 0 || withoutScenes is { Length: > 0 })
        {
            copiedContent = Path.Combine(Path.GetTempPath(), "knucklebone-menu-" + Guid.NewGuid().ToString("N"));
            CopyTree(content, copiedContent);
            foreach (var name in withoutScenes ?? []) File.Delete(Path.Combine(copiedContent, "scenes", name + ".json"));
            foreach (var (name, json) in extraScenes) File.WriteAllText(Path.Combine(copiedContent, "scenes", name + ".json"), json);
            content = copiedContent;
        }
        var project = ProjectSettings.Load(Path.Combine(content, "project.json"));
        if (level1Scene is not null) project.SetBuildScene(Level1, level1Scene);
        world = new GameWorld(contentRoot: content, project: project);
    }

    public EngineRuntime Runtime => world.Runtime;
    public LogCapture Log => world.Log;
    public InputFrame Input => world.Input;

    public string ActiveScene => SceneManager.GetActiveScene().name;
    public int ActiveIndex => SceneManager.GetActiveScene().buildIndex;

    /// <summary>Opens the main menu by its build index, as Home does, and runs its first frame.</summary>
    public void OpenMenu()
    {
        Runtime.MakeCurrent();
        world.Host.LoadScene(LevelNames.MainMenuBuildIndex);
        Step();
    }

    public void LoadScene(string name)
    {
        Runtime.MakeCurrent();
        world.LoadScene(name);
        Step();
    }

    public void Step(int frames = 1) => world.Step(frames);

    public void StepSeconds(float seconds) => world.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => world.StepUntil(condition, maxFrames);

    public void Tap(KeyCode key) => world.Tap(key);

    /// <summary>An object of the running scene (or of the kept screen manager) by its path from a root.</summary>
    public GameObject Get(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.name == rootName) return slash < 0 ? root : root.transform.Find(path[(slash + 1)..])!.gameObject;
        var manager = UIManager.instance;
        if (manager.IsAlive() && manager.gameObject.name == rootName)
            return slash < 0 ? manager.gameObject : manager.transform.Find(path[(slash + 1)..])!.gameObject;
        throw new InvalidOperationException("no object " + path + " in " + ActiveScene);
    }

    public SelectLevel Selection => Get("MainMenu/LevelSelection").GetComponent<SelectLevel>()!;

    /// <summary>Presses and releases the left mouse button over the middle of that object, a frame each.</summary>
    public void Click(string path) => Click(Get(path));

    public void Click(GameObject target)
    {
        var rect = target.GetComponent<RectTransform>()!.GetScreenRect();
        Input.mousePosition = rect.center;
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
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
        if (copiedContent is null) return;
        try { Directory.Delete(copiedContent, recursive: true); }
        catch (IOException) { }
    }
}
