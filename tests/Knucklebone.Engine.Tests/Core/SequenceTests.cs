/*
 * Pins down at which point of a frame a coroutine resumes, what it may wait on and what stops it.
 * A test builds a CoreWorld, spawns a probe as host, starts a sequence, advances frames with Step
 * and compares the ordered log that Take hands over and empties. Steps and Forever write to the
 * same log as the component callbacks, so both can be checked in one order. Setup entries must be
 * taken before the part under test, or they turn up in the next comparison.
 */
using System.Collections;

namespace Knucklebone.Engine.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// Records one entry at the start and one after each wait, stamped with the current frame: two
    /// waits under id s give s.0, s.1 and s.2. As an iterator it runs nothing until its first
    /// MoveNext, so an s.0 entry proves that the sequence was really started.
    /// </summary>
    static IEnumerator Steps(CoreWorld w, string id, params object?[] waits)
    {
        w.Record($"{id}.0@{Time.frameCount}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            w.Record($"{id}.{i + 1}@{Time.frameCount}");
        }
    }

    /// <summary>
    /// Has no end of its own, so its ticks show whether a sequence is still being resumed. The
    /// first tick is written during the start itself, which is why tests empty the log before they
    /// count.
    /// </summary>
    static IEnumerator Forever(CoreWorld w, string id)
    {
        while (true)
        {
            w.Record($"{id}.tick");
            yield return null;
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndANullWaitResumesAfterUpdateOfTheNextFrame()
    {
        using var w = new CoreWorld();
        var host = w.Spawn("A");
        Coroutine? co = null;
        // The frame check starts the sequence once, from inside Update of frame 2, so s.0 lands
        // between A.Update and A.LateUpdate.
        host.On("Update", () => { if (Time.frameCount == 2) co = host.StartCoroutine(Steps(w, "s", null, null)); });
        w.Step();
        w.Take();

        w.Step();
        Assert.Equal(["A.Update", "s.0@2", "A.LateUpdate"], w.Take());
        w.Step();
        Assert.Equal(["A.Update", "s.1@3", "A.LateUpdate"], w.Take());
        // The second null is still pending here; the sequence is finished only when it has run
        // past its last wait, in frame 4.
        Assert.False(co!.IsFinished);
        w.Step();
        Assert.Equal(["A.Update", "s.2@4", "A.LateUpdate"], w.Take());
        Assert.True(co.IsFinished);
    }

    [Fact]
    public void WaitForSecondsCountsGameTimeAndZeroSecondsWaitsForTheNextFrame()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("A");
        host.StartCoroutine(Steps(w, "s", new WaitForSeconds(0.26f), new WaitForSeconds(0f)));
        Assert.Equal(["A.Awake", "A.OnEnable", "s.0@0"], w.Take());

        // The 5 + 10 running frames make 15/60 = 0.25 s, short of 0.26 s, and the 50 frozen ones
        // add nothing. One more frame reaches 0.267 s, and its number is 5 + 50 + 10 + 1 = 66.
        w.Step(5);
        Time.timeScale = 0f;
        w.Step(50);
        Time.timeScale = 1f;
        w.Step(10);
        Assert.Empty(w.Take());
        w.Step();
        Assert.Equal(["s.1@66"], w.Take());
        w.Step();
        Assert.Equal(["s.2@67"], w.Take());
    }

    [Fact]
    public void WaitForSecondsRealtimeGoesOnWhileTheClockIsFrozen()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("A");
        Time.timeScale = 0f;
        host.StartCoroutine(Steps(w, "s", new WaitForSecondsRealtime(0.26f)));
        w.Take();

        // 15 frames make 0.25 s and the 16th passes 0.26 s, although Time.time has not moved from
        // zero.
        w.Step(15);
        Assert.Empty(w.Take());
        w.Step();
        Assert.Equal(["s.1@16"], w.Take());
        Assert.Equal(0f, Time.time);
    }

    [Fact]
    public void WaitForFixedUpdateResumesInTheNextFixedStepAfterFixedUpdateOnTheFixedClock()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<FixedProbe>("F");
        float deltaThere = 0f;
        IEnumerator Routine()
        {
            w.Record("s.0");
            yield return new WaitForFixedUpdate();
            // Must be read inside the resumed step: once the fixed phase is over, deltaTime is the
            // frame's delta again.
            deltaThere = Time.deltaTime;
            w.Record("s.1");
        }
        w.Step(); // 1/60 s: no fixed step yet
        w.Take();
        host.StartCoroutine(Routine());

        w.Step(); // the first fixed step is due
        // s.0 comes first because StartCoroutine ran it before the frame began. Two frames make
        // 0.033 s, enough for one fixed step of 0.02 s.
        Assert.Equal(["s.0", "F.FixedUpdate", "s.1", "F.Update", "F.LateUpdate"], w.Take());
        Assert.Equal(Time.fixedDeltaTime, deltaThere);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterLateUpdateOfTheSameFrame()
    {
        using var w = new CoreWorld();
        var host = w.Spawn("A");
        host.On("Update", () => { if (Time.frameCount == 2) host.StartCoroutine(Steps(w, "s", new WaitForEndOfFrame())); });
        w.Step();
        w.Take();

        w.Step();
        Assert.Equal(["A.Update", "s.0@2", "A.LateUpdate", "s.1@2"], w.Take());
    }

    [Fact]
    public void NullWaitTakenInTheFixedPhaseResumesInTheSameFramesUpdatePhase()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<FixedProbe>("F");
        var started = false;
        host.On("FixedUpdate", () =>
        {
            // Without the flag each later fixed step would start another sequence and add its
            // entries to the log.
            if (started) return;
            started = true;
            host.StartCoroutine(Steps(w, "s", null, null));
        });
        w.Take();

        w.Step(2); // the first fixed step comes in frame 2
        // The fixed phase comes before the update phase, so a null wait taken in it is over after
        // F.Update of the same frame. The second null is taken in the update phase and lasts until
        // frame 3.
        Assert.Equal(
            ["F.Start", "F.Update", "F.LateUpdate",
             "F.FixedUpdate", "s.0@2", "F.Update", "s.1@2", "F.LateUpdate"],
            w.Take());
        w.Step();
        Assert.Contains("s.2@3", w.Take());
    }

    [Fact]
    public void NestedSequenceRunsItsFirstStepAtOnceAndTheOuterGoesOnWhenItEnds()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("A");
        IEnumerator Outer()
        {
            w.Record("outer.0");
            // The cast makes null a single wait. A bare null would be passed as the whole params
            // array, and waits.Length would throw.
            yield return Steps(w, "inner", (object?)null);
            w.Record($"outer.1@{Time.frameCount}");
        }
        w.Step();
        w.Take();

        var co = host.StartCoroutine(Outer());
        Assert.Equal(["outer.0", "inner.0@1"], w.Take());
        w.Step();
        // The inner sequence ends and the outer one goes on within frame 2; nesting costs no extra
        // frame.
        Assert.Equal(["inner.1@2", "outer.1@2"], w.Take());
        Assert.True(co!.IsFinished);
    }

    [Fact]
    public void SequenceWaitingOnAnotherGoesOnWhenThatOneEnds()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("A");
        var other = w.Spawn<QuietProbe>("B");
        // With no waits the sequence runs to its end inside StartCoroutine, so the handle comes
        // back already finished.
        var done = host.StartCoroutine(Steps(w, "done"))!;
        Assert.True(done.IsFinished);
        IEnumerator Waiter(Coroutine first, Coroutine second)
        {
            yield return first;
            w.Record($"waiter.after-first@{Time.frameCount}");
            yield return second;
            w.Record($"waiter.after-second@{Time.frameCount}");
        }
        w.Take();

        var slow = other.StartCoroutine(Steps(w, "slow", null, null, null))!;
        host.StartCoroutine(Waiter(done, slow));
        // Waiting on a finished coroutine costs no frame, so the waiter passes it in frame 0 and
        // then holds on slow, whose three nulls end in frame 3.
        Assert.Equal(["slow.0@0", "waiter.after-first@0"], w.Take());
        w.Step(2);
        Assert.Equal(["slow.1@1", "slow.2@2"], w.Take());
        w.Step();
        Assert.Equal(["slow.3@3", "waiter.after-second@3"], w.Take());
    }

    [Fact]
    public void StopOneByHandleOrRoutineOrAllOfTheComponent()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("A");
        var neighbour = host.gameObject.AddComponent<Probe>();
        var byHandle = host.StartCoroutine(Forever(w, "handle"));
        // Kept in a variable because StopCoroutine needs the very object that was started; another
        // call to Forever would make a different one.
        var routine = Forever(w, "routine");
        host.StartCoroutine(routine);
        host.StartCoroutine(Forever(w, "rest"));
        neighbour.StartCoroutine(Forever(w, "neighbour"));
        w.Take();

        host.StopCoroutine(byHandle);
        host.StopCoroutine(routine);
        w.Step();
        // The neighbour is a Probe and logs its own callbacks, which are filtered out. Start comes
        // in its first frame only, so the later filter does without it.
        Assert.Equal(["rest.tick", "neighbour.tick"], w.Take().Without("Start", "Update", "LateUpdate"));
        Assert.True(byHandle!.IsFinished);

        // Reaches the sequences started on host but not the neighbour's, though both components
        // sit on one GameObject.
        host.StopAllCoroutines();
        w.Step();
        Assert.Equal(["neighbour.tick"], w.Take().Without("Update", "LateUpdate"));
    }

    public enum Interruption { DisableComponent, DeactivateObject, DeactivateParent, DestroyObject, DestroyComponent }

    [Theory]
    [InlineData(Interruption.DisableComponent, true)]
    [InlineData(Interruption.DeactivateObject, false)]
    [InlineData(Interruption.DeactivateParent, false)]
    [InlineData(Interruption.DestroyObject, false)]
    [InlineData(Interruption.DestroyComponent, false)]
    public void SequencesStopWithTheirObjectButNotWithTheComponent(Interruption what, bool keepsRunning)
    {
        using var w = new CoreWorld();
        var parent = new GameObject("P");
        var host = w.Spawn<QuietProbe>("A");
        host.transform.SetParent(parent.transform);
        host.StartCoroutine(Forever(w, "s"));
        w.Step();
        w.Take();

        switch (what)
        {
            case Interruption.DisableComponent: host.enabled = false; break;
            case Interruption.DeactivateObject: host.gameObject.SetActive(false); break;
            case Interruption.DeactivateParent: parent.SetActive(false); break;
            case Interruption.DestroyObject: EngineObject.Destroy(host.gameObject); break;
            case Interruption.DestroyComponent: EngineObject.Destroy(host); break;
        }
        w.Step(); // a destroyed object is alive until the end of this frame
        w.Take();
        w.Step(3);
        Assert.Equal(keepsRunning ? 3 : 0, w.Take().Count(c => c == "s.tick"));

        // Activating again does not revive a stopped sequence. Both objects are switched on so
        // that one path serves either case.
        if (what is Interruption.DeactivateObject or Interruption.DeactivateParent)
        {
            host.gameObject.SetActive(true);
            parent.SetActive(true);
            w.Step(2);
            Assert.DoesNotContain("s.tick", w.Take());
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectLogsAnErrorAndDoesNothing()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("Sleeper");
        host.gameObject.SetActive(false);
        w.Take();

        // The refused start returns null without calling MoveNext; otherwise s.0 would be in the
        // log.
        var co = host.StartCoroutine(Steps(w, "s", (object?)null));
        Assert.Null(co);
        w.Step(2);
        Assert.Empty(w.Take());
        var error = Assert.Single(w.Errors);
        Assert.Contains("Sleeper", error);
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below, which throws on an unknown one.
    /// The flag tells whether the wait ends within ten frames.
    /// </summary>
    public static TheoryData<string, bool> FrozenWaits => new()
    {
        { "null", true },
        { "WaitForSeconds(0.1)", false },
        { "WaitForSeconds(0)", true },
        { "WaitForSecondsRealtime(0.05)", true },
        { "WaitForFixedUpdate", false },
        { "WaitForEndOfFrame", true },
    };

    [Theory]
    [MemberData(nameof(FrozenWaits))]
    public void AtTimeScaleZeroOnlyGameTimeAndFixedStepWaitsHold(string wait, bool resumes)
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("A");
        object? instruction = wait switch
        {
            "null" => null,
            "WaitForSeconds(0.1)" => new WaitForSeconds(0.1f),
            "WaitForSeconds(0)" => new WaitForSeconds(0f),
            "WaitForSecondsRealtime(0.05)" => new WaitForSecondsRealtime(0.05f),
            "WaitForFixedUpdate" => new WaitForFixedUpdate(),
            "WaitForEndOfFrame" => new WaitForEndOfFrame(),
            _ => throw new ArgumentOutOfRangeException(nameof(wait)),
        };
        Time.timeScale = 0f;
        host.StartCoroutine(Steps(w, "s", instruction));
        w.Take();

        // Ten frames are 0.167 s, more than the 0.05 s of the realtime wait. Game time stays at
        // zero, so 0.1 s never passes and no fixed step falls due.
        w.Step(10);
        Assert.Equal(resumes, w.Take().Any(c => c.StartsWith("s.1", StringComparison.Ordinal)));
    }

    /// <summary>Counts its steps; one object serves start after start.</summary>
    sealed class Ticks : System.Collections.IEnumerator
    {
        /// <summary>
        /// MoveNext compares before it decrements, so Begin(3) gives true three times and then
        /// false: four calls in all.
        /// </summary>
        int left;
        /// <summary>
        /// Begin does not reset this, so the test reads running totals: 4 after the first run, 8
        /// after the second and 9 after the single step of the third.
        /// </summary>
        public int Steps;
        public Ticks Begin(int frames) { left = frames; return this; }
        public object? Current => null;
        public bool MoveNext() { Steps++; return left-- > 0; }
        public void Reset() { }
    }

    [Fact]
    public void SequencesStartedWithoutAHandleRunAsUsualAndReuseTheirRecords()
    {
        using var w = new CoreWorld();
        var host = w.Spawn<QuietProbe>("A");
        var ticks = new Ticks();
        host.RunCoroutine(ticks.Begin(3));
        w.Step(5);
        Assert.Equal(4, ticks.Steps); // the first step at once, then one a frame until it ends
        Assert.Equal(0, w.Runtime.Scheduler.RunningCoroutineCount);

        host.RunCoroutine(ticks.Begin(3));
        w.Step(5);
        // The earlier runs have already been through this path, so the difference covers just what
        // one further start allocates. Keep any other work out from between the two readings, as
        // it could add bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunCoroutine(ticks.Begin(2));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.StopAllCoroutines(); // stopping all of the owner's reaches them too
        w.Step(3);
        Assert.Equal(9, ticks.Steps);
        Assert.Equal(0, w.Runtime.Scheduler.RunningCoroutineCount);
    }
}
