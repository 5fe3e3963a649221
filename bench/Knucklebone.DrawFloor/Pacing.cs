using System.Diagnostics;
using Knucklebone.Desktop;

namespace Knucklebone.DrawFloor;

/// <summary>
/// The window's frame pacer on its own, at 60 Hz, with frames that take 0 to 14 ms of work: how close the
/// frames come to the period on average and at worst, and what the polls while waiting cost.
/// </summary>
internal static class Pacing
{
    public static int Run()
    {
        const double period = 1.0 / 60.0;
        const int frames = 600;
        foreach (var workMs in new[] { 0.0, 8.0, 14.0 })
        {
            var pacer = new FramePacer(period);
            var polls = 0;
            var deltas = new List<double>(frames);
            long pollTicks = 0;
            for (var i = 0; i < frames; i++)
            {
                polls += pacer.WaitForFrame(() =>
                {
                    var t = Stopwatch.GetTimestamp();
                    Thread.SpinWait(200);
                    pollTicks += Stopwatch.GetTimestamp() - t;
                });
                deltas.Add(pacer.StartFrame() * 1000.0);
                var until = Stopwatch.GetTimestamp() + (long)(workMs / 1000.0 * Stopwatch.Frequency);
                while (Stopwatch.GetTimestamp() < until) { }
            }
            deltas.RemoveAt(0);
            deltas.Sort();
            var mean = deltas.Average();
            Console.WriteLine($"work {workMs,4:F1} ms: frame mean {mean:F3} ms ({1000.0 / mean:F2} Hz), median {deltas[deltas.Count / 2]:F3}, p95 {deltas[(int)(deltas.Count * 0.95)]:F3}, max {deltas[^1]:F3}; " +
                              $"{(double)polls / frames:F1} polls a frame");
        }
        return 0;
    }
}
