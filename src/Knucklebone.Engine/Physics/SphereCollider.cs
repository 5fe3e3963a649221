/*
 * Sizes a sphere for the physics engine: WorldRadius feeds both the geometry key and the world
 * bounds, so the two agree, and CreatePrimitive reads the radius back from the X slot GeometryKey
 * fills.
 */
using Jitter2.Collision.Shapes;

namespace Knucklebone.Engine;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; the largest scale axis scales it.</summary>
public class SphereCollider : Collider
{
    [Range(0, 10000)] public float radius = 0.5f;

    internal override Vector4 GeometryKey(Vector3 lossyScale) => new(WorldRadius(lossyScale), 0f, 0f, 0f);

    internal override RigidBodyShape CreatePrimitive(Vector4 geometry) => new SphereShape(PhysicsWorld.AtLeastTiny(geometry.X));

    internal override Bounds ComputeWorldBounds()
    {
        var t = transform;
        var r = WorldRadius(t.lossyScale);
        return new Bounds(t.TransformPoint(center), new Vector3(r * 2f));
    }

    float WorldRadius(Vector3 lossyScale)
    {
        // Absolute values keep a mirrored scale from shrinking or inverting the sphere: radius 0.5
        // at scale (1, -3, 2) gives 1.5.
        var s = Vector3.Abs(lossyScale);
        return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
