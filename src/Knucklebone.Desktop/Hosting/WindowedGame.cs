namespace Knucklebone.Desktop;

/// <summary>The program's window mode: open the window, run the scene until closed or out of frames, save the screenshot.</summary>
internal static class WindowedGame
{
    public static int Run(CommandLine options)
    {
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataDir = options.DataDir,
            Seed = options.Seed,
        });
        using var host = new RaylibHost(runtime, new WindowOptions { Fullscreen = options.Fullscreen, VSync = !options.BenchDraw });
        var scene = Program.ResolveScene(runtime, options.Scene);
        runtime.StartScene(scene);
        var frames = options.Frames ?? int.MaxValue;
        var bench = options.BenchDraw ? new DrawBenchmark(runtime) : null;
        while (host.FramesRun < frames && !host.CloseRequested && !runtime.QuitRequested)
        {
            if (bench is not null && host.FramesRun == 1) bench.Populate();
            host.Step();
            bench?.Record(host);
        }
        if (options.Screenshot is { } path)
        {
            if (host.FramesRun == 0) Console.Error.WriteLine("No frame was drawn, so there is no screenshot.");
            else if (host.SaveScreenshot(path, out var error)) runtime.Logger.Info($"Screenshot written to \"{Path.GetFullPath(path)}\".");
            else
            {
                Console.Error.WriteLine($"The screenshot couldn't be written: {error}");
                return 5;
            }
        }
        bench?.Report(runtime.Logger);
        runtime.Quit();
        runtime.Logger.Info($"Stopped after {host.FramesRun} frames in scene \"{runtime.Scenes.ActiveScene.name}\".");
        return 0;
    }
}
