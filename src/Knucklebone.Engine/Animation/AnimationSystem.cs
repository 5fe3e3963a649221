namespace Knucklebone.Engine;

/// <summary>
/// Advances every active, enabled animator once per frame (after Update and the frame's sequences) on game
/// time, so a time scale of 0 freezes them and slow motion slows them. Each animator moves its clocks,
/// takes transitions and poses its bones; the events passed this frame are then delivered in order, by
/// name, to the behaviours on each animator's object. A missing receiver is ignored.
/// </summary>
public sealed class AnimationSystem : IEngineModule
{
    readonly List<Animator> animators = new();
    readonly List<PendingAnimationEvent> pending = new();
    readonly List<Component> receivers = new();

    /// <summary>Adds the animation system to a runtime (once; a second call returns the first).</summary>
    public static AnimationSystem Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetModule<AnimationSystem>() is { } existing) return existing;
        var system = new AnimationSystem();
        runtime.AddModule(system);
        RegisterContent(runtime.Resources);
        return system;
    }

    /// <summary>Clips from content/animations/&lt;Name&gt;.json and controllers from content/controllers/&lt;Name&gt;.json.</summary>
    static void RegisterContent(ResourceCache resources)
    {
        resources.RegisterKind(AnimationClipLoader.Folder, ".json", static (_, name, path) =>
            AnimationClipLoader.Load(name, ReadFile(path, $"{AnimationClipLoader.Folder}/{name}.json")));
        resources.RegisterKind(AnimatorControllerLoader.Folder, ".json", static (cache, name, path) =>
            AnimatorControllerLoader.Load(name, ReadFile(path, $"{AnimatorControllerLoader.Folder}/{name}.json"), cache.LoadAsset<AnimationClip>));
    }

    static string ReadFile(string path, string label)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{label}: cannot be read: {e.Message}");
        }
    }

    internal static AnimationSystem For(EngineRuntime runtime) => runtime.GetModule<AnimationSystem>() ?? Install(runtime);

    /// <summary>The animators in the world, in the order they joined it.</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Register(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Unregister(Animator animator) => animators.Remove(animator);

    public void OnAnimationPhase(EngineRuntime runtime) => Advance(runtime, runtime.Time.deltaTime);

    /// <summary>One animation step of <paramref name="deltaTime"/> seconds of game time.</summary>
    internal void Advance(EngineRuntime runtime, float deltaTime)
    {
        pending.Clear();
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.enabled || a.IsDestroyed || !a.gameObject.activeInHierarchy) continue;
            try { a.Tick(deltaTime, pending); }
            catch (Exception e) { runtime.Logger.Exception(e, $"Animator on \"{a.name}\""); if (runtime.Options.ThrowOnBehaviourException) throw; }
        }
        // Delivered after every animator has moved, so a receiver that plays, destroys or adds animators
        // cannot disturb this frame's sampling.
        for (var i = 0; i < pending.Count; i++) Deliver(runtime, pending[i]);
        pending.Clear();
    }

    void Deliver(EngineRuntime runtime, PendingAnimationEvent p)
    {
        var animator = p.Animator;
        if (animator.IsDestroyed || !animator.IsAttached) return;
        var go = animator.gameObject;
        if (go.IsDestroyed) return;
        // A copy: a receiver may add or remove components while the event is delivered.
        receivers.Clear();
        receivers.AddRange(go.components);
        var e = p.Event;
        foreach (var c in receivers)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var call = CallBinder.AnimationEvent(b.GetType(), e.functionName, e.argument);
            if (call is null) continue;
            try { call(b, e); }
            catch (Exception ex) { runtime.ReportException(ex, b, $"Animation event \"{e.functionName}\""); }
        }
        receivers.Clear();
    }
}
