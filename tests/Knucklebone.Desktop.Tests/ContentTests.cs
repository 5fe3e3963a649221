namespace Knucklebone.Desktop.Tests;

/// <summary>Every file under content/ loads: scenes, templates, data, meshes, materials, clips and sounds.</summary>
public sealed class ContentTests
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
                // Scenes name components of the game and of the desktop samples.
                ContentAssemblies = Program.ContentAssemblies,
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
