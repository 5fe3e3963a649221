/*
 * Scene changes run in two steps: a request during the frame only records a pending load, and
 * ProcessEndOfFrame later builds and activates it. There is one pending slot, so the latest
 * accepted request wins. Load and LoadAsync share this path and differ only in the AsyncOperation
 * that reports progress, failure and completion. Activate does the actual switch and can also be
 * called directly with roots that are already built.
 */
namespace Knucklebone.Engine;

/// <summary>
/// Loads scenes from the build list at the end of the frame. A load destroys every object that is not
/// kept across loads, then builds the new scene whole (a file that fails to load leaves the old scene).
/// </summary>
public sealed class SceneDirector
{
    readonly EngineRuntime runtime;
    PendingLoad? pending;

    sealed class PendingLoad(string name, int buildIndex, AsyncOperation? operation)
    {
        public string Name { get; } = name;
        public int BuildIndex { get; } = buildIndex;
        public AsyncOperation? Operation { get; } = operation;
        /// <summary>
        /// Null until the roots are built. It keeps them between frames while activation is held
        /// back, so the scene is built only once.
        /// </summary>
        public IReadOnlyList<GameObject>? Built;
    }

    internal SceneDirector(EngineRuntime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("", -1) { isLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void Load(int buildIndex)
    {
        if (!TryResolve(buildIndex, out var name)) return;
        Request(new PendingLoad(name, buildIndex, null));
    }

    public void Load(string sceneName)
    {
        if (!TryResolve(sceneName, out var index)) return;
        Request(new PendingLoad(sceneName, index, null));
    }

    public AsyncOperation LoadAsync(int buildIndex)
    {
        var op = new AsyncOperation();
        if (!TryResolve(buildIndex, out var name)) return Failed(op, $"no scene at build index {buildIndex}");
        Request(new PendingLoad(name, buildIndex, op));
        return op;
    }

    public AsyncOperation LoadAsync(string sceneName)
    {
        var op = new AsyncOperation();
        if (!TryResolve(sceneName, out var index)) return Failed(op, $"no scene named \"{sceneName}\"");
        Request(new PendingLoad(sceneName, index, op));
        return op;
    }

    static AsyncOperation Failed(AsyncOperation op, string why)
    {
        // The error must be set before Complete, which raises progress to 1 only when there is
        // none.
        op.error = why;
        op.Complete();
        return op;
    }

    bool TryResolve(int buildIndex, out string name)
    {
        var scenes = runtime.Project.BuildScenes;
        // With 3 scenes in the list, 0 to 2 are accepted; an empty entry is refused like an index
        // out of range.
        if (buildIndex < 0 || buildIndex >= scenes.Count || string.IsNullOrEmpty(scenes[buildIndex]))
        {
            runtime.Logger.Error($"Scene with build index {buildIndex} couldn't be loaded: it is not in the build list ({scenes.Count} scenes).");
            name = "";
            return false;
        }
        name = scenes[buildIndex];
        return true;
    }

    bool TryResolve(string sceneName, out int buildIndex)
    {
        buildIndex = runtime.Project.BuildIndexOf(sceneName);
        // A scene outside the build list still loads if it exists, and keeps its negative index.
        if (buildIndex >= 0 || runtime.SceneExists(sceneName)) return true;
        runtime.Logger.Error($"Scene \"{sceneName}\" couldn't be loaded: it is neither in the build list nor in content/scenes.");
        return false;
    }

    void Request(PendingLoad load)
    {
        // After LoadAsync("A") and then Load("B") in one frame, A's operation completes with an
        // error and only B is built. A replaced Load has no operation to notify.
        if (pending?.Operation is { isDone: false } previous && !ReferenceEquals(previous, load.Operation))
        {
            previous.error = $"replaced by a load of \"{load.Name}\"";
            previous.Complete();
        }
        pending = load;
    }

    /// <summary>End of frame: build what was asked for, and switch to it when allowed.</summary>
    internal void ProcessEndOfFrame()
    {
        var load = pending;
        if (load is null) return;

        if (load.Built is null)
        {
            try
            {
                load.Built = runtime.BuildSceneRoots(load.Name);
            }
            catch (ContentException e)
            {
                pending = null;
                runtime.Logger.Error($"Scene \"{load.Name}\" couldn't be loaded: {e.Message}");
                if (load.Operation is { } failed)
                {
                    failed.error = e.Message;
                    failed.Complete();
                }
                return;
            }
            if (load.Operation is { } op) op.progress = 0.9f;
        }

        // A null operation doesn't match this pattern, so a plain Load activates in the same call
        // that built it. A held load stays pending and is checked again on the next call.
        if (load.Operation is { allowSceneActivation: false }) return;

        // Cleared before activation, so that a load requested by a SceneLoaded handler stays
        // pending instead of being wiped.
        pending = null;
        Activate(load.Name, load.BuildIndex, load.Built);
        load.Operation?.Complete();
    }

    /// <summary>Switches to a scene whose objects are already built (also used to start the first scene).</summary>
    internal void Activate(string name, int buildIndex, IReadOnlyList<GameObject> roots)
    {
        runtime.UnloadSceneObjects(ActiveScene);
        ActiveScene.isLoaded = false;
        var scene = new Scene(name, buildIndex) { isLoaded = true };
        // Set before AddToWorld and SceneLoaded, so code running from either already sees the new
        // scene as active.
        ActiveScene = scene;
        scene.roots.AddRange(roots);
        runtime.AddToWorld(roots, scene);
        runtime.Logger.Info($"Scene \"{name}\" loaded.");
        SceneLoaded?.Invoke(scene);
    }

    internal bool HasPendingLoad => pending is not null;
}
