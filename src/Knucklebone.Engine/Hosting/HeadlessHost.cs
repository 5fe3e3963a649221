namespace Knucklebone.Engine;

/// <summary>
/// The engine without window, drawing, sound or devices: frames of a fixed length, the input written by
/// whoever drives it. Tests script input and inspect the world between frames; the program uses it for --headless.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly bool ownsRuntime;

    /// <summary>A host with an engine of its own, quit and disposed with it.</summary>
    public HeadlessHost(EngineOptions? options = null) : this(new EngineRuntime(options), ownsRuntime: true) { }

    /// <summary>A host over an engine made elsewhere, which stays its maker's to quit and dispose.</summary>
    public HeadlessHost(EngineRuntime runtime) : this(runtime, ownsRuntime: false) { }

    HeadlessHost(EngineRuntime runtime, bool ownsRuntime) : base(runtime) => this.ownsRuntime = ownsRuntime;

    /// <summary>The frame time every step reports, in seconds of real time.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void LoadScene(string sceneName) => Runtime.StartScene(sceneName);

    public void LoadScene(int buildIndex) => Runtime.StartScene(buildIndex);

    /// <summary>
    /// Steps <paramref name="frames"/> frames, calling <paramref name="beforeFrame"/> with the frame number
    /// first (to set input). Stops early when the game quits. Returns the frames run.
    /// </summary>
    public int Step(int frames, Action<int>? beforeFrame = null) => Run(frames, beforeFrame);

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

    // No devices and no clock to wait for: every frame lasts FrameTime.
    protected override float BeginFrame(InputFrame input, bool paced) => FrameTime;

    public override void Dispose()
    {
        if (!ownsRuntime) return;
        Runtime.Quit();
        Runtime.Dispose();
    }
}
