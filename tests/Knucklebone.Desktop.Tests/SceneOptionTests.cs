/*
 * Checks how a --scene value is turned into a scene name. Most cases call SceneLookup.Resolve with
 * the small project and file list below; one asks a runtime built on the copied game content, and
 * one starts the whole program to read its exit code and error text. xUnit makes a new instance
 * for each case, so each has its own runtime and data folder until Dispose.
 */
using Knucklebone.Desktop;

namespace Knucklebone.Desktop.Tests;

/// <summary>--scene: a build index or a scene's name in any letter case; a wrong one names the scenes there are.</summary>
public sealed class SceneOptionTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "scenes-" + Guid.NewGuid().ToString("N"));
    readonly EngineRuntime runtime;

    public SceneOptionTests() => runtime = new EngineRuntime(new EngineOptions
    {
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        DataDir = dataDir,
        LogToFile = false,
        Logger = new Logger { ConsoleEnabled = false },
    });

    public void Dispose()
    {
        // The runtime goes first because its data lives in the folder deleted next; an IOException
        // from the delete is swallowed so that cleanup can't fail a test.
        runtime.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    // A small project of its own, so adding a scene to the game's content changes nothing here.
    static readonly ProjectSettings Project = ProjectSettings.Parse("""{ "startScene": "Training", "scenes": ["Sample", "", "", "Training"] }""");
    /// <summary>
    /// Arena has a file but no place in the build list, so it can be asked for by name but not by
    /// index.
    /// </summary>
    static readonly IReadOnlyList<string> Files = ["Arena", "Sample", "Training"];

    /// <summary>
    /// Null falls back to startScene. Training is index 3, not 1, because the two empty entries
    /// keep their places.
    /// </summary>
    [Theory]
    [InlineData(null, "Training")]
    [InlineData("Training", "Training")]
    [InlineData("training", "Training")]
    [InlineData("SAMPLE", "Sample")]
    [InlineData("3", "Training")]
    [InlineData("0", "Sample")]
    [InlineData("arena", "Arena")]
    public void A_scene_is_found_by_build_index_or_by_name_in_any_case(string? asked, string scene)
        => Assert.Equal(scene, SceneLookup.Resolve(Project, Files, asked));

    /// <summary>
    /// Index 2 lies inside the list, but its entry is empty, so it is refused just as -1 is.
    /// </summary>
    [Theory]
    [InlineData("Nope", "There is no scene \"Nope\". The scenes are: Arena, Sample, Training.")]
    [InlineData("2", "There is no scene with build index 2. The build list holds: 0 Sample, 3 Training.")]
    [InlineData("-1", "There is no scene with build index -1. The build list holds: 0 Sample, 3 Training.")]
    public void A_scene_that_is_not_there_is_a_usage_error_listing_the_scenes(string asked, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => SceneLookup.Resolve(Project, Files, asked));
        Assert.Equal(message, e.Message);
    }

    // The game's messages, numbers included, read the same whatever language the machine is set to.
    [Theory]
    [InlineData("C.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    [InlineData("tr_TR.UTF-8")]
    [InlineData("ar_SA.UTF-8")]
    public void A_missing_build_index_is_worded_alike_in_every_locale(string locale)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = locale, ["LANG"] = locale };

        var (exitCode, _, errors) = ProgramProcess.Run(environment, "--headless", "--scene", "-1", "--frames", "1", "--no-save");

        Assert.Equal((int)ExitCode.BadOptions, exitCode);
        // The expected text stops after Sample, so scenes added later in the game's list don't
        // break this.
        Assert.Contains("There is no scene with build index -1. The build list holds: 0 Sample, ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_looks_scenes_up_in_the_game_content()
        => Assert.Equal("Training", SceneLookup.Resolve(runtime, "TRAINING"));

    [Fact]
    public void Names_that_differ_only_in_case_pick_the_exact_one_and_refuse_a_guess()
    {
        var project = new ProjectSettings();
        IReadOnlyList<string> files = ["Arena", "arena", "Yard"];
        Assert.Equal("arena", SceneLookup.Resolve(project, files, "arena"));
        // ARENA matches two names without case and neither exactly, so it throws.
        var e = Assert.Throws<ArgumentException>(() => SceneLookup.Resolve(project, files, "ARENA"));
        Assert.Contains("Arena, arena, Yard", e.Message);
    }
}
