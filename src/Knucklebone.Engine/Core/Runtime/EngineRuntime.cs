namespace Knucklebone.Engine;

/// <summary>
/// One running engine: its objects, clocks, scheduler, physics, content, store and scenes, and the
/// frame loop that calls the behaviours. A runtime is current on the thread that steps it, which is
/// what the static facades (Time, Physics, SceneManager, Resources …) read.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    [ThreadStatic] static EngineRuntime? current;

    readonly PhaseList updateList = new();
    readonly PhaseList fixedList = new();
    readonly PhaseList lateList = new();
    readonly List<Behaviour> pendingStarts = new();
    readonly List<Behaviour> startBatch = new();
    readonly List<EngineObject> pendingDestroys = new();
    readonly List<EngineObject> destroyBatch = new();
    readonly List<IEngineModule> modules = new();
    readonly List<Behaviour> wakeBatch = new();
    bool disposed;
    bool quitDone;

    public EngineRuntime(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Logger = Options.Logger ?? new Logger();
        Project = Options.Project ?? LoadProject(Options.ContentRoot);
        DataDir = Options.NoSave ? DataFolder.PathFor(Options.DataDir) : DataFolder.Resolve(Options.DataDir);
        if (Options.LogToFile && !Options.NoSave) Logger.AttachFile(DataDir);
        if (Options.NoSave) Logger.Info($"Saving is off: nothing is written to '{DataDir}' in this run.");
        else
        {
            foreach (var leftover in AtomicFile.DeleteLeftoversIn(DataDir))
                Logger.Info($"Removed '{leftover}', left over from an interrupted save.");
        }
        Random = new RandomSource(Options.Seed);
        ContentTypes = new ContentTypes(Options.ContentAssemblies);
        Time = new TimeState();
        Objects = new ObjectRegistry();
        Scheduler = new Scheduler(Time, Logger, ReportException, target => Destroy(target, 0f));
        Scenes = new SceneDirector(this);
        MakeCurrent();
        Store = new KeyValueStore(Path.Combine(DataDir, StoreFileName), Logger, saving: !Options.NoSave);
        Physics = new PhysicsWorld(this);
        Resources = new ResourceCache(this);
        InstallModules();
    }

    /// <summary>The presentation services every runtime carries; headless they simply have nobody drawing or listening.</summary>
    void InstallModules()
    {
        // Input first: it takes the frame's snapshot that the event system routes.
        InputSystem.Install(this);
        EventSystem.Install(this);
        // Particles advance after the animation events that start them.
        AnimationSystem.Install(this);
        AudioSystem.Install(this);
        RenderSystem.Install(this);
    }

    public const string StoreFileName = "store.json";

    public static EngineRuntime Current => current
        ?? throw new InvalidOperationException("No engine is running on this thread: create an EngineRuntime (or a HeadlessHost) first.");

    public static EngineRuntime? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public Logger Logger { get; }
    public ProjectSettings Project { get; }
    public string DataDir { get; }
    public RandomSource Random { get; }
    public TimeState Time { get; }
    public ObjectRegistry Objects { get; }
    internal Scheduler Scheduler { get; }
    public SceneDirector Scenes { get; }
    public KeyValueStore Store { get; }
    public PhysicsWorld Physics { get; }
    public ResourceCache Resources { get; }

    /// <summary>The type names content may use: the engine's and those of <see cref="EngineOptions.ContentAssemblies"/>.</summary>
    internal ContentTypes ContentTypes { get; }

    /// <summary>Set by the game to end the run (the host loop stops after this frame).</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Makes this runtime the one the static facades read on the calling thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        Log.Current = Logger;
        RandomSource.Current = Random;
    }

    static ProjectSettings LoadProject(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "project.json");
        // Without it every layer and tag is unknown, and the first object with a tag would take the blame.
        if (!File.Exists(path)) throw new ContentException($"project.json: the project file is missing (looked for {Path.GetFullPath(path)})");
        return ProjectSettings.Load(path);
    }

    // ---- modules ----

    public void AddModule(IEngineModule module) => modules.Add(module);

    public T? GetModule<T>() where T : class, IEngineModule
    {
        foreach (var m in modules)
            if (m is T match) return match;
        return null;
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame (the order is written out on <see cref="Behaviour"/>): input, clocks, fixed steps,
    /// pointer events, Update, delayed calls and sequences, animation, LateUpdate, then
    /// <paramref name="draw"/>, then the end of the frame.
    /// </summary>
    public void Step(float realDeltaSeconds, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        MakeCurrent();

        foreach (var m in modules) m.OnFrameStart(this);

        var steps = Time.BeginFrame(realDeltaSeconds);
        // Starts belong to the new frame: they read its clock, and a wait for the next frame taken there skips it.
        RunPendingStarts();
        for (var i = 0; i < steps; i++) RunFixedStep();

        foreach (var m in modules) m.OnPointerPhase(this);

        RunPendingStarts();
        RunPhase(updateList, PhaseMask.Update);

        Scheduler.RunDueCalls();
        Scheduler.RunDueDestroys();
        Scheduler.ResumeFrameWaits();

        foreach (var m in modules) m.OnAnimationPhase(this);

        RunPhase(lateList, PhaseMask.LateUpdate);

        draw?.Invoke();

        EndFrame();
    }

    void RunFixedStep()
    {
        Time.InFixedPhase = true;
        try
        {
            RunPendingStarts();
            RunPhase(fixedList, PhaseMask.FixedUpdate);
            Physics.Step(Time.fixedDeltaTime);
            // Behaviours made during FixedUpdate start before their first trigger callback.
            RunPendingStarts();
            Physics.DispatchTriggers();
            Scheduler.ResumeFixedWaits();
        }
        finally
        {
            Time.AdvanceFixedClock();
            Time.InFixedPhase = false;
        }
    }

    void EndFrame()
    {
        Scheduler.ResumeEndOfFrameWaits();
        foreach (var m in modules) m.OnEndOfFrame(this);
        ProcessPendingDestroys();
        Scenes.ProcessEndOfFrame();
        ProcessPendingDestroys();
        Objects.Compact();
    }

    void RunPhase(PhaseList list, PhaseMask phase)
    {
        var members = list.Prepare();
        var count = members.Count;
        for (var i = 0; i < count; i++)
        {
            var b = members[i];
            if (!b.started || !b.enableCalled || b.IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case PhaseMask.Update: b.CallUpdate(); break;
                    case PhaseMask.FixedUpdate: b.CallFixedUpdate(); break;
                    case PhaseMask.LateUpdate: b.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(e, b, phase.ToString());
            }
        }
    }

    /// <summary>Start runs once, before the behaviour's first fixed step, trigger callback or Update.</summary>
    void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            if (startBatch.Count > 1) startBatch.Sort(BehaviourOrder.Instance);
            foreach (var b in startBatch)
            {
                b.inPendingStart = false;
                if (b.started || !b.enableCalled || b.IsDestroyed) continue;
                b.started = true;
                try { b.CallStart(); }
                catch (Exception e) { ReportException(e, b, "Start"); }
            }
        }
        startBatch.Clear();
    }

    void QueueStart(Behaviour b)
    {
        if (b.started || b.inPendingStart) return;
        b.inPendingStart = true;
        pendingStarts.Add(b);
    }

    // ---- faults ----

    internal void Guard(Action action, Behaviour owner, string what)
    {
        try { action(); }
        catch (Exception e) { ReportException(e, owner, what); }
    }

    internal void ReportException(Exception e, Behaviour? owner, string where)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        var who = owner is null ? "" : $" of {owner.GetType().Name} on \"{(owner.IsAttached ? owner.name : "?")}\"";
        Logger.Exception(inner, $"{where}{who}");
        if (Options.ThrowOnBehaviourException)
            throw new BehaviourException($"{where}{who} failed: {inner.Message}", inner);
    }

    // ---- quitting ----

    /// <summary>Tells every behaviour the application is quitting, then saves the store.</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        MakeCurrent();
        foreach (var go in Objects.All.ToArray())
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.components.ToArray())
            {
                if (c is not Behaviour b || !b.awoken || (BehaviourTypeInfo.PhasesOf(b.GetType()) & PhaseMask.Quit) == 0) continue;
                try { b.CallOnApplicationQuit(); }
                catch (Exception e) { ReportException(e, b, "OnApplicationQuit"); }
            }
        }
        SaveStore();
    }

    void SaveStore()
    {
        try { Store.Save(); }
        catch (IOException e) { Logger.Error($"The saved game couldn't be written: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Logger.Error($"The saved game couldn't be written: {e.Message}"); }
    }

    public void Dispose()
    {
        if (disposed) return;
        MakeCurrent();
        // Everything leaves with full OnDisable/OnDestroy, so class-wide listeners unsubscribe.
        UnloadEverything();
        disposed = true;
        foreach (var m in modules) m.OnShutdown(this);
        Physics.Dispose();
        if (ReferenceEquals(current, this))
        {
            current = null;
            if (ReferenceEquals(Log.Current, Logger)) Log.Current = null!;
            if (ReferenceEquals(RandomSource.Current, Random)) RandomSource.Current = null!;
        }
    }
}

/// <summary>A fault inside game code, surfaced when the engine is set to throw (tests).</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);
