/*
 * Loads animation clips and controllers from JSON, checking what good ones hold and how bad ones
 * are refused. Good files come from the content folder beside the test binaries; broken ones are
 * written inline and given to the loaders under the name "Broken", which must then show up in the
 * path that opens the error message. The controller test also plays frames through
 * AnimationFixture, since transitions, triggers and events only show as time passes.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class AnimationContentTests
{
    static string ContentFile(string relative) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", relative));

    static AnimationClip ContentClip(string name) => AnimationClipLoader.Load(name, ContentFile($"animations/{name}.json"));

    [Fact]
    public void SampleClipsLoad()
    {
        var walk = ContentClip("SampleWalk");
        Assert.True(walk.isLooping);
        Assert.Equal(1f, walk.length);
        Assert.Equal("Hips", walk.rootMotionBone);
        Assert.Contains(walk.tracks, t => t.path == "Hips/Spine/Chest/Neck/Head");

        var punch = ContentClip("SamplePunch");
        Assert.False(punch.isLooping);
        var impact = Assert.Single(punch.events);
        Assert.Equal("OnPunch", impact.functionName);
        // The impact must fall strictly inside the clip, not on its first or last moment.
        Assert.True(impact.time > 0f && impact.time < punch.length);
    }

    [Fact]
    public void SampleControllerCyclesWalkAndPunch()
    {
        using var fx = new AnimationFixture();
        var controller = fx.Runtime.Resources.LoadAsset<AnimatorController>("Sample");
        // Loading the same name twice must return the same object, and the controller's state must
        // hold that shared clip too, not a copy of its own.
        Assert.Same(controller, fx.Runtime.Resources.LoadAsset<AnimatorController>("Sample"));
        Assert.Same(fx.Runtime.Resources.LoadAsset<AnimationClip>("SamplePunch"), controller.layers[0].states[1].motion);
        var animator = fx.Figure(controller);
        var punches = animator.gameObject.AddComponent<PunchCounter>();
        Assert.Equal("Walk", animator.GetCurrentStateName());
        fx.Frames(21); // two strides, then the punch starts on its own
        Assert.Equal("Punch", animator.GetCurrentStateName());
        // Ten more frames reach 3.1 seconds: the punch has ended, its event was heard exactly
        // once, and the walk is back without any trigger.
        fx.Frames(10);
        Assert.Equal(1, punches.Count);
        Assert.Equal("Walk", animator.GetCurrentStateName());
        animator.SetTrigger("Punch");
        fx.Frames(1);
        Assert.Equal("Punch", animator.GetCurrentStateName());
        // Taking the transition uses the trigger up; left set, it could start another punch.
        Assert.False(animator.GetBool("Punch"));
    }

    sealed class PunchCounter : Behaviour
    {
        public int Count;
        /// <summary>
        /// Nothing calls this directly: the clip's event finds it by the name "OnPunch", so it
        /// can't be renamed alone.
        /// </summary>
        void OnPunch() => Count++;
    }

    [Fact]
    public void KeysInEulerDegreesAndQuaternionsMeanTheSame()
    {
        // Each key starts with its time. Track A then gives Euler degrees and track B a quaternion
        // as x, y, z, w; 0.7071 is the sine and cosine of 45 degrees, so both are a 90 degree turn
        // about Y. The comment and trailing comma also check that the loader accepts them.
        var clip = AnimationClipLoader.Load("Turn", """
            { "loop": false, // length comes from the last key
              "tracks": [
                { "bone": "A", "rotation": [[0, 0, 0, 0], [1, 0, 90, 0]] },
                { "bone": "B", "quaternion": [[0, 0, 0, 0, 1], [1, 0, 0.70710678, 0, 0.70710678]], "position": [[0, 1, 2, 3]] },
              ],
              "events": [{ "time": 0.5, "function": "Push", "float": 2.5 }, { "time": 1, "function": "Say", "string": "hi" }]
            }
            """);
        Assert.Equal(1f, clip.length);
        clip.SampleBone("A", 1f, out _, out _, out var a, out _);
        clip.SampleBone("B", 1f, out var p, out _, out var b, out _);
        MathAssert.SameRotation(a, b);
        // The only position key is at time 0, so its value must still hold at time 1.
        MathAssert.Near(new Vector3(1, 2, 3), p);
        // An event's argument kind follows from which value field it has.
        Assert.Equal([AnimationEventArgument.Float, AnimationEventArgument.String], clip.events.Select(e => e.argument));
        Assert.Equal(2.5f, clip.events[0].floatParameter);
    }

    /// <summary>
    /// In order: an unknown field, a rotation key one number short, key times running backwards, a
    /// track without keys, a bone listed twice, an event after the clip's end, an event with two
    /// arguments, a root motion bone without position keys, a key beyond the stated length, and
    /// cut-off JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [], "speed": 2 }""", "speed")]
    [InlineData("""{ "tracks": [{ "bone": "A", "rotation": [[0, 1, 2]] }] }""", "tracks[0].rotation[0]")]
    [InlineData("""{ "tracks": [{ "bone": "A", "rotation": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] }] }""", "tracks[0].rotation[1]")]
    [InlineData("""{ "tracks": [{ "bone": "A" }] }""", "tracks[0]")]
    [InlineData("""{ "tracks": [{ "bone": "A", "position": [[0, 0, 0, 0]] }, { "bone": "A", "position": [[0, 0, 0, 0]] }] }""", "tracks[1].bone")]
    [InlineData("""{ "length": 1, "tracks": [], "events": [{ "time": 2, "function": "OnHit" }] }""", "events[0].time")]
    [InlineData("""{ "length": 1, "tracks": [], "events": [{ "time": 0, "function": "OnHit", "int": 1, "float": 2 }] }""", "events[0]")]
    [InlineData("""{ "length": 1, "tracks": [{ "bone": "A", "rotation": [[0, 0, 0, 0]] }], "rootMotionBone": "A" }""", "rootMotionBone")]
    [InlineData("""{ "length": 0.5, "tracks": [{ "bone": "A", "position": [[1, 0, 0, 0]] }] }""", "length")]
    [InlineData("""{ "tracks": [ """, "not valid JSON")]
    public void BadClipFilesNameTheFileAndField(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => AnimationClipLoader.Load("Broken", json));
        Assert.StartsWith("animations/Broken.json: ", e.Message);
        Assert.Contains(field, e.Message);
    }

    /// <summary>
    /// A fragment, not whole JSON: callers add the braces and replace TRANSITION, with nothing for
    /// an empty list. Idle comes first, hence states[0] in the expected messages.
    /// </summary>
    const string GoodLayer = """
        "layers": [{ "name": "Base", "states": [
          { "name": "Idle", "clip": "Idle", "transitions": [ TRANSITION ] },
          { "name": "Hit" } ] }]
        """;

    [Theory]
    [InlineData("""{ "to": "Nowhere", "hasExitTime": true }""", "state \"Nowhere\" does not exist")]
    [InlineData("""{ "to": "Hit", "conditions": [{ "parameter": "Missing", "mode": "If" }] }""", "parameter \"Missing\" does not exist")]
    [InlineData("""{ "to": "Hit", "conditions": [{ "parameter": "Speed", "mode": "If" }] }""", "If does not apply to the Float parameter \"Speed\"")]
    [InlineData("""{ "to": "Hit", "conditions": [{ "parameter": "Speed", "mode": "Bigger" }] }""", "layers[0].states[0].transitions[0].conditions[0].mode")]
    [InlineData("""{ "to": "Hit" }""", "needs conditions or an exit time")]
    [InlineData("""{ "to": "Hit", "hasExitTime": true, "duration": -1 }""", "transitions[0].duration")]
    public void BadControllersNameTheProblem(string transition, string expected)
    {
        var json = "{ \"parameters\": [{ \"name\": \"Speed\", \"type\": \"Float\" }], " + GoodLayer.Replace("TRANSITION", transition) + " }";
        // The clip lookup answers any name with a made-up clip, so only the transition can cause
        // the error.
        var e = Assert.Throws<ContentException>(() => AnimatorControllerLoader.Load("Broken", json, _ => Clips.Turn("Idle", 1, true, 10)));
        Assert.StartsWith("controllers/Broken.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMissingClipFailsTheControllerAtItsField()
    {
        var json = "{ " + GoodLayer.Replace("TRANSITION", "") + " }";
        // Here the lookup itself throws, and the loader's error must carry both the field that
        // asked for the clip and the lookup's own message.
        var e = Assert.Throws<ContentException>(() =>
            AnimatorControllerLoader.Load("Broken", json, n => throw new ContentException($"animations/{n}.json: not found")));
        Assert.Contains("layers[0].states[0].clip", e.Message);
        Assert.Contains("animations/Idle.json: not found", e.Message);
    }
}
