namespace Knucklebone.Game;

/// <summary>An enemy's thrown bottle: spins in flight and hurts the player it touches.</summary>
public class ProjectileBottle : Behaviour
{
    /// <summary>Flight speed, units per second.</summary>
    public float speed = 10f;

    /// <summary>Left (1) flies toward larger x, Right (−1) toward smaller x: the thrower's facing.</summary>
    public DIRECTION direction;

    public bool destroyOnHit;
    public GameObject? EffectOnSpawn;

    /// <summary>Held with the projectile; the player loses <see cref="knifeDamage"/> instead.</summary>
    public DamageObject? damage;

    public GameObject? HitEffect;

    /// <summary>Hit points the player loses per contact.</summary>
    public int knifeDamage;

    /// <summary>The spinning animation of the thrown object.</summary>
    public Animator? Bottleanim;

    public void SetDamage(DamageObject d) => damage = d;

    /// <summary>Starts the spin.</summary>
    public void Playanim() => Bottleanim?.Play("Bottleanimw");
}
