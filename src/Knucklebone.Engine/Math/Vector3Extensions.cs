using System.Numerics;

namespace Knucklebone.Engine;

/// <summary>
/// Game-facing members on <see cref="Vector3"/>. World axes are left-handed: +X right, +Y up, +Z forward.
/// Members that System.Numerics already defines (Lerp, Distance, Normalize, ...) keep their own meaning:
/// <c>Vector3.Lerp</c> is unclamped, <c>Vector3.Normalize</c> gives NaN for zero; use
/// <c>LerpClamped</c> and <c>normalized</c> where that matters.
/// </summary>
public static class Vector3Extensions
{
    /// <summary>Below this length a vector has no usable direction.</summary>
    internal const float DirectionEpsilon = 1e-5f;

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in the same direction; zero for a zero or vanishingly short vector, never NaN.</summary>
        public Vector3 normalized
        {
            get
            {
                var length = v.Length();
                return length > DirectionEpsilon ? v / length : Vector3.Zero;
            }
        }
    }

    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 up => new(0f, 1f, 0f);
        public static Vector3 down => new(0f, -1f, 0f);
        public static Vector3 right => new(1f, 0f, 0f);
        public static Vector3 left => new(-1f, 0f, 0f);
        public static Vector3 forward => new(0f, 0f, 1f);
        public static Vector3 back => new(0f, 0f, -1f);

        /// <summary>Interpolates with t clamped to [0, 1].</summary>
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);

        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

        /// <summary>Steps current toward target by at most maxDistanceDelta, never overshooting.</summary>
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            var delta = target - current;
            var sqrDistance = delta.LengthSquared();
            if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
                return target;
            return current + delta / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
        }

        /// <summary>
        /// Turns current toward target by at most maxRadiansDelta and changes its length toward the target's by at
        /// most maxMagnitudeDelta. Opposite vectors turn about world up (forward turns through right). When either
        /// vector is zero there is no direction to turn, so it moves in a straight line by maxMagnitudeDelta.
        /// </summary>
        public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
        {
            var currentLength = current.Length();
            var targetLength = target.Length();
            if (currentLength <= DirectionEpsilon || targetLength <= DirectionEpsilon)
                return Vector3.MoveTowards(current, target, maxMagnitudeDelta);

            var from = current / currentLength;
            var to = target / targetLength;
            var angle = AngleRadians(from, to);
            var step = MathF.Min(maxRadiansDelta, angle);
            step = MathF.Max(step, angle - MathF.PI); // turning away stops at the opposite direction
            var length = Mathf.MoveTowards(currentLength, targetLength, maxMagnitudeDelta);
            if (step < angle) return TurnDirection(from, to, step) * length;
            // Arrived in direction: land on it exactly so callers can compare with the target.
            return length == targetLength ? target : to * length;
        }

        /// <summary>Angle between the vectors in degrees, in [0, 180]; 0 when either is zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            if (from.LengthSquared() == 0f || to.LengthSquared() == 0f) return 0f;
            return AngleRadians(from, to) * Mathf.Rad2Deg;
        }

        /// <summary>Angle in degrees, positive when turning from → to is a positive turn about axis (forward to right about up is +90).</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
            Vector3.Angle(from, to) * Mathf.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));

        /// <summary>The part of v along onNormal; zero when onNormal is zero.</summary>
        public static Vector3 Project(Vector3 v, Vector3 onNormal)
        {
            var sqrLength = onNormal.LengthSquared();
            return sqrLength < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sqrLength);
        }

        /// <summary>v with its component along the plane normal removed.</summary>
        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Vector3.Project(v, planeNormal);

        /// <summary>Component-wise product.</summary>
        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        /// <summary>v shortened to at most maxLength.</summary>
        public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
        {
            if (v.LengthSquared() <= maxLength * maxLength) return v;
            return v.normalized * maxLength;
        }

        /// <summary>Spherical interpolation with t clamped: turns the direction and interpolates the length.</summary>
        public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => Vector3.SlerpUnclamped(a, b, Mathf.Clamp01(t));

        public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
        {
            var aLength = a.Length();
            var bLength = b.Length();
            if (aLength <= DirectionEpsilon || bLength <= DirectionEpsilon) return Vector3.LerpUnclamped(a, b, t);
            var from = a / aLength;
            var to = b / bLength;
            var angle = AngleRadians(from, to);
            return TurnDirection(from, to, angle * t) * Mathf.LerpUnclamped(aLength, bLength, t);
        }
    }

    /// <summary>Angle between two non-zero vectors in radians, accurate at small angles too.</summary>
    internal static float AngleRadians(Vector3 a, Vector3 b) =>
        MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b));

    /// <summary>
    /// Turns unit vector from by angle radians in the plane that contains to. For opposite vectors the turn is
    /// about world up (or about right when they lie along up).
    /// </summary>
    internal static Vector3 TurnDirection(Vector3 from, Vector3 to, float angle)
    {
        if (angle == 0f) return from;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (Vector3.Dot(from, to) > 0f) return from; // same direction: nothing to turn
            axis = PerpendicularAxis(from);
        }
        else
        {
            axis = Vector3.Normalize(axis);
        }
        // Rodrigues' rotation for an axis perpendicular to from.
        var side = Vector3.Cross(axis, from);
        return Vector3.Normalize(from * MathF.Cos(angle) + side * MathF.Sin(angle));
    }

    /// <summary>The unit axis perpendicular to direction that is closest to world up (world right when direction is vertical).</summary>
    internal static Vector3 PerpendicularAxis(Vector3 direction)
    {
        var axis = Vector3.ProjectOnPlane(Vector3.up, direction);
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.ProjectOnPlane(Vector3.right, direction);
        return Vector3.Normalize(axis);
    }
}
