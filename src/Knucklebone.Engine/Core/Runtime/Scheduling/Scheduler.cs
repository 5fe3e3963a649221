using System.Collections;

namespace Knucklebone.Engine;

/// <summary>
/// Everything one engine runs later, behind one door: delayed calls by name, timed sequences and delayed
/// destroys, each a job of its own on the clock it is given. Game-time waits count the scaled clock, so
/// they stop at time scale 0; real-time waits go on. The frame loop calls the Run/Resume steps in order.
/// </summary>
internal sealed class Scheduler
{
    readonly DelayedCalls calls;
    readonly Sequences sequences;
    readonly DelayedDestroys destroys;

    public Scheduler(TimeState clock, Logger logger, FaultReporter reportFault, Action<EngineObject> destroy)
    {
        calls = new DelayedCalls(clock, reportFault);
        sequences = new Sequences(clock, logger, reportFault);
        destroys = new DelayedDestroys(clock, destroy);
    }

    // ---- delayed calls ----

    public void Invoke(Behaviour owner, string methodName, float delay, float repeatRate) => calls.Schedule(owner, methodName, delay, repeatRate);

    public void CancelInvokes(Behaviour owner, string? methodName) => calls.Cancel(owner, methodName);

    public bool IsInvoking(Behaviour owner, string? methodName) => calls.IsPending(owner, methodName);

    public int PendingCallCount => calls.PendingCount;

    public void RunDueCalls() => calls.RunDue();

    // ---- timed sequences ----

    public Coroutine? StartCoroutine(Behaviour owner, IEnumerator routine) => sequences.Start(owner, routine);

    public void RunCoroutine(Behaviour owner, IEnumerator routine) => sequences.Run(owner, routine);

    public void StopCoroutine(Behaviour owner, Coroutine routine) => sequences.Stop(owner, routine);

    public void StopCoroutine(Behaviour owner, IEnumerator routine) => sequences.Stop(owner, routine);

    public void StopAllCoroutines(Behaviour owner) => sequences.StopAll(owner);

    /// <summary>Stops the sequences of every behaviour on the object (deactivated or destroyed).</summary>
    public void StopCoroutinesOf(GameObject go) => sequences.StopAllOn(go);

    public int RunningCoroutineCount => sequences.RunningCount;

    public void ResumeFrameWaits() => sequences.ResumeFrameWaits();

    public void ResumeFixedWaits() => sequences.ResumeFixedStepWaits();

    public void ResumeEndOfFrameWaits() => sequences.ResumeEndOfFrameWaits();

    // ---- delayed destroys ----

    public void DestroyLater(EngineObject target, float delay) => destroys.Schedule(target, delay);

    public void RunDueDestroys() => destroys.RunDue();

    /// <summary>Forgets everything owned by a behaviour that is gone.</summary>
    public void ForgetOwner(Behaviour owner)
    {
        calls.Cancel(owner, null);
        sequences.StopAll(owner);
    }
}
