namespace Knucklebone.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> and the torque calls read their vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: the velocity changes by force / mass × step at the next physics step.</summary>
    Force = 0,

    /// <summary>A continuous acceleration, independent of mass: the velocity changes by acceleration × step at the next physics step.</summary>
    Acceleration = 5,

    /// <summary>An instant kick in newton-seconds: the velocity changes by impulse / mass at once.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, independent of mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes along which a body may not move or about which it may not turn (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
