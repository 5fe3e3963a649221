namespace Knucklebone.Game;

/// <summary>What the three boss fighters share: a facing, an attack list and the hit check of their last attack.</summary>
public abstract class BossFighter : Behaviour
{
    /// <summary>The boss's facing, +1 or −1; 0 until first set.</summary>
    public DIRECTION currentDirection;

    public DamageObject[] AttackList = [];

    /// <summary>The record the hit check applies.</summary>
    public DamageObject? lastAttack;

    /// <summary>Depth of the hit box.</summary>
    [Range(0, 1000)] public float hitZRange = 2f;

    public LayerMask HitLayerMask;

    /// <summary>Applies <see cref="lastAttack"/> to everything damageable in its hit box in front of the boss.</summary>
    public void CheckForHit()
    {
        if (lastAttack is null) return;
        UnitHitBox.Deliver(transform.position, lastAttack, (int)currentDirection, hitZRange, HitLayerMask, this);
    }
}
