using System.Diagnostics;

namespace Knucklebone.Desktop;

/// <summary>
/// --bench-draw: fills the scene with 30 more copies of its first skinned figure, then reports the
/// median and 95th percentile of the whole frame and of the drawing alone (vsync off), the drawing split
/// into scene, UI and present, and what the drawing allocates.
/// </summary>
internal sealed class DrawBenchmark(EngineRuntime runtime)
{
    public const int Figures = 30;
    /// <summary>Frames skipped while shaders compile and caches fill.</summary>
    const int WarmUpFrames = 30;

    readonly List<double> frameMs = new();
    readonly List<double> drawMs = new();
    readonly List<double> sceneMs = new();
    readonly List<double> uiMs = new();
    readonly List<double> presentMs = new();
    long last = Stopwatch.GetTimestamp();
    int seen;
    int drawCalls;
    long allocatedBytes;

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
        if (++seen <= WarmUpFrames) return;
        frameMs.Add(frame);
        drawMs.Add(host.LastDrawMilliseconds);
        sceneMs.Add(host.LastSceneMilliseconds);
        uiMs.Add(host.LastUiMilliseconds);
        presentMs.Add(host.LastPresentMilliseconds);
        allocatedBytes += host.LastDrawAllocatedBytes;
        drawCalls = host.LastDrawCalls;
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
    }

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
