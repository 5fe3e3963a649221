namespace Knucklebone.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Index in the build list, or −1 for scenes outside it.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    internal readonly List<GameObject> roots = new();

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var r in roots)
            if (!r.IsDestroyed && r.transform.parent is null) list.Add(r);
        return list.ToArray();
    }

    public int rootCount => GetRootGameObjects().Length;

    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>Progress of an asynchronous scene load. Activation can be held back: progress then stays at 0.9.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>While false, the scene is built but not switched to; progress reports exactly 0.9.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Why the load failed, if it did; the operation is then done and the old scene stays.</summary>
    public string? error { get; internal set; }

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        if (error is null) progress = 1f;
        completed?.Invoke(this);
    }

    public override bool keepWaiting => !isDone;
}

/// <summary>Static access to the running engine's scene manager.</summary>
public static class SceneManager
{
    static SceneDirector Director => EngineRuntime.Current.Scenes;

    public static void LoadScene(int buildIndex) => Director.Load(buildIndex);

    public static void LoadScene(string sceneName) => Director.Load(sceneName);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => Director.LoadAsync(buildIndex);

    public static AsyncOperation LoadSceneAsync(string sceneName) => Director.LoadAsync(sceneName);

    public static Scene GetActiveScene() => Director.ActiveScene;

    public static int sceneCountInBuildSettings => EngineRuntime.Current.Project.BuildScenes.Count;

    public static event Action<Scene>? sceneLoaded
    {
        add => Director.SceneLoaded += value;
        remove => Director.SceneLoaded -= value;
    }
}
