using System.Globalization;

namespace Knucklebone.Engine;

/// <summary>The one-line text form shared by the console and the log file.</summary>
internal static class LogFormat
{
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    public static string Line(DateTime time, LogLevel level, string message, string timeFormat)
        => string.Create(CultureInfo.InvariantCulture, $"{time.ToString(timeFormat, CultureInfo.InvariantCulture)} {LevelName(level),-5} {message}");
}
