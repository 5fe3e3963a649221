using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knucklebone.Engine;

/// <summary>
/// Makes its object a simulated body: gravity, velocity, forces and contacts move it, and each physics
/// step writes the simulated pose back to the transform. The colliders on its object and on children
/// without a body of their own are its shapes. Writing the transform moves the body at once, keeping
/// its velocity. Velocities are in world space (angular velocity in radians per second).
/// </summary>
public class Rigidbody : Component
{
    /// <summary>Mass in kilograms; the response to forces and impulses divides by it.</summary>
    [Range(0.001, 1_000_000)] public float mass = 1f;

    public bool useGravity = true;

    /// <summary>A kinematic body moves only at the velocity it is given (or by its transform): forces and contacts do not push it, but it pushes others.</summary>
    public bool isKinematic;

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints constraints;

    /// <summary>Linear slowing per second (0 = none, so thrown things keep their speed).</summary>
    [Range(0, 1000)] public float drag;

    /// <summary>Angular slowing per second.</summary>
    [Range(0, 1000)] public float angularDrag;

    /// <summary>
    /// Friction of this body's contacts (0 = slides freely). Scenery without a body has none of its own, so the
    /// moving body decides: fighters whose movement sets their speed use 0, loose props keep the default.
    /// </summary>
    [Range(0, 100)] public float friction = DefaultFriction;

    public const float DefaultFriction = 0.2f;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => Body is { } b ? b.Velocity.ToNumerics() : storedVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Body is { } b) b.Velocity = value.ToJ();
            else storedVelocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToNumerics() : storedAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Body is { } b) b.AngularVelocity = value.ToJ();
            else storedAngularVelocity = value;
        }
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>The body's world rotation (its transform's).</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/>: a kinematic body travels there during the next physics
    /// step (pushing what is in the way); any other body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (isKinematic && Body is not null) { pendingMove = target; hasPendingMove = true; }
        else transform.position = target;
    }

    public void MoveRotation(Quaternion target) => transform.rotation = target;

    /// <summary>Pushes the body (world axes). Forces and accelerations act over the next physics step; impulses and velocity changes at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / EffectiveMass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Pushes the body along its own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, transform.rotation), mode);

    /// <summary>Turns the body about world axes. Torques act through its inertia; accelerations and velocity changes do not depend on it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>Turns the body about its own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, transform.rotation), mode);

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    // ---- state kept by the physics world ----

    internal PhysicsWorld? World;
    internal bool Registered;

    /// <summary>The Jitter body while the object is active in the world.</summary>
    internal RigidBody? Body;

    /// <summary>Colliders whose shapes are on this body, in the order they joined.</summary>
    internal readonly List<Collider> Colliders = new(2);

    Vector3 storedVelocity;
    Vector3 storedAngularVelocity;
    Vector3 pendingForce;
    Vector3 pendingAcceleration;
    Vector3 pendingTorque;
    Vector3 pendingAngularAcceleration;
    Vector3 pendingMove;
    bool hasPendingMove;
    JVector velocityBeforeMove;

    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal JVector StepStartPosition;
    internal JQuaternion StepStartOrientation;

    float appliedMass = float.NaN;
    bool appliedKinematic;
    RigidbodyConstraints appliedConstraints;
    float appliedDrag = float.NaN;
    float appliedAngularDrag = float.NaN;
    float appliedDampingStep = float.NaN;
    float appliedFriction = float.NaN;

    internal float EffectiveMass => mass > MinimumMass && float.IsFinite(mass) ? mass : MinimumMass;

    const float MinimumMass = 1e-4f;

    internal void TakeStoredMotion(RigidBody body)
    {
        body.Velocity = storedVelocity.ToJ();
        body.AngularVelocity = storedAngularVelocity.ToJ();
        storedVelocity = Vector3.Zero;
        storedAngularVelocity = Vector3.Zero;
        appliedMass = float.NaN;
        appliedDrag = float.NaN;
        appliedDampingStep = float.NaN;
        ApplySettings(body, 0f, force: true);
    }

    internal void ClearPending()
    {
        pendingForce = pendingAcceleration = pendingTorque = pendingAngularAcceleration = Vector3.Zero;
        hasPendingMove = false;
    }

    /// <summary>Brings the designer-set fields onto the Jitter body when they changed.</summary>
    internal void ApplySettings(RigidBody body, float stepSeconds, bool force = false)
    {
        if (force || appliedKinematic != isKinematic)
        {
            appliedKinematic = isKinematic;
            body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            appliedMass = float.NaN;
        }
        if (force)
        {
            // Gravity is added with the step's other velocity changes (ApplyPending), so it acts from a body's
            // first step and a change of gravity acts at once; Jitter's own would lag one step behind.
            body.AffectedByGravity = false;
        }
        if (force || appliedConstraints != constraints)
        {
            appliedConstraints = constraints;
            body.AllowedMotion = ToMotionAxes(constraints);
        }
        var m = EffectiveMass;
        if (appliedMass != m)
        {
            appliedMass = m;
            body.SetMassInertia(m);
        }
        if (force || appliedFriction != friction)
        {
            appliedFriction = friction;
            body.Friction = Math.Max(0f, friction);
        }
        if (force || appliedDrag != drag || appliedAngularDrag != angularDrag || appliedDampingStep != stepSeconds)
        {
            appliedDrag = drag;
            appliedAngularDrag = angularDrag;
            appliedDampingStep = stepSeconds;
            body.Damping = (DampingPerStep(drag, stepSeconds), DampingPerStep(angularDrag, stepSeconds));
        }
    }

    /// <summary>Mass or shapes changed: recompute inertia from the shapes, scaled to the mass.</summary>
    internal void RefreshMass()
    {
        if (Body is { } b) b.SetMassInertia(EffectiveMass);
        appliedMass = EffectiveMass;
    }

    /// <summary>Turns gravity and the forces gathered since the last step into velocity, and starts a kinematic move.</summary>
    internal void ApplyPending(RigidBody body, float dt, Vector3 gravity)
    {
        if (!isKinematic)
        {
            var acceleration = pendingForce / EffectiveMass + pendingAcceleration;
            if (useGravity) acceleration += gravity;
            if (acceleration != Vector3.Zero) body.Velocity += (acceleration * dt).ToJ();
            if (pendingTorque != Vector3.Zero || pendingAngularAcceleration != Vector3.Zero)
                body.AngularVelocity += ((ApplyInverseInertia(pendingTorque) + pendingAngularAcceleration) * dt).ToJ();
        }
        pendingForce = pendingAcceleration = pendingTorque = pendingAngularAcceleration = Vector3.Zero;

        if (hasPendingMove && isKinematic && dt > 0f)
        {
            velocityBeforeMove = body.Velocity;
            body.Velocity = ((pendingMove - body.Position.ToNumerics()) / dt).ToJ();
        }
        else hasPendingMove = false;
    }

    /// <summary>After the step: a kinematic move is done, so the body gets back the velocity it had.</summary>
    internal void FinishStep(RigidBody body)
    {
        if (!hasPendingMove) return;
        hasPendingMove = false;
        body.Velocity = velocityBeforeMove;
    }

    /// <summary>The change of angular velocity a torque impulse gives, through the body's inertia in world axes.</summary>
    Vector3 ApplyInverseInertia(Vector3 worldTorque)
    {
        if (Body is not { } b)
            return worldTorque / EffectiveMass;
        var q = b.Orientation;
        var local = JVector.ConjugatedTransform(worldTorque.ToJ(), q);
        var inverseInertia = b.InverseInertia;
        local = JVector.Transform(local, inverseInertia);
        return JVector.Transform(local, q).ToNumerics();
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Jitter damps by a fraction per step; drag is a rate per second.</summary>
    static float DampingPerStep(float perSecond, float stepSeconds)
    {
        if (!(perSecond > 0f) || !(stepSeconds > 0f)) return 0f;
        return Math.Clamp(1f - 1f / (1f + perSecond * stepSeconds), 0f, 1f);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- world hooks ----

    internal override void OnAddedToWorld()
    {
        if (gameObject.Runtime is { } runtime) runtime.Physics.Register(this);
    }

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (World is null) return;
        if (active) World.CreateBody(this);
        else World.DestroyBody(this);
    }

    internal override void OnRemovedFromWorld() => World?.Unregister(this);
}
