/*
 * Turns the command line into one run of the game and the outcome into the process's exit code.
 * Main fixes the culture before anything is parsed or printed, Run parses the options and starts
 * listening for stop signals, and Play prepares the replay session and hands it to GameRun.
 * Failures travel up as exceptions, and the handlers here turn the expected types into a message
 * on stderr and an exit code; other types pass through uncaught.
 */
using System.Globalization;

namespace Knucklebone.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The game speaks one language: its messages, log lines and files read the same whatever the machine is set to.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return (int)Run(args);
    }

    static ExitCode Run(string[] args)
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
            return ExitCode.BadOptions;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }
        // From here on Ctrl+C and SIGTERM quit like the game does, so nothing is lost.
        using var stop = StopSignals.Listen();
        try
        {
            return Play(options, stop);
        }
        catch (ReplayFileException e)
        {
            // Also a frame found damaged while the replay plays.
            Console.Error.WriteLine(e.Message);
            return ExitCode.ReplayUnreadable;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The game's content couldn't be loaded: {e.Message}");
            return ExitCode.ContentUnloadable;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"{e.Message} Pick another folder with --data-dir, or play without saving with --no-save.");
            return ExitCode.DataFolderUnusable;
        }
    }

    /// <summary>
    /// The session is disposed before an exception from the run reaches Run's handlers, while the
    /// signals stay registered until Run returns.
    /// </summary>
    static ExitCode Play(CommandLine options, StopSignals stop)
    {
        ReplaySession session;
        // Only preparation is guarded here: an ArgumentException thrown later, during play, must
        // not be reported as bad options.
        try
        {
            session = ReplaySession.Prepare(options);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.ReplayUnreadable;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.BadOptions;
        }
        using (session)
        {
            // Only a warning: the run goes on headless and its exit code is unaffected.
            if (options.Headless && (options.Screenshot is not null || options.BenchDraw))
                Console.Error.WriteLine("--screenshot and --bench-draw need a window; ignored with --headless.");
            return GameRun.Play(options, session, stop);
        }
    }
}
