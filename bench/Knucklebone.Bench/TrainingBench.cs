using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// One headless frame of the training scene while the player fights: walking toward the dummy and
/// punching in a steady rhythm (the sparring partner swings back). Target: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class TrainingBench
{
    HeadlessHost host = null!;
    InputFrame input = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false, Enabled = false },
            ContentAssemblies = [Knucklebone.Game.GameAssembly.Assembly],
        });
        host.Runtime.MakeCurrent();
        input = host.Runtime.GetModule<InputSystem>()!.Frame;
        host.LoadScene("Training");
        // Warm up: every pool, cache and sequence reaches its steady size.
        for (var i = 0; i < 1200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // A punch press every 20 frames, walking left for a while then right, as a player would.
        var beat = frame % 20;
        input.SetKey(KeyCode.J, beat == 0);
        var walkLeft = frame / 240 % 2 == 0;
        input.SetKey(KeyCode.LeftArrow, walkLeft && beat > 10);
        input.SetKey(KeyCode.RightArrow, !walkLeft && beat > 10);
        host.Step(1);
        frame++;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
