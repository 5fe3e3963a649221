namespace Knucklebone.Game.Tests;

/// <summary>A test of a level of the build list: skipped while the build list holds no scene at that index.</summary>
public sealed class BuiltLevelFactAttribute : FactAttribute
{
    public BuiltLevelFactAttribute(int buildIndex)
    {
        var project = ProjectSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "project.json"));
        var scenes = project.BuildScenes;
        if (buildIndex >= scenes.Count || scenes[buildIndex].Length == 0) Skip = $"the build list has no scene at index {buildIndex} yet";
    }
}

/// <summary>The autoplay bot plays Level 1 (build index 2) headless, with a fixed seed, from its first wave to the win screen.</summary>
public sealed class Level1AutoplayTests
{
    const int Level1 = 2;
    const int Seed = 10;

    [BuiltLevelFact(Level1)]
    public void The_bot_clears_level_1_with_a_fixed_seed()
    {
        using var world = new GameWorld(Seed, autoplay: true);
        world.Host.LoadScene(Level1);
        var run = new BotRun(world);

        Assert.True(run.Play(maxSeconds: 900f), run.ToString());

        Assert.Equal(LevelRunTally.Cleared, run.Tally.Outcome);
        Assert.True(run.Tally.WaveCount > 1, run.ToString());
        Assert.Equal(run.Tally.WaveCount, run.Tally.WavesCleared);
        Assert.True(run.Tally.HpLeft > 0, run.ToString());
        Assert.True(BotView.ScreenShown("LevelComplete"), run.ToString());
        Assert.Empty(run.Faults);
    }
}
