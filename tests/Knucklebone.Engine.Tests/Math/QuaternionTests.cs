/*
 * Checks the left-handed rotation conventions that the engine adds to System.Numerics' Quaternion.
 * Expected axes, angles and rotations are written out by hand, and results are compared through
 * MathAssert with a tolerance, or through Assert.Equal where a degenerate or clamped case must be
 * exact. Comparing rotations with SameRotation rather than by component matters because q and −q
 * describe the same turn. Tables and fixed grids supply the inputs, and the one random source has
 * a fixed seed, so a failure repeats on the next run.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class QuaternionTests
{
    /// <summary>
    /// The single-angle rows fix the sign of each axis, and the two- and three-angle rows fix the
    /// order. In the sixth row roll takes right to up and yaw then leaves up alone; with yaw first,
    /// right would go to back, which roll leaves there, so a swapped order fails.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> AxisContract => new()
    {
        // Euler angles, a vector, where the rotation takes it.
        { new Vector3(0f, 90f, 0f), Vector3.forward, Vector3.right },
        { new Vector3(90f, 0f, 0f), Vector3.forward, Vector3.down },
        { new Vector3(0f, 0f, 90f), Vector3.right, Vector3.up },
        { new Vector3(0f, 180f, 0f), Vector3.right, Vector3.left },
        // Z first, then X, then Y: roll right→up, pitch up→forward, yaw forward→right.
        { new Vector3(90f, 90f, 90f), Vector3.right, Vector3.right },
        { new Vector3(0f, 90f, 90f), Vector3.right, Vector3.up },
        { new Vector3(90f, 90f, 0f), Vector3.up, Vector3.right },
    };

    [Theory]
    [MemberData(nameof(AxisContract))]
    public void Euler_turns_axes_the_left_handed_way(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(euler) * vector);
        // Goes through the three-float overload and System.Numerics' own Transform, so the vector
        // overload and the * operator cannot drift into a convention of their own.
        MathAssert.Near(expected, Vector3.Transform(vector, Quaternion.Euler(euler.X, euler.Y, euler.Z)));
    }

    [Fact]
    public void Right_is_up_cross_forward_for_any_rotation()
    {
        var source = new RandomSource(7);
        for (var i = 0; i < 200; i++)
        {
            var q = source.Rotation();
            // (0,1,0) × (0,0,1) = (1,0,0), and a proper rotation preserves cross products. A
            // mirrored result would flip the sign and fail here.
            MathAssert.Near(q * Vector3.right, Vector3.Cross(q * Vector3.up, q * Vector3.forward));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(315f, 0f, 0f)]
    [InlineData(30f, 120f, 250f)]
    [InlineData(300f, 10f, 5f)]
    public void EulerAngles_give_back_the_angles_that_made_the_rotation(float x, float y, float z)
    {
        // Each row is already in the reported form: pitch lies in 0–90 or 270–360, and yaw and
        // roll lie below 360. That is why the same numbers can be expected back, with 315 standing
        // for a pitch of −45.
        var angles = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.Near(x, angles.X, 1e-3f);
        MathAssert.Near(y, angles.Y, 1e-3f);
        MathAssert.Near(z, angles.Z, 1e-3f);
    }

    /// <summary>
    /// Folding maps (x, y, z) to (180 − x, y + 180, z + 180): 120, 30, 0 becomes 60, 210, 180. At
    /// pitch 90 the reported yaw is y − z, 30 − 20 = 10; at pitch 270 it is y + z, 30 + 20 = 50.
    /// </summary>
    [Theory]
    // Pitch beyond ±90 comes back folded into [−90, 90] as the same rotation.
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(120f, 30f, 0f, 60f, 210f, 180f)]
    // Straight up or down: yaw and roll share an axis, so all of it is reported as yaw.
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]
    [InlineData(270f, 30f, 20f, 270f, 50f, 0f)]
    [InlineData(90f, 0f, 0f, 90f, 0f, 0f)]
    public void EulerAngles_are_canonical_for_folded_and_gimbal_rotations(float x, float y, float z, float ex, float ey, float ez)
    {
        var angles = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.Near(new Vector3(ex, ey, ez), angles, 1e-2f);
        // Rebuilding the rotation from the reported angles shows that the different numbers still
        // mean the same turn.
        MathAssert.SameRotation(Quaternion.Euler(x, y, z), Quaternion.Euler(angles));
    }

    [Fact]
    public void EulerAngles_round_trip_every_rotation_into_the_0_to_360_range()
    {
        // 25 pitches × 17 yaws × 7 rolls give 2975 rotations. The steps are whole numbers, so the
        // float counters hit ±90 pitch and the closing 360 exactly.
        for (var x = -180f; x <= 180f; x += 15f)
        for (var y = -360f; y <= 360f; y += 45f)
        for (var z = 0f; z <= 360f; z += 60f)
        {
            var q = Quaternion.Euler(x, y, z);
            var angles = q.eulerAngles;
            // InRange includes its upper bound, so the limit sits a few float steps below 360: a
            // full turn has to be reported as 0, not 360.
            foreach (var angle in new[] { angles.X, angles.Y, angles.Z })
                Assert.InRange(angle, 0f, 359.9999f);
            MathAssert.SameRotation(q, Quaternion.Euler(angles), 0.02f);
        }
        // The 15° grid never comes this close to vertical without being on it, so the boundary
        // between ordinary and straight-up handling needs its own case.
        MathAssert.SameRotation(Quaternion.Euler(89.999f, 40f, 10f), Quaternion.Euler(Quaternion.Euler(89.999f, 40f, 10f).eulerAngles), 0.02f);
    }

    /// <summary>
    /// Right is up hint × forward, and the final up is the hint with its forward part removed. For
    /// forward (0,1,1) that leaves (0,1,0) − ½·(0,1,1) = (0,½,−½), which normalises to the third
    /// row's expected up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> LookCases => new()
    {
        // forward, up hint, where right lands, where up lands
        { Vector3.back, Vector3.up, Vector3.left, Vector3.up },
        { Vector3.right, Vector3.up, Vector3.back, Vector3.up },
        { new Vector3(0f, 1f, 1f), Vector3.up, Vector3.right, new Vector3(0f, 1f, -1f) / MathF.Sqrt(2f) },
        { Vector3.forward, Vector3.right, Vector3.down, Vector3.right },
        // The up hint need not be perpendicular or unit length.
        { Vector3.forward * 5f, new Vector3(0f, 3f, 3f), Vector3.right, Vector3.up },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up_as_close_as_possible(Vector3 forward, Vector3 up, Vector3 right, Vector3 expectedUp)
    {
        var q = Quaternion.LookRotation(forward, up);
        // A rotation keeps length, so the input, which may be 5 long, has to be normalised before
        // the comparison.
        MathAssert.Near(forward.normalized, q * Vector3.forward);
        MathAssert.Near(right, q * Vector3.right);
        MathAssert.Near(expectedUp, q * Vector3.up);
    }

    [Fact]
    public void LookRotation_degenerate_inputs_stay_finite()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.zero));
        // Here forward is parallel to the up hint, so their cross product is zero and gives no
        // right axis. The roll is left open; only a finite, unit rotation with the correct forward
        // is required. The 1e-3 entry shows that a short forward is not treated as zero.
        foreach (var forward in new[] { Vector3.up, Vector3.down, Vector3.up * 1e-3f })
        {
            var q = Quaternion.LookRotation(forward, Vector3.up);
            MathAssert.Finite(q);
            MathAssert.Near(forward.normalized, q * Vector3.forward);
            MathAssert.Near(1f, q.Length());
        }
        MathAssert.Near(Vector3.right, Quaternion.LookRotation(Vector3.right, Vector3.zero) * Vector3.forward);
    }

    [Fact]
    public void LookRotation_agrees_with_Euler_yaw()
    {
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right));
        MathAssert.SameRotation(Quaternion.Euler(0f, 180f, 0f), Quaternion.LookRotation(Vector3.back));
        // Works only because the roll is 0: a forward direction carries pitch and yaw, and the
        // default up hint adds no roll.
        MathAssert.SameRotation(Quaternion.Euler(30f, 200f, 0f), Quaternion.LookRotation(Quaternion.Euler(30f, 200f, 0f) * Vector3.forward));
    }

    [Fact]
    public void FromToRotation_takes_one_direction_to_the_other()
    {
        // The dot product is −3 + 0 + 3 = 0, so this is a quarter turn between vectors of
        // different length (√14 and √10).
        var q = Quaternion.FromToRotation(new Vector3(1f, 2f, 3f), new Vector3(-3f, 0f, 1f));
        MathAssert.Near(new Vector3(-3f, 0f, 1f).normalized, q * new Vector3(1f, 2f, 3f).normalized);
        // Opposite directions turn a half turn about up.
        MathAssert.SameRotation(Quaternion.Euler(0f, 180f, 0f), Quaternion.FromToRotation(Vector3.forward, Vector3.back));
        // A half turn about up would leave up where it is, so this pair needs some other axis.
        MathAssert.Near(Vector3.down, Quaternion.FromToRotation(Vector3.up, Vector3.down) * Vector3.up);
        Assert.Equal(Quaternion.Identity, Quaternion.FromToRotation(Vector3.zero, Vector3.up));
    }

    [Fact]
    public void Angle_between_rotations_is_in_degrees_and_ignores_sign()
    {
        MathAssert.Near(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)));
        MathAssert.Near(0f, Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), Quaternion.Negate(Quaternion.Euler(0f, 90f, 0f))));
        // The cosine of the half angle is about 1 − 9.5e-8, one or two float steps below 1. An
        // arccosine of it would miss by more than the 1e-3 allowed, so this row demands a formula
        // that stays accurate near zero.
        MathAssert.Near(0.05f, Quaternion.Angle(Quaternion.identity, Quaternion.AngleAxis(0.05f, Vector3.right)), 1e-3f);
        MathAssert.Near(180f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 180f, 0f)));
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_the_limit_and_lands_on_the_target()
    {
        var target = Quaternion.Euler(0f, 90f, 0f);
        var step = Quaternion.RotateTowards(Quaternion.identity, target, 30f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 30f, 0f), step);
        // 60° remain after the first step, so a limit of 200° must return the target itself, with
        // no rounding. The next line covers no remaining angle at all.
        Assert.Equal(target, Quaternion.RotateTowards(step, target, 200f));
        Assert.Equal(target, Quaternion.RotateTowards(target, target, 5f));
    }

    [Fact]
    public void AngleAxis_and_clamped_interpolation()
    {
        // The axis is three units long and has to be normalised; otherwise the result would not be
        // a 45° turn.
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.AngleAxis(45f, Vector3.up * 3f));
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(45f, Vector3.zero));
        var quarter = Quaternion.Euler(0f, 90f, 0f);
        // t = 4 is clamped to 1 and ends on the target instead of turning on past it.
        MathAssert.SameRotation(quarter, Quaternion.SlerpClamped(Quaternion.identity, quarter, 4f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.SlerpClamped(Quaternion.identity, quarter, 0.5f));
        MathAssert.SameRotation(quarter, Quaternion.LerpClamped(Quaternion.identity, quarter, 4f));
        // The default value has all four components zero, so dividing by its length would give
        // NaN; identity is the agreed answer.
        Assert.Equal(Quaternion.Identity, default(Quaternion).normalized);
        MathAssert.Near(1f, new Quaternion(0f, 180f, -6f, 0f).normalized.Length());
    }
}
