namespace Knucklebone.Game;

/// <summary>
/// A machine that hurts the enemies walking into it: each entry takes <see cref="MachineDamage"/> hit points
/// (no flinch, no block) and shows a spark above it; the entry that takes the last hit points kills.
/// </summary>
public class MAchine : Behaviour
{
    /// <summary>Hit points an enemy loses per entry.</summary>
    [Range(0, 1_000_000)] public int MachineDamage;

    /// <summary>The effect spawned at each hit.</summary>
    public GameObject? Hit;

    /// <summary>Height above the machine at which the effect appears.</summary>
    [Range(-100, 100)] public float unitHeight;

    protected override void OnTriggerEnter(Collider other)
    {
        var unit = other.gameObject;
        if (!UnitDeath.IsEnemy(unit) || UnitDeath.LivingEnemy(unit) is null) return;
        if (Hit is not null) Instantiate(Hit, transform.position + new Vector3(0f, unitHeight, 0f), Quaternion.Identity);

        var health = unit.GetComponent<HealthSystem>();
        if (health is null) return;
        health.CurrentHp = Mathf.Clamp(health.CurrentHp - MachineDamage, 0, health.MaxHp);
        if (health.CurrentHp == 0) UnitDeath.Die(unit);
        // A boss's bar follows the loss.
        health.SendHealthUpdateEvent();
    }
}
