namespace Knucklebone.Engine;

/// <summary>
/// Runs the engine without window or sound: load a scene, then step frames of a fixed length.
/// Tests script input and inspect the world between frames; the program uses it for --headless.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null)
    {
        Runtime = new EngineRuntime(options);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The frame time every step reports, in seconds of real time.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public int FramesRun { get; private set; }

    public void LoadScene(string sceneName) => Runtime.StartScene(sceneName);

    public void LoadScene(int buildIndex) => Runtime.StartScene(buildIndex);

    /// <summary>
    /// Steps <paramref name="frames"/> frames, calling <paramref name="beforeFrame"/> with the frame number
    /// first (to set input). Stops early when the game quits. Returns the frames run.
    /// </summary>
    public int Step(int frames, Action<int>? beforeFrame = null)
    {
        var run = 0;
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Runtime.MakeCurrent();
            beforeFrame?.Invoke(FramesRun);
            Runtime.Step(FrameTime);
            FramesRun++;
            run++;
        }
        return run;
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Step(1) == 0) return condition();
        }
        return condition();
    }

    /// <summary>Ends the run as the window's close would: quit callbacks, then the store is saved.</summary>
    public void Quit() => Runtime.Quit();

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Dispose();
    }
}
