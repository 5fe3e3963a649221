using System.Diagnostics;

namespace Knucklebone.Desktop;

/// <summary>
/// Holds frames to a period (the display's refresh) and keeps the devices heard while it waits: until the
/// next frame is due it calls the poll every millisecond or so. With a period of 0 frames are never held.
/// </summary>
internal sealed class FramePacer
{
    // Sleeps are ~1 ms on Linux (and on Windows with a raised timer resolution).
    static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(1);

    readonly long periodTicks;
    long frameStart;

    public FramePacer(double periodSeconds)
    {
        periodTicks = (long)(periodSeconds * Stopwatch.Frequency);
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Waits until the frame is due (to within half a millisecond), polling after each short sleep; returns the polls made.</summary>
    public int WaitForFrame(Action poll)
    {
        var polls = 0;
        var due = frameStart + periodTicks;
        var margin = Stopwatch.Frequency / 2000;
        while (due - Stopwatch.GetTimestamp() > margin)
        {
            Thread.Sleep(PollInterval);
            poll();
            polls++;
        }
        return polls;
    }

    /// <summary>Marks the start of a frame; returns the real seconds since the last one started.</summary>
    public double StartFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = (double)(now - frameStart) / Stopwatch.Frequency;
        frameStart = now;
        return seconds;
    }
}
