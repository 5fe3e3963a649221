using Jitter2.Collision.Shapes;

namespace Knucklebone.Engine;

/// <summary>
/// A capsule around <see cref="Collider.center"/>: <see cref="height"/> is the total height, end caps included,
/// along the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public class CapsuleCollider : Collider
{
    [Range(0, 10000)] public float radius = 0.5f;
    [Range(0, 10000)] public float height = 2f;
    [Range(0, 2)] public int direction = 1;

    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override Vector4 GeometryKey(Vector3 lossyScale)
    {
        var (r, h) = WorldSize(lossyScale);
        return new Vector4(r, h, Axis, 0f);
    }

    /// <summary>Jitter takes the length of the straight part between the caps.</summary>
    internal override RigidBodyShape CreatePrimitive(Vector4 geometry)
    {
        var r = PhysicsWorld.AtLeastTiny(geometry.X);
        return new CapsuleShape(r, MathF.Max(0f, geometry.Y - 2f * r));
    }

    internal override Quaternion PrimitiveRotation => Axis switch
    {
        0 => AlongX,
        2 => AlongZ,
        _ => Quaternion.Identity,
    };

    internal override Bounds ComputeWorldBounds()
    {
        var t = transform;
        var (r, h) = WorldSize(t.lossyScale);
        var axis = Vector3.Transform(LocalAxis, t.rotation);
        var halfSegment = axis * MathF.Max(0f, h * 0.5f - r);
        var c = t.TransformPoint(center);
        var a = c + halfSegment;
        var b = c - halfSegment;
        var bounds = new Bounds();
        bounds.SetMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        return bounds;
    }

    int Axis => direction is 0 or 2 ? direction : 1;

    Vector3 LocalAxis => Axis switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    /// <summary>Radius scaled by the larger cross axis, height by the capsule's own axis; never shorter than its caps.</summary>
    (float Radius, float Height) WorldSize(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        var (along, across) = Axis switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = MathF.Abs(radius) * across;
        var h = MathF.Max(MathF.Abs(height) * along, 2f * r);
        return (r, h);
    }
}
