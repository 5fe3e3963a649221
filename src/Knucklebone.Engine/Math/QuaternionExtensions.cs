using System.Numerics;

namespace Knucklebone.Engine;

/// <summary>
/// Game-facing members on <see cref="Quaternion"/>. Angles are degrees; Euler angles apply Z, then X, then Y.
/// In the left-handed world a positive Y turn takes forward (+Z) to right (+X), a positive X turn pitches forward
/// down, and a positive Z turn takes right (+X) to up (+Y). For every rotation right = up × forward.
/// System.Numerics' own <c>Quaternion.Slerp</c> and <c>Quaternion.Lerp</c> are unclamped; the clamped forms are
/// <c>SlerpClamped</c> and <c>LerpClamped</c>.
/// </summary>
public static class QuaternionExtensions
{
    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees, each in [0, 360), such that <c>Quaternion.Euler(q.eulerAngles)</c> is q.
        /// X is kept within ±90°; when X is ±90° the Y and Z turns share one axis and Z is reported as 0.</summary>
        public Vector3 eulerAngles => EulerFromRotation(q);

        /// <summary>Unit-length copy; identity for a zero quaternion.</summary>
        public Quaternion normalized
        {
            get
            {
                var lengthSquared = q.LengthSquared();
                return lengthSquared > 1e-12f ? Quaternion.Multiply(q, 1f / MathF.Sqrt(lengthSquared)) : Quaternion.Identity;
            }
        }
    }

    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotates the vector (game code writes <c>rotation * Vector3.forward</c>).</summary>
        public static Vector3 operator *(Quaternion rotation, Vector3 point) => Vector3.Transform(point, rotation);

        /// <summary>Rotation of z degrees about Z, then x about X, then y about Y.</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

        /// <inheritdoc cref="Euler(float, float, float)"/>
        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        /// <summary>Rotation of angle degrees about axis; identity for a zero axis.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            var unitAxis = axis.normalized;
            return unitAxis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(unitAxis, angle * Mathf.Deg2Rad);
        }

        /// <summary>Rotation that maps +Z to forward and turns +Y as close to upwards as possible.
        /// Zero forward gives identity; forward along upwards gives the shortest turn from +Z to forward.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            var f = forward.normalized;
            if (f == Vector3.Zero) return Quaternion.Identity;
            var right = Vector3.Cross(upwards, f);
            if (right.LengthSquared() < 1e-10f) return Quaternion.FromToRotation(Vector3.forward, f);
            right = Vector3.Normalize(right);
            var up = Vector3.Cross(f, right);
            // Row-vector matrix: each row is the image of a basis axis.
            var basis = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                up.X, up.Y, up.Z, 0f,
                f.X, f.Y, f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        }

        /// <inheritdoc cref="LookRotation(Vector3, Vector3)"/>
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.up);

        /// <summary>Shortest rotation taking the direction of from to that of to; opposite directions turn 180° about up.
        /// Identity when either is zero.</summary>
        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            var a = from.normalized;
            var b = to.normalized;
            if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
            var dot = Vector3.Dot(a, b);
            if (dot < -0.999999f)
                return Quaternion.CreateFromAxisAngle(Vector3Extensions.PerpendicularAxis(a), MathF.PI);
            var axis = Vector3.Cross(a, b);
            return new Quaternion(axis.X, axis.Y, axis.Z, 1f + dot).normalized;
        }

        /// <summary>Angle in degrees between two rotations, in [0, 180].</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            var relative = Quaternion.Inverse(a.normalized) * b.normalized;
            var sine = MathF.Sqrt(relative.X * relative.X + relative.Y * relative.Y + relative.Z * relative.Z);
            return 2f * MathF.Atan2(sine, MathF.Abs(relative.W)) * Mathf.Rad2Deg;
        }

        /// <summary>Turns from toward to by at most maxDegreesDelta, never overshooting.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            var angle = Quaternion.Angle(from, to);
            if (angle <= maxDegreesDelta) return to;
            return Quaternion.Slerp(from, to, maxDegreesDelta / angle);
        }

        /// <summary>Spherical interpolation with t clamped to [0, 1].</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

        /// <summary>Normalised linear interpolation with t clamped to [0, 1].</summary>
        public static Quaternion LerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathf.Clamp01(t));

        public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, t);
    }

    private static Vector3 EulerFromRotation(Quaternion rotation)
    {
        double length = Math.Sqrt((double)rotation.X * rotation.X + (double)rotation.Y * rotation.Y
            + (double)rotation.Z * rotation.Z + (double)rotation.W * rotation.W);
        if (length < 1e-12) return Vector3.Zero;
        double x = rotation.X / length, y = rotation.Y / length, z = rotation.Z / length, w = rotation.W / length;

        // Images of the basis axes under the rotation.
        double forwardX = 2 * (x * z + y * w), forwardY = 2 * (y * z - x * w), forwardZ = 1 - 2 * (x * x + y * y);
        double rightX = 1 - 2 * (y * y + z * z), rightY = 2 * (x * y + z * w), rightZ = 2 * (x * z - y * w);
        double upY = 1 - 2 * (x * x + z * z);

        var horizontal = Math.Sqrt(forwardX * forwardX + forwardZ * forwardZ);
        var pitch = Math.Atan2(-forwardY, horizontal);
        double yaw, roll;
        if (horizontal > 1e-6)
        {
            yaw = Math.Atan2(forwardX, forwardZ);
            roll = Math.Atan2(rightY, upY);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so all of it goes to yaw.
            yaw = Math.Atan2(-rightZ, rightX);
            roll = 0;
        }
        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    private static float WrapDegrees(double radians)
    {
        var degrees = (float)(radians * (180.0 / Math.PI) % 360.0);
        if (degrees < 0f) degrees += 360f;
        // A hair below 360 is float noise around 0 (−0 too): report it as 0.
        return degrees >= 359.9999f || degrees == 0f ? 0f : degrees;
    }
}
