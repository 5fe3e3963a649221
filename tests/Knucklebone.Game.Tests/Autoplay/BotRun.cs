namespace Knucklebone.Game.Tests;

/// <summary>
/// Lets the autoplay bot play a loaded level in a test world until the level is over, watching as it goes:
/// after every hand-out of tactics (the enemy manager logs "activeEnemies.Count") no more enemies engage than
/// the level allows, and no enemy is left stranded (below the street, far outside the camera's limits, or
/// still alive when the level is complete). Faults in behaviours throw, as the test world is made to.
/// </summary>
sealed class BotRun
{
    /// <summary>Seconds an enemy may spend off the street before it counts as stranded (a knock-back comes back).</summary>
    const float StrandedAfter = 5f;

    readonly GameWorld world;
    readonly Dictionary<EnemyAIBase, int> offStreetFrames = new();
    int logLinesSeen;

    public BotRun(GameWorld world, int seed)
    {
        this.world = world;
        Bot = new AutoplayBot(world.Input, seed);
    }

    public AutoplayBot Bot { get; }
    public LevelRunTally Tally { get; } = new();
    public int Frames { get; private set; }
    public int HandOuts { get; private set; }
    public readonly List<string> Faults = new();

    /// <summary>Plays until the bot is done or <paramref name="maxSeconds"/> of play have passed; true when the bot finished.</summary>
    public bool Play(float maxSeconds)
    {
        var maxFrames = (int)(maxSeconds * 60f);
        while (!Bot.Finished && Frames < maxFrames)
        {
            Tally.Observe();
            Bot.Play();
            world.Step();
            Frames++;
            CheckHandOuts();
            CheckStranded();
        }
        Tally.Observe();
        if (Tally.Outcome == LevelRunTally.Cleared)
            foreach (var entry in EnemyManager.enemyList)
                if (entry.IsAlive() && entry.GetComponent<EnemyAIBase>() is { isDead: false })
                    Faults.Add($"{entry.name} is still alive after the level was complete");
        return Bot.Finished;
    }

    void CheckHandOuts()
    {
        var lines = world.Log.Lines;
        var handedOut = false;
        for (; logLinesSeen < lines.Count; logLinesSeen++)
            if (lines[logLinesSeen].Message.StartsWith("activeEnemies.Count", StringComparison.Ordinal)) handedOut = true;
        if (!handedOut) return;
        HandOuts++;
        var attackers = FightStateSection.CountAttackers();
        var allowed = EnemyManager.MaxEnemyAttacking();
        if (attackers > allowed) Faults.Add($"frame {Frames}: {attackers} enemies engage right after a hand-out, {allowed} may");
    }

    void CheckStranded()
    {
        var camera = EngineObject.FindObjectOfType<CameraFollow>();
        foreach (var entry in EnemyManager.enemyList)
        {
            if (!entry.IsAlive() || !entry.activeInHierarchy) continue;
            var ai = entry.GetComponent<EnemyAIBase>();
            if (!ai.IsAlive() || ai.isDead) continue;
            var p = entry.transform.position;
            var off = p.Y < -2f || (camera is not null && camera.MinLeft > camera.MaxRight
                && (p.X > camera.MinLeft + 10f || p.X < camera.MaxRight - 10f));
            var frames = off ? offStreetFrames.GetValueOrDefault(ai) + 1 : 0;
            offStreetFrames[ai] = frames;
            if (frames == (int)(StrandedAfter * 60f)) Faults.Add($"frame {Frames}: {entry.name} is stranded at {p}");
        }
    }

    public override string ToString()
        => $"{Tally.Outcome} after {Frames} frames: {Tally.WavesCleared} of {Tally.WaveCount} waves, {Tally.HpLeft} of {Tally.MaxHp} hp, "
           + $"{HandOuts} hand-outs; the bot was {Bot.Doing}" + (Faults.Count > 0 ? "; " + string.Join("; ", Faults) : "");
}
