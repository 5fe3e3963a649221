using System.Numerics;

namespace Knucklebone.Engine;

/// <summary>
/// Game-facing members on <see cref="Vector2"/> (screen and UI space, y up). As with Vector3,
/// System.Numerics' own <c>Vector2.Lerp</c> is unclamped; use <c>LerpClamped</c> for the clamped form.
/// </summary>
public static class Vector2Extensions
{
    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in the same direction; zero for a zero or vanishingly short vector, never NaN.</summary>
        public Vector2 normalized
        {
            get
            {
                var length = v.Length();
                return length > Vector3Extensions.DirectionEpsilon ? v / length : Vector2.Zero;
            }
        }
    }

    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public static Vector2 up => new(0f, 1f);
        public static Vector2 down => new(0f, -1f);
        public static Vector2 right => new(1f, 0f);
        public static Vector2 left => new(-1f, 0f);

        /// <summary>Interpolates with t clamped to [0, 1].</summary>
        public static Vector2 LerpClamped(Vector2 a, Vector2 b, float t) => a + (b - a) * Mathf.Clamp01(t);

        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

        /// <summary>Steps current toward target by at most maxDistanceDelta, never overshooting.</summary>
        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            var delta = target - current;
            var sqrDistance = delta.LengthSquared();
            if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
                return target;
            return current + delta / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
        }

        /// <summary>v shortened to at most maxLength.</summary>
        public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
        {
            if (v.LengthSquared() <= maxLength * maxLength) return v;
            return v.normalized * maxLength;
        }

        /// <summary>Unsigned angle between the vectors in degrees; 0 when either is zero.</summary>
        public static float Angle(Vector2 from, Vector2 to)
        {
            if (from.LengthSquared() == 0f || to.LengthSquared() == 0f) return 0f;
            return MathF.Abs(Vector2.SignedAngle(from, to));
        }

        /// <summary>Angle in degrees, positive counter-clockwise (right toward up).</summary>
        public static float SignedAngle(Vector2 from, Vector2 to) =>
            MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * Mathf.Rad2Deg;
    }
}
