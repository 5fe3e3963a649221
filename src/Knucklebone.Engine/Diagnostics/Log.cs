using System.Diagnostics.CodeAnalysis;

namespace Knucklebone.Engine;

/// <summary>
/// Static access to the logger of the engine running on this thread. <see cref="Current"/> is per thread
/// (each engine instance sets it when it becomes current there) and falls back to the process-wide
/// <see cref="Default"/>. Components log through here, so their lines follow
/// <see cref="Logger.ComponentMinimumLevel"/>.
/// </summary>
public static class Log
{
    [ThreadStatic] static Logger? current;

    /// <summary>The process-wide logger used on threads that have not chosen one.</summary>
    public static Logger Default { get; } = new();

    /// <summary>This thread's logger; setting null returns the thread to <see cref="Default"/>.</summary>
    [AllowNull]
    public static Logger Current
    {
        get => current ?? Default;
        set => current = value;
    }

    /// <summary>Makes <paramref name="logger"/> current on this thread until the returned scope is disposed.</summary>
    public static IDisposable Use(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        var scope = new Scope(current);
        current = logger;
        return scope;
    }

    public static void Info(string message) => Current.WriteComponentLine(LogLevel.Info, message);

    public static void Warning(string message) => Current.WriteComponentLine(LogLevel.Warning, message);

    public static void Error(string message) => Current.WriteComponentLine(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null) => Current.Exception(exception, context);

    public static void WarningOnce(string key, string message) => Current.ComponentWarningOnce(key, message);

    sealed class Scope(Logger? previous) : IDisposable
    {
        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            current = previous;
        }
    }
}
