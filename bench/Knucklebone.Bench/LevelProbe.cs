using System.Globalization;

namespace Knucklebone.Bench;

/// <summary>
/// Every level of the build list played through by the autoplay bot, headless: the load, the slowest frame and
/// the steady bytes per frame. Each level is played once to warm the process (compiled code), then three times
/// more in fresh engines, which are measured (each frame and the load at their fastest). Targets: a load within 200 ms, no frame over 1 ms, 0 bytes a steady frame.
/// </summary>
internal static class LevelProbe
{
    /// <summary>Fifteen minutes of play at the most, as the autoplay tests allow; a minute without the bot.</summary>
    static int MaxFrames => LevelRun.WithoutBot ? 60 * 60 : 60 * 900;

    const int MeasuredRuns = 3;

    /// <param name="stages">Scenes off the build list to measure as well, by name (the set-piece stage).</param>
    public static void Run(int seed, IReadOnlyList<string> stages)
    {
        // LEVEL_NOBOT=1 plays each level for a minute with nobody at the keys (the game's frames without the bot's).
        // LEVEL_ALLOCS=1 also lists what the measured runs allocate, by type (one sample about every 100 KB).
        using var sampler = Environment.GetEnvironmentVariable("LEVEL_ALLOCS") is null ? null : new AllocationSampler();
        var scenes = new List<(string Label, Func<LevelRun, double> Load)>();
        foreach (var index in LevelRun.BuiltLevels()) scenes.Add(("build index " + index.ToString(CultureInfo.InvariantCulture), run => run.Load(index)));
        foreach (var name in stages) scenes.Add((name, run => run.Load(name)));
        foreach (var (label, loadScene) in scenes)
        {
            double coldLoad;
            int coldFrames;
            using (var warm = new LevelRun(seed))
            {
                coldLoad = loadScene(warm);
                coldFrames = warm.Play(MaxFrames).Count;
            }

            // Three measured runs of the same seed: each frame counts with its fastest time, each load likewise.
            var load = double.MaxValue;
            LevelFrames frames = null!;
            for (var pass = 0; pass < MeasuredRuns; pass++)
            {
                using var run = new LevelRun(seed);
                load = Math.Min(load, loadScene(run));
                sampler?.Enabled = pass == 0;
                var played = run.Play(MaxFrames);
                sampler?.Enabled = false;
                if (pass == 0) frames = played;
                else if (played.Count == frames.Count) frames.KeepFaster(played);
                else throw new InvalidOperationException($"{label}: runs of one seed played {frames.Count} and {played.Count} frames");
            }
            var slowest = frames.Slowest();
            var (median, mean, zeroShare) = frames.SteadyBytes();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: load {load:F1} ms (first in the process {coldLoad:F1} ms); {frames.Count} frames ({frames.Tally.Outcome}, {frames.Tally.WavesCleared} of {frames.Tally.WaveCount} waves; warm-up run {coldFrames}); " +
                $"frame mean {frames.MeanMilliseconds() * 1000:F0} µs, 99th percentile {frames.PercentileMilliseconds(0.99) * 1000:F0} µs, slowest {slowest.Milliseconds:F2} ms (frame {slowest.Frame}, wave {slowest.Wave}); " +
                $"steady bytes a frame: median {median:F0}, mean {mean:F1}, {zeroShare:P1} of frames allocate nothing"));
            foreach (var (frame, ms, bytes, wave) in frames.SlowestFrames(5))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    slow: frame {frame} (wave {wave}): {ms:F2} ms, {bytes} B"));
            foreach (var (frame, bytes, wave) in frames.HeaviestAllocations(5))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    allocating: frame {frame} (wave {wave}): {bytes} B"));
        }
        sampler?.Print();
    }
}
