namespace Knucklebone.Game;

/// <summary>The class-wide registry of the enemies in play; it lives for the whole run.</summary>
public static class EnemyManager
{
    /// <summary>Every enemy that has started and not died, in start-up order.</summary>
    public static List<GameObject> enemyList = new();

    /// <summary>The entries of <see cref="enemyList"/> that exist and are active; rebuilt by <see cref="getActiveEnemies"/>.</summary>
    public static List<GameObject> activeEnemies = new();

    public static void getActiveEnemies()
    {
        activeEnemies.Clear();
        foreach (var enemy in enemyList)
            if (enemy.IsAlive() && enemy.activeSelf) activeEnemies.Add(enemy);
    }

    /// <summary>The first <see cref="MaxEnemyAttacking"/> active enemies engage; the others keep a medium distance.</summary>
    public static void SetEnemyTactics()
    {
        getActiveEnemies();
        Log.Error("activeEnemies.Count" + activeEnemies.Count);
        for (var i = 0; i < activeEnemies.Count; i++)
        {
            var enemy = activeEnemies[i];
            Log.Error("activeEnemies.Name" + enemy.name);
            var actions = enemy.GetComponent<EnemyActions>();
            if (actions is null) continue;
            actions.enemyTactic = i < MaxEnemyAttacking() ? ENEMYTACTIC.ENGAGE : ENEMYTACTIC.KEEPMEDIUMDISTANCE;
        }
    }

    /// <summary>The level's wave system's <see cref="EnemyWaveSystem.MaxAttackers"/>, or 3 without one.</summary>
    public static int MaxEnemyAttacking()
    {
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>();
        return waves.IsAlive() ? waves.MaxAttackers : 3;
    }

    /// <summary>Rebuilds <see cref="activeEnemies"/>; no enemy's AI is switched off by it.</summary>
    public static void DisableAllEnemyAIs() => getActiveEnemies();

    /// <summary>The player died: the registry is emptied (the active list keeps its last contents).</summary>
    public static void PlayerHasDied()
    {
        DisableAllEnemyAIs();
        enemyList.Clear();
    }
}
