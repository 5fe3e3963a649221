using Jitter2.Collision.Shapes;

namespace Knucklebone.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned with its object.</summary>
public class BoxCollider : Collider
{
    /// <summary>Full size along the object's local axes.</summary>
    [Range(0, 10000)] public Vector3 size = Vector3.One;

    internal override Vector4 GeometryKey(Vector3 lossyScale)
    {
        var s = Vector3.Abs(size * lossyScale);
        return new Vector4(s, 0f);
    }

    internal override RigidBodyShape CreatePrimitive(Vector4 geometry) =>
        new BoxShape(PhysicsWorld.AtLeastTiny(geometry.X), PhysicsWorld.AtLeastTiny(geometry.Y), PhysicsWorld.AtLeastTiny(geometry.Z));

    internal override Bounds ComputeWorldBounds()
    {
        var t = transform;
        var half = Vector3.Abs(size * t.lossyScale) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(t.rotation);
        // Extent of a turned box along each world axis: the absolute rotation applied to the half size.
        var extents = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(t.TransformPoint(center), extents * 2f);
    }
}
