namespace Knucklebone.Game;

/// <summary>A thrown object that lands an attack record (the player's weapon, a machete) on what it touches.</summary>
static class ProjectileAttack
{
    /// <summary>
    /// An attack no fighter has thrown yet (the projectile's own, from its template or the scene) comes from
    /// the projectile: victims turn toward it, block it and fall away from it.
    /// </summary>
    public static void ClaimUnowned(DamageObject? attack, GameObject projectile)
    {
        if (attack is not null && !attack.inflictor.IsAlive()) attack.inflictor = projectile;
    }

    /// <summary>Calls Hit on the touched object's damageable component; a projectile destroyed on hit then goes.</summary>
    public static void Deliver(Collider other, DamageObject? attack, bool destroyOnHit, ProjectileBase projectile)
    {
        if (other.gameObject.GetComponent<IDamagable<DamageObject>>() is not { } target) return;
        if (attack is null)
        {
            Log.WarningOnce("projectile-no-attack:" + projectile.name,
                "Projectile '" + projectile.name + "' has no attack record: it passes through '" + other.gameObject.name + "'.");
            return;
        }
        target.Hit(attack);
        if (destroyOnHit) projectile.FinishOnHit();
    }
}
