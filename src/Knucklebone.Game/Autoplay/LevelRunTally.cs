namespace Knucklebone.Game;

/// <summary>
/// What a run of a level came to, for the state dump: the waves cleared, whether and when the last one was
/// cleared (game time since the level started), and the fighter's hit points then (the level-complete
/// sequence removes the fighter a few seconds later), or when the game-over screen came up. It only looks,
/// once before every frame, so a replay counts what its recording counted.
/// </summary>
public sealed class LevelRunTally
{
    public const string Playing = "playing";
    public const string Cleared = "cleared";
    public const string Lost = "lost";

    float? startedAt;
    HealthSystem? health;
    WaveProgress waves;
    int framesToNextLookup;

    /// <summary>Frames between two searches of a scene that has no wave system (yet).</summary>
    const int LookupEvery = 30;

    public int WaveCount { get; private set; }
    public int WavesCleared { get; private set; }

    /// <summary>Game time from the level's first frame to the death of the last wave's last enemy; null until then.</summary>
    public float? TimeTaken { get; private set; }

    /// <summary>The fighter's hit points when the level was cleared or lost, else the last ones seen.</summary>
    public int HpLeft { get; private set; }
    public int MaxHp { get; private set; }

    public string Outcome { get; private set; } = Playing;

    public void Observe()
    {
        if (Outcome != Playing) return;
        if (!waves.Exists)
        {
            if (framesToNextLookup-- > 0) return;
            framesToNextLookup = LookupEvery;
            waves = WaveProgress.Find();
            if (!waves.Exists) return;
        }
        var now = Time.time;
        startedAt ??= now;
        WaveCount = waves.Count;
        if (waves.Current > WavesCleared) WavesCleared = Math.Min(waves.Current, waves.Count);
        WatchFighter();
        if (waves.AllCleared)
        {
            TimeTaken = now - startedAt.Value;
            Outcome = Cleared;
        }
        else if (BotView.ScreenShown("GameOver"))
        {
            TimeTaken = now - startedAt.Value;
            Outcome = Lost;
        }
    }

    void WatchFighter()
    {
        if (!health.IsAlive())
        {
            var player = GameObject.FindWithTag(UnitTags.Player);
            health = player.IsAlive() ? player.GetComponent<HealthSystem>() : null;
        }
        if (!health.IsAlive()) return;
        HpLeft = health.CurrentHp;
        MaxHp = health.MaxHp;
    }
}
