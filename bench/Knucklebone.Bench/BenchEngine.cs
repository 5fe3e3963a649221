using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>A quiet headless engine with an empty project table and a throw-away save folder.</summary>
internal static class BenchEngine
{
    public static HeadlessHost CreateHost()
    {
        var host = new HeadlessHost(new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false },
            Project = new ProjectSettings(),
        });
        host.Runtime.MakeCurrent();
        return host;
    }
}
