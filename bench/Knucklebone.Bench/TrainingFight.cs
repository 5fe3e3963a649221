using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>A quiet headless engine over the game's content, in the training street, with the fight pilot at the keys.</summary>
internal sealed class TrainingFight : IDisposable
{
    public const string Scene = "Training";

    readonly HeadlessHost host;

    public TrainingFight()
    {
        host = new HeadlessHost(new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false, Enabled = false },
            Seed = 7,
            ContentAssemblies = [Knucklebone.Game.GameAssembly.Assembly],
        });
        host.Runtime.MakeCurrent();
        Pilot = new FightPilot(host.Runtime.GetModule<InputSystem>()!.Frame);
    }

    public FightPilot Pilot { get; }
    public EngineRuntime Runtime => host.Runtime;

    /// <summary>Loads the street afresh and lets the fighter arrive.</summary>
    public void Start()
    {
        host.LoadScene(Scene);
        host.Step(2);
        Pilot.Attach();
    }

    public void Frame()
    {
        host.Runtime.MakeCurrent();
        Pilot.Play();
        host.Runtime.Step(host.FrameTime);
    }

    public void Dispose() => host.Dispose();
}
