namespace Knucklebone.Game;

/// <summary>The player's thrown weapon: flies along the street and hits enemies with the weapon's attack.</summary>
public class Projectile : ProjectileBase
{
    /// <summary>The attack applied on contact: the thrower's weapon attack.</summary>
    public DamageObject? damage;

    public void SetDamage(DamageObject d) => damage = d;
}
