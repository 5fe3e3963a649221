namespace Knucklebone.Engine;

/// <summary>
/// Collects the lines a <see cref="Logger"/> writes while it is attached (see <see cref="Logger.Capture"/>).
/// Disposing detaches it; the lines collected so far stay readable.
/// </summary>
public sealed class LogCapture : IDisposable, ILogSink
{
    readonly Logger logger;
    readonly List<(LogLevel Level, string Message)> lines = new();
    readonly object gate = new();

    internal LogCapture(Logger logger) => this.logger = logger;

    /// <summary>A snapshot of the lines collected so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>The messages collected at one level, oldest first.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (gate) return lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    void ILogSink.Write(DateTime localTime, LogLevel level, string message)
    {
        lock (gate) lines.Add((level, message));
    }

    public void Dispose() => logger.Detach(this);
}
