using System.Runtime.InteropServices;

namespace Knucklebone.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the run the way quitting does: after the current frame, with the quit
/// callbacks, the store saved and the recording and state dump written. A second signal ends the program at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    volatile string? received;

    StopSignals(bool listen)
    {
        registrations = listen
            ?
            [
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Heard),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Heard),
            ]
            : [];
    }

    /// <summary>Starts listening for the signals (until disposed).</summary>
    public static StopSignals Listen() => new(listen: true);

    /// <summary>One that hears no signal, only <see cref="Request"/> (tests, which must not take the test runner's signals).</summary>
    public static StopSignals RequestOnly() => new(listen: false);

    /// <summary>The first signal that asked the run to stop ("SIGINT", "SIGTERM"); null while none came.</summary>
    public string? Received => received;

    public bool Requested => received is not null;

    // Runs on a thread of its own: it only marks the stop, the game's thread acts on it between frames.
    void Heard(PosixSignalContext context)
    {
        if (received is not null) return;
        Request(context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM");
        context.Cancel = true;
    }

    /// <summary>Asks the run to stop after the current frame, as the first signal does.</summary>
    public void Request(string why) => received ??= why;

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
