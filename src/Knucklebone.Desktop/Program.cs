using Knucklebone.Engine;

namespace Knucklebone.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The game's content couldn't be loaded: {e.Message}");
            return 3;
        }
    }

    static int Run(CommandLine options)
    {
        if (!options.Headless)
        {
            if (!DisplayCheck.HasDisplay(out var reason))
            {
                Console.Error.WriteLine(reason);
                return 4;
            }
            return WindowedGame.Run(options);
        }
        if (options.Screenshot is not null || options.BenchDraw)
            Console.Error.WriteLine("--screenshot and --bench-draw need a window; ignored with --headless.");
        using var host = new HeadlessHost(new EngineOptions
        {
            DataDir = options.DataDir,
            Seed = options.Seed,
        });
        var runtime = host.Runtime;
        var scene = ResolveScene(runtime, options.Scene);
        host.LoadScene(scene);
        var frames = options.Frames ?? int.MaxValue;
        host.Step(frames);
        runtime.Logger.Info($"Stopped after {host.FramesRun} frames in scene \"{runtime.Scenes.ActiveScene.name}\".");
        return 0;
    }

    internal static string ResolveScene(EngineRuntime runtime, string? requested)
    {
        var scenes = runtime.Project.BuildScenes;
        if (requested is null)
        {
            if (scenes.Count == 0) throw new ContentException("project.json: the build list of scenes is empty");
            return scenes[0];
        }
        if (int.TryParse(requested, out var index))
        {
            if (index < 0 || index >= scenes.Count)
                throw new ContentException($"project.json: there is no scene with build index {index} ({scenes.Count} scenes)");
            return scenes[index];
        }
        return requested;
    }
}
