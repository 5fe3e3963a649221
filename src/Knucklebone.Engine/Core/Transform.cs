/*
 * Keeps a tree of poses in which the local position, rotation and scale are the stored truth and
 * the world values are a cache built from them. A write to a world property is converted into the
 * parent's space, stored as local values, and passed to PoseChanged, which marks the subtree
 * dirty, bumps the shared version counter and raises PoseWritten. Reading a world value goes
 * through Refresh, which brings the ancestors up to date before rebuilding this transform.
 * Reparenting and simulation write-back mark and count the change themselves and do not raise
 * PoseWritten.
 */
namespace Knucklebone.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are cached and
/// recomputed on demand; a write marks the subtree dirty. Axes are left-handed: +Y up, +Z forward,
/// right = up × forward.
/// </summary>
public class Transform : Component
{
    readonly List<Transform> children = new();
    Transform? parentTransform;

    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    /// <summary>
    /// Starts true so that the first read computes the world values. When this is true, it is also
    /// true for the whole subtree; MarkDirty relies on that.
    /// </summary>
    bool worldDirty = true;
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 worldScl = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped on every pose or parent change of any transform; physics re-syncs bodies only when it moved.</summary>
    internal static long GlobalPoseVersion;

    /// <summary>Engine services that follow this transform (bodies, colliders) hear about pose writes here.</summary>
    internal event Action<Transform>? PoseWritten;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    internal IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A transform without a parent reports 0.
    /// </summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// The index counts positions after this transform has been taken out. With children A, B, C,
    /// moving A to 2 leaves B, C, then inserts at 2, giving B, C, A. Out-of-range values are
    /// clamped, which is how SetAsLastSibling can pass int.MaxValue.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a relative path ("Armature/Hips/Spine").</summary>
    public Transform? Find(string path)
    {
        // Each path part is matched against direct children only, so a bare name does not reach a
        // grandchild; FindDeep does. The first child with a matching name is taken and there is no
        // backtracking into a later one of the same name.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped: "A//B" equals "A/B", and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree (excluding this transform) for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child wins over a direct match on the second.
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var found = c.FindDeep(childName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Counts the transform as a child of itself, which lets SetParent reject self-parenting with
    /// the same check as a cycle.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Reparents; by default the world pose is kept and the local pose recomputed.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentTransform)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent \"{name}\" under its own descendant \"{newParent.name}\".");

        // Read before the links change: afterwards a refresh would go through the new parent and
        // lose the pose to be kept.
        var pos = position;
        var rot = rotation;
        var scl = lossyScale;

        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            // Needs parentTransform to be the new parent already, since the conversion uses that
            // field.
            SetWorldPoseRaw(pos, rot);
            // World scale 2 under a parent of world scale 4 is stored as 0.5, and Refresh
            // multiplies it back to 2.
            localScl = newParent is null ? scl : SafeDivide(scl, newParent.lossyScale);
        }
        MarkDirty();
        Interlocked.Increment(ref GlobalPoseVersion);
        if (IsAttached) gameObject.RefreshActiveInHierarchy();
        OnParentChanged();
    }

    /// <summary>Attaches under a parent during loading or cloning, keeping the local pose and without lifecycle calls.</summary>
    internal void SetParentQuietly(Transform? newParent)
    {
        // Unlike SetParent, nothing here checks for a cycle, so the caller must not pass this
        // transform or a descendant: the upward walks would not end. Passing the current parent
        // again moves this transform to the end of its child list.
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        MarkDirty();
        Interlocked.Increment(ref GlobalPoseVersion);
    }

    internal virtual void OnParentChanged() { }

    // ---- local pose ----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; PoseChanged(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); PoseChanged(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; PoseChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world pose ----

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            PoseChanged();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Undoes the parent's rotation first, so that Refresh, computing parent * local,
            // arrives back at q.
            localRot = parentTransform is null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            PoseChanged();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale
    {
        get { Refresh(); return worldScl; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    /// <summary>
    /// A matrix with no inverse, as when a scale axis is 0, gives identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // Replaces the whole rotation; the previous roll around the axis is not carried over.
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Sets world position and rotation together (one pose change).</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        SetWorldPoseRaw(worldPosition, Quaternion.Normalize(worldRotation));
        PoseChanged();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPos = position;
        localRot = Quaternion.Normalize(rotation);
        PoseChanged();
    }

    /// <summary>
    /// Only stores local values: callers must mark the subtree dirty and bump the version
    /// afterwards. The rotation should be unit length, because without a parent it is stored as
    /// given.
    /// </summary>
    void SetWorldPoseRaw(Vector3 pos, Quaternion rot)
    {
        if (parentTransform is null)
        {
            localPos = pos;
            localRot = rot;
        }
        else
        {
            localPos = parentTransform.InverseTransformPoint(pos);
            localRot = Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * rot);
        }
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);

    /// <summary>
    /// Undoes translation, rotation and scale in that order. For an unrotated transform at x = 10
    /// with scale 2, world x = 14 becomes (14 - 10) / 2 = 2.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Refresh();
        var p = Vector3.Transform(worldPoint - worldPos, Quaternion.Inverse(worldRot));
        return SafeDivide(p, worldScl);
    }

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(rotation));

    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection applies rotation
    /// alone.
    /// </summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, localToWorldMatrix);

    // ---- movement helpers ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulerDegrees);
        // Multiplying on the right turns around the transform's own axes; the world case
        // multiplies on the left.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ---- caching ----

    void PoseChanged()
    {
        // Comes before the event so that a listener reading the world pose gets the new one.
        MarkDirty();
        Interlocked.Increment(ref GlobalPoseVersion);
        // Raised for the written transform only; descendants move too, but their listeners are not
        // called.
        PoseWritten?.Invoke(this);
    }

    void MarkDirty()
    {
        // Stopping here is sound because a dirty transform has only dirty descendants. Refresh
        // keeps this true by cleaning the parent before the child, so repeated writes without a
        // read between them cost no further walk.
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Physics writes simulated poses back without waking pose listeners (they are the source).</summary>
    internal void SetWorldPoseFromSimulation(Vector3 pos, Quaternion rot)
    {
        SetWorldPoseRaw(pos, rot);
        MarkDirty();
        Interlocked.Increment(ref GlobalPoseVersion);
    }

    void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform is null)
        {
            worldPos = localPos;
            worldRot = localRot;
            worldScl = localScl;
            localToWorld = local;
        }
        else
        {
            var p = parentTransform;
            // The parent's cached fields are read directly below, so they must be current first.
            // The recursion climbs until it meets a clean ancestor or the root.
            p.Refresh();
            localToWorld = local * p.localToWorld;
            worldPos = localToWorld.Translation;
            // Matrices here combine left to right, local then parent, while quaternions apply the
            // right factor first, hence the opposite order.
            worldRot = Quaternion.Normalize(p.worldRot * localRot);
            worldScl = p.worldScl * localScl;
        }
        worldDirty = false;
    }

    /// <summary>
    /// An axis divided by 0 yields 0 rather than infinity or NaN, which would otherwise spread into
    /// local values and down the subtree.
    /// </summary>
    static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}

public enum Space { World, Self }
