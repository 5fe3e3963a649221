using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;
using Knucklebone.Game;

namespace Knucklebone.Bench;

/// <summary>
/// One headless frame while a wave is fought: the wave system watches the wave in play for enemies that left
/// without dying, and a later wave waits switched off. Target: 0 bytes per frame, a few microseconds.
/// </summary>
[MemoryDiagnoser]
public class WaveBench
{
    HeadlessHost host = null!;

    [Params(12, 100)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false, Enabled = false },
            Project = new ProjectSettings(),
            ContentAssemblies = [GameAssembly.Assembly],
        });
        host.Runtime.MakeCurrent();

        var wavesObject = new GameObject("Waves");
        wavesObject.SetActive(false);
        var waves = wavesObject.AddComponent<EnemyWaveSystem>();
        waves.EnemyWaves = [Wave(0), Wave(1)];
        wavesObject.SetActive(true);
        host.Step(60);
    }

    EnemyWave Wave(int index)
    {
        var box = new GameObject($"Area{index}");
        box.transform.position = new Vector3(-10f * (index + 1), 1f, 0f);
        var area = box.AddComponent<BoxCollider>();
        area.enabled = false;
        var wave = new EnemyWave { AreaCollider = area };
        box.SetActive(false);
        for (var i = 0; i < Enemies; i++) wave.EnemyList.Add(new GameObject($"W{index}E{i}"));
        return wave;
    }

    [Benchmark]
    public void Frame() => host.Step(1);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
