namespace Knucklebone.Desktop;

/// <summary>What the program's exit code tells the shell or script that started it. Every exit path returns one of these.</summary>
public enum ExitCode
{
    /// <summary>The run came to its end: --frames, the end of a replay, the game quit, the window closed, or Ctrl+C (SIGINT) or SIGTERM.</summary>
    Ok = 0,
    /// <summary>Bad options, or options that contradict the replay.</summary>
    BadOptions = 2,
    /// <summary>The game's content could not be loaded.</summary>
    ContentUnloadable = 3,
    /// <summary>No display that can hold the window (no X server, no OpenGL).</summary>
    NoDisplay = 4,
    /// <summary>The --screenshot file could not be written.</summary>
    ScreenshotUnwritable = 5,
    /// <summary>The --replay file cannot be played.</summary>
    ReplayUnreadable = 6,
    /// <summary>The recording (--record) or the state dump (--dump-state) could not be written.</summary>
    OutputUnwritable = 7,
    /// <summary>The save folder can't be created or written, and --no-save was not given.</summary>
    DataFolderUnusable = 8,
}
