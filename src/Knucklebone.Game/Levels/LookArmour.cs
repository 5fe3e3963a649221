namespace Knucklebone.Game;

/// <summary>Turns the armoured figure toward a target: facing from the target's side, turning a little each frame.</summary>
public class LookArmour : Behaviour
{
    /// <summary>Radians per second the figure turns.</summary>
    public const float TurnSpeed = 15f;

    public DIRECTION currentDirection;

    /// <summary>The armoured enemy's unit animator, kept on the same facing.</summary>
    public UnitAnimator? armour;

    protected override void Start()
    {
        if (armour.IsAlive()) armour.currentDirection = DIRECTION.Up;
    }

    public void LookAtTarget(Transform? target)
    {
        if (!target.IsAlive()) return;
        currentDirection = target.position.X >= transform.position.X ? DIRECTION.Left : DIRECTION.Right;
        if (armour.IsAlive()) armour.currentDirection = currentDirection;
        var forward = Vector3.Transform(Vector3.forward, transform.rotation);
        var turned = Vector3.RotateTowards(forward, Vector3.forward * (float)currentDirection, TurnSpeed * Time.deltaTime, 0f);
        transform.rotation = Quaternion.LookRotation(turned);
    }
}
