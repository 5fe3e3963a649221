using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knucklebone.Engine;

/// <summary>
/// The running engine's physics: a Jitter world stepped once per fixed step on the calling thread.
/// Bodies and colliders join through their component hooks. Transforms are the truth between steps:
/// a transform written by game code moves its body before the next query or step (velocity kept), and
/// each step writes the simulated poses back.
/// </summary>
/// <remarks>
/// A collider on a child of a body is a shape of that body, placed at the child's offset (a compound
/// body); it moves with the body and adds to its contacts. A collider with no body above it gets a
/// static Jitter body of its own that follows its transform.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    readonly EngineRuntime runtime;
    readonly ProjectSettings project;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> pendingBinds = new();
    readonly TriggerTracker triggers;
    World? world;
    Vector3 gravityValue = DefaultGravity;
    long nextColliderId;
    long syncedPoseVersion = long.MinValue;
    bool disposed;

    public PhysicsWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
        project = runtime.Project;
        triggers = new TriggerTracker(this);
        rayPre = AcceptRayCandidate;
        rayPost = AcceptRayHit;
    }

    ~PhysicsWorld()
    {
        // The Jitter world keeps its bodies in native memory; a runtime that was never disposed must not leak it.
        try { world?.Dispose(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Acceleration given to every body that uses gravity.</summary>
    public Vector3 gravity
    {
        get => gravityValue;
        set => gravityValue = value;
    }

    internal EngineRuntime Runtime => runtime;

    internal ProjectSettings Project => project;

    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The Jitter world, made on first use so runtimes without physics cost nothing.</summary>
    internal World JitterWorld
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (world is not null) return world;
            world = new World
            {
                // Bodies get gravity from this world's own value, applied with their forces each step.
                Gravity = JVector.Zero,
                BroadPhaseFilter = new ContactFilter(project),
                // The regular solver's contact order changes from one process to the next, so a seeded run or a
                // bot's play drifted apart by a rounding and ended frames later; this order is the same in every run.
                SolveMode = SolveMode.Deterministic,
            };
            PairTableSize.ShrinkEmpty(world.DynamicTree);
            return world;
        }
    }

    /// <summary>Nothing has joined yet (or the world is gone): steps and queries have nothing to do.</summary>
    bool Idle => disposed || (world is null && pendingBinds.Count == 0);

    internal static float AtLeastTiny(float size) => size > 1e-4f && float.IsFinite(size) ? size : 1e-4f;

    // ---- the fixed step ----

    /// <summary>Moves bodies to their transforms, simulates <paramref name="dt"/> seconds, and writes the poses back.</summary>
    internal void Step(float dt)
    {
        if (Idle || !(dt > 0f)) return;
        PollColliders();
        ProcessBinds();
        if (world is null) return;
        ApplyBodySettings(dt);
        SyncPoses();

        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is not { } body) continue;
            rb.ApplyPending(body, dt, gravityValue);
            rb.StepStartPosition = body.Position;
            rb.StepStartOrientation = body.Orientation;
        }

        world.Step(dt, false);

        // Parents were registered before their children, so a child body is placed after the body that carries it.
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is not { } body) continue;
            rb.FinishStep(body);
            var p = body.Position;
            var q = body.Orientation;
            if (p.Equals(rb.StepStartPosition) && q.Equals(rb.StepStartOrientation)) continue;
            var t = rb.transform;
            t.SetWorldPoseFromSimulation(p.ToNumerics(), q.ToNumerics());
            rb.SyncedPosition = t.position;
            rb.SyncedRotation = t.rotation;
        }
        syncedPoseVersion = Transform.GlobalPoseVersion;
    }

    /// <summary>Reports trigger overlaps found after the step.</summary>
    internal void DispatchTriggers()
    {
        if (Idle) return;
        SyncForQuery();
        triggers.Dispatch();
    }

    void ApplyBodySettings(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is { } body) rb.ApplySettings(body, dt);
        }
    }

    /// <summary>
    /// Once per step: the trigger flag is plain data, so its changes are noticed here, before contacts are
    /// built; and a collider whose object was moved under another body (or out from under one) changes body.
    /// </summary>
    void PollColliders()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.AppliedTrigger != c.isTrigger)
            {
                c.AppliedTrigger = c.isTrigger;
                ContactsChanged(c);
            }
            if (c.Shape is not null && !ReferenceEquals(c.FindBodyAbove(includeUnsimulated: false), c.Host)) QueueBind(c);
        }
    }

    // ---- keeping bodies on their transforms ----

    /// <summary>Before a query: bind new colliders and follow transforms written since the last look.</summary>
    internal void SyncForQuery()
    {
        if (Idle) return;
        if (pendingBinds.Count > 0) ProcessBinds();
        if (Transform.GlobalPoseVersion != syncedPoseVersion) SyncPoses();
    }

    void SyncPoses()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Body is not { } body) continue;
            var t = rb.transform;
            var p = t.position;
            var q = t.rotation;
            if (p == rb.SyncedPosition && q == rb.SyncedRotation) continue;
            body.Position = p.ToJ();
            body.Orientation = q.ToJ();
            rb.SyncedPosition = p;
            rb.SyncedRotation = q;
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Shape is null) continue;
            var t = c.transform;
            if (c.GeometryKey(t.lossyScale) != c.AppliedGeometry || LocalPoseChanged(c))
            {
                // Resized, rescaled or moved against its body: a fresh shape is simplest and rare.
                Unbind(c);
                Bind(c);
                continue;
            }
            if (c.StaticBody is not { } body) continue;
            var p = t.position;
            var q = t.rotation;
            if (p == c.SyncedPosition && q == c.SyncedRotation) continue;
            body.Position = p.ToJ();
            body.Orientation = q.ToJ();
            c.SyncedPosition = p;
            c.SyncedRotation = q;
        }
        syncedPoseVersion = Transform.GlobalPoseVersion;
    }

    static bool LocalPoseChanged(Collider c)
    {
        LocalPose(c, c.Host, out var p, out var q);
        return p != c.AppliedLocalPosition || q != c.AppliedLocalRotation;
    }

    /// <summary>
    /// The shape's place in its body's frame, composed from local poses up to the body's object so it does
    /// not drift as the body moves. The body frame is unscaled: offsets take the body's world scale.
    /// </summary>
    static void LocalPose(Collider c, Rigidbody? host, out Vector3 position, out Quaternion rotation)
    {
        var frame = host?.transform ?? c.transform;
        var p = c.center;
        var q = c.PrimitiveRotation;
        for (var t = c.transform; t is not null && !ReferenceEquals(t, frame); t = t.parent)
        {
            p = t.localPosition + Vector3.Transform(t.localScale * p, t.localRotation);
            q = t.localRotation * q;
        }
        position = frame.lossyScale * p;
        rotation = Quaternion.Normalize(q);
    }

    // ---- colliders ----

    internal void Register(Collider c)
    {
        if (c.Registered || disposed) return;
        c.World = this;
        c.Registered = true;
        c.Id = ++nextColliderId;
        c.AppliedTrigger = c.isTrigger;
        colliders.Add(c);
        QueueBind(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        Unbind(c);
        c.Registered = false;
        colliders.Remove(c);
        if (c.BindQueued)
        {
            c.BindQueued = false;
            pendingBinds.Remove(c);
        }
    }

    internal void QueueBind(Collider c)
    {
        if (c.BindQueued || !c.Registered) return;
        c.BindQueued = true;
        pendingBinds.Add(c);
    }

    void ProcessBinds()
    {
        for (var i = 0; i < pendingBinds.Count; i++)
        {
            var c = pendingBinds[i];
            c.BindQueued = false;
            if (!c.Registered) continue;
            if (c.Shape is not null)
            {
                if (c.IsLive && ReferenceEquals(c.FindBodyAbove(includeUnsimulated: false), c.Host)) continue;
                Unbind(c);
            }
            Bind(c);
        }
        pendingBinds.Clear();
    }

    void Bind(Collider c)
    {
        if (c.Shape is not null || !c.IsLive) return;
        var w = JitterWorld;
        var host = c.FindBodyAbove(includeUnsimulated: false);
        var t = c.transform;
        var geometry = c.GeometryKey(t.lossyScale);
        LocalPose(c, host, out var localPosition, out var localRotation);
        var shape = new ColliderShape(c.CreatePrimitive(geometry), localPosition.ToJ(), localRotation.ToJMatrix(), c);
        c.AppliedGeometry = geometry;
        c.AppliedLocalPosition = localPosition;
        c.AppliedLocalRotation = localRotation;

        if (host?.Body is { } hostBody)
        {
            hostBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Host = host;
            host.Colliders.Add(c);
            host.RefreshMass();
        }
        else
        {
            var body = w.CreateRigidBody();
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            // Contacts take the larger friction of the pair: scenery adds none, the moving body's own decides.
            body.Friction = 0f;
            c.SyncedPosition = t.position;
            c.SyncedRotation = t.rotation;
            body.Position = c.SyncedPosition.ToJ();
            body.Orientation = c.SyncedRotation.ToJ();
            c.StaticBody = body;
        }
        c.Shape = shape;
    }

    /// <summary>Takes the collider's shape out of the simulation and the queries at once.</summary>
    internal void Unbind(Collider c)
    {
        if (c.Shape is not { } shape) return;
        if (c.Host is { } host)
        {
            if (host.Body is { } body && ReferenceEquals(shape.RigidBody, body))
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            host.Colliders.Remove(c);
            host.RefreshMass();
        }
        else if (c.StaticBody is { } staticBody && world is not null)
        {
            world.Remove(staticBody);
        }
        c.Shape = null;
        c.Host = null;
        c.StaticBody = null;
    }

    /// <summary>Enabled flag, trigger flag or layer changed: the collider's trigger contacts end and its cached contacts go.</summary>
    internal void ContactsChanged(Collider c)
    {
        triggers.ClearContacts(c);
        c.Body?.ClearContactCache();
    }

    internal void OnColliderFlagsChanged(Collider c)
    {
        if (c.Registered) ContactsChanged(c);
    }

    internal void OnColliderLayerChanged(Collider c)
    {
        if (c.Registered) ContactsChanged(c);
    }

    // ---- bodies ----

    internal void Register(Rigidbody rb)
    {
        if (rb.Registered || disposed) return;
        rb.World = this;
        rb.Registered = true;
        bodies.Add(rb);
        CreateBody(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        DestroyBody(rb);
        rb.Registered = false;
        bodies.Remove(rb);
    }

    /// <summary>The Jitter body exists as soon as the object is in the world and active, so game code can set its velocity at once.</summary>
    internal void CreateBody(Rigidbody rb)
    {
        if (rb.Body is not null || !rb.Registered || rb.IsDestroyed || !rb.gameObject.activeInHierarchy) return;
        var body = JitterWorld.CreateRigidBody();
        var t = rb.transform;
        rb.SyncedPosition = t.position;
        rb.SyncedRotation = t.rotation;
        body.Position = rb.SyncedPosition.ToJ();
        body.Orientation = rb.SyncedRotation.ToJ();
        body.DeactivationTime = TimeSpan.MaxValue;
        rb.Body = body;
        rb.TakeStoredMotion(body);
        QueueSubtree(t);
    }

    internal void DestroyBody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        foreach (var c in rb.Colliders)
        {
            // The Jitter body goes with its shapes; the colliders find their new place at the next look.
            c.Shape = null;
            c.Host = null;
            QueueBind(c);
        }
        rb.Colliders.Clear();
        rb.Body = null;
        rb.ClearPending();
        world?.Remove(body);
    }

    /// <summary>Colliders at and below a new body may now belong to it.</summary>
    void QueueSubtree(Transform t)
    {
        var list = t.gameObject.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.Registered) QueueBind(c);
        for (var i = 0; i < t.childCount; i++) QueueSubtree(t.GetChild(i));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in bodies)
        {
            rb.Body = null;
            rb.Colliders.Clear();
        }
        foreach (var c in colliders)
        {
            c.Shape = null;
            c.Host = null;
            c.StaticBody = null;
        }
        world?.Dispose();
        world = null;
        GC.SuppressFinalize(this);
    }
}
