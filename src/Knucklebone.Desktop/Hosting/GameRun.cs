using Knucklebone.Game;

namespace Knucklebone.Desktop;

/// <summary>
/// One run of the game, windowed or headless alike: the engine with the start options, the host (a window
/// or none), the scene, frames until the end, then the quit (quit callbacks, store saved) and the recording
/// and state dump. The two kinds of run differ only in their host and in what a window adds (screenshot,
/// draw benchmark).
/// </summary>
internal static class GameRun
{
    /// <summary>The assemblies whose types the content names: the game's.</summary>
    public static readonly System.Reflection.Assembly[] ContentAssemblies = [GameAssembly.Assembly];

    /// <param name="stop">Ctrl+C and SIGTERM, when the program listens for them.</param>
    /// <param name="script">Plays the devices before each frame (tests).</param>
    /// <param name="logger">The log to use instead of a new one (tests keep it quiet).</param>
    public static ExitCode Play(CommandLine options, ReplaySession session, StopSignals? stop = null,
        Action<int, InputFrame>? script = null, Logger? logger = null)
    {
        if (!options.Headless && !DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return ExitCode.NoDisplay;
        }
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataDir = session.DataDir,
            NoSave = options.NoSave,
            Seed = session.Seed,
            StartInTouchMode = session.TouchMode,
            Logger = logger,
            ContentAssemblies = ContentAssemblies,
        });
        GameHost host;
        try
        {
            host = options.Headless ? new HeadlessHost(runtime) : new RaylibHost(runtime, WindowOptionsFor(options));
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.NoDisplay;
        }
        using (host)
        {
            if (!StartScene(runtime, session)) return ExitCode.BadOptions;
            // Replays record and play back the devices between the host and the engine.
            host.FrameInput = session.BeforeFrame;
            var window = host is RaylibHost raylib ? new WindowExtras(options, raylib) : null;
            Action<int>? beforeFrame = script is null && window is null ? null : frame =>
            {
                script?.Invoke(frame, host.Input);
                window?.BeforeFrame(frame);
            };
            host.Run(session.FrameLimit, beforeFrame, () => session.Finished || (stop?.Requested ?? false));
            if (stop?.Received is { } signal) runtime.Logger.Info($"{signal} received: quitting after the frame.");
            var exitCode = window?.Finish() ?? ExitCode.Ok;
            host.Quit();
            var written = session.Finish(runtime);
            runtime.Logger.Info($"Stopped after {host.FramesRun} frames in scene \"{runtime.Scenes.ActiveScene.name}\".");
            return exitCode != ExitCode.Ok ? exitCode : written ? ExitCode.Ok : ExitCode.OutputUnwritable;
        }
    }

    static WindowOptions WindowOptionsFor(CommandLine options)
        // The draw benchmark measures frames as fast as they draw, not held to the display.
        => new() { Fullscreen = options.Fullscreen, VSync = !options.BenchDraw };

    /// <summary>Picks the scene (the replay's, when replaying), applies the start options and starts it; false when the options contradict the replay.</summary>
    static bool StartScene(EngineRuntime runtime, ReplaySession session)
    {
        string scene;
        try
        {
            scene = session.ResolveScene(runtime);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return false;
        }
        // Every run starts from a fresh game, also in a process that plays several (the tests).
        ClassWideState.Reset();
        session.Begin(runtime, scene);
        runtime.StartScene(scene);
        return true;
    }
}
