namespace Knucklebone.Engine;

/// <summary>What a ray cast struck: the point, the surface normal there, how far along the ray, and which collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    /// <summary>The body the struck collider belongs to, or null for scenery.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The transform of the struck body, or of the collider when it has no body.</summary>
    public readonly Transform? transform => rigidbody is { } body ? body.transform : collider?.transform;
}
