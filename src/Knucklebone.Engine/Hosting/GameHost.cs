namespace Knucklebone.Engine;

/// <summary>
/// Drives one engine, frame by frame. Every host runs the same frame (its devices into the input frame,
/// the engine's step with the host's drawing, then its sound out) and the same loop: frames until a limit,
/// the game's quit, the host's own close or a stop asked from outside. A host overrides only what it has:
/// devices and frame pacing (<see cref="BeginFrame"/>), drawing (<see cref="Draw"/>), sound
/// (<see cref="EndFrame"/>) and a window that can be closed (<see cref="CloseRequested"/>).
/// </summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(EngineRuntime runtime)
    {
        Runtime = runtime;
        Input = InputSystem.Install(runtime).Frame;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The devices as the engine reads them at the next frame's start.</summary>
    public InputFrame Input { get; }

    public int FramesRun { get; private set; }

    /// <summary>
    /// Sees (and may replace) each frame's devices and frame time after the host wrote them and before the
    /// engine steps; returns the frame time to step with. Replays record and play back here.
    /// </summary>
    public Func<InputFrame, float, float>? FrameInput { get; set; }

    /// <summary>True once the host's own end came (its window was closed).</summary>
    public virtual bool CloseRequested => false;

    /// <summary>
    /// One frame: the devices in (after waiting for the frame, where the host paces frames), then
    /// <see cref="FrameInput"/>, the engine's step with the drawing, and the sound out.
    /// </summary>
    /// <param name="frameTime">Step with this frame time instead of the host's own, without waiting for the frame.</param>
    public void RunFrame(float? frameTime = null)
    {
        Runtime.MakeCurrent();
        var delta = BeginFrame(Input, paced: frameTime is null);
        if (frameTime is { } given) delta = given;
        if (FrameInput is { } hook) delta = hook(Input, delta);
        Runtime.Step(delta, Draw);
        EndFrame();
        FramesRun++;
    }

    /// <summary>
    /// Runs frames until <paramref name="maxFrames"/> have run, the game quits, the host closes or
    /// <paramref name="stop"/> says so, calling <paramref name="beforeFrame"/> with the frame number before
    /// each (to script input). Returns the frames run.
    /// </summary>
    public int Run(int maxFrames, Action<int>? beforeFrame = null, Func<bool>? stop = null)
    {
        var run = 0;
        while (run < maxFrames && !Runtime.QuitRequested && !CloseRequested && !(stop?.Invoke() ?? false))
        {
            if (beforeFrame is not null)
            {
                Runtime.MakeCurrent();
                beforeFrame(FramesRun);
            }
            RunFrame();
            run++;
        }
        return run;
    }

    /// <summary>Ends the run as quitting does: every behaviour hears OnApplicationQuit, then the store is saved.</summary>
    public void Quit() => Runtime.Quit();

    /// <summary>
    /// Writes the frame's devices into <paramref name="input"/>, waiting for the frame first when
    /// <paramref name="paced"/> and the host paces frames; returns the real seconds the frame took.
    /// </summary>
    protected abstract float BeginFrame(InputFrame input, bool paced);

    /// <summary>Draws the frame after LateUpdate; null where nothing is drawn.</summary>
    protected virtual Action? Draw => null;

    /// <summary>After the engine's step: where the host plays the frame's sound.</summary>
    protected virtual void EndFrame() { }

    public abstract void Dispose();
}
