namespace Knucklebone.Game;

/// <summary>What every thrown or fired object shares: it flies along the street in its thrower's facing.</summary>
public abstract class ProjectileBase : Behaviour
{
    /// <summary>Flight speed, units per second.</summary>
    public float speed = 10f;

    /// <summary>Left (1) flies toward larger x, Right (−1) toward smaller x: the thrower's facing.</summary>
    public DIRECTION direction;

    public bool destroyOnHit;
    public GameObject? EffectOnSpawn;
}

/// <summary>A projectile thrown at the player that takes a fixed number of hit points on contact.</summary>
public abstract class HitPointProjectile : ProjectileBase
{
    /// <summary>Held with the projectile; the player loses <see cref="knifeDamage"/> instead.</summary>
    public DamageObject? damage;

    public GameObject? HitEffect;

    /// <summary>Hit points the player loses per contact.</summary>
    [Range(0, 1_000_000)] public int knifeDamage;

    public void SetDamage(DamageObject d) => damage = d;
}

/// <summary>A thrown object that spins in flight (a bottle, a machete).</summary>
public abstract class SpinningProjectile : HitPointProjectile
{
    /// <summary>The spinning animation of the thrown object.</summary>
    public Animator? Bottleanim;

    /// <summary>Starts the spin.</summary>
    public void Playanim()
    {
        if (Bottleanim.IsAlive()) Bottleanim.Play("Bottleanimw");
    }
}
