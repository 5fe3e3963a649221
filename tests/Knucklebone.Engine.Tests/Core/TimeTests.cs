/*
 * Checks how the delta passed to Step becomes game time, unscaled time and fixed steps. Each test
 * builds a CoreWorld, advances it and reads the static Time values, samples them inside a probe's
 * callbacks, or counts the FixedUpdate entries in the log. Where no delta is given a frame lasts
 * 1/60 s, so the expected counts follow from that and a fixed step of 0.02 s.
 */
namespace Knucklebone.Engine.Tests.Core;

public class TimeTests
{
    static int FixedStepsOf(string[] calls) => calls.Count(c => c.EndsWith(".FixedUpdate", StringComparison.Ordinal));

    [Fact]
    public void AtSixtyFramesASecondTheAccumulatorGivesFiftyFixedStepsASecond()
    {
        using var w = new CoreWorld();
        w.Spawn<FixedProbe>("F");
        var perFrame = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            perFrame.Add(FixedStepsOf(w.Take()));
        }
        // Whole steps of 0.02 s are taken from the running sum and the rest is kept: 0.0167 s
        // gives none, 0.0333 s gives one and leaves 0.0133 s. A full second gives 50.
        Assert.Equal([0, 1, 1, 1, 1, 1], perFrame.Take(6));
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(50, perFrame.Sum());
    }

    /// <summary>
    /// 0.01 s is half a step and gives none; 0.05 s gives two and leaves 0.01 s over.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.01f, 0)]
    [InlineData(0.02f, 0.05f, 2)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.02f, 1.0f, 5)]   // a long hitch: the real delta is capped at 0.1 s
    [InlineData(0.005f, 0.1f, 5)]  // twenty steps due, at most five run
    public void FixedStepsInOneFrame(float fixedDelta, float frameDelta, int expected)
    {
        using var w = new CoreWorld();
        w.Spawn<FixedProbe>("F");
        Time.fixedDeltaTime = fixedDelta;
        w.Take();
        w.Step(delta: frameDelta);
        Assert.Equal(expected, FixedStepsOf(w.Take()));
    }

    [Fact]
    public void RealDeltaIsCappedForGameTimeButNotForRealTime()
    {
        using var w = new CoreWorld();
        w.Step(delta: 1.0f);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.time, 5);
        // The cap holds for unscaled time as well; of the values checked here, only
        // realtimeSinceStartup shows the full second.
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledTime, 5);
        Assert.Equal(1.0f, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void TimeScaleScalesGameTimeAndFixedStepsWhileUnscaledTimeAndFramesGoOn()
    {
        using var w = new CoreWorld();
        w.Spawn<FixedProbe>("F");
        w.Take();

        Time.timeScale = 0.5f;
        // 60 frames at half speed are 0.5 s of game time, which holds 25 fixed steps.
        w.Step(60);
        Assert.Equal(25, FixedStepsOf(w.Take()));
        Assert.Equal(0.5f, Time.time, 3);
        Assert.Equal(CoreWorld.Frame * 0.5f, Time.deltaTime, 5);

        Time.timeScale = 0f;
        // ToArray runs the 30 frames once, here. Left lazy, the query would step the world again
        // for each assertion that reads it.
        var calls = Enumerable.Range(0, 30).SelectMany(_ => { w.Step(); return w.Take(); }).ToArray();
        Assert.Equal(0, FixedStepsOf(calls));
        Assert.Equal(30, calls.Count(c => c == "F.Update"));
        Assert.Equal(0.5f, Time.time, 3);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1.5f, Time.unscaledTime, 3);
        Assert.Equal(90, Time.frameCount);
    }

    [Fact]
    public void NegativeTimeScaleIsRefused()
    {
        using var w = new CoreWorld();
        // The setter throws without storing the value, so the old scale stays in force.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void InsideTheFixedPhaseTheClockIsTheFixedClockAndTheFrameTimeIsTheFixedStep()
    {
        using var w = new CoreWorld();
        var probe = w.Spawn<FixedProbe>("F");
        var fixedSamples = new List<(float Time, float Delta, int Frame)>();
        var frameSamples = new List<(float Time, float Delta)>();
        probe.On("FixedUpdate", () => fixedSamples.Add((Time.time, Time.deltaTime, Time.frameCount)));
        probe.On("Update", () => frameSamples.Add((Time.time, Time.deltaTime)));

        w.Step(30);
        Assert.Equal(25, fixedSamples.Count);
        Assert.All(fixedSamples, s => Assert.Equal(Time.fixedDeltaTime, s.Delta));
        Assert.All(frameSamples, s => Assert.Equal(CoreWorld.Frame, s.Delta, 6));
        for (var i = 1; i < fixedSamples.Count; i++)
            Assert.Equal(Time.fixedDeltaTime, fixedSamples[i].Time - fixedSamples[i - 1].Time, 4);
        // The fixed clock never runs ahead of the frame it is stepped in, and keeps up with it.
        foreach (var s in fixedSamples)
        {
            // Update runs once a frame from frame 1 on, so the sample of frame n is at index n -
            // 1.
            var frameTime = frameSamples[s.Frame - 1].Time;
            Assert.True(s.Time <= frameTime + 1e-5f && frameTime - s.Time < 2 * Time.fixedDeltaTime,
                $"fixed step at {s.Time} in frame {s.Frame} at {frameTime}");
        }
    }

    [Fact]
    public void FrameCountCountsSteps()
    {
        using var w = new CoreWorld();
        var probe = w.Spawn("A");
        var seen = new List<int>();
        probe.On("Update", () => seen.Add(Time.frameCount));
        Assert.Equal(0, Time.frameCount);
        w.Step(3);
        Assert.Equal([1, 2, 3], seen);
        Assert.Equal(3, Time.frameCount);
    }
}
