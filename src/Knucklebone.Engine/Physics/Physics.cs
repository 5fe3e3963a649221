namespace Knucklebone.Engine;

/// <summary>
/// Physics queries and settings of the running engine. Queries see trigger colliders too (keep trigger
/// volumes on layers outside masks that must not see them), skip disabled colliders and inactive
/// objects, and see an object destroyed this frame until the frame ends. Shapes are exact, turned
/// boxes included.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    public const int DefaultRaycastLayers = ~0;

    static PhysicsWorld World => EngineRuntime.Current.Physics;

    /// <summary>Acceleration given to every body that uses gravity; (0, −9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    // ---- boxes ----

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        OverlapBox(center, halfExtents, Quaternion.Identity, AllLayers);

    /// <summary>Every collider inside or touching the box of half size <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        var found = Scratch.Take();
        World.OverlapBox(center, halfExtents, orientation, layerMask, found, null, int.MaxValue);
        return Scratch.ToArrayAndRelease(found);
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity, AllLayers);

    /// <summary>Fills <paramref name="results"/> with colliders in the box and returns how many; stops when the array is full.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapBox(center, halfExtents, orientation, layerMask, null, results, results.Length);
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity, AllLayers);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, null, null, 1) > 0;

    // ---- spheres ----

    /// <summary>Every collider inside or touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var found = Scratch.Take();
        World.OverlapSphere(position, radius, layerMask, found, null, int.MaxValue);
        return Scratch.ToArrayAndRelease(found);
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapSphere(position, radius, layerMask, null, results, results.Length);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        World.OverlapSphere(position, radius, layerMask, null, null, 1) > 0;

    // ---- capsules ----

    /// <summary>True when anything on the masked layers touches the capsule whose end spheres are centred on <paramref name="start"/> and <paramref name="end"/>.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = AllLayers) =>
        World.OverlapCapsule(start, end, radius, layerMask, null, null, 1) > 0;

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers)
    {
        var found = Scratch.Take();
        World.OverlapCapsule(point0, point1, radius, layerMask, found, null, int.MaxValue);
        return Scratch.ToArrayAndRelease(found);
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapCapsule(point0, point1, radius, layerMask, null, results, results.Length);
    }

    // ---- rays ----

    /// <summary>True when the ray from <paramref name="origin"/> along <paramref name="direction"/> hits a collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>As above, with the nearest hit's point, normal, distance and collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out hitInfo);

    /// <summary>One reusable list per thread for queries that return a fresh array.</summary>
    static class Scratch
    {
        [ThreadStatic] static List<Collider>? list;

        public static List<Collider> Take()
        {
            var l = list ?? new List<Collider>();
            list = null;
            l.Clear();
            return l;
        }

        public static Collider[] ToArrayAndRelease(List<Collider> l)
        {
            var array = l.Count == 0 ? Array.Empty<Collider>() : l.ToArray();
            l.Clear();
            list = l;
            return array;
        }
    }
}
