using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// The event system's pointer pass over the training scene's UI (HUD, pause panel, touch controls) when
/// nobody touches anything: with no pointer at all (headless, no mouse) and with a mouse resting on the
/// screen. Idle routing should cost next to nothing; target under 0.1 µs and 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class EventRoutingBench
{
    HeadlessHost host = null!;
    EventSystem events = null!;

    [Params(false, true)]
    public bool MouseResting;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions
        {
            ContentAssemblies = [Knucklebone.Game.GameAssembly.Assembly],
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false, Enabled = false },
        });
        host.Runtime.MakeCurrent();
        var input = host.Runtime.GetModule<InputSystem>()!.Frame;
        input.mousePresent = MouseResting;
        input.mousePosition = new Vector2(640f, 360f);
        host.LoadScene("Training");
        host.Step(120);
        events = host.Runtime.GetModule<EventSystem>()!;
    }

    [Benchmark]
    public void IdleRouting() => events.Process();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
