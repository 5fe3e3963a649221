namespace Knucklebone.Game;

/// <summary>
/// Base of every ordinary enemy fighter: its state, facing, attacks and the actions the enemy AI composes.
/// So far it carries what the rest of the combat core calls on an enemy: the name the health bars show,
/// the weapon bone projectiles start from, the return to idle and the hit check of its last attack.
/// </summary>
public class EnemyActions : Behaviour
{
    public GameObject? target;
    public UnitAnimator? animator;
    public Rigidbody? rb;
    public CapsuleCollider? capsule;

    /// <summary>Where the projectiles this enemy throws or fires start.</summary>
    public Transform? weaponBoneEnemy;

    public DamageObject[] AttackList = [];

    /// <summary>Depth of the box in which this enemy's attacks land.</summary>
    [Range(0, 1000)] public float hitZRange = 2f;

    /// <summary>The attack record that <see cref="CheckForHit"/> applies.</summary>
    public DamageObject? lastAttack;

    /// <summary>The display name the health bar shows.</summary>
    public string enemyName = "";

    public LayerMask HitLayerMask;
    public ENEMYTACTIC enemyTactic = ENEMYTACTIC.ENGAGE;
    public UNITSTATE enemyState = UNITSTATE.IDLE;

    /// <summary>Left (1) looks toward larger x, Right (−1) toward smaller x; 0 before the first look.</summary>
    public DIRECTION currentDirection;

    public bool isDead;
    public Vector3 fixedVelocity;
    public bool updateVelocity;

    /// <summary>Raised with the enemy's object when the enemy leaves the fight.</summary>
    public static event UnitEventHandler? OnUnitDestroy;

    /// <summary>Forgets every listener of <see cref="OnUnitDestroy"/> (see <see cref="ClassWideState"/>).</summary>
    internal static void ResetClassWideState() => OnUnitDestroy = null;

    /// <summary>Stores a velocity for the rigid body's next fixed step; the last request of a frame wins.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        fixedVelocity = velocity;
        updateVelocity = true;
    }

    /// <summary>Back to idle: standing still, idle animation.</summary>
    public void Ready()
    {
        enemyState = UNITSTATE.IDLE;
        if (animator is not null)
        {
            animator.SetAnimatorTrigger("Idle");
            animator.SetAnimatorFloat("MovementSpeed", 0f);
        }
        SetVelocity(Vector3.Zero);
    }

    /// <summary>Applies <see cref="lastAttack"/> to everything damageable in its hit box in front of the enemy.</summary>
    public void CheckForHit()
    {
        if (lastAttack is null) return;
        UnitHitBox.Deliver(transform.position, lastAttack, (int)currentDirection, hitZRange, HitLayerMask, this);
    }

    public void DestroyUnit() => OnUnitDestroy?.Invoke(gameObject);
}
