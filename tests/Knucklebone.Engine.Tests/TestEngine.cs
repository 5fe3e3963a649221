namespace Knucklebone.Engine.Tests;

/// <summary>
/// Builds the engine every test fixture uses: a throw-away save folder, no log file, a quiet console,
/// faults in behaviours thrown, and either a given project table or the one in the content folder.
/// </summary>
internal static class TestEngine
{
    public static string NewDataDir(string kind) =>
        Path.Combine(Path.GetTempPath(), "knucklebone-tests", kind + "-" + Guid.NewGuid().ToString("N"));

    public static EngineRuntime Create(string dataDir, ProjectSettings? project = null, string? contentRoot = null, Logger? logger = null) =>
        new(new EngineOptions
        {
            ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"),
            DataDir = dataDir,
            LogToFile = false,
            Logger = logger ?? new Logger { ConsoleEnabled = false },
            Project = contentRoot is null ? project ?? new ProjectSettings() : project,
            ThrowOnBehaviourException = true,
            ContentAssemblies = ContentAssemblies,
        });

    /// <summary>Content in the test folders names this assembly's probe components and records.</summary>
    public static readonly System.Reflection.Assembly[] ContentAssemblies = [typeof(TestEngine).Assembly];
}
