namespace Knucklebone.Game;

/// <summary>A machete that a level places or spawns: flies along the street and hits the player with its attack.</summary>
public class MacheteProjectile : ProjectileBase
{
    /// <summary>The attack applied on contact, from the scene data.</summary>
    public DamageObject? damage;

    public void SetDamage(DamageObject d) => damage = d;

    protected override void Launch()
    {
        base.Launch();
        ProjectileAttack.ClaimUnowned(damage, gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        StoppedByScenery(other);
        if (!other.CompareTag(UnitTags.Player)) return;
        ProjectileAttack.Deliver(other, damage, destroyOnHit, this);
    }
}
