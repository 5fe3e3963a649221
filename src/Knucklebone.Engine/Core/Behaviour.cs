using System.Collections;

namespace Knucklebone.Engine;

/// <summary>
/// Base of every game component. Override the lifecycle methods you need; the engine only calls a
/// phase on behaviours whose class overrides it.
/// </summary>
/// <remarks>
/// Joining the world (scene load, Instantiate, AddComponent): Awake, then OnEnable, at once; Start
/// runs later, before the behaviour's first fixed step or Update.
/// One frame, in order:
///  1. input snapshot, clocks advance, pending Starts;
///  2. 0 to 5 fixed steps, each: FixedUpdate, physics, OnTriggerEnter/Stay/Exit, sequences waiting for the fixed step;
///  3. pointer events (UI);
///  4. Update;
///  5. delayed calls (Invoke), delayed destroys, sequences waiting for a frame, seconds or a condition;
///  6. animators advance, then their animation events;
///  7. LateUpdate;
///  8. drawing;
///  9. sequences waiting for the end of the frame, then destroys (OnDisable, OnDestroy), then a scene load.
/// Behaviours of one phase run by execution order, then creation order. SetActive(false) and
/// enabled = false call OnDisable at once. A behaviour made during a phase takes part from its next run.
/// </remarks>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool inPendingStart;
    internal PhaseMask phases;
    internal int executionOrder;
    internal long creationId;

    /// <summary>Whether the behaviour takes part in OnEnable/Start/Update/FixedUpdate/LateUpdate. Awake runs either way.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (IsAttached && gameObject.Runtime is { } runtime && !gameObject.IsTemplate)
                runtime.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Sets the flag from data before the behaviour joins the world (no lifecycle calls).</summary>
    internal void SetEnabledQuietly(bool value) => enabledFlag = value;

    public bool isActiveAndEnabled => enabledFlag && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    internal EngineRuntime Runtime => gameObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on \"{name}\" is not part of a running world.");

    // ---- lifecycle (override what you need) ----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    // ---- delayed calls by name ----

    /// <summary>Calls this behaviour's method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f)
            throw new ArgumentOutOfRangeException(nameof(repeatRate), $"{GetType().Name}.InvokeRepeating(\"{methodName}\"): the repeat rate must be above 0.");
        Runtime.Scheduler.Invoke(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => gameObject.Runtime?.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => gameObject.Runtime?.Scheduler.CancelInvokes(this, methodName);

    public bool IsInvoking() => gameObject.Runtime?.Scheduler.IsInvoking(this, null) ?? false;

    public bool IsInvoking(string methodName) => gameObject.Runtime?.Scheduler.IsInvoking(this, methodName) ?? false;

    // ---- timed sequences ----

    /// <summary>Starts a sequence; its first step runs now. Returns null (with an error logged) on an inactive object.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartCoroutine(this, routine);

    /// <summary>
    /// Starts a sequence without a handle to wait on or stop it by (<see cref="StopAllCoroutines"/> still
    /// does): for sequences started often, whose records the engine then reuses.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => Runtime.Scheduler.RunCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) gameObject.Runtime?.Scheduler.StopCoroutine(this, routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) gameObject.Runtime?.Scheduler.StopCoroutine(this, routine);
    }

    public void StopAllCoroutines() => gameObject.Runtime?.Scheduler.StopAllCoroutines(this);
}

[Flags]
internal enum PhaseMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Triggers = 8,
    Quit = 16,
}
