using Raylib_cs;

namespace Knucklebone.Desktop;

/// <summary>What a window session is opened with.</summary>
public sealed class WindowOptions
{
    /// <summary>The window's size; full screen ignores it and takes the monitor's.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Paces frames to the display's refresh rate. The host waits itself, polling the devices in short sleeps,
    /// instead of letting the GL swap block (a blocked swap would hear the devices once a frame only).
    /// Off: frames run as fast as they draw.
    /// </summary>
    public bool VSync { get; init; } = true;
    /// <summary>A hidden window still draws and reads back (tests, benchmarks).</summary>
    public bool Hidden { get; init; }
    /// <summary>Open the sound device (off for tests: no audio thread needed).</summary>
    public bool Audio { get; init; } = true;
    public string Title { get; init; } = "Knucklebone";
}

/// <summary>
/// The game in a native window: what it adds to every host's frame is the devices (sampled after every
/// event poll, several polls a frame, so no tap is lost between frames), pacing to the display with the
/// real frame time, drawing the scene and the UI into an off-screen frame that is shown on the window (and
/// saved as a screenshot on request), and playing the audio model. One per process: raylib has one window.
/// </summary>
public sealed class RaylibHost : GameHost
{
    readonly FrameCapture capture = new();
    readonly GpuCache cache;
    readonly SceneDrawer scene;
    readonly UiDrawer ui;
    readonly DeviceAudioOutput? audio;
    readonly InputMapper devices;
    readonly RenderSystem renderSystem;
    readonly AudioSystem audioSystem;
    readonly FramePacer pacer;
    readonly Action pollDevices;
    readonly Action drawFrame;
    long lastSample;
    bool disposed;

    /// <summary>Opens the window. Check <see cref="DisplayCheck.HasDisplay"/> first: without a display raylib ends the process.</summary>
    /// <exception cref="WindowUnavailableException">raylib could not open the window.</exception>
    public RaylibHost(EngineRuntime runtime, WindowOptions? options = null) : base(runtime)
    {
        var o = options ?? new WindowOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: frames are drawn into an off-screen target and only shown on the window.
        // No GL vsync: the pacer waits for the frame and polls the devices meanwhile.
        var flags = ConfigFlags.ResizableWindow;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (o.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        // Full screen opens at the monitor's own size (raylib reads 0 × 0 as "the monitor's"): a fixed size
        // would switch a 1080p screen to 720p, or leave the picture in a corner where the mode can't change.
        using (DisplayCheck.KeepServerForWindow())
        {
            if (o.Fullscreen) Raylib.InitWindow(0, 0, o.Title);
            else Raylib.InitWindow(o.Width, o.Height, o.Title);
        }
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window couldn't be opened (raylib's warning above says why). Run with --headless to play without one.");
        // Escape belongs to the game (pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        cache = new GpuCache();
        scene = new SceneDrawer(cache);
        ui = new UiDrawer(cache, runtime.Logger);
        devices = new InputMapper(runtime.Logger);
        if (o.Audio) audio = new DeviceAudioOutput(runtime.Logger);
        renderSystem = RenderSystem.Install(runtime);
        audioSystem = AudioSystem.Install(runtime);
        if (audio is null) audioSystem.Muted = true;
        pacer = new FramePacer(o.VSync ? DisplayFramePeriod() : 0.0);
        pollDevices = PollDevices;
        drawFrame = DrawFrame;
        SyncScreenSize();
    }

    static double DisplayFramePeriod()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // Xvfb and some drivers report 0; 60 Hz is what nearly every display runs.
        return 1.0 / (hz is >= 24 and <= 500 ? hz : 60);
    }

    /// <summary>Milliseconds spent drawing the last frame (scene and UI, until the frame is handed to the GPU).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>The last frame's drawing in parts: the scene handed to GL, the UI until the frame target is done, then showing it on the window (which waits for GL to finish).</summary>
    public double LastSceneMilliseconds { get; private set; }
    public double LastUiMilliseconds { get; private set; }
    public double LastPresentMilliseconds { get; private set; }

    /// <summary>Managed bytes the last frame's drawing allocated (0 in steady state keeps the collector quiet).</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    public int LastDrawCalls => scene.DrawCalls + ui.DrawCalls;

    public override bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Event polls (with device samples) the last frame waited through, after the one in EndDrawing.</summary>
    public int LastFramePolls { get; private set; }

    /// <summary>Waits for the frame (polling the devices meanwhile) unless a frame time was given, then takes what the devices did.</summary>
    protected override float BeginFrame(InputFrame input, bool paced)
    {
        LastFramePolls = paced ? pacer.WaitForFrame(pollDevices) : 0;
        var realDelta = pacer.StartFrame();
        devices.Finish(input);
        SyncScreenSize();
        return (float)realDelta;
    }

    protected override Action Draw => drawFrame;

    protected override void EndFrame() => audio?.Update(audioSystem);

    void PollDevices()
    {
        Raylib.PollInputEvents();
        Sample();
    }

    /// <summary>Takes what the last poll saw, and keeps the longest stretch without a poll (a click shorter than that can slip through).</summary>
    void Sample()
    {
        devices.Sample(Input);
        PollsTaken++;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lastSample != 0)
        {
            var gap = System.Diagnostics.Stopwatch.GetElapsedTime(lastSample, now).TotalMilliseconds;
            if (FramesRun > 10 && gap > LongestPollGapMilliseconds) LongestPollGapMilliseconds = gap;
        }
        lastSample = now;
    }

    /// <summary>Device samples taken so far (every poll, the ones inside the frame's drawing included).</summary>
    public long PollsTaken { get; private set; }

    /// <summary>The longest time the devices went without a poll, after the first frames (start-up loads content).</summary>
    public double LongestPollGapMilliseconds { get; private set; }

    void SyncScreenSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        renderSystem.ScreenWidth = w;
        renderSystem.ScreenHeight = h;
        Input.screenWidth = w;
        Input.screenHeight = h;
    }

    void DrawFrame()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The frame's updates are done: hear the devices before the drawing takes its time, and between its parts.
        PollDevices();
        capture.EnsureSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginTextureMode(capture.Target);
        scene.Draw(renderSystem);
        PollDevices();
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        ui.Draw(Runtime, capture.Width, capture.Height);
        Raylib.EndTextureMode();
        PollDevices();
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        capture.Present();
        // EndDrawing polls the events: take what it saw before the next poll overwrites it.
        Raylib.EndDrawing();
        Sample();
        cache.EndFrame();
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSceneMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start, t1).TotalMilliseconds;
        LastUiMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    /// <summary>The last drawn frame, read back from the GPU.</summary>
    public CapturedFrame Capture() => capture.Read();

    public bool SaveScreenshot(string path, out string error) => capture.Save(path, out error);

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio?.Dispose();
        ui.Dispose();
        scene.Dispose();
        cache.Dispose();
        capture.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>raylib could not open the window (no usable display or OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
