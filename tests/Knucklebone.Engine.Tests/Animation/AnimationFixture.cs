/*
 * Gives the animation tests an engine without a window, a rig to move and short ways to describe
 * clips and controllers in code. A test creates the fixture, passes a controller to Figure,
 * advances time with Frames, and then reads the animator, the captured log or an EventRecorder it
 * has added. The fixture owns the runtime, the log capture and the store folder, and must be
 * disposed to release them.
 */
using System.Globalization;
using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>A headless engine with a small humanoid rig under an animator, stepped frame by frame.</summary>
internal sealed class AnimationFixture : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, since the runtime is created on its path.
    /// </summary>
    readonly StoreTestFolder folder = new();

    public AnimationFixture()
    {
        Runtime = TestEngine.Create(folder.Path);
        // Capturing starts before the animation system is installed, so warnings from the install
        // are seen as well.
        Log = Runtime.Logger.Capture();
        AnimationSystem.Install(Runtime);
    }

    public EngineRuntime Runtime { get; }
    public LogCapture Log { get; }

    /// <summary>"Figure" with Hips, Hips/Spine, Hips/Spine/Chest/Head and a right arm, and an animator on the figure.</summary>
    public Animator Figure(AnimatorController controller, string name = "Figure")
    {
        var root = new GameObject(name);
        // Offsets are relative to the parent and add up: hips at height 1, spine 1.2, chest 1.4,
        // head 1.7.
        var hips = Bone("Hips", root.transform, new Vector3(0, 1, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.2f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
        Bone("Head", chest, new Vector3(0, 0.3f, 0));
        var arm = Bone("RightUpperArm", chest, new Vector3(0.2f, 0.2f, 0));
        Bone("RightForearm", arm, new Vector3(0.3f, 0, 0));
        // Added once the bones exist, so that clip paths such as "Hips/Spine" have something to
        // find under the root.
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>Steps frames of <paramref name="seconds"/> each (game time, before time scale).</summary>
    public void Frames(int count, float seconds = 0.1f)
    {
        // Each step is a full engine frame; 21 at the default length make 2.1 seconds.
        for (var i = 0; i < count; i++) Runtime.Step(seconds);
    }

    public IReadOnlyList<string> Warnings => Log.Messages(LogLevel.Warning);

    public void Dispose()
    {
        // Undone in reverse: the capture belongs to the runtime's logger, and the runtime keeps
        // its store in the folder.
        Log.Dispose();
        Runtime.Dispose();
        folder.Dispose();
    }
}

/// <summary>Small clip and controller builders for the tests.</summary>
internal static class Clips
{
    /// <summary>A clip turning "Hips/Spine" from 0 to <paramref name="degrees"/> about Y over its length, with events.</summary>
    public static AnimationClip Turn(string name, float length, bool loop, float degrees, params AnimationEvent[] events) =>
        new(name, length, loop,
            [new BoneTrack("Hips/Spine", null, [(0f, Quaternion.Identity), (length, Quaternion.Euler(0, degrees, 0))])],
            events);

    public static AnimatorState State(string name, AnimationClip? clip, params AnimatorStateTransition[] transitions) =>
        new(name, clip, transitions: transitions);

    public static AnimatorController Controller(AnimatorControllerParameter[] parameters, params AnimatorState[] states) =>
        new("Test", parameters, [new AnimatorControllerLayer("Base Layer", states)]);

    public static AnimatorControllerParameter Trigger(string name) => new(name, AnimatorControllerParameterType.Trigger);
    public static AnimatorControllerParameter Bool(string name) => new(name, AnimatorControllerParameterType.Bool);
    public static AnimatorControllerParameter Float(string name) => new(name, AnimatorControllerParameterType.Float);

    /// <summary>
    /// The defaults suit a Trigger or Bool; a Float parameter needs its own mode and threshold,
    /// because If does not apply to it.
    /// </summary>
    public static AnimatorStateTransition When(string to, string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f, float duration = 0f) =>
        new(to, [new AnimatorCondition(parameter, mode, threshold)]) { duration = duration };

    /// <summary>
    /// Has no conditions, so time alone makes it leave the state.
    /// </summary>
    public static AnimatorStateTransition AtExit(string to, float exitTime, float duration = 0f) =>
        new(to) { hasExitTime = true, exitTime = exitTime, duration = duration };
}

/// <summary>Records every animation event it hears, with its argument.</summary>
internal sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Kept in the order heard, with repeats, so tests can check both sequence and count.
    /// </summary>
    public readonly List<string> Heard = new();

    /// <summary>
    /// The methods below are found by the event's function name, and between them take no argument,
    /// a string, a float, an int and the whole event. Renaming one cuts it off from clips that use
    /// the name.
    /// </summary>
    void OnHit() => Heard.Add("OnHit");
    void Say(string text) => Heard.Add($"Say:{text}");
    /// <summary>
    /// The invariant culture keeps 2.5 as "Push:2.5" on machines that write a decimal comma.
    /// </summary>
    void Push(float force) => Heard.Add(string.Create(CultureInfo.InvariantCulture, $"Push:{force}"));
    void Count(int n) => Heard.Add($"Count:{n}");
    void Mark(AnimationEvent e) => Heard.Add(string.Create(CultureInfo.InvariantCulture, $"Mark@{e.time}"));
}
