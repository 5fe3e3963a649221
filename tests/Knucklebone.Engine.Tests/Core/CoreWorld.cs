using System.Runtime.CompilerServices;

namespace Knucklebone.Engine.Tests.Core;

/// <summary>
/// One engine per test: a temp data folder, no log file, faults in behaviours thrown, and a shared list
/// where probe behaviours write their lifecycle calls ("A.Awake", "A.OnEnable", …).
/// </summary>
internal sealed class CoreWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    static readonly ConditionalWeakTable<EngineRuntime, CoreWorld> Worlds = new();

    readonly List<string> calls = new();
    readonly Dictionary<string, Func<IReadOnlyList<GameObject>>> scenes = new(StringComparer.Ordinal);

    public CoreWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "core-" + Guid.NewGuid().ToString("N"));
        Project = new ProjectSettings();
        Runtime = TestEngine.Create(DataDir, Project);
        Log = Runtime.Logger.Capture();
        Worlds.Add(Runtime, this);
        Runtime.SceneBuilder = BuildScene;
    }

    public EngineRuntime Runtime { get; }
    public ProjectSettings Project { get; }
    public string DataDir { get; }
    public LogCapture Log { get; }

    public static CoreWorld Of(EngineRuntime runtime) =>
        Worlds.TryGetValue(runtime, out var world) ? world : throw new InvalidOperationException("The runtime has no test world.");

    public void Record(string entry)
    {
        lock (calls) calls.Add(entry);
    }

    /// <summary>Everything recorded since the last call, oldest first.</summary>
    public string[] Take()
    {
        lock (calls)
        {
            var taken = calls.ToArray();
            calls.Clear();
            return taken;
        }
    }

    public void Step(int frames = 1, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(delta);
    }

    /// <summary>An object with one probe, made the way game code makes objects at run time.</summary>
    public T Spawn<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    public Probe Spawn(string name) => Spawn<Probe>(name);

    /// <summary>Takes a detached tree into the running world, the way the loader and the cloner do.</summary>
    public GameObject AddToWorld(GameObject root)
    {
        Runtime.AddToWorld(root, Runtime.Scenes.ActiveScene);
        return root;
    }

    /// <summary>A scene the loader would build from a file: the builder runs at each load, making fresh trees.</summary>
    public void DefineScene(string name, Func<IReadOnlyList<GameObject>> build)
    {
        scenes[name] = build;
        Project.AddBuildScene(name);
    }

    IReadOnlyList<GameObject> BuildScene(string name) =>
        scenes.TryGetValue(name, out var build) ? build() : throw new ContentException($"scenes/{name}.json: there is no such scene file");

    public string[] Errors => Log.Messages(LogLevel.Error).ToArray();

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Builds detached trees in code, as a content file would describe them.</summary>
internal static class Detached
{
    public static GameObject Object(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, runtime: null, template: false);
        if (parent is not null) go.transform.SetParentQuietly(parent);
        go.SetActiveQuietly(active);
        return go;
    }

    public static T With<T>(this GameObject go, bool enabled = true) where T : Component, new()
    {
        var c = new T();
        if (c is Behaviour b) b.SetEnabledQuietly(enabled);
        go.AttachComponent(c, wake: false);
        return c;
    }
}

/// <summary>Writes every lifecycle call it gets as "Label.Call"; hooks run after the call is written.</summary>
internal class Probe : Behaviour
{
    [NonSerialized] public string? Label;
    [NonSerialized] readonly Dictionary<string, List<Action>> hooks = new();

    public string Who => Label ?? (IsAttached ? gameObject.name : "?");

    /// <summary>Runs <paramref name="action"/> each time the probe gets <paramref name="call"/>.</summary>
    public Probe On(string call, Action action)
    {
        if (!hooks.TryGetValue(call, out var list)) hooks[call] = list = new List<Action>();
        list.Add(action);
        return this;
    }

    protected void Note(string call)
    {
        if (gameObject.Runtime is { } runtime) CoreWorld.Of(runtime).Record($"{Who}.{call}");
        if (hooks.TryGetValue(call, out var list))
            foreach (var action in list.ToArray()) action();
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>A probe that also takes part in the fixed step.</summary>
internal class FixedProbe : Probe
{
    protected override void FixedUpdate() => Note("FixedUpdate");
}

[ExecutionOrder(-100)]
internal sealed class EarlyProbe : Probe;

[ExecutionOrder(50)]
internal sealed class LateProbe : Probe;

/// <summary>Only Awake and OnEnable: for tests that care about creation, not about frames.</summary>
internal sealed class QuietProbe : Behaviour
{
    protected override void Awake() => CoreWorld.Of(gameObject.Runtime!).Record($"{name}.Awake");
    protected override void OnEnable() => CoreWorld.Of(gameObject.Runtime!).Record($"{name}.OnEnable");
}

internal static class CallFilter
{
    /// <summary>The calls that are not of the given kinds ("Update", "LateUpdate" …).</summary>
    public static string[] Without(this string[] calls, params string[] kinds) =>
        calls.Where(c => !kinds.Any(k => c.EndsWith("." + k, StringComparison.Ordinal))).ToArray();

    public static string[] Only(this string[] calls, params string[] kinds) =>
        calls.Where(c => kinds.Any(k => c.EndsWith("." + k, StringComparison.Ordinal))).ToArray();
}
