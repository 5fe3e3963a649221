namespace Knucklebone.Game.Tests;

/// <summary>
/// Lets the autoplay bot play a loaded level in a test world made to play itself (as <c>--autoplay</c> makes the
/// program's), through the pilot beside the input manager, until the run ends with the level. It watches as it goes:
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

    public BotRun(GameWorld world)
    {
        if (!world.Runtime.Options.Autoplay) throw new ArgumentException("The world must be made to play itself (autoplay).", nameof(world));
        this.world = world;
    }

    AutoplayPilot? pilot;

    /// <summary>The bot the level's pilot plays with.</summary>
    public AutoplayBot Bot => (pilot ??= EngineObject.FindObjectOfType<AutoplayPilot>())?.Bot
        ?? throw new InvalidOperationException("The level has no autoplay pilot at the keys.");

    /// <summary>The run ended: the pilot quit a moment after the level's closing screen.</summary>
    public bool Finished => world.Runtime.QuitRequested;
    public LevelRunTally Tally { get; } = new();
    public int Frames { get; private set; }
    public int HandOuts { get; private set; }

    /// <summary>
    /// The most enemies engaging the fighter right after a hand-out of tactics, the most swinging at once in any
    /// frame, and the most the level allows to engage.
    /// </summary>
    public int MostEngaged { get; private set; }
    public int MostSwinging { get; private set; }
    public int MaxAttackers { get; private set; }

    /// <summary>The enemies and bosses counted as stranded.</summary>
    public int Stranded { get; private set; }
    public readonly List<string> Faults = new();

    /// <summary>Plays until the run ends or <paramref name="maxSeconds"/> of play have passed; true when it ended.</summary>
    public bool Play(float maxSeconds)
    {
        var maxFrames = (int)(maxSeconds * 60f);
        while (!Finished && Frames < maxFrames)
        {
            Tally.Observe();
            world.Step();
            Frames++;
            CheckHandOuts();
            CheckStranded();
            MostSwinging = Math.Max(MostSwinging, CountSwinging());
            MaxAttackers = Math.Max(MaxAttackers, EnemyManager.MaxEnemyAttacking());
        }
        Tally.Observe();
        if (Tally.Outcome == LevelRunTally.Cleared)
            foreach (var entry in EnemyManager.enemyList)
                if (entry.IsAlive() && entry.GetComponent<EnemyAIBase>() is { isDead: false })
                {
                    Stranded++;
                    Faults.Add($"{entry.name} is still alive after the level was complete");
                }
        return Finished;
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
        MostEngaged = Math.Max(MostEngaged, attackers);
        if (attackers > allowed) Faults.Add($"frame {Frames}: {attackers} enemies engage right after a hand-out, {allowed} may");
    }

    static int CountSwinging()
    {
        var count = 0;
        foreach (var entry in EnemyManager.enemyList)
        {
            if (!entry.IsAlive() || !entry.activeInHierarchy) continue;
            if (entry.GetComponent<EnemyAIBase>() is { isDead: false, enemyState: UNITSTATE.ATTACK }) count++;
        }
        return count;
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
            if (frames != (int)(StrandedAfter * 60f)) continue;
            Stranded++;
            Faults.Add($"frame {Frames}: {entry.name} is stranded at {p}");
        }
    }

    public override string ToString()
        => $"{Tally.Outcome} after {Frames} frames: {Tally.WavesCleared} of {Tally.WaveCount} waves, {Tally.HpLeft} of {Tally.MaxHp} hp, "
           + $"{HandOuts} hand-outs; the bot was {Bot.Doing}" + (Faults.Count > 0 ? "; " + string.Join("; ", Faults) : "");
}
