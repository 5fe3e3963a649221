namespace Knucklebone.Game;

/// <summary>
/// One wave of a level: the enemies the designer placed for it, in entrance order, the box that closes its
/// stretch of street, and the props it animates. The wave is over when its list is empty.
/// </summary>
[Serializable]
public class EnemyWave
{
    /// <summary>A label for designers; nothing reads it.</summary>
    public string WaveName = "Wave";

    /// <summary>
    /// The box where this wave's stretch of street ends (toward −X): while the wave is fought the camera goes
    /// no further than it; once the wave is cleared its collider is switched on as the next wave's trigger.
    /// </summary>
    public BoxCollider? AreaCollider;

    /// <summary>A prop animated 3 s after the wave starts.</summary>
    public Animator? phoneanim;

    /// <summary>A prop (armour booth, lifter, seated figure) animated when the wave starts.</summary>
    public Animator? Armouranim;

    public List<GameObject> EnemyList = new();

    public bool waveComplete()
    {
        Log.Error("EnemyList.count= " + EnemyList.Count);
        var complete = EnemyList.Count == 0;
        Log.Error("waveComplete? " + (complete ? "True" : "False"));
        return complete;
    }

    /// <summary>Takes a dying enemy out of this wave and out of the screen manager's enemy list; returns whether this wave listed it.</summary>
    public bool RemoveEnemyFromWave(GameObject g)
    {
        if (!EnemyList.Remove(g)) return false;
        if (UIManager.instance.IsAlive()) UIManager.instance.enemyList.Remove(g);
        return true;
    }

    /// <summary>Drops the entries whose enemy is gone (never set, or destroyed); returns how many were dropped.</summary>
    public int PurgeEmptyEntries()
    {
        var dropped = 0;
        for (var i = EnemyList.Count - 1; i >= 0; i--)
        {
            var enemy = EnemyList[i];
            if (enemy.IsAlive()) continue;
            EnemyList.RemoveAt(i);
            if (enemy is not null && UIManager.instance.IsAlive()) UIManager.instance.enemyList.Remove(enemy);
            dropped++;
        }
        return dropped;
    }

    /// <summary>Whether any entry's enemy is gone; looks without allocating, so it can run every frame.</summary>
    public bool HasEmptyEntry()
    {
        for (var i = 0; i < EnemyList.Count; i++)
            if (!EnemyList[i].IsAlive()) return true;
        return false;
    }
}
