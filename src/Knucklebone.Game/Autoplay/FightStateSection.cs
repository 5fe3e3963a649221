using System.Globalization;
using System.Text.Json;

namespace Knucklebone.Game;

/// <summary>
/// The fight's part of the state dump: the waves (the one in play, how many, the level-complete flag and what
/// the run came to), how many enemies attack and may attack, and every enemy in the registry with its name,
/// fighter type, tag, position, state, tactic and hit points, in registry order.
/// </summary>
public static class FightStateSection
{
    public static void Write(Utf8JsonWriter json, LevelRunTally? run = null)
    {
        WriteLevel(json, run);
        json.WriteNumber("attackers", CountAttackers());
        json.WriteNumber("maxAttackers", EnemyManager.MaxEnemyAttacking());
        json.WriteStartArray("enemies");
        foreach (var entry in EnemyManager.enemyList)
        {
            if (!entry.IsAlive()) continue;
            WriteEnemy(json, entry);
        }
        json.WriteEndArray();
    }

    /// <summary>Living enemies in play whose tactic is to engage the fighter.</summary>
    public static int CountAttackers()
    {
        var count = 0;
        foreach (var entry in EnemyManager.enemyList)
        {
            if (!entry.IsAlive() || !entry.activeInHierarchy) continue;
            var ai = entry.GetComponent<EnemyAIBase>();
            if (ai.IsAlive() && !ai.isDead && ai.enemyTactic == ENEMYTACTIC.ENGAGE) count++;
        }
        return count;
    }

    static void WriteLevel(Utf8JsonWriter json, LevelRunTally? run)
    {
        var waves = WaveProgress.Find();
        if (!waves.Exists)
        {
            json.WriteNull("waves");
            return;
        }
        json.WriteStartObject("waves");
        json.WriteNumber("current", waves.Current);
        json.WriteNumber("count", waves.Count);
        json.WriteBoolean("levelComplete", waves.AllCleared);
        if (run is not null)
        {
            json.WriteString("outcome", run.Outcome);
            json.WriteNumber("wavesCleared", run.WavesCleared);
            if (run.TimeTaken is { } t) DumpJson.Number(json, "timeTaken", t);
            else json.WriteNull("timeTaken");
            json.WriteNumber("hpLeft", run.HpLeft);
            json.WriteNumber("maxHp", run.MaxHp);
        }
        json.WriteEndObject();
    }

    static void WriteEnemy(Utf8JsonWriter json, GameObject enemy)
    {
        json.WriteStartObject();
        var ai = enemy.GetComponent<EnemyAIBase>();
        json.WriteString("name", ai.IsAlive() && ai.enemyName.Length > 0 ? ai.enemyName : enemy.name);
        json.WriteString("object", enemy.name);
        json.WriteString("type", ai.IsAlive() ? ai.GetType().Name : "none");
        json.WriteString("tag", enemy.tag);
        json.WriteBoolean("active", enemy.activeInHierarchy);
        DumpJson.Position(json, enemy.transform.position);
        if (ai.IsAlive())
        {
            json.WriteString("state", ai.enemyState.ToString());
            json.WriteString("tactic", ai.enemyTactic.ToString());
            json.WriteBoolean("dead", ai.isDead);
        }
        DumpJson.HitPoints(json, enemy.GetComponent<HealthSystem>());
        json.WriteEndObject();
    }
}
