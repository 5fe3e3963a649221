namespace Knucklebone.Engine;

/// <summary>Writes log lines to standard error, so standard output stays free for the program's own output.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    readonly Func<TextWriter> writer;

    public ConsoleLogSink(Func<TextWriter>? writer = null) => this.writer = writer ?? (() => Console.Error);

    public void Write(DateTime localTime, LogLevel level, string message)
    {
        try
        {
            writer().WriteLine(LogFormat.Line(localTime, level, message, "HH:mm:ss.fff"));
        }
        catch (IOException)
        {
            // A closed or broken console must never take the game down with it.
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
