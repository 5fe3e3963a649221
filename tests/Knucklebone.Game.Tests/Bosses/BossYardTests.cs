using Xunit.Abstractions;

namespace Knucklebone.Game.Tests;

/// <summary>
/// The boss yard ("Bosses" scene) played at the keyboard: a pad calls each boss into the yard, and a scripted
/// player beats him there. His hit points reach 0, his wave ends, the yard starts over, and nothing throws or
/// logs a fault on the way.
/// </summary>
public sealed class BossYardTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Game time the scripted player may take; it needs 35 to 50 s.</summary>
    const float FightLimit = 120f;

    /// <summary>Lines the wave system, the enemy registry and the machete boss write at error level as a matter of course.</summary>
    static readonly string[] GameStateLines =
    [
        "activeEnemies.", "StartNewWave", "onUnitDestroy", "EnemyList.count", "waveComplete? ", "New wave Started",
        "Hit(Damage)", "enemyState == UNITSTATE.KNOCKDOWNGROUNDED", "Enemy na chori mari ha",
    ];

    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Pad, fight section, the boss's fighter component.</summary>
    public static TheoryData<string, string, Type> Fights => new()
    {
        { "MachetePad", "MacheteFight", typeof(BossPlayAnim) },
        { "GunnerPad", "GunnerFight", typeof(BossLevel2) },
        { "ChainPad", "ChainFight", typeof(BossLevel3) },
        { "SuitPad", "SuitFight", typeof(EnemyAI_Boss) },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_pad_calls_its_boss_and_a_player_at_the_keys_beats_him_the_wave_ends_and_the_yard_starts_over(string pad, string section, Type fighter)
    {
        world.LoadScene("Bosses");
        world.StepSeconds(1.5f);
        var sections = Fights.Select(row => (string)row[1]).ToArray();
        Assert.All(sections, s => Assert.False(Root(s).activeInHierarchy, $"{s} is awake before its pad was stepped on"));

        WalkOnto(pad);
        var fight = Root(section);
        Assert.True(fight.activeInHierarchy, $"{pad} did not wake {section}");
        Assert.All(sections.Where(s => s != section), s => Assert.False(Root(s).activeInHierarchy, $"{pad} woke {s} too"));
        var waves = fight.GetComponentInChildren<EnemyWaveSystem>()!;
        var boss = waves.EnemyWaves[^1].EnemyList.Single();
        Assert.True(world.StepUntil(() => boss.activeInHierarchy, 120), "the boss never came in");
        Assert.IsType(fighter, boss.GetComponents<Behaviour>().First(b => b is BossFighter or EnemyAI_Boss));
        var health = boss.GetComponent<HealthSystem>()!;

        var pilot = new BossFightPilot(world, boss);
        var start = Time.time;
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var playerHealth = player.GetComponent<HealthSystem>()!;
        while (health.CurrentHp > 0 && playerHealth.CurrentHp > 0 && Time.time - start < FightLimit) pilot.Step();
        output.WriteLine($"{section}: {health.CurrentHp}/{health.MaxHp} hit points left after {Time.time - start:0.0} s; the fighter has {playerHealth.CurrentHp}/{playerHealth.MaxHp}");
        Assert.Equal(0, health.CurrentHp);
        Assert.True(playerHealth.CurrentHp > 0, "the scripted player was beaten");

        // Dead for good: his wave ends, and the yard loads afresh with every fight asleep again.
        Assert.True(world.StepUntil(() => waves.currentWave == waves.EnemyWaves.Length, 300), "the boss's wave never ended");
        Assert.True(world.StepUntil(() => !waves.IsAlive(), 600), "the yard did not start over");
        world.Step(30);
        Assert.All(sections, s => Assert.False(Root(s).activeInHierarchy, $"{s} is awake in the fresh yard"));

        var faults = world.Log.Lines.Where(l => l.Level == LogLevel.Warning || (l.Level == LogLevel.Error && !GameStateLines.Any(l.Message.StartsWith)));
        Assert.Empty(faults.Select(l => $"{l.Level}: {l.Message}"));
    }

    /// <summary>A root object of the yard, asleep or awake.</summary>
    static GameObject Root(string name) => SceneManager.GetActiveScene().GetRootGameObjects().Single(o => o.name == name);

    /// <summary>Walks the fighter onto a pad with the arrow keys.</summary>
    void WalkOnto(string pad)
    {
        var target = GameObject.Find(pad)!.transform.position;
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var arrived = world.StepUntil(() =>
        {
            var p = player.transform.position;
            float dx = target.X - p.X, dz = target.Z - p.Z;
            // Screen left is +x; up walks toward the shop fronts (-z).
            world.Input.SetKey(KeyCode.LeftArrow, dx > 0.3f);
            world.Input.SetKey(KeyCode.RightArrow, dx < -0.3f);
            world.Input.SetKey(KeyCode.UpArrow, dz < -0.3f);
            world.Input.SetKey(KeyCode.DownArrow, dz > 0.3f);
            return MathF.Abs(dx) < 0.5f && MathF.Abs(dz) < 0.6f;
        }, 600);
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow }) world.Input.SetKey(key, false);
        Assert.True(arrived, $"the fighter never reached {pad}");
    }
}
