namespace Knucklebone.Game;

/// <summary>The player's thrown weapon: flies along the street and hits enemies with the weapon's attack.</summary>
public class Projectile : Behaviour
{
    /// <summary>Flight speed, units per second.</summary>
    public float speed = 10f;

    /// <summary>Left (1) flies toward larger x, Right (−1) toward smaller x: the thrower's facing.</summary>
    public DIRECTION direction;

    public bool destroyOnHit;
    public GameObject? EffectOnSpawn;

    /// <summary>The attack applied on contact: the thrower's weapon attack.</summary>
    public DamageObject? damage;

    public void SetDamage(DamageObject d) => damage = d;
}
