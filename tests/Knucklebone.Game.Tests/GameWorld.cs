namespace Knucklebone.Game.Tests;

/// <summary>
/// A headless engine over the game's real content, with a throw-away save folder, a captured quiet log
/// and faults in behaviours thrown. The game's class-wide state is reset when the world is made and
/// again when it is disposed (after every object is torn down), so no test sees another's.
/// </summary>
public sealed class GameWorld : IDisposable
{
    readonly string dataDir;
    readonly bool ownsDataDir;

    /// <param name="contentRoot">Another content folder (a changed copy); the game's own by default.</param>
    /// <param name="project">A project table to use instead of the content folder's project.json.</param>
    /// <param name="touch">Start in touch mode (the program's --touch).</param>
    /// <param name="dataDir">A save folder of the caller's (kept at the end), so a second world can start where a first one stopped.</param>
    /// <param name="autoplay">The run plays itself (<see cref="EngineOptions.Autoplay"/>).</param>
    public GameWorld(int seed = 1, bool throwOnFaults = true, string? contentRoot = null, ProjectSettings? project = null, bool touch = false, string? dataDir = null, bool autoplay = false)
    {
        ownsDataDir = dataDir is null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "knucklebone-game-" + Guid.NewGuid().ToString("N"));
        ClassWideState.Reset();
        Logger = new Logger { ConsoleEnabled = false };
        Log = Logger.Capture();
        Host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"),
            DataDir = this.dataDir,
            Seed = seed,
            StartInTouchMode = touch,
            Autoplay = autoplay,
            LogToFile = false,
            Logger = Logger,
            Project = project,
            ThrowOnBehaviourException = throwOnFaults,
            ContentAssemblies = [GameAssembly.Assembly, typeof(GameWorld).Assembly],
        });
        Runtime.MakeCurrent();
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public Logger Logger { get; }
    public LogCapture Log { get; }

    /// <summary>The raw input the next frames see (keys, axes, pointer, touches).</summary>
    public InputFrame Input => Runtime.GetModule<InputSystem>()!.Frame;

    public void LoadScene(string name) => Host.LoadScene(name);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FrameTime));

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);

    /// <summary>Holds a key for one frame, then releases it for one frame.</summary>
    public void Tap(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public GameObject Spawn(string template, Vector3 position = default)
        => EngineObject.Instantiate(Runtime.Resources.LoadTemplate(template), position, Quaternion.Identity);

    public void Dispose()
    {
        Host.Dispose();
        ClassWideState.Reset();
        Log.Dispose();
        try { if (ownsDataDir && Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
