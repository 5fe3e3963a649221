/*
 * Covers the vector helpers the engine adds to System.Numerics: normalising, clamped
 * interpolation, stepping towards a target, angles and projections. Many cases aim at inputs where
 * the plain formula breaks down, such as zero vectors, opposite directions and very small angles,
 * and require a finite, defined answer. Results that must land on a target or stay untouched use
 * exact equality, the others a tolerance. Where opposite vectors leave the turning axis open,
 * RotateTowards and Slerp are held to the same choice: forward reaches back through right.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class VectorTests
{
    [Fact]
    public void Normalising_a_zero_or_vanishing_vector_gives_zero_not_NaN()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.normalized);
        // A length of 1e-7 already counts as zero. Scaling it up would turn rounding noise into a
        // full-size direction.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0f, 0f).normalized);
        Assert.Equal(Vector2.Zero, Vector2.Zero.normalized);
        MathAssert.Near(new Vector3(0.6f, 0f, 0.8f), new Vector3(3f, 0f, 4f).normalized);
        Assert.Equal(5f, new Vector3(3f, 0f, 4f).magnitude);
        Assert.Equal(25f, new Vector2(3f, 4f).sqrMagnitude);
    }

    [Fact]
    public void Axis_constants_are_left_handed()
    {
        Assert.Equal(new Vector3(1f, 0f, 0f), Vector3.right);
        Assert.Equal(new Vector3(0f, 0f, 1f), Vector3.forward);
        // Cross uses the same formula in either handedness; up × forward = right is what fixes the
        // order of the named axes.
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Assert.Equal(-Vector3.forward, Vector3.back);
        Assert.Equal(-Vector3.right, Vector3.left);
        Assert.Equal(-Vector3.up, Vector3.down);
    }

    [Fact]
    public void LerpClamped_clamps_t()
    {
        var b = new Vector3(2f, 4f, 6f);
        Assert.Equal(b, Vector3.LerpClamped(Vector3.zero, b, 5f));
        Assert.Equal(Vector3.zero, Vector3.LerpClamped(Vector3.zero, b, -1f));
        // The unclamped version keeps going past the end: t = 2 gives twice b.
        Assert.Equal(b * 2f, Vector3.LerpUnclamped(Vector3.zero, b, 2f));
        Assert.Equal(Vector2.one, Vector2.LerpClamped(Vector2.zero, Vector2.one, 9f));
    }

    [Fact]
    public void MoveTowards_steps_by_the_limit_and_stops_on_the_target()
    {
        MathAssert.Near(new Vector3(1f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 1f));
        // The target is only 0.5 away, less than the step of 1, so the result must equal it
        // exactly.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(0.5f, 0f, 0f), 1f));
        MathAssert.Near(new Vector2(0f, 2f), Vector2.MoveTowards(Vector2.zero, new Vector2(0f, 5f), 2f));
    }

    /// <summary>
    /// In the sixth row the direction turns 45° of the 90° needed, and the length goes from 1 to 2
    /// because the magnitude step is 1, which gives (1,0,1)/√2 · 2. In the fifth, 4 radians exceed
    /// π and 5 exceeds the length change of 2, so the target itself is reached.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> RotateTowardsCases => new()
    {
        // Quarter turn allowed, half turn needed: opposite horizontal vectors turn about up, forward through right.
        { Vector3.forward, Vector3.back, MathF.PI / 2f, 0f, Vector3.right },
        { Vector3.back, Vector3.forward, MathF.PI / 2f, 0f, Vector3.left },
        { Vector3.right * 2f, Vector3.left * 2f, MathF.PI / 2f, 0f, Vector3.back * 2f },
        // Opposite vertical vectors cannot turn about up; they still turn (about right, so up tips forward).
        { Vector3.up, Vector3.down, MathF.PI / 2f, 0f, Vector3.forward },
        // Enough budget: arrives exactly, length included.
        { Vector3.forward, Vector3.back * 3f, 4f, 5f, Vector3.back * 3f },
        // Ordinary turn limited by the angle step; length moves by at most the magnitude step.
        { Vector3.forward, Vector3.right * 4f, MathF.PI / 4f, 1f, new Vector3(1f, 0f, 1f) / MathF.Sqrt(2f) * 2f },
        // No direction to turn from or to: moves in a straight line by the magnitude step.
        { Vector3.zero, Vector3.right * 4f, 1f, 1f, Vector3.right },
        { Vector3.right * 4f, Vector3.zero, 1f, 1f, Vector3.right * 3f },
        { Vector3.zero, Vector3.right * 4f, 1f, 0f, Vector3.zero },
    };

    [Theory]
    [MemberData(nameof(RotateTowardsCases))]
    public void RotateTowards_turns_and_resizes_within_its_limits(Vector3 current, Vector3 target, float maxRadians, float maxMagnitude, Vector3 expected)
    {
        var result = Vector3.RotateTowards(current, target, maxRadians, maxMagnitude);
        // Opposite and zero vectors have a zero cross product, so an axis normalised from it
        // without a special case would give NaN.
        MathAssert.Finite(result);
        MathAssert.Near(expected, result);
    }

    [Fact]
    public void RotateTowards_reaches_a_half_turn_in_steps_without_overshoot()
    {
        // A fighter flipping from facing +Z to −Z at 15 rad/s in 0.02 s steps.
        var forward = Vector3.forward;
        var steps = 0;
        // The comparison is exact, so the loop ends early only when a step lands precisely on
        // back. The limit of 100 turns a near miss into a failed count rather than an endless
        // loop.
        while (forward != Vector3.back && steps < 100)
        {
            forward = Vector3.RotateTowards(forward, Vector3.back, 15f * 0.02f, 0f);
            steps++;
            MathAssert.Near(1f, forward.magnitude);
            // The turn goes through right, so X stays positive apart from rounding. A side chosen
            // afresh at each step could swing back.
            Assert.True(forward.X >= -1e-5f, "turned the other way round mid-turn");
        }
        // Ten steps cover 3.0 rad and leave about 0.14, which is less than one step of 0.3, so the
        // eleventh arrives.
        Assert.Equal(11, steps); // π / 0.3 = 10.5 → 11 steps, about 0.21 s
    }

    [Fact]
    public void Angle_is_accurate_for_small_and_opposite_angles()
    {
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, Vector3.right));
        MathAssert.Near(180f, Vector3.Angle(Vector3.forward, Vector3.back));
        // The cosine of 0.01° is about 1 − 1.5e-8, which rounds to 1 in a float. An arccosine
        // would return 0 and miss by far more than 1e-4.
        MathAssert.Near(0.01f, Vector3.Angle(Vector3.forward, Quaternion.Euler(0f, 0.01f, 0f) * Vector3.forward), 1e-4f);
        // A zero vector has no direction, and the angle is defined as 0 instead of NaN.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.right));
        MathAssert.Near(90f, Vector2.Angle(Vector2.right, Vector2.up));
    }

    [Fact]
    public void SignedAngle_is_positive_for_a_turn_from_forward_to_right_about_up()
    {
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up));
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up));
        // In the plane, the turn from right to up is the positive one.
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up));
    }

    [Fact]
    public void Projections_split_a_vector_along_a_normal()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The normal's length must cancel out: v · n = 28, and 28 · 7 / 49 = 4. Together with the
        // plane part on the next line this adds up to v again.
        MathAssert.Near(new Vector3(0f, 4f, 0f), Vector3.Project(v, Vector3.up * 7f));
        MathAssert.Near(new Vector3(3f, 0f, 5f), Vector3.ProjectOnPlane(v, Vector3.up * 7f));
        // A zero normal would mean dividing by zero, so the projection is defined as zero.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(new Vector3(3f, 8f, 15f), Vector3.Scale(v, new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void ClampMagnitude_shortens_only_long_vectors()
    {
        MathAssert.Near(new Vector3(0.6f, 0f, 0.8f), Vector3.ClampMagnitude(new Vector3(3f, 0f, 4f), 1f));
        // This length is 0.5, under the limit, so the vector must come back unchanged and not
        // merely close.
        Assert.Equal(new Vector3(0.3f, 0f, 0.4f), Vector3.ClampMagnitude(new Vector3(0.3f, 0f, 0.4f), 1f));
        MathAssert.Near(new Vector2(0f, 2f), Vector2.ClampMagnitude(new Vector2(0f, 9f), 2f));
    }

    [Fact]
    public void Slerp_turns_the_direction_and_interpolates_the_length()
    {
        // Halfway, the direction has turned 45° and the length lies midway between 1 and 3, hence
        // 2.
        MathAssert.Near(new Vector3(1f, 0f, 1f) / MathF.Sqrt(2f) * 2f, Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 0.5f));
        MathAssert.Near(Vector3.right * 3f, Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 7f));
        // Halfway between opposites a straight blend would pass through zero; here the result must
        // keep unit length.
        MathAssert.Near(Vector3.right, Vector3.Slerp(Vector3.forward, Vector3.back, 0.5f));
    }
}
