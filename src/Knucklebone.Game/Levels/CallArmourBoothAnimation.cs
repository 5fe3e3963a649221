namespace Knucklebone.Game;

/// <summary>
/// The armour booth: an animation event of the booth's clip calls <see cref="InvokePlayAnim"/>, and the
/// armoured enemy inside switches its AI component on, walks out toward <see cref="_movePoint"/> for 1.5 s
/// and starts to fight 1 s in. An enemy tagged "Armour" keeps its AI off until <see cref="EnableAI"/>.
/// </summary>
public class CallArmourBoothAnimation : Behaviour
{
    /// <summary>How far the figure walks each frame (a fixed step, not scaled by the frame time).</summary>
    public const float MoveStep = 0.1f;

    public const float WalkAnimationSpeed = 4f;
    public const float FightDelay = 1f;
    public const float WalkOutTime = 1.5f;

    /// <summary>The animated object that walks out; its transform is moved toward <see cref="_movePoint"/>.</summary>
    public Animator? _armourAnim;

    /// <summary>The armoured enemy's unit animator, whose walking animation plays while it walks out.</summary>
    public UnitAnimator? _armourUnitAnim;

    /// <summary>The armoured enemy's AI.</summary>
    public EnemyAI? _enemyAI;

    /// <summary>Where the figure walks to.</summary>
    public Transform? _movePoint;

    /// <summary>The figure is walking out.</summary>
    public bool shouldMoveFlag;

    /// <summary>Starts the booth sequence; called again, it runs the whole sequence again.</summary>
    public void InvokePlayAnim()
    {
        // A second call starts over: the steps of the first would otherwise cut the new walk short.
        CancelInvoke();
        PlayArmourAnimation();
        Invoke(nameof(StartArmourMovement), 0f);
        Invoke(nameof(StopArmourAnimation), WalkOutTime);
    }

    public void PlayArmourAnimation()
    {
        Log.Error("Play Armour Animation Called.");
        if (_enemyAI.IsAlive()) _enemyAI.enabled = true;
    }

    public void StartArmourMovement()
    {
        SetWalkAnimation(WalkAnimationSpeed);
        shouldMoveFlag = true;
        Invoke(nameof(EnableAI), FightDelay);
    }

    /// <summary>The armoured enemy starts to fight.</summary>
    public void EnableAI()
    {
        if (_enemyAI.IsAlive()) _enemyAI.enableAI = true;
    }

    public void StopArmourAnimation()
    {
        shouldMoveFlag = false;
        SetWalkAnimation(0f);
    }

    protected override void Update()
    {
        // The walking animation is zeroed once, when the walk stops: by then the enemy fights, and its own
        // AI drives that animation (zeroing it every frame would make it glide in its idle pose).
        if (!shouldMoveFlag || !_armourAnim.IsAlive() || !_armourUnitAnim.IsAlive() || !_movePoint.IsAlive()) return;
        var walker = _armourAnim.transform;
        walker.position = Vector3.MoveTowards(walker.position, _movePoint.position, MoveStep);
    }

    void SetWalkAnimation(float speed)
    {
        if (_armourUnitAnim.IsAlive()) _armourUnitAnim.SetAnimatorFloat("MovementSpeed", speed);
    }
}
