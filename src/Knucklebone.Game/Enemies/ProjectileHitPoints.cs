namespace Knucklebone.Game;

/// <summary>
/// A projectile thrown at the player that takes a fixed number of hit points on contact (a knife, a bottle,
/// a machete, a boss's bullet) and makes the fighter flinch; the last hit points lost kill the fighter.
/// </summary>
public abstract class HitPointProjectile : ProjectileBase
{
    const float HitEffectHeight = 0.2f;

    /// <summary>Held with the projectile; the player loses <see cref="knifeDamage"/> instead.</summary>
    public DamageObject? damage;

    /// <summary>Spawned where the projectile strikes.</summary>
    public GameObject? HitEffect;

    /// <summary>Hit points the player loses per contact.</summary>
    [Range(0, 1_000_000)] public int knifeDamage;

    public void SetDamage(DamageObject d) => damage = d;

    protected override void OnTriggerEnter(Collider other)
    {
        StoppedByScenery(other);
        if (!other.CompareTag(UnitTags.Player)) return;
        Log.Error("Enemy na chori mari ha");

        var victim = other.gameObject;
        if (victim.GetComponent<IDamagable<DamageObject>>() is null) return;

        if (HitEffect is not null) ShowHitEffect(victim, HitEffect);
        victim.GetComponent<PlayerCombat>()?.Onknife();

        var health = victim.GetComponent<HealthSystem>();
        if (health is not null)
        {
            health.CurrentHp = Mathf.Clamp(health.CurrentHp - knifeDamage, 0, health.MaxHp);
            // Written directly (no block, no invulnerability), but the bar shows it at once.
            health.SendHealthUpdateEvent();
            // The whole fighter dies, as at 0 from a blow: its combat and its feet.
            if (health.CurrentHp == 0) UnitDeath.Die(victim);
        }

        if (destroyOnHit) Finish();
    }

    /// <summary>The spark goes to the victim's effect copies, reused like its own; a victim without them gets a fresh copy.</summary>
    void ShowHitEffect(GameObject victim, GameObject effect)
    {
        var at = transform.position + new Vector3(0f, HitEffectHeight, 0f);
        var relay = victim.GetComponentInChildren<UnitAnimator>();
        if (relay is not null) relay.SpawnEffectAt(effect, at, Quaternion.Identity);
        else Instantiate(effect, at, Quaternion.Identity);
    }

    internal override void ResetFrom(ProjectileBase model)
    {
        base.ResetFrom(model);
        if (model is not HitPointProjectile own) return;
        damage = own.damage;
        HitEffect = own.HitEffect;
        knifeDamage = own.knifeDamage;
    }
}

/// <summary>A thrown object that spins in flight (a bottle, a machete).</summary>
public abstract class SpinningProjectile : HitPointProjectile
{
    /// <summary>The spinning animation of the thrown object.</summary>
    public Animator? Bottleanim;

    /// <summary>Starts the spin; the spawner calls it right after spawning.</summary>
    public void Playanim()
    {
        if (Bottleanim.IsAlive()) Bottleanim.Play("Bottleanimw");
    }
}
