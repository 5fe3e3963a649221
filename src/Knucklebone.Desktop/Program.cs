using Knucklebone.Engine;

namespace Knucklebone.Desktop;

public static class Program
{
    /// <summary>The assemblies whose types the content names: the game's, and the program's own sample behaviours.</summary>
    internal static readonly System.Reflection.Assembly[] ContentAssemblies = [Knucklebone.Game.GameAssembly.Assembly, typeof(Program).Assembly];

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
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"{e.Message} Pick another folder with --data-dir, or play without saving with --no-save.");
            return DataFolderUnusable;
        }
    }

    /// <summary>The exit code when the save folder can't be created or written (and --no-save was not given).</summary>
    public const int DataFolderUnusable = 8;

    static int Run(CommandLine options)
    {
        ReplaySession session;
        try
        {
            session = ReplaySession.Prepare(options);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 6;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (session)
        {
            session.FinishOnInterrupt();
            if (!options.Headless)
            {
                if (!DisplayCheck.HasDisplay(out var reason))
                {
                    Console.Error.WriteLine(reason);
                    return 4;
                }
                return WindowedGame.Run(options, session);
            }
            if (options.Screenshot is not null || options.BenchDraw)
                Console.Error.WriteLine("--screenshot and --bench-draw need a window; ignored with --headless.");
            return RunHeadless(options, session);
        }
    }

    /// <summary>
    /// The --headless run: frames of 1/60 s (or the recorded ones of a replay) until --frames, the end of the
    /// replay or the game quits. <paramref name="script"/> lets tests play the devices before each frame.
    /// </summary>
    internal static int RunHeadless(CommandLine options, ReplaySession session, Action<int, InputFrame>? script = null, Logger? logger = null)
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            DataDir = session.DataDir,
            NoSave = options.NoSave,
            Seed = session.Seed,
            Logger = logger,
            ContentAssemblies = ContentAssemblies,
        });
        var runtime = host.Runtime;
        if (!StartScene(runtime, session)) return 2;
        var input = runtime.GetModule<InputSystem>()!.Frame;
        var frameTime = host.FrameTime;
        host.Step(session.FrameLimit, frame =>
        {
            script?.Invoke(frame, input);
            host.FrameTime = session.BeforeFrame(input, frameTime);
        });
        runtime.Quit();
        var written = session.Finish(runtime);
        runtime.Logger.Info($"Stopped after {host.FramesRun} frames in scene \"{runtime.Scenes.ActiveScene.name}\".");
        return written ? 0 : 7;
    }

    /// <summary>Picks the scene (the replay's, when replaying), applies the start options and starts it; false when the options contradict the replay.</summary>
    internal static bool StartScene(EngineRuntime runtime, ReplaySession session)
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
        Knucklebone.Game.ClassWideState.Reset();
        Knucklebone.Game.InputModeSelector.StartInTouchMode = session.TouchMode;
        session.Begin(runtime, scene);
        runtime.StartScene(scene);
        return true;
    }

    internal static string ResolveScene(EngineRuntime runtime, string? requested) => SceneLookup.Resolve(runtime, requested);
}
