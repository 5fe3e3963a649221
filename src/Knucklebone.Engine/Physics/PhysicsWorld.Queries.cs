using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Knucklebone.Engine;

// Overlap and ray queries: candidates from Jitter's tree, then an exact test against each shape.
// Queries see every enabled collider of an active object, triggers included, until the end of the
// frame it is destroyed in; layer masks filter by the collider's object layer.
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> queryCandidates = new();
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    int rayMask;

    static bool InMask(Collider c, int layerMask)
    {
        var layer = c.gameObject.layer;
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
    }

    /// <summary>
    /// Colliders overlapping a convex query shape placed at <paramref name="position"/>; adds them to
    /// <paramref name="results"/> (up to <paramref name="limit"/>) and returns how many were added.
    /// </summary>
    internal int Overlap<T>(in T support, Quaternion orientation, Vector3 position, Vector3 boxMin, Vector3 boxMax,
        int layerMask, List<Collider>? results, Collider[]? array, int limit) where T : ISupportMappable
    {
        if (limit <= 0) return 0;
        SyncForQuery();
        if (world is null || disposed) return 0;

        var box = new JBoundingBox(boxMin.ToJ(), boxMax.ToJ());
        queryCandidates.Clear();
        world.DynamicTree.Query(queryCandidates, in box);
        var queryOrientation = orientation.ToJ();
        var queryPosition = position.ToJ();
        var count = 0;
        for (var i = 0; i < queryCandidates.Count && count < limit; i++)
        {
            if (queryCandidates[i] is not ColliderShape shape || shape.RigidBody is not { } body) continue;
            var c = shape.Owner;
            if (!c.enabled || !InMask(c, layerMask)) continue;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Overlap(in support, in shape, in queryOrientation, in bodyOrientation, in queryPosition, in bodyPosition)) continue;
            results?.Add(c);
            if (array is not null) array[count] = c;
            count++;
        }
        queryCandidates.Clear();
        return count;
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, List<Collider>? results, Collider[]? array, int limit)
    {
        var h = new Vector3(AtLeastTiny(MathF.Abs(halfExtents.X)), AtLeastTiny(MathF.Abs(halfExtents.Y)), AtLeastTiny(MathF.Abs(halfExtents.Z)));
        var q = Quaternion.Normalize(orientation);
        if (!float.IsFinite(q.W)) q = Quaternion.Identity;
        var m = Matrix4x4.CreateFromQuaternion(q);
        var extents = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        var support = SupportPrimitives.CreateBox(h.ToJ());
        return Overlap(in support, q, center, center - extents, center + extents, layerMask, results, array, limit);
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider>? results, Collider[]? array, int limit)
    {
        var r = AtLeastTiny(MathF.Abs(radius));
        var support = SupportPrimitives.CreateSphere(r);
        return Overlap(in support, Quaternion.Identity, center, center - new Vector3(r), center + new Vector3(r), layerMask, results, array, limit);
    }

    /// <summary>A capsule whose segment runs from <paramref name="point0"/> to <paramref name="point1"/>.</summary>
    internal int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, List<Collider>? results, Collider[]? array, int limit)
    {
        var r = AtLeastTiny(MathF.Abs(radius));
        var axis = point1 - point0;
        var length = axis.Length();
        var mid = (point0 + point1) * 0.5f;
        var min = Vector3.Min(point0, point1) - new Vector3(r);
        var max = Vector3.Max(point0, point1) + new Vector3(r);
        if (!(length > 1e-6f))
        {
            var sphere = SupportPrimitives.CreateSphere(r);
            return Overlap(in sphere, Quaternion.Identity, mid, min, max, layerMask, results, array, limit);
        }
        // Jitter's capsule runs along its Y axis.
        var orientation = Quaternion.FromToRotation(Vector3.UnitY, axis / length);
        var capsule = SupportPrimitives.CreateCapsule(r, length * 0.5f);
        return Overlap(in capsule, orientation, mid, min, max, layerMask, results, array, limit);
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; colliders containing the origin are not hit.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        SyncForQuery();
        if (world is null || disposed) return false;

        var dir = direction / length;
        rayMask = layerMask;
        var tree = world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        var n = normal.ToNumerics();
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.Zero,
            distance = lambda,
            collider = shape.Owner,
        };
        return true;
    }

    bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape { Owner: var c } && c.enabled && InMask(c, rayMask);

    /// <summary>Jitter reports a zero normal when the ray starts inside a shape; such a shape does not block the ray.</summary>
    static bool AcceptRayHit(DynamicTree.RayCastResult result) => !result.Normal.Equals(JVector.Zero);
}
