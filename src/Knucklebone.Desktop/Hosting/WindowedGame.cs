namespace Knucklebone.Desktop;

/// <summary>The program's window mode: open the window, run the scene until closed or out of frames, save the screenshot.</summary>
internal static class WindowedGame
{
    public static int Run(CommandLine options, ReplaySession session)
    {
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataDir = session.DataDir,
            NoSave = options.NoSave,
            Seed = session.Seed,
            ContentAssemblies = Program.ContentAssemblies,
        });
        // Only a screenshot needs the frames back; without one they go straight to the window, which is cheaper.
        using var host = new RaylibHost(runtime, new WindowOptions
        {
            Fullscreen = options.Fullscreen,
            VSync = !options.BenchDraw,
            ReadBack = options.Screenshot is not null,
        });
        if (!Program.StartScene(runtime, session)) return 2;
        // Replays record and play back the devices between the window and the engine.
        host.FrameInput = session.BeforeFrame;
        var frames = session.FrameLimit;
        var bench = options.BenchDraw ? new DrawBenchmark(runtime) : null;
        while (host.FramesRun < frames && !host.CloseRequested && !runtime.QuitRequested && !session.Finished)
        {
            if (bench is not null && host.FramesRun == 1) bench.Populate();
            var stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            if (host.FramesRun == 1) LogFirstFrame(runtime.Logger, host, System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds);
            bench?.Record(host);
        }
        var exitCode = 0;
        if (options.Screenshot is { } path)
        {
            if (host.FramesRun == 0) Console.Error.WriteLine("No frame was drawn, so there is no screenshot.");
            else if (host.SaveScreenshot(path, out var error)) runtime.Logger.Info($"Screenshot written to \"{Path.GetFullPath(path)}\".");
            else
            {
                Console.Error.WriteLine($"The screenshot couldn't be written: {error}");
                exitCode = 5;
            }
        }
        bench?.Report(runtime.Logger);
        if (host.FramesRun > 10) runtime.Logger.Info(
            $"Input was polled {(double)host.PollsTaken / host.FramesRun:0.0} times a frame, at least every {host.LongestPollGapMilliseconds:0.0} ms.");
        runtime.Quit();
        var written = session.Finish(runtime);
        runtime.Logger.Info($"Stopped after {host.FramesRun} frames in scene \"{runtime.Scenes.ActiveScene.name}\".");
        return exitCode != 0 ? exitCode : written ? 0 : 7;
    }

    /// <summary>How long a player waits for the picture: from the launch of the process to the first frame shown.</summary>
    static void LogFirstFrame(Logger logger, RaylibHost host, double frameMs)
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var since = DateTime.Now - process.StartTime;
        logger.Info($"First frame shown {since.TotalMilliseconds:F0} ms after launch; the frame itself took {frameMs:F0} ms " +
                    $"(scene {host.LastSceneMilliseconds:F0}, UI {host.LastUiMilliseconds:F0}, present {host.LastPresentMilliseconds:F0}); " +
                    $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled so far, in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms.");
    }
}
