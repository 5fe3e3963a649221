using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// The event system's pass with the training scene's pause panel open: resting (focus on Resume, nobody
/// touches anything) and moving focus with an arrow each frame (input snapshot included). Resting should
/// cost what idle pointer routing costs; a step walks the UI once. Both allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    HeadlessHost host = null!;
    EventSystem events = null!;
    InputSystem input = null!;
    bool right;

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
        input = host.Runtime.GetModule<InputSystem>()!;
        input.Frame.mousePresent = false;
        host.LoadScene("Training");
        host.Step(120);
        input.Frame.TapKey(KeyCode.Escape);
        host.Step(3);
        events = host.Runtime.GetModule<EventSystem>()!;
        if (events.currentSelectedGameObject?.name != "Resume")
            throw new InvalidOperationException($"The pause panel did not open on Resume (focus: {events.currentSelectedGameObject?.name ?? "none"}).");
    }

    [Benchmark]
    public void RestingOnOpenPanel() => events.Process();

    [Benchmark]
    public void StepFocus()
    {
        right = !right;
        input.Frame.TapKey(right ? KeyCode.RightArrow : KeyCode.LeftArrow);
        input.Snapshot(1f / 60f);
        events.Process();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
