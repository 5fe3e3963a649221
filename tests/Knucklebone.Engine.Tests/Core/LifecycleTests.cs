/*
 * Pins down the order and timing of the behaviour callbacks, from Awake and OnEnable through
 * Start, FixedUpdate, Update and LateUpdate to OnDisable. Probes write their calls to the log of a
 * CoreWorld; a test runs frames with Step and compares what Take returns, which also empties the
 * log for the next stage. Awake and OnEnable run inside the call that makes or activates an
 * object, while Start waits for the top of the next frame or fixed step. Objects whose flags must
 * be set before they wake are built with Detached and handed over by AddToWorld.
 */
using System.Collections;

namespace Knucklebone.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void ObjectMadeAtRunTimeWakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var w = new CoreWorld();
        w.Spawn("A");
        Assert.Equal(["A.Awake", "A.OnEnable"], w.Take());

        w.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], w.Take());

        w.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], w.Take());
    }

    [Fact]
    public void StartComesBeforeTheFirstFixedUpdate()
    {
        using var w = new CoreWorld();
        w.Spawn<FixedProbe>("A");
        w.Take();

        w.Step(delta: 0.05f); // two fixed steps are due
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate"], w.Take());
    }

    [Fact]
    public void ObjectMadeInAFixedStepStartsBeforeTheNextFixedStep()
    {
        using var w = new CoreWorld();
        var maker = w.Spawn<FixedProbe>("C");
        var made = false;
        maker.On("FixedUpdate", () =>
        {
            // Two fixed steps run in this frame and the hook fires in both; the flag keeps the
            // second from spawning another B.
            if (made) return;
            made = true;
            w.Spawn<FixedProbe>("B");
        });
        w.Take();

        w.Step(delta: 0.05f);
        // B is made in the first fixed step and so misses the rest of that step. It starts before
        // the second one, takes part in it, and is also updated in this same frame, because it
        // existed before the Update phase began.
        Assert.Equal(
            ["C.Start", "C.FixedUpdate", "B.Awake", "B.OnEnable",
             "B.Start", "C.FixedUpdate", "B.FixedUpdate",
             "C.Update", "B.Update", "C.LateUpdate", "B.LateUpdate"],
            w.Take());
    }

    [Fact]
    public void StartRunsOnTheClockOfTheFrameItBelongsTo()
    {
        using var w = new CoreWorld();
        var maker = w.Spawn("A");
        // The starting values of -1 cannot come from the clock, so the assertions fail if Start
        // did not run.
        int startFrame = -1;
        float startTime = -1f;
        IEnumerator AfterStart()
        {
            yield return null;
            w.Record($"resumed@{Time.frameCount}");
        }
        // A spawns B in frame 2, so four steps cover the spawn, B's Start in frame 3 and the
        // resumed coroutine in frame 4.
        maker.On("Update", () =>
        {
            if (Time.frameCount != 2) return;
            var made = w.Spawn("B");
            made.On("Start", () =>
            {
                startFrame = Time.frameCount;
                startTime = Time.time;
                made.StartCoroutine(AfterStart());
            });
        });

        w.Step(4);
        // B starts at the top of frame 3, so it reads frame 3's clock, and a wait for
        // the next frame taken there resumes in frame 4.
        Assert.Equal(3, startFrame);
        // Frame 3 reads 3/60 s, that is 0.05, compared to 5 decimals because the clock adds up
        // floats.
        Assert.Equal(3 * CoreWorld.Frame, startTime, 5);
        Assert.Contains("resumed@4", w.Take());
    }

    /// <summary>
    /// The spawn order is L, D1, E, D2. Execution order moves E to the front and L to the back, and
    /// D1 and D2, which share the default, stay in the order they were made. The same order has to
    /// hold in each of the three phases.
    /// </summary>
    [Fact]
    public void ExecutionOrderComesFirstThenCreationOrder()
    {
        using var w = new CoreWorld();
        w.Spawn<LateProbe>("L");
        w.Spawn("D1");
        w.Spawn<EarlyProbe>("E");
        w.Spawn("D2");
        w.Take();

        w.Step();
        var calls = w.Take();
        Assert.Equal(["E.Start", "D1.Start", "D2.Start", "L.Start"], calls.Only("Start"));
        Assert.Equal(["E.Update", "D1.Update", "D2.Update", "L.Update"], calls.Only("Update"));
        Assert.Equal(["E.LateUpdate", "D1.LateUpdate", "D2.LateUpdate", "L.LateUpdate"], calls.Only("LateUpdate"));
    }

    [Fact]
    public void ObjectMadeInUpdateIsNotUpdatedThatFrameAndStartsAtTheTopOfTheNext()
    {
        using var w = new CoreWorld();
        var maker = w.Spawn("A");
        // The spawn is tied to frame 2 so that A's own Start, in frame 1, stays out of the logs
        // compared below.
        maker.On("Update", () => { if (Time.frameCount == 2) w.Spawn("B"); });
        w.Step();
        w.Take();

        w.Step();
        Assert.Equal(["A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], w.Take());

        w.Step();
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], w.Take());
    }

    [Fact]
    public void ObjectActivatedInUpdateWakesAtOnceAndIsUpdatedFromTheNextFrame()
    {
        using var w = new CoreWorld();
        var switcher = w.Spawn("A");
        var sleeper = new GameObject("C");
        // The object is switched off before the Probe is added, so AddComponent does not wake it;
        // Awake and OnEnable come later, from SetActive inside A.Update.
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();
        switcher.On("Update", () => { if (Time.frameCount == 2) sleeper.SetActive(true); });
        w.Step();
        w.Take();

        w.Step();
        Assert.Equal(["A.Update", "C.Awake", "C.OnEnable", "A.LateUpdate"], w.Take());

        w.Step();
        Assert.Equal(["C.Start", "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate"], w.Take());
    }

    [Fact]
    public void DisabledBehaviourAwakesButWaitsForEnablingBeforeEverythingElse()
    {
        using var w = new CoreWorld();
        var go = Detached.Object("D");
        // The probe has to be disabled before it enters the world; Spawn would wake and enable it
        // at once.
        var probe = go.With<Probe>(enabled: false);
        w.AddToWorld(go);
        Assert.Equal(["D.Awake"], w.Take());

        w.Step(3);
        Assert.Empty(w.Take());
        Assert.False(probe.isActiveAndEnabled);

        probe.enabled = true;
        Assert.Equal(["D.OnEnable"], w.Take());
        w.Step();
        Assert.Equal(["D.Start", "D.Update", "D.LateUpdate"], w.Take());

        probe.enabled = false;
        Assert.Equal(["D.OnDisable"], w.Take());
        w.Step();
        Assert.Empty(w.Take());

        probe.enabled = true;
        w.Step();
        // There is no second Start here: a behaviour starts once, and enabling it again brings
        // back just OnEnable and the updates.
        Assert.Equal(["D.OnEnable", "D.Update", "D.LateUpdate"], w.Take());
    }

    /// <summary>
    /// The probe is enabled, then disabled before any frame runs, so its Start is still owed. It
    /// must not run while the probe is off, and must run once, before the first Update, when the
    /// probe is on again.
    /// </summary>
    [Fact]
    public void BehaviourDisabledBeforeItsStartStartsOnceWhenEnabledAgain()
    {
        using var w = new CoreWorld();
        var probe = w.Spawn("A");
        probe.enabled = false;
        w.Step(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], w.Take());

        probe.enabled = true;
        w.Step(2);
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], w.Take());
    }

    [Fact]
    public void DeactivatingAParentDisablesTheChildrenAndReactivatingDoesNotWakeOrStartAgain()
    {
        using var w = new CoreWorld();
        var parent = w.Spawn("P");
        var child = w.Spawn("C");
        child.transform.SetParent(parent.transform);
        w.Step();
        w.Take();

        parent.gameObject.SetActive(false);
        // Both lists are sorted by name before comparing, so the test does not fix whether parent
        // or child is told first.
        Assert.Equal(["C.OnDisable", "P.OnDisable"], w.Take().Order());
        // Switching the parent off leaves the child's own flag set; activeInHierarchy is what
        // combines it with the parents' flags. That is why the child comes back by itself with the
        // parent.
        Assert.True(child.gameObject.activeSelf);
        Assert.False(child.gameObject.activeInHierarchy);
        w.Step();
        Assert.Empty(w.Take());

        parent.gameObject.SetActive(true);
        Assert.Equal(["C.OnEnable", "P.OnEnable"], w.Take().Order());
        w.Step();
        Assert.Equal(["P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], w.Take());
    }

    [Fact]
    public void ChildOfAnInactiveParentStaysQuietWhenItsOwnFlagChanges()
    {
        using var w = new CoreWorld();
        var parent = new GameObject("P");
        var child = w.Spawn("C");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        w.Take();

        // Neither change alters whether the child is active in the hierarchy, since the parent
        // keeps it off, so no callback may fire. The child woke when it was spawned, so OnEnable
        // is all it gets once the parent returns.
        child.gameObject.SetActive(false);
        child.gameObject.SetActive(true);
        Assert.Empty(w.Take());

        parent.SetActive(true);
        Assert.Equal(["C.OnEnable"], w.Take());
    }

    [Fact]
    public void AwakeOfAnInactiveObjectWaitsUntilItIsFirstActive()
    {
        using var w = new CoreWorld();

        // Loaded inactive under an active root.
        var root = Detached.Object("R");
        var sleeper = Detached.Object("K", root.transform, active: false);
        sleeper.With<Probe>();
        w.AddToWorld(root);
        w.Step(2);
        Assert.Empty(w.Take());

        sleeper.SetActive(true);
        // The wait is over the moment the flag is set, not at the next frame: both calls are in
        // the log before any Step, and Start follows in the Step after.
        Assert.Equal(["K.Awake", "K.OnEnable"], w.Take());
        w.Step();
        Assert.Equal(["K.Start", "K.Update", "K.LateUpdate"], w.Take());

        // Made inactive at run time before its behaviour was added.
        var late = new GameObject("M");
        late.SetActive(false);
        late.AddComponent<Probe>();
        w.Step();
        Assert.DoesNotContain(w.Take(), c => c.StartsWith("M.", StringComparison.Ordinal));
        late.SetActive(true);
        Assert.Equal(["M.Awake", "M.OnEnable"], w.Take());
    }

    [Fact]
    public void InactiveParentWakesItsSubtreeWhenActivated()
    {
        using var w = new CoreWorld();
        var root = Detached.Object("R", active: false);
        root.With<Probe>();
        var child = Detached.Object("K", root.transform);
        child.With<Probe>();
        w.AddToWorld(root);
        Assert.Empty(w.Take());
        // The child's own flag is on; it is the inactive root alone that keeps it asleep, so
        // activating the root has to reach down and wake the child as well.
        Assert.False(child.activeInHierarchy);

        root.SetActive(true);
        Assert.Equal(["K.Awake", "K.OnEnable", "R.Awake", "R.OnEnable"], w.Take().Order());
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void SwitchingAnObjectOffAndOnAgainAllocatesNothing()
    {
        // Pooled effects and sound objects are switched off and on on every hit.
        using var w = new CoreWorld();
        var go = new GameObject("Spark");
        go.AddComponent<BoxCollider>();
        go.AddComponent<AudioSource>().playOnAwake = false;
        w.Step();
        // This first round lets anything that is created on first use be allocated before the
        // measurement begins.
        go.SetActive(false);
        go.SetActive(true);

        // The counter covers this thread alone, so allocations by tests running on other threads
        // do not disturb the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the switch back on took effect, so the zero above does not come from a call
        // that did nothing.
        Assert.True(go.GetComponent<AudioSource>()!.isActiveAndEnabled);
    }
}
