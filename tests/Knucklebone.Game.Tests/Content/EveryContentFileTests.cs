namespace Knucklebone.Game.Tests;

/// <summary>Every file under content/ loads: scenes, templates, data, meshes, materials, clips and sounds.</summary>
public sealed class EveryContentFileTests
{
    [Fact]
    public void Every_file_of_the_game_content_loads()
    {
        var save = Path.Combine(Path.GetTempPath(), "knucklebone-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions
            {
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
                DataDir = save,
                LogToFile = false,
                Logger = new Logger { ConsoleEnabled = false },
                // Only what the program names too: the game's own components (the sample scene's included).
                ContentAssemblies = [GameAssembly.Assembly],
            });

            var problems = ContentValidator.Validate(runtime);

            Assert.True(problems.Count == 0, "Bad content files:\n" + string.Join("\n", problems));
        }
        finally
        {
            if (Directory.Exists(save)) Directory.Delete(save, recursive: true);
        }
    }
}
