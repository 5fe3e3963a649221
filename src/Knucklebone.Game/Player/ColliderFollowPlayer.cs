namespace Knucklebone.Game;

/// <summary>Pushes its object one unit along its own forward direction every frame.</summary>
public class ColliderFollowPlayer : Behaviour
{
    protected override void Update() => transform.Translate(Vector3.forward);
}
