using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Knucklebone.Engine;

/// <summary>
/// A collider's Jitter shape: the primitive placed at the collider's offset in its body's frame, and the
/// way back from any Jitter proxy (contacts, tree queries, ray casts) to the collider it stands for.
/// </summary>
internal sealed class ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix rotation, Collider owner)
    : TransformedShape(primitive, translation, rotation)
{
    public Collider Owner { get; } = owner;
}
