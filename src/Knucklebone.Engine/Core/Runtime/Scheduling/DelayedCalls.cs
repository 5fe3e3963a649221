namespace Knucklebone.Engine;

/// <summary>
/// Calls of a behaviour's own method by name after a delay of game time, once or repeating. The records
/// are pooled and the method is bound once per class and name, so scheduling "Ready" after every attack
/// allocates nothing.
/// </summary>
internal sealed class DelayedCalls(TimeState clock, FaultReporter reportFault)
{
    sealed class DelayedCall
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        public float RepeatRate;
        public long Sequence;
        public bool Cancelled;
    }

    readonly List<DelayedCall> calls = new();
    readonly Stack<DelayedCall> freeCalls = new();
    readonly List<DelayedCall> dueCalls = new();
    long callSequence;

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds when above 0.</summary>
    public void Schedule(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var bound = CallBinder.DelayedCall(owner.GetType(), methodName)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no method \"{methodName}\" without arguments to call by name.", nameof(methodName));
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = methodName;
        call.Call = bound;
        call.Due = clock.timeAsDouble + Math.Max(0f, delay);
        call.RepeatRate = repeatRate;
        call.Sequence = callSequence++;
        call.Cancelled = false;
        calls.Add(call);
    }

    /// <summary>Cancels the owner's calls of <paramref name="methodName"/>, or all of them when null.</summary>
    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName)) c.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName)) return true;
        return false;
    }

    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var c in calls) if (!c.Cancelled) n++;
            return n;
        }
    }

    /// <summary>Runs every call that is due, earliest first. Calls made by them wait for a later frame.</summary>
    public void RunDue()
    {
        var now = clock.timeAsDouble;
        dueCalls.Clear();
        foreach (var c in calls)
            if (!c.Cancelled && c.Due <= now) InsertByDue(c);

        foreach (var c in dueCalls)
        {
            if (c.Cancelled) continue;
            var owner = c.Owner;
            if (!owner.IsAttached || owner.gameObject.IsDestroyed || owner.IsDestroyed)
            {
                c.Cancelled = true;
                continue;
            }
            if (c.RepeatRate > 0f) c.Due += c.RepeatRate;
            else c.Cancelled = true;
            try { c.Call(owner); }
            catch (Exception e) { reportFault(e, owner, c.Name); }
        }
        dueCalls.Clear();
        SweepCancelled();
    }

    /// <summary>Keeps the due list earliest first (a hand-written insertion: List.Sort would allocate a delegate).</summary>
    void InsertByDue(DelayedCall call)
    {
        var index = dueCalls.Count;
        while (index > 0 && RunsAfter(dueCalls[index - 1], call)) index--;
        dueCalls.Insert(index, call);
    }

    static bool RunsAfter(DelayedCall a, DelayedCall b) => a.Due > b.Due || a.Due == b.Due && a.Sequence > b.Sequence;

    /// <summary>Drops finished and cancelled calls, keeping the rest in order, and keeps their records for reuse.</summary>
    void SweepCancelled()
    {
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled)
            {
                c.Owner = null!;
                c.Call = null!;
                freeCalls.Push(c);
            }
            else calls[kept++] = c;
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }
}

/// <summary>How a scheduled job reports a fault in game code: the exception, the behaviour, and what was running.</summary>
internal delegate void FaultReporter(Exception exception, Behaviour? owner, string where);
