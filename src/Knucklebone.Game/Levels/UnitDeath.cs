namespace Knucklebone.Game;

/// <summary>
/// How traps, kill boxes and thrown objects tell enemies from other things and end a fighter's life: the same
/// "Death" message the hit points send at 0, so every part of the unit (its AI, its movement, an item dropper)
/// dies with it and the enemy registry and the waves hear of it.
/// </summary>
public static class UnitDeath
{
    /// <summary>Ordinary enemies, ninjas, armoured enemies and the boss fighter count as enemies.</summary>
    public static bool IsEnemy(GameObject unit)
        => unit.CompareTag(UnitTags.Enemy) || unit.CompareTag(UnitTags.Ninja)
           || unit.CompareTag(UnitTags.Armour) || unit.CompareTag(UnitTags.Boss);

    /// <summary>The enemy fighter on the object, unless there is none or it has already died.</summary>
    public static EnemyActions? LivingEnemy(GameObject unit)
        => unit.GetComponent<EnemyActions>() is { isDead: false } enemy ? enemy : null;

    /// <summary>The player fighter on the object, unless there is none or it has already died.</summary>
    public static PlayerCombat? LivingPlayer(GameObject unit)
        => unit.GetComponent<PlayerCombat>() is { isDead: false } player ? player : null;

    /// <summary>The unit dies as when its hit points run out: every component hears "Death".</summary>
    public static void Die(GameObject unit) => unit.SendMessage(HealthSystem.DeathMessage);

    /// <summary>Dies whatever its hit points: they drop to 0, the unit dies and the health bars show it.</summary>
    public static void Kill(GameObject unit)
    {
        var health = unit.GetComponent<HealthSystem>();
        if (health is not null) health.CurrentHp = 0;
        Die(unit);
        health?.SendHealthUpdateEvent();
    }
}
