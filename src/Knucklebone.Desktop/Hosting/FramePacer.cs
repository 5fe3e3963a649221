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
    readonly Func<long> clock;
    readonly Action sleep;
    readonly long margin;
    long frameStart;
    long due;

    public FramePacer(double periodSeconds) : this(periodSeconds, Stopwatch.GetTimestamp, Stopwatch.Frequency, static () => Thread.Sleep(PollInterval)) { }

    /// <param name="clock">Now, in ticks of <paramref name="ticksPerSecond"/>.</param>
    /// <param name="sleep">One short wait between polls.</param>
    internal FramePacer(double periodSeconds, Func<long> clock, long ticksPerSecond, Action sleep)
    {
        this.clock = clock;
        this.sleep = sleep;
        TicksPerSecond = ticksPerSecond;
        periodTicks = (long)(periodSeconds * ticksPerSecond);
        margin = ticksPerSecond / 2000;
        frameStart = clock();
        due = frameStart + periodTicks;
    }

    long TicksPerSecond { get; }

    /// <summary>Waits until the frame is due (to within half a millisecond), polling after each short sleep; returns the polls made.</summary>
    public int WaitForFrame(Action poll)
    {
        var polls = 0;
        while (due - clock() > margin)
        {
            sleep();
            poll();
            polls++;
        }
        return polls;
    }

    /// <summary>Marks the start of a frame; returns the real seconds since the last one started.</summary>
    public double StartFrame()
    {
        var now = clock();
        var seconds = (double)(now - frameStart) / TicksPerSecond;
        frameStart = now;
        // Frames keep to a grid of whole periods: a sleep that ends late shortens the next wait instead of
        // slowing the rate (which would show a frame twice every second or two). A frame that ran a whole
        // period over starts the grid afresh rather than rushing to catch up.
        if (now - due > periodTicks) due = now;
        due += periodTicks;
        return seconds;
    }
}
