/*
 * Checks the frame loop of HeadlessHost on an engine that the test creates and owns. The
 * constructor builds the engine and then the host over it, and Dispose takes them down in reverse
 * before deleting the data folder. The tests compare the host's frame count with the engine's own
 * clock, so a frame counted but not stepped would show.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>The frame and the loop every host shares, seen through the headless host over an engine made elsewhere.</summary>
public sealed class GameHostTests : IDisposable
{
    readonly string dataDir = TestEngine.NewDataDir("host");
    readonly EngineRuntime runtime;
    readonly HeadlessHost host;

    public GameHostTests()
    {
        runtime = TestEngine.Create(dataDir);
        host = new HeadlessHost(runtime);
    }

    public void Dispose()
    {
        host.Dispose();
        runtime.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Frames count from 0. A quit asked for before frame 3 still lets that frame run, giving
    /// frames 0 to 3, which is 4; the stop becomes true once 6 have run.
    /// </summary>
    [Theory]
    [InlineData("limit", 10)]
    [InlineData("game quits before frame 3", 4)]
    [InlineData("stop after frame 5", 6)]
    public void The_loop_runs_until_the_limit_the_games_quit_or_a_stop_from_outside(string end, int framesRun)
    {
        var run = host.Run(10,
            beforeFrame: frame => { if (end == "game quits before frame 3" && frame == 3) Application.Quit(); },
            stop: () => end == "stop after frame 5" && host.FramesRun == 6);

        Assert.Equal(framesRun, run);
        Assert.Equal(framesRun, host.FramesRun);
        Assert.Equal(framesRun, runtime.Time.frameCount);
    }

    [Fact]
    public void The_frame_input_hook_sees_the_frame_time_and_the_engine_steps_with_the_one_it_returns()
    {
        var seen = new List<float>();
        // The hook doubles what it is given, so the engine's delta shows whether the returned
        // value was used: 1/60 becomes 2/60, and 0.03 becomes 0.06.
        host.FrameInput = (input, delta) =>
        {
            Assert.Same(host.Input, input);
            seen.Add(delta);
            return delta * 2f;
        };

        host.RunFrame();
        Assert.Equal(2f / 60f, runtime.Time.unscaledDeltaTime, 5);
        host.RunFrame(frameTime: 0.03f);
        Assert.Equal(0.06f, runtime.Time.unscaledDeltaTime, 5);

        Assert.Equal([1f / 60f, 0.03f], seen);
    }

    [Fact]
    public void A_host_over_an_engine_made_elsewhere_leaves_it_running_when_disposed()
    {
        // The test's own Dispose disposes the host again afterwards, so a second call has to be
        // harmless.
        host.Dispose();

        Assert.False(runtime.QuitRequested);
        runtime.Step(1f / 60f);
        Assert.Equal(1, runtime.Time.frameCount);
    }
}
