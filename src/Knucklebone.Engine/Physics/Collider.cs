using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Knucklebone.Engine;

/// <summary>
/// Base of box, sphere and capsule colliders. A collider on an object with a <see cref="Rigidbody"/>
/// (or under one) is part of that body; a collider without one is static scenery. Sizes are in the
/// object's local units and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    bool enabledFlag = true;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) instead of pushing bodies apart.</summary>
    public bool isTrigger;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>A disabled collider takes no part in contacts, triggers or queries.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            World?.OnColliderFlagsChanged(this);
        }
    }

    /// <summary>The body this collider belongs to: a rigid body on its object or on a parent; null for scenery.</summary>
    public Rigidbody? attachedRigidbody => IsAttached ? FindBodyAbove(includeUnsimulated: true) : null;

    /// <summary>The world-space box that encloses the collider.</summary>
    public Bounds bounds => IsAttached ? ComputeWorldBounds() : new Bounds(center, Vector3.Zero);

    /// <summary>The nearest point of the collider to <paramref name="position"/> (the point itself when inside), by its bounds.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    // ---- shape description, given by each kind ----

    /// <summary>The world-scaled dimensions that define the Jitter shape; a change rebuilds it.</summary>
    internal abstract Vector4 GeometryKey(Vector3 lossyScale);

    /// <summary>The shape for the given dimensions, centred on the origin of its own frame.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector4 geometry);

    /// <summary>Turns the primitive from Jitter's axis (Y for capsules) to the collider's.</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    internal abstract Bounds ComputeWorldBounds();

    /// <summary>Absolute world scale: sizes never turn inside out.</summary>
    internal Vector3 AbsoluteScale => Vector3.Abs(transform.lossyScale);

    // ---- state kept by the physics world ----

    internal PhysicsWorld? World;
    internal long Id;
    internal bool Registered;
    internal bool BindQueued;

    /// <summary>The Jitter shape while the collider takes part in the world.</summary>
    internal ColliderShape? Shape;

    /// <summary>The rigid body the shape was added to; null when the collider has a static body of its own.</summary>
    internal Rigidbody? Host;

    internal RigidBody? StaticBody;

    internal Vector4 AppliedGeometry;
    internal Vector3 AppliedLocalPosition;
    internal Quaternion AppliedLocalRotation;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal bool AppliedTrigger;
    internal bool AppliedEnabled;

    /// <summary>The Jitter body carrying the shape (the host's or the static one).</summary>
    internal RigidBody? Body => Shape?.RigidBody;

    internal bool IsLive => Registered && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The first rigid body on this object or a parent.</summary>
    internal Rigidbody? FindBodyAbove(bool includeUnsimulated)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not Rigidbody rb || rb.IsDestroyed) continue;
                if (includeUnsimulated || rb.Body is not null) return rb;
            }
        }
        return null;
    }

    // ---- world hooks ----

    internal override void OnAddedToWorld()
    {
        if (gameObject.Runtime is { } runtime) runtime.Physics.Register(this);
    }

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (World is null) return;
        if (active) World.QueueBind(this);
        else World.Unbind(this);
    }

    internal override void OnLayerChanged() => World?.OnColliderLayerChanged(this);

    internal override void OnRemovedFromWorld() => World?.Unregister(this);
}
