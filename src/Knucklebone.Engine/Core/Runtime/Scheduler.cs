using System.Collections;

namespace Knucklebone.Engine;

/// <summary>A running timed sequence; also something another sequence can wait for.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        stack.Add(routine);
    }

    internal Behaviour Owner { get; private set; }
    internal IEnumerator Routine { get; private set; }
    internal readonly List<IEnumerator> stack = new(2);

    /// <summary>Started without a handle for the caller: once finished, the record serves the next such sequence.</summary>
    internal bool Reusable;

    internal void Reuse(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        stack.Clear();
        stack.Add(routine);
        wait = WaitKind.None;
        resumeAt = 0;
        resumeFrame = 0;
        waitingFor = null;
        custom = null;
        IsFinished = false;
    }

    internal WaitKind wait;
    internal double resumeAt;
    internal int resumeFrame;
    internal Coroutine? waitingFor;
    internal CustomYieldInstruction? custom;

    public bool IsFinished { get; internal set; }
}

internal enum WaitKind { None, Frame, GameSeconds, RealSeconds, FixedStep, EndOfFrame, Sequence, Custom }

/// <summary>
/// Delayed calls by name, timed sequences and delayed destroys of one engine. All game-time waits
/// count the scaled clock, so they stop at time scale 0; real-time waits go on.
/// </summary>
internal sealed class Scheduler(EngineRuntime runtime)
{
    sealed class DelayedCall
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float RepeatRate;
        public long Sequence;
        public bool Cancelled;
    }

    sealed class DueOrder : IComparer<DelayedCall>
    {
        public static readonly DueOrder Instance = new();
        public int Compare(DelayedCall? a, DelayedCall? b)
        {
            var c = a!.Due.CompareTo(b!.Due);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    readonly List<DelayedCall> calls = new();
    readonly Stack<DelayedCall> freeCalls = new();
    readonly Dictionary<(Behaviour, string), Action> boundCalls = new();
    readonly List<DelayedCall> dueCalls = new();
    readonly List<Coroutine> coroutines = new();
    readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    long callSequence;
    bool coroutinesNeedCompaction;

    TimeState Time => runtime.Time;

    // ---- delayed calls ----

    public void Invoke(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = methodName;
        call.Action = ActionFor(owner, methodName);
        call.Due = Time.timeAsDouble + Math.Max(0f, delay);
        call.RepeatRate = repeatRate;
        call.Sequence = callSequence++;
        call.Cancelled = false;
        calls.Add(call);
    }

    /// <summary>The bound call of a behaviour's method, made once per behaviour and name (fighters schedule "Ready" on every attack).</summary>
    Action ActionFor(Behaviour owner, string methodName)
        => boundCalls.TryGetValue((owner, methodName), out var cached) ? cached : Bind(owner, methodName);

    // Apart from the lookup: its closure captures the owner, and C# makes a captured parameter's closure
    // on entry to the method, so a cache hit in the same method would allocate it on every call.
    Action Bind(Behaviour owner, string methodName)
    {
        var method = MessageDispatcher.FindNoArgument(owner.GetType(), methodName)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no method \"{methodName}\" without arguments to call by name.", nameof(methodName));
        Action action = method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(owner)
            : () => method.Invoke(owner, null);
        boundCalls[(owner, methodName)] = action;
        return action;
    }

    /// <summary>Keeps the due list earliest first (a hand-written insertion: List.Sort would allocate a delegate).</summary>
    void InsertByDue(DelayedCall call)
    {
        var index = dueCalls.Count;
        while (index > 0 && DueOrder.Instance.Compare(dueCalls[index - 1], call) > 0) index--;
        dueCalls.Insert(index, call);
    }

    public void CancelInvokes(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName)) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName)) return true;
        return false;
    }

    public int PendingCallCount
    {
        get
        {
            var n = 0;
            foreach (var c in calls) if (!c.Cancelled) n++;
            return n;
        }
    }

    /// <summary>Runs every call that is due, earliest first. Calls made by them wait for a later frame.</summary>
    public void RunDueCalls()
    {
        var now = Time.timeAsDouble;
        dueCalls.Clear();
        foreach (var c in calls)
            if (!c.Cancelled && c.Due <= now) InsertByDue(c);

        foreach (var c in dueCalls)
        {
            if (c.Cancelled) continue;
            if (!c.Owner.IsAttached || c.Owner.gameObject.IsDestroyed || c.Owner.IsDestroyed)
            {
                c.Cancelled = true;
                continue;
            }
            if (c.RepeatRate > 0f) c.Due += c.RepeatRate;
            else c.Cancelled = true;
            runtime.Guard(c.Action, c.Owner, c.Name);
        }
        dueCalls.Clear();
        SweepCancelledCalls();
    }

    /// <summary>Drops finished and cancelled calls, keeping the rest in order, and keeps their records for reuse.</summary>
    void SweepCancelledCalls()
    {
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled)
            {
                c.Owner = null!;
                c.Action = null!;
                freeCalls.Push(c);
            }
            else calls[kept++] = c;
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    // ---- timed sequences ----

    public Coroutine? StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        if (!CanStart(owner, routine)) return null;
        var co = new Coroutine(owner, routine);
        coroutines.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>A sequence nobody can wait on or stop by handle (stopping all of the owner's still does): its record is reused.</summary>
    public void RunCoroutine(Behaviour owner, IEnumerator routine)
    {
        if (!CanStart(owner, routine)) return;
        Coroutine co;
        if (freeCoroutines.Count > 0)
        {
            co = freeCoroutines.Pop();
            co.Reuse(owner, routine);
        }
        else co = new Coroutine(owner, routine) { Reusable = true };
        coroutines.Add(co);
        Advance(co);
    }

    readonly Stack<Coroutine> freeCoroutines = new();

    bool CanStart(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsAttached && owner.gameObject.activeInHierarchy && !owner.gameObject.IsDestroyed) return true;
        runtime.Logger.Error($"Coroutine couldn't be started because the game object \"{(owner.IsAttached ? owner.name : "?")}\" is inactive.");
        return false;
    }

    public void StopCoroutine(Behaviour owner, Coroutine co)
    {
        if (ReferenceEquals(co.Owner, owner)) Finish(co);
    }

    public void StopCoroutine(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in coroutines)
            if (!co.IsFinished && ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Routine, routine)) Finish(co);
    }

    public void StopAllCoroutines(Behaviour owner)
    {
        foreach (var co in coroutines)
            if (!co.IsFinished && ReferenceEquals(co.Owner, owner)) Finish(co);
    }

    /// <summary>Stops the sequences of every behaviour on the object (deactivated or destroyed).</summary>
    public void StopCoroutinesOf(GameObject go)
    {
        foreach (var co in coroutines)
            if (!co.IsFinished && ReferenceEquals(co.Owner.gameObject, go)) Finish(co);
    }

    public int RunningCoroutineCount
    {
        get
        {
            var n = 0;
            foreach (var co in coroutines) if (!co.IsFinished) n++;
            return n;
        }
    }

    /// <summary>Resumes the sequences waiting for a frame, for seconds or on a polled condition.</summary>
    public void ResumeFrameWaits()
    {
        var frame = Time.frameCount;
        var now = Time.FrameClock;
        var real = Time.RealTime;
        var count = coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = coroutines[i];
            if (co.IsFinished) continue;
            var due = co.wait switch
            {
                WaitKind.Frame => co.resumeFrame <= frame,
                WaitKind.GameSeconds => co.resumeFrame <= frame && co.resumeAt <= now,
                WaitKind.RealSeconds => co.resumeFrame <= frame && co.resumeAt <= real,
                WaitKind.Custom => co.resumeFrame <= frame && !PollKeepWaiting(co),
                _ => false,
            };
            if (due) Advance(co);
        }
        Compact();
    }

    public void ResumeFixedWaits() => ResumeAll(WaitKind.FixedStep);

    public void ResumeEndOfFrameWaits() => ResumeAll(WaitKind.EndOfFrame);

    void ResumeAll(WaitKind kind)
    {
        var count = coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = coroutines[i];
            if (!co.IsFinished && co.wait == kind) Advance(co);
        }
    }

    bool PollKeepWaiting(Coroutine co)
    {
        try { return co.custom!.keepWaiting; }
        catch (Exception e)
        {
            runtime.ReportException(e, co.Owner, "a wait condition");
            Finish(co);
            return true;
        }
    }

    /// <summary>Runs the sequence until it waits or ends. Nested sequences run their first step at once.</summary>
    void Advance(Coroutine co)
    {
        co.wait = WaitKind.None;
        co.waitingFor = null;
        co.custom = null;
        while (!co.IsFinished)
        {
            var top = co.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.ReportException(e, co.Owner, "a coroutine");
                Finish(co);
                return;
            }
            if (co.IsFinished) return; // stopped from inside its own step
            if (!moved)
            {
                co.stack.RemoveAt(co.stack.Count - 1);
                if (co.stack.Count == 0)
                {
                    Finish(co);
                    return;
                }
                continue;
            }
            if (SetWait(co, top.Current)) return;
        }
    }

    /// <summary>Records what the sequence waits on; false when it should keep running now.</summary>
    bool SetWait(Coroutine co, object? yielded)
    {
        var frame = Time.frameCount;
        // A wait for the next frame taken in the fixed phase resumes in this frame's update phase.
        var nextFrame = Time.InFixedPhase ? frame : frame + 1;
        switch (yielded)
        {
            case null:
                co.wait = WaitKind.Frame;
                co.resumeFrame = nextFrame;
                return true;
            case WaitForSeconds w:
                co.wait = WaitKind.GameSeconds;
                co.resumeAt = Time.timeAsDouble + w.seconds;
                co.resumeFrame = nextFrame;
                return true;
            case WaitForSecondsRealtime r:
                co.wait = WaitKind.RealSeconds;
                co.resumeAt = Time.RealTime + r.waitTime;
                co.resumeFrame = nextFrame;
                return true;
            case WaitForFixedUpdate:
                co.wait = WaitKind.FixedStep;
                return true;
            case WaitForEndOfFrame:
                co.wait = WaitKind.EndOfFrame;
                return true;
            case Coroutine other:
                if (other.IsFinished) return false;
                co.wait = WaitKind.Sequence;
                co.waitingFor = other;
                return true;
            case CustomYieldInstruction custom:
                if (!custom.keepWaiting) return false;
                co.wait = WaitKind.Custom;
                co.custom = custom;
                co.resumeFrame = nextFrame;
                return true;
            case IEnumerator nested:
                co.stack.Add(nested);
                return false;
            default:
                // Anything else (a number, a string) counts as "wait one frame".
                co.wait = WaitKind.Frame;
                co.resumeFrame = nextFrame;
                return true;
        }
    }

    void Finish(Coroutine co)
    {
        if (co.IsFinished) return;
        co.IsFinished = true;
        co.stack.Clear();
        co.wait = WaitKind.None;
        coroutinesNeedCompaction = true;
        // Sequences waiting on this one continue at once.
        var count = coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var waiter = coroutines[i];
            if (!waiter.IsFinished && waiter.wait == WaitKind.Sequence && ReferenceEquals(waiter.waitingFor, co)) Advance(waiter);
        }
    }

    void Compact()
    {
        if (!coroutinesNeedCompaction) return;
        coroutinesNeedCompaction = false;
        var kept = 0;
        for (var i = 0; i < coroutines.Count; i++)
        {
            var co = coroutines[i];
            if (!co.IsFinished) coroutines[kept++] = co;
            else if (co.Reusable) freeCoroutines.Push(co);
        }
        coroutines.RemoveRange(kept, coroutines.Count - kept);
    }

    // ---- delayed destroys ----

    /// <summary>Schedules a destroy; a second delayed destroy of the same object keeps the earlier time.</summary>
    public void DestroyLater(EngineObject target, float delay)
    {
        var due = Time.timeAsDouble + delay;
        for (var i = 0; i < delayedDestroys.Count; i++)
        {
            if (!ReferenceEquals(delayedDestroys[i].Target, target)) continue;
            if (due < delayedDestroys[i].Due) delayedDestroys[i] = (target, due);
            return;
        }
        delayedDestroys.Add((target, due));
    }

    public void RunDueDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        var now = Time.timeAsDouble;
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (due > now) continue;
            delayedDestroys.RemoveAt(i);
            runtime.Destroy(target, 0f);
        }
    }

    /// <summary>Forgets everything owned by a behaviour that is gone.</summary>
    public void ForgetOwner(Behaviour owner)
    {
        CancelInvokes(owner, null);
        if (boundCalls.Count > 0) ForgetBoundCalls(owner);
        StopAllCoroutines(owner);
    }

    readonly List<(Behaviour, string)> staleBindings = new();

    void ForgetBoundCalls(Behaviour owner)
    {
        staleBindings.Clear();
        foreach (var key in boundCalls.Keys)
            if (ReferenceEquals(key.Item1, owner)) staleBindings.Add(key);
        foreach (var key in staleBindings) boundCalls.Remove(key);
    }
}
