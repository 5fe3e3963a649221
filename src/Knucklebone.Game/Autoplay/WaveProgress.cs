namespace Knucklebone.Game;

/// <summary>Where the level's waves stand, read from its wave system: the wave in play, how many there are, where the next one starts.</summary>
public readonly struct WaveProgress
{
    public readonly EnemyWaveSystem? Waves;

    WaveProgress(EnemyWaveSystem? waves) => Waves = waves;

    public static WaveProgress Find() => new(EngineObject.FindObjectOfType<EnemyWaveSystem>());

    /// <summary>The same wave system while it lives (no scene search), else the scene's.</summary>
    public WaveProgress Refound() => Exists ? this : Find();

    public bool Exists => Waves.IsAlive();

    /// <summary>The wave in play, which is also the number of waves cleared.</summary>
    public int Current => Exists ? Waves!.currentWave : 0;

    /// <summary>The number of waves of the level; 0 without a wave system.</summary>
    public int Count => Exists ? Waves!.EnemyWaves.Length : 0;

    public bool AllCleared => Exists && Count > 0 && Current >= Count;

    /// <summary>The middle (along the street) of the area box of the wave in play; null with none, or once the level is complete.</summary>
    public float? CurrentAreaX
    {
        get
        {
            if (!Exists || Current >= Count) return null;
            var box = Waves!.EnemyWaves[Current].AreaCollider;
            if (!box.IsAlive() || !box.gameObject.activeInHierarchy) return null;
            return box.transform.TransformPoint(box.center).X;
        }
    }

    /// <summary>
    /// The X at which the next wave starts: the middle of the box the cleared wave left as its trigger, once the
    /// wave in play has no enemies left to come. Null while the wave in play is being fought, or with no box.
    /// </summary>
    public float? NextTriggerX
    {
        get
        {
            if (!Exists || Current == 0 || Current >= Count) return null;
            var box = Waves!.EnemyWaves[Current - 1].AreaCollider;
            if (!box.IsAlive() || !box.gameObject.activeInHierarchy || !box.enabled || !box.isTrigger) return null;
            return box.bounds.center.X;
        }
    }
}
