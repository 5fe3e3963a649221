/*
 * Pins down the edge cases of Mathf that game code can come to rely on: ties in rounding, the sign
 * of zero, swapped bounds, empty ranges, angles across the 360 degree wrap and a zero time step.
 * Each test calls static methods with fixed numbers. Results that must be exact use Assert.Equal,
 * while those that gather rounding error go through MathAssert.
 */
namespace Knucklebone.Engine.Tests;

public class MathfTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected) =>
        Assert.Equal(expected, Mathf.RoundToInt(value));

    [Fact]
    public void Sign_of_zero_is_plus_one()
    {
        Assert.Equal(1f, Mathf.Sign(0f));
        // Negative zero equals zero, so it must give 1 too; copying the sign bit would give -1.
        Assert.Equal(1f, Mathf.Sign(-0f));
        Assert.Equal(1f, Mathf.Sign(3f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    // Bounds given the wrong way round: raised to the lower bound first, otherwise lowered to the upper one.
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(-5f, 10f, 0f, 10f)]
    [InlineData(15f, 10f, 0f, 0f)]
    public void Clamp_never_throws_and_tests_the_lower_bound_first(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        // The int overload must follow the same order of tests. The data are whole numbers, so the
        // casts lose nothing.
        Assert.Equal((int)expected, Mathf.Clamp((int)value, (int)min, (int)max));
    }

    [Fact]
    public void Lerp_clamps_t_and_LerpUnclamped_does_not()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 3f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        Assert.Equal(30f, Mathf.LerpUnclamped(0f, 10f, 3f));
        Assert.Equal(0.25f, Mathf.InverseLerp(2f, 6f, 3f));
        // Equal ends would divide by zero; the result is 0 instead.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 3f));
    }

    /// <summary>
    /// The period is twice the length: 2.5 is 0.5 past the end 2 and comes back to 1.5, and 4 is at
    /// 0 again. A length of 0 gives 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    [InlineData(3f, 0f, 0f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.PingPong(t, length));

    /// <summary>
    /// The % operator would keep the sign and give -10.
    /// </summary>
    [Fact]
    public void Repeat_wraps_negative_values_into_range() => MathAssert.Near(350f, Mathf.Repeat(-10f, 360f));

    /// <summary>
    /// From 10 to 350 is 340, which is shorter as 340 - 360 = -20. An exact half turn comes out as
    /// +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 90f, 90f)]
    public void DeltaAngle_takes_the_short_way_round(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));

    [Fact]
    public void Angle_helpers_cross_the_wrap_the_short_way()
    {
        // The result is not wrapped: 350 + 10 gives 360, not 0. A step that covers the remaining
        // 20 degrees returns the target as it was passed, 10 and not 370.
        MathAssert.Near(360f, Mathf.MoveTowardsAngle(350f, 10f, 10f));
        MathAssert.Near(10f, Mathf.MoveTowardsAngle(350f, 10f, 30f));
        MathAssert.Near(360f, Mathf.LerpAngle(350f, 10f, 0.5f));
    }

    [Fact]
    public void MoveTowards_never_overshoots()
    {
        Assert.Equal(3f, Mathf.MoveTowards(0f, 3f, 5f));
        Assert.Equal(-2f, Mathf.MoveTowards(0f, -3f, 2f));
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_passing_it()
    {
        float position = 0f, velocity = 0f;
        // 300 frames are five seconds, long against a smooth time of 0.3.
        for (var frame = 0; frame < 300; frame++)
        {
            position = Mathf.SmoothDamp(position, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            Assert.True(position <= 10f, $"passed the target at frame {frame}: {position}");
        }
        MathAssert.Near(10f, position, 1e-3f);

        var still = 0f;
        // A zero time step must leave both value and velocity unchanged.
        Assert.Equal(4f, Mathf.SmoothDamp(4f, 10f, ref still, 0.3f, Mathf.Infinity, 0f));
        Assert.Equal(0f, still);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        var velocity = 0f;
        var position = 0f;
        for (var frame = 0; frame < 60; frame++)
            position = Mathf.SmoothDamp(position, 100f, ref velocity, 0.1f, 5f, 1f / 60f);
        Assert.InRange(position, 4f, 5.01f); // one second at no more than 5 per second
    }

    [Fact]
    public void Min_and_Max_over_lists()
    {
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 7f));
        Assert.Equal(7, Mathf.Max(3, -2, 7));
        // An empty list gives 0 instead of throwing.
        Assert.Equal(0f, Mathf.Max(System.ReadOnlySpan<float>.Empty));
    }
}
