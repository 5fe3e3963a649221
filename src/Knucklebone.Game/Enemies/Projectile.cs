namespace Knucklebone.Game;

/// <summary>The player's thrown weapon: flies along the street and hits the enemies it passes with the weapon's attack.</summary>
public class Projectile : ProjectileBase
{
    /// <summary>The attack applied on contact: the thrower's weapon attack, else the template's own.</summary>
    public DamageObject? damage;

    public void SetDamage(DamageObject d) => damage = d;

    /// <summary>The copy's own attack, from its template: a reused copy goes back to it before the thrower sets a weapon's.</summary>
    DamageObject? ownDamage;

    protected override void Awake() => ownDamage = damage;

    internal override void ResetFrom(ProjectileBase model)
    {
        base.ResetFrom(model);
        damage = ownDamage;
    }

    protected override void Launch()
    {
        base.Launch();
        ProjectileAttack.ClaimUnowned(damage, gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        StoppedByScenery(other);
        if (!UnitDeath.IsEnemy(other.gameObject)) return;
        ProjectileAttack.Deliver(other, damage, destroyOnHit, this);
    }
}
