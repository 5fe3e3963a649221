/*
 * Drives Animator components through whole frames and checks the pose, current state, parameters,
 * warnings and events that result. Each test opens its own AnimationFixture, builds a controller
 * in code or loads one, puts it on a figure and then steps time. Where no length is given, a call
 * to Frames moves game time by 0.1 s per frame, and the expected angles, distances and event
 * counts rest on that step. Parameters and plays are set between frames and conditions are read
 * during the next one, so the order of sets and steps is part of what is checked.
 */
using System.Numerics;
using static Knucklebone.Engine.Tests.Clips;

namespace Knucklebone.Engine.Tests;

public class AnimatorTests
{
    static Quaternion Yaw(float degrees) => Quaternion.Euler(0, degrees, 0);

    static Transform Spine(Animator a) => a.transform.Find("Hips/Spine")!;

    /// <summary>
    /// The clip turns 90 degrees in 1 s, so a 0.1 s frame adds 9 degrees at normal rate. Three
    /// frames give 27, two at half time scale add 9, and one at animator speed 2 adds 18, making
    /// 54. Time scale 0 and a disabled animator both hold the last pose rather than going back to
    /// rest.
    /// </summary>
    [Fact]
    public void BonesFollowTheClipOnGameTime()
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([], State("Turn", Turn("Turn", 1f, loop: true, 90f))));
        fx.Frames(3);
        MathAssert.SameRotation(Yaw(27f), Spine(a).localRotation, 0.1f);
        MathAssert.Near(new Vector3(0, 0.2f, 0), Spine(a).localPosition); // not keyed: rest pose kept

        fx.Runtime.Time.timeScale = 0f;
        fx.Frames(5);
        MathAssert.SameRotation(Yaw(27f), Spine(a).localRotation, 0.1f);

        fx.Runtime.Time.timeScale = 0.5f;
        fx.Frames(2);
        MathAssert.SameRotation(Yaw(36f), Spine(a).localRotation, 0.1f);

        a.speed = 2f;
        fx.Runtime.Time.timeScale = 1f;
        fx.Frames(1);
        MathAssert.SameRotation(Yaw(54f), Spine(a).localRotation, 0.1f);

        a.enabled = false;
        fx.Frames(3);
        MathAssert.SameRotation(Yaw(54f), Spine(a).localRotation, 0.1f);
    }

    /// <summary>
    /// Clip time moved is frame × speed × frames. In the second row that is 0.1 × 7 × 10 = 7 s,
    /// which passes the event at 0.5, 1.5 and so on to 6.5, hence 7. Comparing only the wrapped
    /// times before and after a frame would lose passes in the third row, where one frame covers 3
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 25, 2)]    // event at 0.5 of a 1 s loop: once per pass
    [InlineData(0.1f, 7f, 10, 7)]    // 0.7 s per frame: every pass counted, wraps included
    [InlineData(0.1f, 30f, 1, 3)]    // three passes in one frame still fire three times
    [InlineData(0.05f, 1f, 10, 1)]   // exactly on the event time: fires once, not twice
    public void LoopEventsFireOncePerPass(float frame, float speed, int frames, int expected)
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([], State("Loop", Turn("Loop", 1f, true, 10f, new AnimationEvent(0.5f, "OnHit")))));
        // The recorder must sit on the animator's own object, and is added before the first frame
        // so that no event is missed.
        var rec = a.gameObject.AddComponent<EventRecorder>();
        a.speed = speed;
        fx.Frames(frames, frame);
        Assert.Equal(expected, rec.Heard.Count);
    }

    [Fact]
    public void EventsAtTheStartAndEndOfClips()
    {
        using var fx = new AnimationFixture();
        var loop = Turn("Loop", 1f, true, 10f, new AnimationEvent(0f, "OnHit"));
        // The second Mark lies exactly on the clip's length, 0.5 s. The 20 frames below run for 2
        // s, far past that end, so an event repeated while the end pose is held would show up as
        // extra entries.
        var once = Turn("Once", 0.5f, false, 10f, new AnimationEvent(0f, "Mark"), new AnimationEvent(0.5f, "Mark"));
        var a = fx.Figure(Controller([], State("Loop", loop), State("Once", once)));
        var rec = a.gameObject.AddComponent<EventRecorder>();
        fx.Frames(25); // entry, then the wraps at 1 s and 2 s
        Assert.Equal(3, rec.Heard.Count(h => h == "OnHit"));

        a.Play("Once");
        fx.Frames(20); // a clip that does not loop says its events once and holds its end
        Assert.Equal(["Mark@0", "Mark@0.5"], rec.Heard.Where(h => h.StartsWith("Mark", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Ten frames cover the whole 1 s clip, so all eight events come due in time order. Seven are
    /// recorded: the last names a method the recorder does not answer to, and it must pass without
    /// an exception or an entry.
    /// </summary>
    [Fact]
    public void EventsReachEveryBehaviourByArgumentType()
    {
        using var fx = new AnimationFixture();
        var clip = Turn("Talk", 1f, false, 0f,
            new AnimationEvent(0.1f, "OnHit"),
            AnimationEvent.WithString(0.2f, "Say", "hello"),
            AnimationEvent.WithFloat(0.3f, "Push", 2.5f),
            AnimationEvent.WithInt(0.4f, "Count", 3),
            AnimationEvent.WithInt(0.5f, "Push", 4),        // an int reaches a float parameter
            new AnimationEvent(0.6f, "Push"),              // no argument: the parameter's default
            AnimationEvent.WithString(0.7f, "OnHit", "x"), // an argument a no-parameter method ignores
            new AnimationEvent(0.8f, "NobodyListens"));
        var a = fx.Figure(Controller([], State("Talk", clip)));
        var first = a.gameObject.AddComponent<EventRecorder>();
        var second = a.gameObject.AddComponent<EventRecorder>();
        second.enabled = false; // messages by name reach disabled behaviours too
        fx.Frames(10);
        string[] expected = ["OnHit", "Say:hello", "Push:2.5", "Count:3", "Push:4", "Push:0", "OnHit"];
        Assert.Equal(expected, first.Heard);
        Assert.Equal(expected, second.Heard);
    }

    /// <summary>
    /// A trigger stays set until a transition takes it, and taking it clears it. GetBool reads a
    /// trigger's pending state here, which lets the test tell a waiting trigger from a used one.
    /// </summary>
    [Fact]
    public void TriggersAreUsedOnceAndWaitUntilUsed()
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([Trigger("Punch")],
            State("Idle", Turn("Idle", 1f, true, 10f), When("Punch", "Punch")),
            State("Punch", Turn("Jab", 0.3f, false, 45f), AtExit("Idle", 1f))));
        a.SetTrigger("Punch");
        Assert.True(a.GetBool("Punch"));
        fx.Frames(1);
        Assert.True(a.IsInState("Punch"));
        Assert.False(a.GetBool("Punch"));
        // The jab lasts 0.3 s and leaves at exit time 1, its full length, so four frames are
        // enough to finish it and be back in idle.
        fx.Frames(4);
        Assert.True(a.IsInState("Idle")); // used once: back to idle, and it stays there
        fx.Frames(5);
        Assert.True(a.IsInState("Idle"));

        // Set while the punch plays, where no transition needs it: kept for the next one.
        a.SetTrigger("Punch");
        fx.Frames(1);
        a.SetTrigger("Punch");
        fx.Frames(1);
        Assert.True(a.IsInState("Punch"));
        Assert.True(a.GetBool("Punch"));
        // These three frames must hold both the return to idle and the second punch. The waiting
        // trigger is used up only when idle's own transition takes it.
        fx.Frames(3);
        Assert.True(a.IsInState("Punch"), "the waiting trigger punches again from idle");
        Assert.False(a.GetBool("Punch"));

        a.ResetTrigger("Punch");
        Assert.False(a.GetBool("Punch"));
    }

    /// <summary>
    /// Run and Idle share the threshold 0.5 with strict comparisons in both directions, so a speed
    /// of exactly 0.5 moves neither state. Defend is entered from any state by its bool and left
    /// for Idle once that bool is off.
    /// </summary>
    [Fact]
    public void ConditionsOnBoolsFloatsAndAnyState()
    {
        using var fx = new AnimationFixture();
        var layer = new AnimatorControllerLayer("Base Layer",
        [
            State("Idle", Turn("Idle", 1f, true, 0f), When("Run", "Speed", AnimatorConditionMode.Greater, 0.5f)),
            State("Run", Turn("Run", 1f, true, 0f), When("Idle", "Speed", AnimatorConditionMode.Less, 0.5f)),
            State("Defend", Turn("Defend", 1f, true, 0f), When("Idle", "Defend", AnimatorConditionMode.IfNot)),
        ], anyStateTransitions: [new AnimatorStateTransition("Defend", [new AnimatorCondition("Defend", AnimatorConditionMode.If)]) { canTransitionToSelf = false }]);
        var a = fx.Figure(new AnimatorController("Test", [Float("Speed"), Bool("Defend")], [layer]));

        a.SetFloat("Speed", 0.5f);
        fx.Frames(2);
        Assert.True(a.IsInState("Idle")); // 0.5 is not greater than 0.5
        a.SetFloat("Speed", 0.6f);
        fx.Frames(1);
        Assert.True(a.IsInState("Run"));
        a.SetBool("Defend", true);
        fx.Frames(1);
        Assert.True(a.IsInState("Defend"));
        // The bool stays true over the next three frames, so the any-state condition keeps
        // holding. With canTransitionToSelf false the state plays on and its normalized time
        // grows; re-entering would put it back to the start.
        var entered = a.GetCurrentStateNormalizedTime();
        fx.Frames(3);
        Assert.True(a.GetCurrentStateNormalizedTime() > entered, "the any-state transition does not restart its own state");
        a.SetBool("Defend", false);
        // Two frames, one for each change: Defend to Idle on the cleared bool, then Idle to Run
        // because 0.6 is above 0.5.
        fx.Frames(2);
        Assert.True(a.IsInState("Run")); // via idle, speed still high
    }

    /// <summary>
    /// An exit time below 1 on a looping state comes round once per pass, here at 0.5, 1.5 and so
    /// on. The condition must hold at a crossing; turning it on at 0.6 does not let the state leave
    /// at once.
    /// </summary>
    [Fact]
    public void LoopingExitTimeBelowOneWaitsForTheNextCrossing()
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([Bool("Go")],
            State("Walk", Turn("Walk", 1f, true, 0f), new AnimatorStateTransition("Stop", [new AnimatorCondition("Go", AnimatorConditionMode.If)]) { hasExitTime = true, exitTime = 0.5f }),
            State("Stop", null)));
        fx.Frames(6); // 0.6: past 0.5 with the bool still off
        a.SetBool("Go", true);
        fx.Frames(8); // 1.4: not yet the next crossing
        Assert.True(a.IsInState("Walk"));
        fx.Frames(2); // 1.6
        Assert.True(a.IsInState("Stop"));
    }

    /// <summary>
    /// The incoming clip holds 90 degrees throughout and the outgoing one holds 0, so the spine's
    /// angle shows the fade weight directly. The fade starts at 0.2 s and lasts 0.4 s: two frames
    /// later the weight is 0.2 / 0.4 = 0.5, which gives 45 degrees.
    /// </summary>
    [Fact]
    public void CrossfadeBlendsAndTheOutgoingStateKeepsItsEvents()
    {
        using var fx = new AnimationFixture();
        var from = Turn("From", 1f, true, 0f, new AnimationEvent(0.35f, "OnHit"));
        var to = new AnimationClip("To", 1f, true, [new BoneTrack("Hips/Spine", null, [(0f, Yaw(90f)), (1f, Yaw(90f))])]);
        var a = fx.Figure(Controller([Trigger("Go")], State("From", from, When("To", "Go", duration: 0.4f)), State("To", to)));
        var rec = a.gameObject.AddComponent<EventRecorder>();
        fx.Frames(1);
        a.SetTrigger("Go");
        fx.Frames(1); // 0.2: the transition starts
        Assert.True(a.IsInTransition());
        fx.Frames(2); // fade half done; the outgoing clip passed 0.35
        MathAssert.SameRotation(Yaw(45f), Spine(a).localRotation, 0.5f);
        Assert.Equal(["OnHit"], rec.Heard);
        fx.Frames(2);
        Assert.False(a.IsInTransition());
        MathAssert.SameRotation(Yaw(90f), Spine(a).localRotation, 0.1f);
        // Two more seconds would carry the outgoing 1 s loop past 0.35 again if it were still
        // running.
        fx.Frames(20);
        Assert.Single(rec.Heard); // faded out: its events are over
    }

    /// <summary>
    /// Without a layer number, Play looks for the state on the layers and changes only the one that
    /// has it, so Wave starts on layer 1 while layer 0 stays in Idle. A layer name and a dot before
    /// the state name picks the layer explicitly. The state changes are visible before any frame
    /// has run.
    /// </summary>
    [Fact]
    public void PlayByNameOnAnyLayerThatHasIt()
    {
        using var fx = new AnimationFixture();
        var upper = new AnimatorControllerLayer("Upper", [State("Empty", null), State("Wave", Turn("Wave", 1f, true, 30f))]);
        var controller = new AnimatorController("Test", [], [new AnimatorControllerLayer("Base Layer", [State("Idle", null), State("Fall", null)]), upper]);
        var a = fx.Figure(controller);

        a.Play("Wave");
        Assert.True(a.IsInState("Wave", 1));
        Assert.True(a.IsInState("Idle", 0));
        a.Play("Base Layer.Fall");
        Assert.True(a.IsInState("Fall"));
        Assert.True(a.HasState("Wave"));
        Assert.False(a.HasState("Wave", 0));

        // Wave is not on layer 0 and Dance is on no layer, so these three plays leave the current
        // state alone. They give two warnings, as the repeated Dance is not reported again.
        a.Play("Wave", 0);
        a.Play("Dance");
        a.Play("Dance");
        Assert.True(a.IsInState("Fall"));
        Assert.Equal(2, fx.Warnings.Count);
        Assert.Contains(fx.Warnings, w => w.Contains("\"Dance\""));

        // Wave starts at normalized time 0.5 and one frame brings it to 0.6, so the spine is at
        // 0.6 × 30 = 18 degrees. The base layer's Fall has no clip and adds no pose.
        a.Play("Wave", 1, 0.5f);
        fx.Frames(1);
        MathAssert.SameRotation(Yaw(18f), Spine(a).localRotation, 0.1f); // the upper layer poses the bones it keys
    }

    /// <summary>
    /// Nine bad calls give two warnings, one per parameter name: Jump does not exist, whichever
    /// setter is used, and Defend is a bool that SetTrigger must not turn on. The frames at the end
    /// show that the animator still runs afterwards.
    /// </summary>
    [Fact]
    public void UnknownOrMistypedParametersWarnOnceAndChangeNothing()
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([Bool("Defend")], State("Idle", null)));
        for (var i = 0; i < 3; i++)
        {
            a.SetTrigger("Jump");
            a.SetFloat("Jump", 1f);
            a.SetTrigger("Defend");
        }
        Assert.False(a.GetBool("Jump"));
        Assert.False(a.GetBool("Defend"));
        Assert.Equal(2, fx.Warnings.Count);
        fx.Frames(2);
    }

    /// <summary>
    /// A 1 s loop whose hips travel 1 unit along Z while rising from 1 to 1.2 and back. With root
    /// motion applied, the Z travel goes to the object; jumpTravels decides whether the rise goes
    /// with it or stays on the bone.
    /// </summary>
    static AnimationClip Stride(bool jumpTravels) => new("Stride", 1f, true,
        [new BoneTrack("Hips", [(0f, new Vector3(0, 1, 0)), (0.5f, new Vector3(0, 1.2f, 0.5f)), (1f, new Vector3(0, 1, 1))], null)],
        rootMotionBone: "Hips", rootMotionY: jumpTravels);

    [Fact]
    public void RootMotionMovesTheObjectAlongItsOwnFacing()
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([], State("Walk", Stride(false))));
        a.applyRootMotion = true;
        a.transform.localRotation = Yaw(90f); // facing +X
        a.transform.localPosition = new Vector3(5, 0, 0);
        // The travel of 2.5 is turned by the object's 90 degree yaw and added to its start, so x
        // goes from 5 to 7.5. The hips' jump from z = 1 back to 0 at each wrap must not pull the
        // object back.
        fx.Frames(25); // 2.5 strides, two wraps
        MathAssert.Near(new Vector3(7.5f, 0, 0), a.transform.localPosition, 1e-3f);
        var hips = a.transform.Find("Hips")!;
        MathAssert.Near(new Vector3(0, 1.2f, 0), hips.localPosition, 1e-3f); // travel left the bone, the bob stayed

        // With root motion off the object stays where it was and the bone shows the whole clip
        // again. At 0.6 s that is z = 0.6 and, a fifth of the way from 1.2 down to 1, y = 1.16.
        a.applyRootMotion = false;
        fx.Frames(1);
        MathAssert.Near(new Vector3(7.5f, 0, 0), a.transform.localPosition, 1e-3f);
        MathAssert.Near(new Vector3(0, 1.16f, 0.6f), hips.localPosition, 1e-3f);
    }

    /// <summary>
    /// Half a stride lifts the object by 0.2, the change in height since the clip's start, not by
    /// the keyed height of 1.2. The starting height of 1 stays on the hips.
    /// </summary>
    [Fact]
    public void RootMotionCanCarryHeight()
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([], State("Jump", Stride(true))));
        a.applyRootMotion = true;
        fx.Frames(5);
        MathAssert.Near(new Vector3(0, 0.2f, 0.5f), a.transform.localPosition, 1e-3f);
        MathAssert.Near(new Vector3(0, 1, 0), a.transform.Find("Hips")!.localPosition, 1e-3f);
    }

    [Fact]
    public void ReactivatedObjectsStartOver()
    {
        using var fx = new AnimationFixture();
        var a = fx.Figure(Controller([Trigger("Go")], State("Idle", null, When("Other", "Go")), State("Other", null)));
        a.SetTrigger("Go");
        fx.Frames(1);
        // Left pending on purpose, so that reactivation has both a changed state and a set trigger
        // to clear. No frame runs afterwards; the reset is complete as soon as SetActive(true)
        // returns.
        a.SetTrigger("Go");
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.True(a.IsInState("Idle"));
        Assert.False(a.GetBool("Go"));
    }

    /// <summary>
    /// The event arrives while the animation system is working through its animators, and the
    /// receiver then changes its own animator's state and destroys the other figure. The frame must
    /// finish without an exception and both effects must last.
    /// </summary>
    [Fact]
    public void ReceiversCanPlayAndDestroyWithoutDisturbingTheFrame()
    {
        using var fx = new AnimationFixture();
        var clip = Turn("Hit", 1f, true, 10f, new AnimationEvent(0.1f, "Interrupt"));
        var a = fx.Figure(Controller([], State("Hit", clip), State("Down", null)));
        var b = fx.Figure(Controller([], State("Hit", clip)), "Other");
        a.gameObject.AddComponent<Interrupter>().Other = b.gameObject;
        fx.Frames(3);
        Assert.True(a.IsInState("Down"));
        Assert.False(b.gameObject.IsAlive());
    }

    /// <summary>
    /// The event finds Interrupt by its name, so the method and the string in the clip must match.
    /// Other has to be set before the first frame runs. Down has no clip, so the event does not
    /// come again after the play.
    /// </summary>
    sealed class Interrupter : Behaviour
    {
        public GameObject? Other;
        void Interrupt()
        {
            GetComponent<Animator>()!.Play("Down");
            Destroy(Other);
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var fx = new AnimationFixture();
        var controller = fx.Runtime.Resources.LoadAsset<AnimatorController>("Sample");
        var animators = Enumerable.Range(0, 5).Select(i => fx.Figure(controller, $"F{i}")).ToArray();
        foreach (var a in animators) a.applyRootMotion = true;
        var system = fx.Runtime.GetModule<AnimationSystem>()!;
        // Calling the system directly keeps the rest of the engine's frame out of the measurement.
        // The count covers the current thread only, and must be read after the warm-up so that
        // one-time allocations are left out.
        for (var i = 0; i < 40; i++) system.Advance(fx.Runtime, 0.1f); // warm: every state, fade and event path taken once
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++) system.Advance(fx.Runtime, 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
