/*
 * Checks AnimationClip without an engine: sampling a bone at a given time, and the constructor's
 * refusal of inconsistent data. Times outside the clip are clamped or wrapped according to its
 * loop flag before the keys are blended.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class ClipTests
{
    /// <summary>
    /// Position has three keys and rotation two, so each channel must find its own segment. At 1.5
    /// s position is halfway through its second segment, while rotation is three quarters through
    /// its only one, at 67.5 degrees.
    /// </summary>
    static AnimationClip Slide(bool loop) => new("Slide", 2f, loop,
    [
        new BoneTrack("Hips", [(0f, Vector3.Zero), (1f, new Vector3(0, 0, 2)), (2f, new Vector3(0, 1, 2))],
            [(0f, Quaternion.Identity), (2f, Quaternion.Euler(0, 90, 0))]),
    ]);

    [Theory]
    [InlineData(false, 0.5f, 0f, 0f, 1f, 22.5f)]
    [InlineData(false, 1.5f, 0f, 0.5f, 2f, 67.5f)]
    [InlineData(false, 9f, 0f, 1f, 2f, 90f)]      // clamped at the end
    [InlineData(false, -1f, 0f, 0f, 0f, 0f)]      // clamped at the start
    [InlineData(true, 2.5f, 0f, 0f, 1f, 22.5f)]   // wrapped
    [InlineData(true, -0.5f, 0f, 0.5f, 2f, 67.5f)]
    public void SamplesBlendBetweenKeys(bool loop, float time, float x, float y, float z, float yaw)
    {
        var clip = Slide(loop);
        Assert.True(clip.SampleBone("Hips", time, out var p, out var hasP, out var r, out var hasR));
        Assert.True(hasP && hasR);
        MathAssert.Near(new Vector3(x, y, z), p);
        MathAssert.SameRotation(Quaternion.Euler(0, yaw, 0), r, 0.05f);
    }

    /// <summary>
    /// A bone without a track returns false; a bone with a track returns true, and the two flags
    /// tell which channels hold keys.
    /// </summary>
    [Fact]
    public void UnknownBoneAndMissingChannelsSayNothingIsKeyed()
    {
        var clip = new AnimationClip("Nod", 1f, false, [new BoneTrack("Hips/Spine/Chest/Head", null, [(0f, Quaternion.Identity)])]);
        Assert.False(clip.SampleBone("Hips", 0.5f, out _, out _, out _, out _));
        Assert.True(clip.SampleBone("Hips/Spine/Chest/Head", 0.5f, out _, out var hasPosition, out _, out var hasRotation));
        Assert.False(hasPosition);
        Assert.True(hasRotation);
    }

    /// <summary>
    /// Refused are two tracks for one bone, an event at 1.5 s in a 1 s clip, and a root motion bone
    /// without position keys. Assert.Throws wants the exact exception type, not a derived one.
    /// </summary>
    [Fact]
    public void ModelRefusesBadShapes()
    {
        var track = new BoneTrack("Hips", [(0f, Vector3.Zero)], null);
        Assert.Throws<ArgumentException>(() => new AnimationClip("Twice", 1f, false, [track, new BoneTrack("Hips", [(0f, Vector3.Zero)], null)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Late", 1f, false, [track], [new AnimationEvent(1.5f, "OnHit")]));
        Assert.Throws<ArgumentException>(() => new AnimationClip("Root", 1f, false, [new BoneTrack("Hips", null, [(0f, Quaternion.Identity)])], rootMotionBone: "Hips"));
    }
}
