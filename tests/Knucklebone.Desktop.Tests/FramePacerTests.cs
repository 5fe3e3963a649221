using Knucklebone.Desktop;

namespace Knucklebone.Desktop.Tests;

/// <summary>The window's frame pacing, on a made-up clock whose sleeps end late, as they do on a busy machine.</summary>
public sealed class FramePacerTests
{
    const long TicksPerSecond = 1_000_000;
    const double Period = 1.0 / 60.0;

    sealed class LateClock(long sleepTicks)
    {
        public long Now;
        public void Sleep() => Now += sleepTicks;
        public void Work(double ms) => Now += (long)(ms * TicksPerSecond / 1000.0);
    }

    /// <summary>Seconds the frames took on average, after <paramref name="frames"/> frames of <paramref name="workMs"/> each.</summary>
    static (double mean, int polls) Run(double sleepMs, double workMs, int frames = 600)
    {
        var clock = new LateClock((long)(sleepMs * TicksPerSecond / 1000.0));
        var pacer = new FramePacer(Period, () => clock.Now, TicksPerSecond, clock.Sleep);
        var total = 0.0;
        var polls = 0;
        for (var i = 0; i < frames; i++)
        {
            polls += pacer.WaitForFrame(() => { });
            total += pacer.StartFrame();
            clock.Work(workMs);
        }
        return (total / frames, polls);
    }

    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(1.4, 0.0)]     // sleeps that end 0.4 ms late
    [InlineData(1.4, 8.0)]
    [InlineData(1.9, 14.3)]
    public void Frames_keep_the_display_rate_on_average_when_sleeps_end_late(double sleepMs, double workMs)
    {
        var (mean, polls) = Run(sleepMs, workMs);
        Assert.Equal(Period, mean, 0.00002);
        Assert.True(polls > 0, "the pacer never waited, so it never polled");
    }

    [Fact]
    public void A_frame_that_runs_long_is_not_made_up_for_by_rushing_the_next_ones()
    {
        var clock = new LateClock(1000);
        var pacer = new FramePacer(Period, () => clock.Now, TicksPerSecond, clock.Sleep);
        pacer.WaitForFrame(() => { });
        pacer.StartFrame();
        clock.Work(50);                       // three periods of work in one frame
        pacer.WaitForFrame(() => { });
        pacer.StartFrame();
        // The next frames come a period apart again (to within the poll sleeps), not back to back.
        for (var i = 0; i < 3; i++)
        {
            pacer.WaitForFrame(() => { });
            Assert.InRange(pacer.StartFrame(), Period - 0.0011, Period + 0.0011);
        }
    }

    [Fact]
    public void Without_a_period_frames_are_never_held()
    {
        var clock = new LateClock(1000);
        var pacer = new FramePacer(0, () => clock.Now, TicksPerSecond, clock.Sleep);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(0, pacer.WaitForFrame(() => { }));
            pacer.StartFrame();
            clock.Work(2);
        }
    }
}
