namespace Knucklebone.Desktop;

/// <summary>What a windowed run adds: --bench-draw, --screenshot, and how often the devices were heard.</summary>
internal sealed class WindowExtras(CommandLine options, RaylibHost host)
{
    readonly DrawBenchmark? bench = options.BenchDraw ? new DrawBenchmark(host.Runtime) : null;

    public void BeforeFrame(int frame)
    {
        if (bench is null || frame == 0) return;
        // After the first frame built the scene: fill it, then measure every frame from there.
        if (frame == 1) bench.Populate();
        bench.Record(host);
    }

    /// <summary>After the last frame: the screenshot and the reports; <see cref="ExitCode.ScreenshotUnwritable"/> when the screenshot failed.</summary>
    public ExitCode Finish()
    {
        var exitCode = ExitCode.Ok;
        var logger = host.Runtime.Logger;
        if (options.Screenshot is { } path)
        {
            if (host.FramesRun == 0) Console.Error.WriteLine("No frame was drawn, so there is no screenshot.");
            else if (host.SaveScreenshot(path, out var error)) logger.Info($"Screenshot written to \"{Path.GetFullPath(path)}\".");
            else
            {
                Console.Error.WriteLine($"The screenshot couldn't be written: {error}");
                exitCode = ExitCode.ScreenshotUnwritable;
            }
        }
        bench?.Report(logger);
        if (host.FramesRun > 10) logger.Info(
            $"Input was polled {(double)host.PollsTaken / host.FramesRun:0.0} times a frame, at least every {host.LongestPollGapMilliseconds:0.0} ms.");
        return exitCode;
    }
}
