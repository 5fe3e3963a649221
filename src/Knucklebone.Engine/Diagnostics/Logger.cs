namespace Knucklebone.Engine;

/// <summary>
/// The engine's log: lines at information, warning and error level go to the console (standard error),
/// to an optional log file and to any attached <see cref="LogCapture"/>. Logging never throws: a sink that
/// fails is reported once and dropped. Safe to use from several threads.
/// </summary>
public sealed class Logger : IDisposable
{
    readonly object gate = new();
    readonly ConsoleLogSink console;
    readonly HashSet<string> warnedOnce = new(StringComparer.Ordinal);
    readonly List<LogCapture> captures = new();
    FileLogSink? file;
    volatile bool enabled = true;
    volatile bool consoleEnabled = true;
    volatile LogLevel componentMinimumLevel = LogLevel.Info;

    public Logger() : this(null) { }

    internal Logger(Func<TextWriter>? consoleWriter) => console = new ConsoleLogSink(consoleWriter);

    /// <summary>When false nothing is written anywhere: console, file and captures all stay silent.</summary>
    public bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>When false the console stays quiet while the file and captures still receive lines.</summary>
    public bool ConsoleEnabled { get => consoleEnabled; set => consoleEnabled = value; }

    /// <summary>
    /// Lines that components write through <see cref="Log"/> below this level are dropped. The engine's and the
    /// program's own lines are not affected, and <see cref="LogLevel.Warning"/> still keeps the components'
    /// warnings and errors, which a player's crash report needs.
    /// </summary>
    public LogLevel ComponentMinimumLevel { get => componentMinimumLevel; set => componentMinimumLevel = value; }

    /// <summary>The path of the attached log file, or null when lines go to no file.</summary>
    public string? FilePath
    {
        get { lock (gate) return file?.Path; }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level, with its type, message and stack trace.</summary>
    public void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, string.IsNullOrEmpty(context) ? exception.ToString() : $"{context}: {exception}");
    }

    /// <summary>
    /// Logs a warning the first time <paramref name="key"/> is seen by this logger and ignores later ones
    /// (a missing sound card or gamepad is worth one line, not one per frame). While the logger is disabled
    /// the key is not used up, so the warning still appears once logging is back on.
    /// </summary>
    public void WarningOnce(string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!enabled) return;
        lock (gate)
        {
            if (!warnedOnce.Add(key)) return;
        }
        Write(LogLevel.Warning, message);
    }

    /// <summary>A component's line (through <see cref="Log"/>): kept only at <see cref="ComponentMinimumLevel"/> or above.</summary>
    internal void WriteComponentLine(LogLevel level, string message)
    {
        if (level >= componentMinimumLevel) Write(level, message);
    }

    /// <summary>A component's once-only warning: below <see cref="ComponentMinimumLevel"/> it is dropped without using up its key.</summary>
    internal void ComponentWarningOnce(string key, string message)
    {
        if (LogLevel.Warning >= componentMinimumLevel) WarningOnce(key, message);
    }

    public void Write(LogLevel level, string message)
    {
        if (!enabled) return;
        message ??= "";
        var now = DateTime.Now;
        lock (gate)
        {
            if (file is not null)
            {
                try
                {
                    file.Write(now, level, message);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    var failed = file;
                    file = null;
                    DisposeQuietly(failed);
                    WriteToOthers(now, LogLevel.Warning, $"Stopped writing the log file '{failed.Path}': {ex.Message}");
                }
            }
            WriteToOthers(now, level, message);
        }
    }

    /// <summary>
    /// Sends lines also to <c>knucklebone.log</c> in <paramref name="folder"/> (appended; a file above about 1 MB
    /// is first moved to <c>knucklebone.log.old</c>). Replaces a file attached before. When the file cannot be
    /// opened this logs one warning and returns false; the game goes on without a log file.
    /// </summary>
    public bool AttachFile(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FileLogSink opened;
        try
        {
            opened = FileLogSink.Open(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Could not open the log file in '{folder}': {ex.Message}");
            return false;
        }

        FileLogSink? previous;
        lock (gate)
        {
            previous = file;
            file = opened;
        }
        if (previous is not null) DisposeQuietly(previous);
        return true;
    }

    /// <summary>Closes the log file, if one is attached.</summary>
    public void DetachFile()
    {
        FileLogSink? previous;
        lock (gate)
        {
            previous = file;
            file = null;
        }
        if (previous is not null) DisposeQuietly(previous);
    }

    /// <summary>Starts collecting this logger's lines; dispose the capture to stop.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture(this);
        lock (gate) captures.Add(capture);
        return capture;
    }

    internal void Detach(LogCapture capture)
    {
        lock (gate) captures.Remove(capture);
    }

    public void Dispose() => DetachFile();

    void WriteToOthers(DateTime now, LogLevel level, string message)
    {
        if (consoleEnabled) console.Write(now, level, message);
        foreach (var capture in captures) ((ILogSink)capture).Write(now, level, message);
    }

    static void DisposeQuietly(FileLogSink sink)
    {
        try
        {
            sink.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Closing a file that already failed may fail again; there is nothing left to lose.
        }
    }
}
