using System.Diagnostics;
using System.Runtime;

namespace Knucklebone.Desktop;

/// <summary>
/// --bench-draw: fills the scene with 30 more copies of its first skinned figure, then reports the
/// median and 95th percentile of the whole frame and of the drawing alone (vsync off), the drawing split
/// into scene, UI and present, and what the drawing allocates. Frames over the 60 Hz budget are listed
/// (the slowest of them) with what happened in them (collections, methods compiled, GPU uploads), so a
/// hitch can be told apart from a slow machine.
/// </summary>
internal sealed class DrawBenchmark(EngineRuntime runtime)
{
    public const int Figures = 30;
    /// <summary>Frames skipped while shaders compile and caches fill.</summary>
    const int WarmUpFrames = 30;
    const double BudgetMs = 1000.0 / 60.0;
    const int SlowFramesListed = 12;

    readonly record struct SlowFrame(int Frame, double Ms, double StepMs, double SceneMs, double UiMs, double PresentMs, int Collections, long Compiled, int Uploads);

    readonly List<double> frameMs = new();
    readonly List<double> drawMs = new();
    readonly List<double> sceneMs = new();
    readonly List<double> uiMs = new();
    readonly List<double> presentMs = new();
    // Room for every frame of a long run, so recording never grows the list mid-measurement.
    readonly List<SlowFrame> slow = new(4096);
    long last = Stopwatch.GetTimestamp();
    int seen;
    int drawCalls;
    long allocatedBytes;
    int lastCollections;
    long lastCompiled;
    int lastUploads;

    public void Populate()
    {
        var figure = runtime.Objects.FindFirst<SkinnedMeshRenderer>()?.transform.root.gameObject;
        if (figure is null)
        {
            runtime.Logger.Warning("--bench-draw: the scene has no skinned figure to copy; measuring the scene as it is.");
            return;
        }
        var origin = figure.transform.position;
        for (var i = 0; i < Figures; i++)
        {
            var row = i / 10;
            var col = i % 10;
            var at = origin + new Vector3((col - 4.5f) * 1.4f, 0f, -2f - row * 1.6f);
            EngineObject.Instantiate(figure, at, figure.transform.rotation);
        }
    }

    public void Record(RaylibHost host)
    {
        var now = Stopwatch.GetTimestamp();
        var frame = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        var collections = GC.CollectionCount(0);
        var compiled = JitInfo.GetCompiledMethodCount();
        var uploads = host.GpuUploads;
        var newCollections = collections - lastCollections;
        var newCompiled = compiled - lastCompiled;
        var newUploads = uploads - lastUploads;
        (lastCollections, lastCompiled, lastUploads) = (collections, compiled, uploads);
        if (++seen <= WarmUpFrames) return;
        frameMs.Add(frame);
        drawMs.Add(host.LastDrawMilliseconds);
        sceneMs.Add(host.LastSceneMilliseconds);
        uiMs.Add(host.LastUiMilliseconds);
        presentMs.Add(host.LastPresentMilliseconds);
        allocatedBytes += host.LastDrawAllocatedBytes;
        drawCalls = host.LastDrawCalls;
        if (frame <= BudgetMs) return;
        slow.Add(new SlowFrame(seen, frame, frame - host.LastDrawMilliseconds, host.LastSceneMilliseconds, host.LastUiMilliseconds,
                host.LastPresentMilliseconds, newCollections, newCompiled, newUploads));
    }

    public void Report(Logger logger)
    {
        if (frameMs.Count == 0)
        {
            logger.Warning($"--bench-draw: run more than {WarmUpFrames} frames to get a measurement.");
            return;
        }
        logger.Info($"Draw benchmark over {frameMs.Count} frames, {drawCalls} draw calls per frame: " +
                    $"frame median {Percentile(frameMs, 0.5):F2} ms, p95 {Percentile(frameMs, 0.95):F2} ms; " +
                    $"drawing median {Percentile(drawMs, 0.5):F2} ms, p95 {Percentile(drawMs, 0.95):F2} ms; " +
                    $"median/p95 of the scene {Percentile(sceneMs, 0.5):F2}/{Percentile(sceneMs, 0.95):F2} ms, UI {Percentile(uiMs, 0.5):F2}/{Percentile(uiMs, 0.95):F2} ms, " +
                    $"present {Percentile(presentMs, 0.5):F2}/{Percentile(presentMs, 0.95):F2} ms; drawing allocated {allocatedBytes / frameMs.Count} bytes a frame.");
        if (slow.Count == 0) return;
        // The slowest of them, in the order they came: a hitch stands out from a machine that is merely busy.
        var worst = slow.ToArray();
        Array.Sort(worst, static (a, b) => b.Ms.CompareTo(a.Ms));
        if (worst.Length > SlowFramesListed) Array.Resize(ref worst, SlowFramesListed);
        Array.Sort(worst, static (a, b) => a.Frame.CompareTo(b.Frame));
        logger.Info($"{slow.Count} frames over {BudgetMs:F1} ms{(slow.Count > worst.Length ? $"; the slowest {worst.Length}" : "")}:");
        foreach (var f in worst)
            logger.Info($"  frame {f.Frame}: {f.Ms:F1} ms (engine step and wait {f.StepMs:F1}, scene {f.SceneMs:F1}, UI {f.UiMs:F1}, present {f.PresentMs:F1}); " +
                        $"{f.Collections} collections, {f.Compiled} methods compiled, {f.Uploads} GPU uploads");
    }

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
