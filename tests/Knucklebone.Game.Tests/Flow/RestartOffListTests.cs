namespace Knucklebone.Game.Tests;

/// <summary>
/// Scenes opened by name that the build list doesn't hold (the test stages, a street being tried out) have
/// no build index: Restart must still start them again instead of logging that index −1 can't be loaded.
/// </summary>
public sealed class RestartOffListTests : IDisposable
{
    const string OffListScene = "ProjectileStage";

    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("game over")]
    [InlineData("pause")]
    public void Restart_starts_a_scene_outside_the_build_list_again(string screen)
    {
        world.LoadScene(OffListScene);
        world.Step();
        Assert.Equal(-1, SceneManager.GetActiveScene().buildIndex);
        var marker = new GameObject("LevelObject");
        var panel = new GameObject("Screen");
        EngineObject.DontDestroyOnLoad(panel);
        Action restart = screen == "pause" ? panel.AddComponent<PauseScreen>().Onrestart : panel.AddComponent<Gameover>().Onrestart;

        restart();
        world.Step();

        Assert.Equal(OffListScene, SceneManager.GetActiveScene().name);
        Assert.False(marker.IsAlive()); // the scene was built anew
        Assert.Empty(world.Log.Messages(LogLevel.Error));
    }
}
