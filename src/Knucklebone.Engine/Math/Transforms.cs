using System.Numerics;

namespace Knucklebone.Engine;

/// <summary>Matrix helpers in System.Numerics' row-vector convention: points transform as <c>Vector3.Transform(p, m)</c>
/// and <c>a * b</c> applies a first, then b.</summary>
public static class Transforms
{
    /// <summary>Scale, then rotate, then translate.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
