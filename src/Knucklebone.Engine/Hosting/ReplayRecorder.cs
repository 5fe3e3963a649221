namespace Knucklebone.Engine;

/// <summary>
/// Collects a session frame by frame: call <see cref="Record"/> with the frame time and the devices just
/// before the engine steps each frame, then <see cref="Save"/> (or <see cref="ToReplay"/>).
/// </summary>
public sealed class ReplayRecorder
{
    readonly List<ReplayFrame> frames = new();
    ReplayFrame? last;
    // Edges of the input frame already recorded: each edge belongs to the first frame that saw it.
    long nextEdge;
    InputFrame? recordedFrame;

    /// <param name="seed">The seed the engine was made with.</param>
    /// <param name="scene">The scene the session starts in, by name.</param>
    /// <param name="startStore">The key-value store before the scene starts.</param>
    public ReplayRecorder(int seed, string scene, StoreSnapshot startStore)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        ArgumentNullException.ThrowIfNull(startStore);
        Seed = seed;
        Scene = scene;
        StartStore = startStore;
    }

    /// <summary>Starts recording an engine that is about to load <paramref name="scene"/>.</summary>
    public static ReplayRecorder For(EngineRuntime runtime, string scene)
        => new(runtime.Options.Seed, scene, runtime.Store.Snapshot());

    public int Seed { get; }
    public string Scene { get; }
    public StoreSnapshot StartStore { get; }
    public int FrameCount => frames.Count;

    /// <summary>Start options besides seed and scene that change the game; saved with the replay.</summary>
    public Dictionary<string, string> LaunchOptions { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds one frame: the real seconds it is stepped with and a copy of what the devices hold.</summary>
    public void Record(float deltaTime, InputFrame frame)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f; // the engine steps such a frame as 0 too
        // A longer stop (a machine asleep) is kept as the longest frame a replay holds.
        deltaTime = Math.Min(deltaTime, ReplayLimits.MaxFrameSeconds);
        if (!ReferenceEquals(frame, recordedFrame)) { recordedFrame = frame; nextEdge = 0; }
        last = ReplayFrame.Capture(deltaTime, frame, last, nextEdge);
        nextEdge = frame.EdgesWritten;
        frames.Add(last);
    }

    public Replay ToReplay() => new(Seed, Scene, StartStore, frames, LaunchOptions);

    /// <summary>Writes what was recorded so far to <paramref name="path"/> atomically; throws an IOException naming it.</summary>
    public void Save(string path) => ToReplay().Save(path);
}
