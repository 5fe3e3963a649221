namespace Knucklebone.Game;

/// <summary>
/// The class-wide registry of the enemies in play and the authority on who attacks: the first few active
/// enemies (the level's <see cref="EnemyWaveSystem.MaxAttackers"/>) engage, the others keep a medium distance.
/// It lives for the whole run. Entries without an enemy AI are registered but get no tactic.
/// </summary>
public static class EnemyManager
{
    /// <summary>The number of attackers when the level has no wave system.</summary>
    public const int DefaultMaxAttackers = 3;

    /// <summary>Every enemy that has started and not died, in start-up order.</summary>
    public static readonly List<GameObject> enemyList = new();

    /// <summary>The entries of <see cref="enemyList"/> that exist and are active; rebuilt by <see cref="getActiveEnemies"/>.</summary>
    public static readonly List<GameObject> activeEnemies = new();

    public static void getActiveEnemies()
    {
        activeEnemies.Clear();
        foreach (var enemy in enemyList)
            if (enemy.IsAlive() && enemy.activeSelf) activeEnemies.Add(enemy);
    }

    /// <summary>Hands out the tactics: the first attackers in start-up order engage, the rest wait at medium distance.</summary>
    public static void SetEnemyTactics()
    {
        getActiveEnemies();
        Log.Error("activeEnemies.Count" + activeEnemies.Count);
        // Entries without an enemy AI take no tactic and no place among the attackers.
        var dealt = 0;
        foreach (var enemy in activeEnemies)
        {
            Log.Error("activeEnemies.Name" + enemy.name);
            var ai = enemy.GetComponent<EnemyAIBase>();
            if (!ai.IsAlive()) continue;
            ai.enemyTactic = dealt < MaxEnemyAttacking() ? ENEMYTACTIC.ENGAGE : ENEMYTACTIC.KEEPMEDIUMDISTANCE;
            dealt++;
        }
    }

    /// <summary>Unregisters a dying enemy and hands out the tactics again among those that remain.</summary>
    public static void RemoveEnemyFromList(GameObject g)
    {
        enemyList.Remove(g);
        if (UIManager.instance is { } ui && ui.IsAlive()) ui.enemyList.Remove(g);
        SetEnemyTactics();
    }

    public static int MaxEnemyAttacking()
    {
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>();
        return waves.IsAlive() ? waves.MaxAttackers : DefaultMaxAttackers;
    }

    /// <summary>A hit waiting enemy joins the attack; the first other enemy in start-up order falls back.</summary>
    public static void setAgressive(GameObject enemy)
    {
        SetTactic(enemy, ENEMYTACTIC.ENGAGE);
        // The list may be stale: entries gone since, or without an enemy AI, are passed over.
        foreach (var other in activeEnemies)
        {
            if (ReferenceEquals(other, enemy) || AIOf(other) is not { } ai) continue;
            ai.enemyTactic = ENEMYTACTIC.KEEPMEDIUMDISTANCE;
            return;
        }
    }

    public static void ForceEnemyTactic(ENEMYTACTIC tactic)
    {
        getActiveEnemies();
        foreach (var enemy in activeEnemies) SetTactic(enemy, tactic);
    }

    /// <summary>Rebuilds <see cref="activeEnemies"/>; no enemy's AI is switched off by it.</summary>
    public static void DisableAllEnemyAIs() => getActiveEnemies();

    /// <summary>The player died: the registry is emptied (the active list keeps its last contents).</summary>
    public static void PlayerHasDied()
    {
        DisableAllEnemyAIs();
        enemyList.Clear();
    }

    static void SetTactic(GameObject enemy, ENEMYTACTIC tactic)
    {
        if (AIOf(enemy) is { } ai) ai.enemyTactic = tactic;
    }

    static EnemyAIBase? AIOf(GameObject enemy)
    {
        if (!enemy.IsAlive()) return null;
        var ai = enemy.GetComponent<EnemyAIBase>();
        return ai.IsAlive() ? ai : null;
    }
}
