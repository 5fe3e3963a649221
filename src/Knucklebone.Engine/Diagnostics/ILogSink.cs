namespace Knucklebone.Engine;

/// <summary>One destination of log lines. The logger serialises calls, so a sink sees one line at a time.</summary>
internal interface ILogSink
{
    void Write(DateTime localTime, LogLevel level, string message);
}
