using Xunit.Abstractions;

namespace Knucklebone.Game.Tests;

/// <summary>A long test that runs only when asked for (it plays a level many times over).</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public const string Variable = "KNUCKLEBONE_SOAK";

    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 }) Skip = $"a soak run; set {Variable}=1 to play it";
    }
}

/// <summary>
/// The bot plays a level with 20 seeds: how many runs it clears, the shortest and longest time, and that no
/// run logs an exception or an error line other than the game's own state lines, leaves an enemy stranded
/// or has more attackers than allowed right after a hand-out. Run with
/// <c>KNUCKLEBONE_SOAK=1 dotnet test tests/Knucklebone.Game.Tests --filter BotSoakTests --logger "console;verbosity=detailed"</c>.
/// Runs are played with faults logged, not thrown, so one fault does not hide the rest.
/// </summary>
public sealed class BotSoakTests
{
    const int Seeds = 20;

    /// <summary>The game's own error-level lines: state and debugging lines of the waves, the enemy registry and the traps.</summary>
    static readonly string[] GameStateLines =
    [
        "activeEnemies.", "StartNewWave", "onUnitDestroy", "EnemyList.count", "waveComplete? ", "New wave Started",
        "not delay level 7", "Hum dosri wave ma hain", "Dushman lift", "Enemy Shikanja ma", "Player Shikanja ma",
        "Enemy na chori mari ha", "Hit(Damage)", "enemyState == UNITSTATE.KNOCKDOWNGROUNDED",
        "Play Armour Animation Called.",
    ];

    readonly ITestOutputHelper output;

    public BotSoakTests(ITestOutputHelper output) => this.output = output;

    [SoakFact]
    public void The_bot_plays_the_test_street_with_20_seeds() => Soak(seed =>
    {
        var street = new BotStreet(seed, autoplay: true);
        return (street.World, street);
    });

    /// <summary>Another content folder to play (a level being authored), from <c>KNUCKLEBONE_SOAK_CONTENT</c>.</summary>
    static string? ContentRoot => Environment.GetEnvironmentVariable("KNUCKLEBONE_SOAK_CONTENT") is { Length: > 0 } root ? root : null;

    [SoakFact]
    public void The_bot_plays_level_1_with_20_seeds() => Soak(seed =>
    {
        var world = new GameWorld(seed, throwOnFaults: false, contentRoot: ContentRoot, autoplay: true);
        world.Host.LoadScene(2);
        return (world, world);
    });

    const int CampaignSeeds = 3;

    /// <summary>
    /// Every level of the campaign that the build list holds (Levels 1 to 8, build indices 2 to 9), with three
    /// seeds each: a table of how often the bot clears each level, how long it takes, the hit points it ends
    /// with, the error lines logged, the enemies and bosses left stranded, and the most enemies engaging right
    /// after a hand-out of tactics and swinging at once, against the level's limit. Runs lost are listed; errors,
    /// stranded enemies and too many engaging fail it.
    /// </summary>
    [SoakFact]
    public void The_bot_plays_the_campaign_with_3_seeds()
    {
        var problems = new List<string>();
        var losses = new List<string>();
        output.WriteLine("level    cleared  time (s)   hp left          errors  stranded  engaged/swinging at once (of max)");
        for (var index = 2; index <= 9; index++)
        {
            if (!BuiltLevelAttribute.IsBuilt(index))
            {
                output.WriteLine($"Level {index - 1}  not built yet");
                continue;
            }
            var cleared = 0;
            var times = new List<float>();
            var hps = new List<string>();
            var errors = 0;
            var stranded = 0;
            var engaged = 0;
            var swinging = 0;
            var allowed = 0;
            for (var seed = 1; seed <= CampaignSeeds; seed++)
            {
                using var world = new GameWorld(seed, throwOnFaults: false, contentRoot: ContentRoot, autoplay: true);
                world.Host.LoadScene(index);
                var run = new BotRun(world);
                run.Play(maxSeconds: 900f);
                if (run.Tally.Outcome == LevelRunTally.Cleared)
                {
                    cleared++;
                    times.Add(run.Tally.TimeTaken ?? 0f);
                }
                hps.Add($"{run.Tally.HpLeft}/{run.Tally.MaxHp}");
                stranded += run.Stranded;
                engaged = Math.Max(engaged, run.MostEngaged);
                swinging = Math.Max(swinging, run.MostSwinging);
                allowed = Math.Max(allowed, run.MaxAttackers);
                foreach (var fault in run.Faults) problems.Add($"Level {index - 1} seed {seed}: {fault}");
                if (run.Tally.Outcome != LevelRunTally.Cleared) losses.Add($"Level {index - 1} seed {seed}: {run}");
                foreach (var (level, message) in world.Log.Lines)
                {
                    if (level != LogLevel.Error || IsGameStateLine(message)) continue;
                    errors++;
                    problems.Add($"Level {index - 1} seed {seed}: logged \"{FirstLine(message)}\"");
                }
            }
            times.Sort();
            var time = times.Count == 0 ? "-" : $"{times[0]:0}-{times[^1]:0}";
            output.WriteLine($"Level {index - 1}  {cleared}/{CampaignSeeds}      {time,-9}  {string.Join(" ", hps),-15} {errors,6}  {stranded,8}  {engaged}/{swinging} (of {allowed})");
        }
        foreach (var loss in losses) output.WriteLine(loss);
        foreach (var problem in problems.Distinct()) output.WriteLine(problem);
        Assert.Empty(problems);
    }

    /// <param name="load">Makes the world for a seed, with what to dispose of after the run.</param>
    void Soak(Func<int, (GameWorld World, IDisposable Owner)> load)
    {
        var cleared = 0;
        var times = new List<float>();
        var problems = new List<string>();
        for (var seed = 1; seed <= Seeds; seed++)
        {
            var (world, owner) = load(seed);
            try
            {
                var run = new BotRun(world);
                run.Play(maxSeconds: 900f);
                output.WriteLine($"seed {seed,2}: {run}");
                if (run.Tally.Outcome == LevelRunTally.Cleared)
                {
                    cleared++;
                    times.Add(run.Tally.TimeTaken ?? 0f);
                }
                foreach (var fault in run.Faults) problems.Add($"seed {seed}: {fault}");
                foreach (var (level, message) in world.Log.Lines)
                    if (level == LogLevel.Error && !IsGameStateLine(message)) problems.Add($"seed {seed}: logged \"{FirstLine(message)}\"");
            }
            finally
            {
                owner.Dispose();
            }
        }
        times.Sort();
        output.WriteLine($"cleared {cleared} of {Seeds}" + (times.Count > 0 ? $"; shortest {times[0]:0.0} s, longest {times[^1]:0.0} s" : ""));
        foreach (var problem in problems.Distinct()) output.WriteLine(problem);
        Assert.Empty(problems);
    }

    static bool IsGameStateLine(string message)
    {
        foreach (var prefix in GameStateLines)
            if (message.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    static string FirstLine(string message)
    {
        var end = message.IndexOf('\n');
        return end < 0 ? message : message[..end];
    }
}
