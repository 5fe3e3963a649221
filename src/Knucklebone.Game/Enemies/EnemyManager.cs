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

    /// <summary>Rebuilds <see cref="activeEnemies"/>; no enemy's AI is switched off by it.</summary>
    public static void DisableAllEnemyAIs() => getActiveEnemies();

    /// <summary>The player died: the registry is emptied (the active list keeps its last contents).</summary>
    public static void PlayerHasDied()
    {
        DisableAllEnemyAIs();
        enemyList.Clear();
    }
}
