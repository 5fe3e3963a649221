using System.Diagnostics;
using Knucklebone.Desktop;

namespace Knucklebone.DrawFloor;

/// <summary>
/// How far the game's frame is from what raylib alone needs for the same picture. In one window it
/// alternates blocks of the game's own frames (the street of --bench-draw: the scene and 30 more figures,
/// animated, drawn off-screen and shown, with the UI) with blocks of a bare raylib frame drawing the same
/// meshes, baked where they stood, with raylib's default shader. Blocks take turns so a busy machine
/// slows both alike. Usage: Knucklebone.DrawFloor [blocks] [frames per block] [folder for a PNG of each];
/// Knucklebone.DrawFloor --pacing times the window's frame pacer alone.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--pacing") return Pacing.Run();
        var blocks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 4;
        var perBlock = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 150;
        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"No display: {why}");
            return 3;
        }
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-floor-" + Guid.NewGuid().ToString("N")),
            NoSave = true,
            LogToFile = false,
            Seed = 7,
            ContentAssemblies = [Knucklebone.Game.GameAssembly.Assembly],
        });
        // As the game window runs: straight to the screen, unless pictures are asked for.
        using var host = new RaylibHost(runtime, new WindowOptions { VSync = false, Audio = false, ReadBack = args.Length > 2 });
        Knucklebone.Game.ClassWideState.Reset();
        runtime.StartScene("Training");
        host.RunFrame();
        new DrawBenchmark(runtime).Populate();
        // Shaders, caches, batches and the JIT settle first.
        for (var i = 0; i < 120; i++) host.RunFrame();
        using var floor = new FloorScene(RenderSystem.Of(runtime)!);
        for (var i = 0; i < 30; i++) floor.DrawFrame();

        var ours = new List<double>();
        var bare = new List<double>();
        // Processor time of the whole process (the software GL's threads included): the work a frame costs, however busy the machine.
        var process = Process.GetCurrentProcess();
        TimeSpan oursCpu = default, bareCpu = default;
        for (var b = 0; b < blocks; b++)
        {
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            for (var i = 0; i < perBlock; i++) ours.Add(Time(() => host.RunFrame()));
            process.Refresh();
            oursCpu += process.TotalProcessorTime - cpu;
            cpu = process.TotalProcessorTime;
            for (var i = 0; i < perBlock; i++) bare.Add(Time(() => floor.DrawFrame()));
            process.Refresh();
            bareCpu += process.TotalProcessorTime - cpu;
        }
        if (args.Length > 2)
        {
            Directory.CreateDirectory(args[2]);
            host.RunFrame();
            host.SaveScreenshot(Path.Combine(args[2], "game.png"), out _);
            floor.DrawFrame(Path.Combine(args[2], "floor.png"));
        }
        var oursMedian = Percentile(ours, 0.5);
        var bareMedian = Percentile(bare, 0.5);
        var oursCpuMs = oursCpu.TotalMilliseconds / ours.Count;
        var bareCpuMs = bareCpu.TotalMilliseconds / bare.Count;
        Console.WriteLine($"game frame: median {oursMedian:F2} ms, p95 {Percentile(ours, 0.95):F2} ms, processor {oursCpuMs:F2} ms ({host.LastDrawCalls} draw calls)");
        Console.WriteLine($"bare raylib, same meshes ({floor.Vertices} vertices): median {bareMedian:F2} ms, p95 {Percentile(bare, 0.95):F2} ms, processor {bareCpuMs:F2} ms ({floor.DrawCalls} draw calls)");
        Console.WriteLine($"ratio of medians {oursMedian / bareMedian:F2}, of p95 {Percentile(ours, 0.95) / Percentile(bare, 0.95):F2}, of processor time {oursCpuMs / bareCpuMs:F2}");
        return 0;
    }

    static double Time(Action frame)
    {
        var start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
