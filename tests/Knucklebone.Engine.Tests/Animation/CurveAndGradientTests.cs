/*
 * Checks the value types behind animated numbers and colours: AnimationCurve with its tangents,
 * wrap modes and key order, and Gradient with its separate colour and alpha keys. The tests
 * evaluate at chosen times and compare with values worked out by hand.
 */
namespace Knucklebone.Engine.Tests;

public class CurveAndGradientTests
{
    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.25f, 0.15625f)] // ease with flat ends: 3t² − 2t³
    public void EaseInOutFollowsTheHermiteShape(float t, float expected)
    {
        MathAssert.Near(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t));
    }

    [Fact]
    public void TangentsShapeTheSegment()
    {
        // Leaving at slope 2 and arriving flat: h10·dt·2 adds 0.25 at the middle (0.125 × 2).
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        MathAssert.Near(0.5f + 0.25f, curve.Evaluate(0.5f));
        MathAssert.Near(0.5f, AnimationCurve.Linear(0, 0, 2, 1).Evaluate(1f));
    }

    /// <summary>
    /// The curve is the line from 0 to 1, so the result equals the wrapped time itself. Ping-pong
    /// runs backwards on odd passes: 1.25 gives 0.75, while 2.25 is on a forward pass again and
    /// gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, 1.25f, 1.0f)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    public void PostWrapModes(WrapMode mode, float t, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.postWrapMode = mode;
        MathAssert.Near(expected, curve.Evaluate(t));
    }

    [Theory]
    [InlineData(WrapMode.Clamp, -0.25f, 0.0f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, -0.25f, 0.25f)]
    public void PreWrapModes(WrapMode mode, float t, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.preWrapMode = mode;
        MathAssert.Near(expected, curve.Evaluate(t));
    }

    /// <summary>
    /// Keys are sorted before use, an empty curve gives 0, and a single key gives its value at any
    /// time. An infinite outgoing tangent makes a step: the first value holds right up to the next
    /// key, which takes over at its own time.
    /// </summary>
    [Fact]
    public void KeysInAnyOrderAndDegenerateCurves()
    {
        var unsorted = new AnimationCurve { keys = [new Keyframe(1, 10, 10, 10), new Keyframe(0, 0, 10, 10)] };
        MathAssert.Near(5f, unsorted.Evaluate(0.5f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2, 7)).Evaluate(-5f));
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 0));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(0f, step.Evaluate(1f));
    }

    /// <summary>
    /// AddKey returns the new key's index, or -1 when the time is taken, in which case the existing
    /// value 5 stays.
    /// </summary>
    [Fact]
    public void AddKeyKeepsOrderAndRefusesATakenTime()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(1, curve.AddKey(0.5f, 5f));
        Assert.Equal(-1, curve.AddKey(0.5f, 6f));
        Assert.Equal([0f, 0.5f, 1f], curve.keys.Select(k => k.time));
        Assert.Equal(5f, curve.Evaluate(0.5f));
    }

    static Gradient RedToBlue() => new()
    {
        colorKeys = [new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f)],
        alphaKeys = [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f)],
    };

    /// <summary>
    /// Alpha reaches 0 at 0.5 and stays there while the colour goes on to blue at 1. At 0.25 the
    /// colour is a quarter of the way but alpha is already at half.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(1.0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 1f)]
    [InlineData(7f, 0f, 1f, 0f)]
    public void GradientBlendsColourAndAlphaApart(float t, float red, float blue, float alpha)
    {
        var c = RedToBlue().Evaluate(t);
        MathAssert.Near(red, c.r);
        MathAssert.Near(0f, c.g);
        MathAssert.Near(blue, c.b);
        MathAssert.Near(alpha, c.a);
    }

    [Fact]
    public void FixedGradientUsesTheKeyEndingEachSegment()
    {
        var g = RedToBlue();
        g.mode = GradientMode.Fixed;
        Assert.Equal(Color.red.r, g.Evaluate(0f).r);
        // At 0.2 the next colour key is blue at 1 and the next alpha key is 0 at 0.5. Alpha is
        // overwritten here so that only the colour is compared; the line below checks alpha.
        Assert.Equal(Color.blue, g.Evaluate(0.2f) with { a = 1f });
        Assert.Equal(0f, g.Evaluate(0.2f).a);
    }

    [Fact]
    public void EmptyGradientIsOpaqueWhite()
    {
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
    }
}
