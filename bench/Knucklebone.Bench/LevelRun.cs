using System.Diagnostics;
using Knucklebone.Engine;
using Knucklebone.Game;

namespace Knucklebone.Bench;

/// <summary>
/// One level of the build list in an engine of its own that plays itself, as <c>--autoplay</c> does: the
/// autoplay bot at the keys from the level's load to the end of the run (the bot quits a moment after the
/// level's closing screen). Times the load and every frame, and counts the bytes each frame allocates.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    /// <summary>Build indices 2 to 9 hold Levels 1 to 8.</summary>
    const int FirstLevel = 2;
    const int LastLevel = 9;

    readonly HeadlessHost host;

    /// <summary>The content folder played: the game's own, or LEVEL_CONTENT's (a folder with project.json, to measure work in progress).</summary>
    static string ContentRoot => Environment.GetEnvironmentVariable("LEVEL_CONTENT") is { Length: > 0 } other
        ? other
        : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// LEVEL_NOBOT set: nobody at the keys (the fighter stands at the spawn point while the first wave comes to
    /// him), to tell the game's own bytes from the bot's. Such a run never ends by itself.
    /// </summary>
    public static bool WithoutBot => Environment.GetEnvironmentVariable("LEVEL_NOBOT") is not null;

    public LevelRun(int seed = 10)
    {
        ClassWideState.Reset();
        host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = ContentRoot,
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false, Enabled = false },
            Seed = seed,
            Autoplay = !WithoutBot,
            ContentAssemblies = [GameAssembly.Assembly],
        });
        host.Runtime.MakeCurrent();
    }

    /// <summary>The levels the build list holds today (an empty name keeps a level's index free).</summary>
    public static IReadOnlyList<int> BuiltLevels()
    {
        var project = ProjectSettings.Load(Path.Combine(ContentRoot, "project.json"));
        var levels = new List<int>();
        for (var index = FirstLevel; index <= LastLevel && index < project.BuildScenes.Count; index++)
            if (project.BuildScenes[index].Length > 0) levels.Add(index);
        return levels;
    }

    /// <summary>Loads the level and runs its first frame (its start-ups); returns the milliseconds that took.</summary>
    public double Load(int buildIndex) => Timed(() => host.LoadScene(buildIndex));

    /// <summary>Loads a scene by name (a stage off the build list) and runs its first frame; returns the milliseconds.</summary>
    public double Load(string sceneName) => Timed(() => host.LoadScene(sceneName));

    double Timed(Action load)
    {
        host.Runtime.MakeCurrent();
        var start = Stopwatch.GetTimestamp();
        load();
        host.Runtime.Step(host.FrameTime);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Plays the loaded level until the bot ends the run or <paramref name="maxFrames"/> have run.</summary>
    public LevelFrames Play(int maxFrames)
    {
        host.Runtime.MakeCurrent();
        var frames = new LevelFrames(maxFrames);
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>();
        while (!host.Runtime.QuitRequested && frames.Count < maxFrames)
        {
            frames.Tally.Observe();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Runtime.Step(host.FrameTime);
            var elapsed = Stopwatch.GetElapsedTime(start);
            frames.Add(elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes, waves.IsAlive() ? waves.currentWave : -1);
        }
        frames.Tally.Observe();
        frames.Finished = host.Runtime.QuitRequested;
        return frames;
    }

    public void Dispose()
    {
        host.Dispose();
        ClassWideState.Reset();
    }
}

/// <summary>The time and bytes of every frame of a level run, with the wave in play at each.</summary>
internal sealed class LevelFrames(int capacity)
{
    /// <summary>Frames at the start that settle the level in (entrances, first pools): not part of the steady fight.</summary>
    public const int SettleFrames = 120;

    readonly List<double> milliseconds = new(capacity);
    readonly List<long> bytes = new(capacity);
    readonly List<int> waveAt = new(capacity);

    public int Count => milliseconds.Count;
    public bool Finished { get; set; }

    /// <summary>How the run went: waves cleared, won or lost, hit points left.</summary>
    public LevelRunTally Tally { get; } = new();

    public void Add(double ms, long allocated, int wave)
    {
        milliseconds.Add(ms);
        bytes.Add(allocated);
        waveAt.Add(wave);
    }

    /// <summary>
    /// Keeps, frame by frame, the faster of this run's time and <paramref name="again"/>'s: runs with one seed play
    /// the same frames, so what stays slow in every run is the frame's own work, not the machine's other load.
    /// </summary>
    public void KeepFaster(LevelFrames again)
    {
        var n = Math.Min(Count, again.Count);
        for (var i = 0; i < n; i++) milliseconds[i] = Math.Min(milliseconds[i], again.milliseconds[i]);
    }

    /// <summary>The slowest frame: its index, its milliseconds and the wave in play.</summary>
    public (int Frame, double Milliseconds, int Wave) Slowest()
    {
        var worst = 0;
        for (var i = 1; i < milliseconds.Count; i++)
            if (milliseconds[i] > milliseconds[worst]) worst = i;
        return milliseconds.Count == 0 ? (-1, 0, -1) : (worst, milliseconds[worst], waveAt[worst]);
    }

    public double MeanMilliseconds() => milliseconds.Count == 0 ? 0 : milliseconds.Average();

    public double PercentileMilliseconds(double p) => Percentile(milliseconds, p);

    /// <summary>Bytes per frame after the level has settled in: the median frame and the mean of all.</summary>
    public (double Median, double Mean, double ZeroShare) SteadyBytes()
    {
        var steady = bytes.Skip(SettleFrames).Select(b => (double)b).ToList();
        if (steady.Count == 0) return (0, 0, 0);
        return (Percentile(steady, 0.5), steady.Average(), steady.Count(b => b == 0) / (double)steady.Count);
    }

    /// <summary>The slowest frames, slowest first, with the bytes they allocated and their waves.</summary>
    public IEnumerable<(int Frame, double Milliseconds, long Bytes, int Wave)> SlowestFrames(int count)
    {
        foreach (var i in Enumerable.Range(0, milliseconds.Count).OrderByDescending(i => milliseconds[i]).Take(count))
            yield return (i, milliseconds[i], bytes[i], waveAt[i]);
    }

    /// <summary>The frames that allocated the most after the level settled in, with their waves.</summary>
    public IEnumerable<(int Frame, long Bytes, int Wave)> HeaviestAllocations(int count)
    {
        var order = Enumerable.Range(SettleFrames, Math.Max(0, bytes.Count - SettleFrames)).OrderByDescending(i => bytes[i]).Take(count);
        foreach (var i in order) yield return (i, bytes[i], waveAt[i]);
    }

    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
