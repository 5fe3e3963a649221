using System.Reflection;
using Xunit.Sdk;

namespace Knucklebone.Game.Tests;

/// <summary>
/// One level of the build list with the seed to play it with: skipped while the build list holds no scene at
/// that index (a level still being made).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class BuiltLevelAttribute : DataAttribute
{
    readonly int buildIndex;
    readonly int seed;

    public BuiltLevelAttribute(int buildIndex, int seed)
    {
        this.buildIndex = buildIndex;
        this.seed = seed;
        if (!IsBuilt(buildIndex)) Skip = $"the build list has no scene at index {buildIndex} yet";
    }

    public static bool IsBuilt(int buildIndex)
    {
        var scenes = ProjectSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "project.json")).BuildScenes;
        return buildIndex < scenes.Count && scenes[buildIndex].Length > 0;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[buildIndex, seed]];
}

/// <summary>
/// The autoplay bot plays each level of the campaign (build indices 2 to 9: Levels 1 to 8) headless with a
/// fixed seed, from its first wave to the win screen: every wave cleared, the fighter standing, no enemy or
/// boss left stranded or alive, never more attackers than the level allows after a hand-out.
/// </summary>
public sealed class CampaignBotTests
{
    /// <summary>Game seconds a level may take: the longest (Level 8's twenty waves) takes a few minutes.</summary>
    const float MaxSeconds = 900f;

    [Theory]
    [BuiltLevel(2, seed: 3)]
    [BuiltLevel(3, seed: 2)]
    [BuiltLevel(4, seed: 7)]
    [BuiltLevel(5, seed: 2)]
    [BuiltLevel(6, seed: 2)]
    [BuiltLevel(7, seed: 2)]
    [BuiltLevel(8, seed: 2)]
    [BuiltLevel(9, seed: 3)]
    public void The_bot_clears_the_level(int buildIndex, int seed)
    {
        using var world = new GameWorld(seed, autoplay: true);
        world.Host.LoadScene(buildIndex);
        var run = new BotRun(world);

        Assert.True(run.Play(MaxSeconds), run.ToString());

        Assert.True(run.Tally.Outcome == LevelRunTally.Cleared, run.ToString());
        Assert.True(run.Tally.WaveCount > 1, run.ToString());
        Assert.Equal(run.Tally.WaveCount, run.Tally.WavesCleared);
        Assert.True(run.Tally.HpLeft > 0, run.ToString());
        Assert.True(BotView.ScreenShown("LevelComplete"), run.ToString());
        Assert.Empty(run.Faults);
    }
}
