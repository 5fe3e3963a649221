/*
 * Carries objects through their life in the running world: enlisted in the phase lists, awoken,
 * enabled, queued for Start, then disabled and destroyed. Whole trees and single components both
 * pass through Enlist and Wake, and later changes of activation or enabling end in the same
 * CallEnable and CallDisable, whose enableCalled flag pairs the two callbacks. Destroy only marks
 * and queues a target, and ProcessPendingDestroys tears it down at the end of the frame; scene
 * unloading calls DestroyTree directly. Game callbacks can re-enter this code, so flags are set
 * before a callback runs and shared lists are copied before looping over them.
 */
namespace Knucklebone.Engine;

// How objects enter and leave the running world: creation, activation, enabling, destruction, cloning.
public sealed partial class EngineRuntime
{
    /// <summary>Takes finished, detached trees into the world: every object is registered before any Awake runs.</summary>
    internal void AddToWorld(IReadOnlyList<GameObject> roots, Scene? scene)
    {
        wakeBatch.Clear();
        var joined = new List<GameObject>();
        foreach (var root in roots)
        {
            // Wake tests activeInHierarchy, so it has to be settled before the batch is woken.
            root.RecomputeActiveQuietly();
            Join(root, scene, joined);
        }
        // A separate pass after all the joins, so each component is told only once the whole batch
        // is registered.
        foreach (var go in joined)
            foreach (var c in go.components.ToArray())
                c.OnAddedToWorld();

        // Copied out of the shared field because an Awake may instantiate something, which
        // re-enters AddToWorld and clears wakeBatch.
        var batch = wakeBatch.ToArray();
        wakeBatch.Clear();
        // Execution order decides first and creation id breaks ties: orders 0, -5, 0 with ids 1,
        // 2, 3 wake as 2, 1, 3.
        Array.Sort(batch, BehaviourOrder.Instance);
        foreach (var b in batch) Wake(b);
    }

    internal void AddToWorld(GameObject root, Scene? scene) => AddToWorld([root], scene);

    /// <summary>An object made with <c>new GameObject(name)</c> joins the active scene at once.</summary>
    internal void OnObjectCreated(GameObject go)
    {
        // Nothing is enlisted or woken here; OnComponentAdded does that for each behaviour added
        // later.
        go.scene = Scenes.ActiveScene;
        Scenes.ActiveScene.roots.Add(go);
        Objects.Register(go);
    }

    /// <summary>
    /// Walks parent before children and hands out creation ids on the way, so among equal execution
    /// orders a parent's behaviours wake before its children's.
    /// </summary>
    void Join(GameObject go, Scene? scene, List<GameObject> joined)
    {
        go.Runtime = this;
        go.IsTemplate = false;
        go.scene = scene;
        Objects.Register(go);
        joined.Add(go);
        foreach (var c in go.components)
            if (c is Behaviour b) wakeBatch.Add(Enlist(b));
        foreach (var child in go.transform.Children) Join(child.gameObject, scene, joined);
    }

    /// <summary>
    /// Caches the order, id and phases that sorting and the frame loop read. The lists hold the
    /// behaviour as a pending addition until their next Prepare, so one made during Update gets its
    /// first Update in a later frame.
    /// </summary>
    Behaviour Enlist(Behaviour b)
    {
        var type = b.GetType();
        b.creationId = Objects.NextCreationId();
        b.executionOrder = BehaviourTypeInfo.ExecutionOrderOf(type);
        b.phases = BehaviourTypeInfo.PhasesOf(type);
        if ((b.phases & PhaseMask.Update) != 0) updateList.Add(b);
        if ((b.phases & PhaseMask.FixedUpdate) != 0) fixedList.Add(b);
        if ((b.phases & PhaseMask.LateUpdate) != 0) lateList.Add(b);
        return b;
    }

    /// <summary>Awake once the object is first active, then OnEnable when enabled.</summary>
    void Wake(Behaviour b)
    {
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.awoken)
        {
            // Set before the call, so an Awake that toggles enabled is already handled by
            // OnBehaviourEnabledChanged.
            b.awoken = true;
            try { b.CallAwake(); }
            catch (Exception e) { ReportException(e, b, "Awake"); }
        }
        // Everything is tested again because Awake may have switched the object off, disabled the
        // behaviour, or already caused OnEnable to run.
        if (b.enabled && !b.enableCalled && b.gameObject.activeInHierarchy && !b.IsDestroyed) CallEnable(b);
    }

    void CallEnable(Behaviour b)
    {
        b.enableCalled = true;
        try { b.CallOnEnable(); }
        catch (Exception e) { ReportException(e, b, "OnEnable"); }
        // An OnEnable that disables its own behaviour has cleared the flag by now, and then no
        // Start is queued. QueueStart ignores a behaviour that has started before, so enabling
        // again doesn't repeat Start.
        if (b.enableCalled) QueueStart(b);
    }

    void CallDisable(Behaviour b)
    {
        // OnDisable answers only an OnEnable that was called; a behaviour that never woke, or is
        // already disabled, is passed over.
        if (!b.enableCalled) return;
        b.enableCalled = false;
        try { b.CallOnDisable(); }
        catch (Exception e) { ReportException(e, b, "OnDisable"); }
    }

    /// <summary>A component added at run time: Awake and OnEnable at once, Start later.</summary>
    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) Enlist(b);
        c.OnAddedToWorld();
        if (c is Behaviour wake) Wake(wake);
    }

    internal void OnObjectActivationChanged(GameObject go, bool active)
    {
        // A copy, as the callbacks may add or remove components; the copies are reused (switching pooled
        // effects on and off happens every hit), one per level of activations started from callbacks.
        var snapshot = activationSnapshots.Count > 0 ? activationSnapshots.Pop() : new List<Component>();
        snapshot.AddRange(go.components);
        try
        {
            // Wake checks the object's state for each behaviour, so if one callback switches the
            // object off again, the remaining ones aren't enabled.
            foreach (var c in snapshot)
            {
                c.OnActiveInHierarchyChanged(active);
                if (c is not Behaviour b) continue;
                if (active) Wake(b);
                else CallDisable(b);
            }
        }
        finally
        {
            snapshot.Clear();
            activationSnapshots.Push(snapshot);
        }
        // After the callbacks, so coroutines started in an OnDisable are stopped too.
        if (!active) Scheduler.StopCoroutinesOf(go);
    }

    readonly Stack<List<Component>> activationSnapshots = new();

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake, or on an inactive object, the change needs no action: Wake reads enabled
        // when the object becomes active.
        if (!b.awoken || !b.gameObject.activeInHierarchy || b.IsDestroyed) return;
        if (b.enabled) { if (!b.enableCalled) CallEnable(b); }
        else CallDisable(b);
    }

    // ---- destruction ----

    internal void Destroy(EngineObject target, float delay)
    {
        if (target.IsDestroyed) return;
        if (target is GameObject { IsTemplate: true } || target is Component { IsAttached: true, gameObject.IsTemplate: true })
        {
            Logger.Error($"Destroying a template is not allowed (\"{target.name}\"); copy it with Instantiate first.");
            return;
        }
        // A delayed target isn't marked yet, so it can still be destroyed sooner by another call.
        // Zero or a negative delay means the end of this frame.
        if (delay > 0f)
        {
            Scheduler.DestroyLater(target, delay);
            return;
        }
        // Already queued, or inside a tree that is; this keeps a target from being queued twice.
        if (target.IsBeingDestroyed) return;
        MarkBeingDestroyed(target);
        pendingDestroys.Add(target);
    }

    static void MarkBeingDestroyed(EngineObject target)
    {
        target.IsBeingDestroyed = true;
        if (target is GameObject go)
        {
            foreach (var c in go.components) c.IsBeingDestroyed = true;
            foreach (var child in go.transform.Children) MarkBeingDestroyed(child.gameObject);
        }
    }

    void ProcessPendingDestroys()
    {
        // An OnDestroy may queue further targets, so passes repeat until one adds nothing. Each
        // pass works on a copy, leaving pendingDestroys free to grow.
        while (pendingDestroys.Count > 0)
        {
            destroyBatch.Clear();
            destroyBatch.AddRange(pendingDestroys);
            pendingDestroys.Clear();
            foreach (var target in destroyBatch) DestroyNow(target);
        }
        destroyBatch.Clear();
    }

    void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            // Destroying a transform takes its whole object and the children with it, so this case
            // has to precede the one for components.
            case Transform t:
                DestroyTree(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.IsDestroyed = true;
                break;
        }
    }

    /// <summary>
    /// Works in passes over the whole tree: every OnDisable, then every OnDestroy, then detaching,
    /// and only then the IsDestroyed flags. Callbacks can therefore still reach the rest of the
    /// tree while it is torn down.
    /// </summary>
    void DestroyTree(GameObject root)
    {
        if (root.IsDestroyed) return;
        var tree = new List<GameObject>();
        Collect(root, tree);
        foreach (var go in tree)
        {
            MarkBeingDestroyed(go);
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b) CallDisable(b);
            Scheduler.StopCoroutinesOf(go);
        }
        foreach (var go in tree)
        {
            foreach (var c in go.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    // A behaviour on an object that was never active had no Awake, so it gets no
                    // OnDestroy either.
                    if (b.awoken)
                    {
                        try { b.CallOnDestroy(); }
                        catch (Exception e) { ReportException(e, b, "OnDestroy"); }
                    }
                    Scheduler.ForgetOwner(b);
                }
                c.OnRemovedFromWorld();
            }
        }
        // Only the root is cut loose; the objects below it stay linked to each other.
        root.transform.SetParentQuietly(null);
        root.scene?.roots.Remove(root);
        foreach (var go in tree)
        {
            go.IsDestroyed = true;
            foreach (var c in go.components) c.IsDestroyed = true;
        }
        // The lists are only flagged here and swept later, so positions don't shift under a phase
        // that is looping over them.
        Objects.MarkRemoved();
        updateList.MarkRemovals();
        fixedList.MarkRemovals();
        lateList.MarkRemovals();
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.Children) Collect(child.gameObject, into);
    }

    void DestroyComponent(Component c)
    {
        // A component without an object has no callbacks to run and nothing to leave.
        if (!c.IsAttached) { c.IsDestroyed = true; return; }
        if (c is Behaviour b)
        {
            CallDisable(b);
            if (b.awoken)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { ReportException(e, b, "OnDestroy"); }
            }
            Scheduler.ForgetOwner(b);
        }
        c.OnRemovedFromWorld();
        // Detached only after the callbacks, which may still need gameObject.
        c.gameObject.DetachComponent(c);
        c.IsDestroyed = true;
        updateList.MarkRemovals();
        fixedList.MarkRemovals();
        lateList.MarkRemovals();
    }

    // ---- scenes ----

    internal void KeepAcrossLoads(GameObject go)
    {
        // Works on the topmost object, whichever one was passed, because the unload looks only at
        // roots. The tree then belongs to no scene.
        var root = go.transform.root.gameObject;
        root.keptAcrossLoads = true;
        root.scene?.roots.Remove(root);
        SetScene(root, null);
    }

    static void SetScene(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var child in go.transform.Children) SetScene(child.gameObject, scene);
    }

    /// <summary>Destroys, at once, every root object of the scene that is not kept across loads.</summary>
    internal void UnloadSceneObjects(Scene scene)
    {
        var roots = new List<GameObject>();
        // Objects made while the scene is torn down (an OnDestroy that drops a coin) go with it.
        do
        {
            roots.Clear();
            foreach (var go in Objects.All)
                if (!go.IsDestroyed && go.transform.parent is null && !go.keptAcrossLoads && ReferenceEquals(go.scene, scene)) roots.Add(go);
            // Roots are gathered first, since the callbacks run by DestroyTree may register new
            // objects while Objects.All is being read.
            foreach (var r in roots) DestroyTree(r);
        } while (roots.Count > 0);
        Objects.Compact();
    }

    /// <summary>Destroys every object, kept ones included (the application is closing).</summary>
    void UnloadEverything()
    {
        foreach (var go in Objects.All.ToArray())
            if (!go.IsDestroyed && go.transform.parent is null) DestroyTree(go);
        // Carries out the Destroy calls that the callbacks above have queued.
        ProcessPendingDestroys();
        Objects.Compact();
    }

    /// <summary>
    /// When set, supplies the root objects of a scene in place of the content folder.
    /// </summary>
    internal Func<string, IReadOnlyList<GameObject>>? SceneBuilder { get; set; }

    internal IReadOnlyList<GameObject> BuildSceneRoots(string sceneName) =>
        SceneBuilder is { } build ? build(sceneName) : Resources.BuildScene(sceneName);

    internal bool SceneExists(string sceneName) => File.Exists(Path.Combine(Options.ContentRoot, "scenes", sceneName + ".json"));

    /// <summary>Loads a scene now (not at the end of a frame): used to start the game and by tests.</summary>
    public void StartScene(string sceneName)
    {
        // Building the scene and waking its objects may use the static facades, which need a
        // current runtime.
        MakeCurrent();
        var index = Project.BuildIndexOf(sceneName);
        // The new roots are built before Activate is entered, so a scene that fails to build
        // leaves the running one in place.
        Scenes.Activate(sceneName, index, BuildSceneRoots(sceneName));
    }

    public void StartScene(int buildIndex) => StartScene(Project.BuildScenes[buildIndex]);

    // ---- copies ----

    internal T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException($"Cannot copy \"{original.name}\": it has been destroyed.", nameof(original));

        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneIntoWorld(go, position, rotation, parent, worldPositionStays);
            case Component c:
            {
                var source = c.gameObject;
                // The whole object is copied, and the matching component is found by position: the
                // component at index 2 of the source gives the one at index 2 of the clone. Awake
                // has already run by then, but its Destroy calls wait for the frame's end and
                // don't shift the positions.
                var clone = CloneIntoWorld(source, position, rotation, parent, worldPositionStays);
                var index = source.components.IndexOf(c);
                return (T)(EngineObject)clone.components[index];
            }
            case Asset asset:
                return (T)(EngineObject)ObjectCloner.CloneAsset(asset);
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be copied.", nameof(original));
        }
    }

    GameObject CloneIntoWorld(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
    {
        var worldPos = original.transform.position;
        var worldRot = original.transform.rotation;
        var clone = ObjectCloner.CloneTree(original);
        clone.transform.SetParentQuietly(parent);
        // A given position without a rotation means no rotation, not the original's. Without a
        // position, the original's world pose is restored unless there is a parent and
        // worldPositionStays is false; the rotation argument is then not used.
        if (position is { } p)
        {
            clone.transform.SetPositionAndRotation(p, rotation ?? Quaternion.Identity);
        }
        else if (parent is null || worldPositionStays)
        {
            clone.transform.SetPositionAndRotation(worldPos, worldRot);
        }
        var scene = parent is null ? Scenes.ActiveScene : parent.gameObject.scene;
        // The kept flag sits on the root, so a nested parent is checked through its root as well.
        // A copy placed under a kept tree belongs to no scene, like the rest of that tree.
        if (parent is null) Scenes.ActiveScene.roots.Add(clone);
        else if (parent.gameObject.keptAcrossLoads || parent.root.gameObject.keptAcrossLoads) scene = null;
        AddToWorld(clone, scene);
        return clone;
    }
}
