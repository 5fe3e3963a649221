namespace Knucklebone.Game;

/// <summary>Keeps the fight on the street of the wave in play.</summary>
public partial class EnemyWaveSystem
{
    /// <summary>How far in front of the wave's box an enemy that ended up behind it is put back.</summary>
    const float ComeBackClearance = 0.5f;

    /// <summary>
    /// The wave's box is a wall the player cannot pass until the wave is cleared, so an enemy of the wave
    /// knocked through it (or left behind it) could never be reached and the wave never ends: it comes back
    /// to the player's side of the box, its sideways speed spent.
    /// </summary>
    void BringBackEnemiesBehindTheBox(EnemyWave wave)
    {
        var box = wave.AreaCollider;
        if (!box.IsAlive() || !box.enabled || box.isTrigger || !box.gameObject.activeInHierarchy) return;
        var bounds = box.bounds;
        foreach (var enemy in wave.EnemyList)
        {
            if (!enemy.IsAlive() || !enemy.activeInHierarchy) continue;
            var position = enemy.transform.position;
            if (position.X >= bounds.min.X) continue;
            enemy.transform.position = new Vector3(bounds.max.X + ComeBackClearance, position.Y, position.Z);
            var body = enemy.GetComponent<Rigidbody>();
            if (body.IsAlive() && !body.isKinematic) body.velocity = new Vector3(0f, body.velocity.Y, body.velocity.Z);
        }
    }
}
