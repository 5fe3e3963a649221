using System.Collections;

namespace Knucklebone.Engine;

/// <summary>
/// Timed sequences: resumable routines stepped at their waits (the next frame, seconds of game or real
/// time, the next fixed step, the end of the frame, another sequence, or a polled condition). A nested
/// routine runs inside its parent's sequence.
/// </summary>
internal sealed class Sequences(TimeState clock, Logger logger, FaultReporter reportFault)
{
    readonly List<Coroutine> coroutines = new();
    readonly Stack<Coroutine> freeCoroutines = new();
    bool needsCompaction;

    public Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (!CanStart(owner, routine)) return null;
        var co = new Coroutine(owner, routine);
        coroutines.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>A sequence nobody can wait on or stop by handle (stopping all of the owner's still does): its record is reused.</summary>
    public void Run(Behaviour owner, IEnumerator routine)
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

    bool CanStart(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsAttached && owner.gameObject.activeInHierarchy && !owner.gameObject.IsDestroyed) return true;
        logger.Error($"Coroutine couldn't be started because the game object \"{(owner.IsAttached ? owner.name : "?")}\" is inactive.");
        return false;
    }

    public void Stop(Behaviour owner, Coroutine co)
    {
        if (ReferenceEquals(co.Owner, owner)) Finish(co);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in coroutines)
            if (!co.IsFinished && ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Routine, routine)) Finish(co);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in coroutines)
            if (!co.IsFinished && ReferenceEquals(co.Owner, owner)) Finish(co);
    }

    /// <summary>Stops the sequences of every behaviour on the object (deactivated or destroyed).</summary>
    public void StopAllOn(GameObject go)
    {
        foreach (var co in coroutines)
            if (!co.IsFinished && ReferenceEquals(co.Owner.gameObject, go)) Finish(co);
    }

    public int RunningCount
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
        var frame = clock.frameCount;
        var now = clock.FrameClock;
        var real = clock.RealTime;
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

    public void ResumeFixedStepWaits() => ResumeAll(WaitKind.FixedStep);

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
            reportFault(e, co.Owner, "a wait condition");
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
                reportFault(e, co.Owner, "a coroutine");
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
        var frame = clock.frameCount;
        // A wait for the next frame taken in the fixed phase resumes in this frame's update phase.
        var nextFrame = clock.InFixedPhase ? frame : frame + 1;
        switch (yielded)
        {
            case null:
                co.wait = WaitKind.Frame;
                co.resumeFrame = nextFrame;
                return true;
            case WaitForSeconds w:
                co.wait = WaitKind.GameSeconds;
                co.resumeAt = clock.timeAsDouble + w.seconds;
                co.resumeFrame = nextFrame;
                return true;
            case WaitForSecondsRealtime r:
                co.wait = WaitKind.RealSeconds;
                co.resumeAt = clock.RealTime + r.waitTime;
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
        needsCompaction = true;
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
        if (!needsCompaction) return;
        needsCompaction = false;
        var kept = 0;
        for (var i = 0; i < coroutines.Count; i++)
        {
            var co = coroutines[i];
            if (!co.IsFinished) coroutines[kept++] = co;
            else if (co.Reusable) freeCoroutines.Push(co);
        }
        coroutines.RemoveRange(kept, coroutines.Count - kept);
    }
}
