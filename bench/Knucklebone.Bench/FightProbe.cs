using System.Globalization;
using System.Diagnostics;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>Plays the piloted training fight and prints time and bytes per frame, in blocks of 600 frames.</summary>
internal static class FightProbe
{
    public static void Run(int frames)
    {
        using var fight = new TrainingFight();
        fight.Start();
        ProbeBlocks.Measure(frames, fight.Frame, () => fight.Pilot.ToString()!);
    }
}

/// <summary>Time and bytes per frame of a piloted fight, printed in blocks of 600 frames.</summary>
internal static class ProbeBlocks
{
    public static void Measure(int frames, Action frame, Func<string> describe, Action? afterBlock = null)
    {
        var watch = new Stopwatch();
        const int block = 600;
        for (var done = 0; done < frames; done += block)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < block; i++) frame();
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Console.WriteLine($"frames {done,6}: {watch.Elapsed.TotalMicroseconds / block,7:F1} µs  {allocated / (double)block,9:F1} B/frame  {describe()}");
            afterBlock?.Invoke();
        }
    }
}

/// <summary>A fresh process's first load of the training street, in parts (run it a few times: the machine varies).</summary>
internal static class ColdLoadProbe
{
    public static void Run()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        using var fight = new TrainingFight();
        var made = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        fight.Start();
        var loaded = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        fight.Frame();
        var framed = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine($"engine {made:F0} ms, street loaded (+2 frames) {loaded - made:F0} ms, first piloted frame {framed - loaded:F1} ms; since process start {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms; " +
                          $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms");
    }
}

/// <summary>Plays the crowd fight and prints time and bytes per frame, in blocks of 600 frames.</summary>
internal static class CrowdProbe
{
    /// <summary>Bytes one copy of each thrown or fired thing costs, warmed up (what a throw or a shot allocates).</summary>
    static void PrintSpawnCosts()
    {
        foreach (var name in (string[])["EnemyKnife", "EnemyBottle", "GunShell", "HitEffect"])
        {
            var template = Resources.Load<GameObject>(name)!;
            EngineObject.Destroy(EngineObject.Instantiate(template, new Vector3(0f, -50f, 0f), Quaternion.Identity));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var copy = EngineObject.Instantiate(template, new Vector3(0f, -50f, 0f), Quaternion.Identity);
            Console.WriteLine($"{name}: {GC.GetAllocatedBytesForCurrentThread() - before} B a copy");
            EngineObject.Destroy(copy);
        }
    }

    public static void Run(int enemies, int frames)
    {
        using var sampler = Environment.GetEnvironmentVariable("CROWD_ALLOCS") is null ? null : new AllocationSampler();
        using var fight = new CrowdFight
        {
            EnemyFirstAid = Environment.GetEnvironmentVariable("CROWD_DEATHS") is null,
            OnlyKinds = Environment.GetEnvironmentVariable("CROWD_KINDS")?.Split(',').Select(k => int.Parse(k, CultureInfo.InvariantCulture)).ToArray(),
        };
        fight.Start(enemies);
        for (var i = 0; i < 1200; i++) fight.Frame();
        sampler?.Enabled = true;
        var census = Environment.GetEnvironmentVariable("CROWD_CENSUS") is not null;
        ProbeBlocks.Measure(frames, fight.Frame, () => fight.ToString()!, census ? () => Console.WriteLine("    " + CrowdFight.Census()) : null);
        if (Environment.GetEnvironmentVariable("CROWD_SPAWNCOST") is not null) PrintSpawnCosts();
        sampler?.Print();
    }
}
