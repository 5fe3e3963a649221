/*
 * Times the animation system by itself: Setup builds the figures in a headless engine, and Frame
 * calls the system's Advance directly instead of stepping the host. The figures share one
 * controller and its two clips, which Clip generates from the same bone paths the figures are
 * built from, so tracks and bones match. Setup also runs Frame 240 times, and the measured calls
 * carry on from the state that leaves.
 */
using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// One animation step for 30 figures of 15 bones each, walking and punching through crossfades, with
/// root motion and events. Target: at most 0.2 ms and 0 bytes allocated per frame once warmed up.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    const int Rigs = 30;

    /// <summary>
    /// Parents come before their children, because Setup looks up each bone's parent by path while
    /// it builds the figure.
    /// </summary>
    static readonly string[] BonePaths =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/LeftUpperArm", "Hips/Spine/Chest/LeftUpperArm/LeftForearm", "Hips/Spine/Chest/LeftUpperArm/LeftForearm/LeftHand",
        "Hips/Spine/Chest/RightUpperArm", "Hips/Spine/Chest/RightUpperArm/RightForearm", "Hips/Spine/Chest/RightUpperArm/RightForearm/RightHand",
        "Hips/LeftUpperLeg", "Hips/LeftUpperLeg/LeftLowerLeg", "Hips/RightUpperLeg", "Hips/RightUpperLeg/RightLowerLeg",
    ];

    HeadlessHost host = null!;
    AnimationSystem system = null!;
    Animator[] animators = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchEngine.CreateHost();
        var runtime = host.Runtime;
        system = AnimationSystem.Install(runtime);

        var walk = Clip("Walk", 1f, true, 25f, new AnimationEvent(0.5f, "OnStep"));
        var punch = Clip("Punch", 0.6f, false, 60f, new AnimationEvent(0.3f, "OnStep"));
        var controller = new AnimatorController("Bench", [new AnimatorControllerParameter("Punch", AnimatorControllerParameterType.Trigger)],
        [
            new AnimatorControllerLayer("Base Layer",
            [
                new AnimatorState("Walk", walk, transitions: [new AnimatorStateTransition("Punch", [new AnimatorCondition("Punch", AnimatorConditionMode.If)]) { duration = 0.1f }]),
                new AnimatorState("Punch", punch, transitions: [new AnimatorStateTransition("Walk") { hasExitTime = true, exitTime = 0.9f, duration = 0.15f }]),
            ]),
        ]);

        animators = new Animator[Rigs];
        for (var r = 0; r < Rigs; r++)
        {
            var root = new GameObject($"Figure{r}");
            foreach (var path in BonePaths)
            {
                // "Hips/Spine" has its slash at 4, giving a bone "Spine" under "Hips"; "Hips" has
                // none (-1), so the whole path is the name and the figure's root is the parent.
                var slash = path.LastIndexOf('/');
                var bone = new GameObject(path[(slash + 1)..]);
                bone.transform.SetParent(slash < 0 ? root.transform : root.transform.Find(path[..slash]), worldPositionStays: false);
                bone.transform.localPosition = new Vector3(0, 0.2f, 0);
            }
            root.AddComponent<StepListener>();
            animators[r] = root.AddComponent<Animator>();
            animators[r].runtimeAnimatorController = controller;
            animators[r].applyRootMotion = true;
        }
        for (var i = 0; i < 240; i++) Frame(); // every state, fade and event path once
    }

    static AnimationClip Clip(string name, float length, bool loop, float swing, AnimationEvent e)
    {
        var tracks = new List<BoneTrack>();
        foreach (var path in BonePaths)
        {
            var rotations = new List<(float, Quaternion)>();
            // Five keys at quarter steps: the sine runs 0, 1, 0, -1, 0, so a swing of 25 goes to
            // 25, back through 0 to -25 and ends in the starting pose, which lets Walk loop
            // without a jump.
            for (var k = 0; k <= 4; k++)
                rotations.Add((length * k / 4f, Quaternion.Euler(swing * MathF.Sin(k * MathF.PI / 2f), 0, 0)));
            // Hips alone gets position keys; it travels 1 unit along Z per clip, which feeds the
            // root motion.
            var positions = path == "Hips"
                ? new List<(float, Vector3)> { (0f, new Vector3(0, 1, 0)), (length / 2f, new Vector3(0, 1.05f, 0.5f)), (length, new Vector3(0, 1, 1)) }
                : null;
            tracks.Add(new BoneTrack(path, positions, rotations));
        }
        return new AnimationClip(name, length, loop, tracks, [e], rootMotionBone: "Hips");
    }

    [Benchmark]
    public void Frame()
    {
        // A punch every 45 frames, started on different frames per figure.
        frame++;
        // Figure 0 is triggered at frame 45 and figure 1 at 44; with 30 figures in a 45-frame
        // cycle, no frame triggers more than one.
        for (var r = 0; r < animators.Length; r++)
            if ((frame + r) % 45 == 0) animators[r].SetTrigger("Punch");
        system.Advance(host.Runtime, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// The clips' events name OnStep as a string, so a rename must change both.
    /// </summary>
    sealed class StepListener : Behaviour
    {
        public int Steps;
        void OnStep() => Steps++;
    }
}
