using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// Sits beside the input manager and, in a run started to play itself (<see cref="Application.autoplay"/>),
/// lets the <see cref="AutoplayBot"/> play: every frame the bot looks at the world and writes the keys the
/// input manager reads next frame, as a keyboard would, so a recording of the run replays exactly. When the
/// level is over (its win or game-over screen has been up a moment) it says how it went and ends the run.
/// In any other run it does nothing.
/// </summary>
// Last in the frame, after every fighter's own after-frame moves, so the bot sees the frame as it ends.
[ExecutionOrder(1000)]
public class AutoplayPilot : Behaviour
{
    /// <summary>Frames the closing screen stays up before the run ends.</summary>
    public const int ClosingFrames = 90;

    AutoplayBot? bot;
    readonly LevelRunTally run = new();
    int closingFrames;
    bool done;

    /// <summary>The bot at the keys; none in a run that does not play itself.</summary>
    public AutoplayBot? Bot => bot;

    protected override void Start()
    {
        if (!Application.autoplay || EngineRuntime.Current.GetModule<InputSystem>() is not { } input)
        {
            enabled = false;
            return;
        }
        bot = new AutoplayBot(input.Frame, EngineRuntime.Current.Options.Seed);
        Log.Info($"Autoplay: the fighter plays by itself (seed {EngineRuntime.Current.Options.Seed}).");
    }

    protected override void LateUpdate()
    {
        if (bot is null || done) return;
        run.Observe();
        bot.Play();
        if (!bot.Finished || ++closingFrames < ClosingFrames) return;
        run.Observe();
        Log.Info("Autoplay: " + Describe(run));
        done = true;
        Application.Quit();
    }

    protected override void OnDisable() => bot?.Stop();

    /// <summary>The run in one line: the outcome, the waves, the time and the hit points left.</summary>
    public static string Describe(LevelRunTally run)
    {
        if (run.WaveCount == 0) return "this scene has no waves to clear.";
        var time = run.TimeTaken is { } t ? $" in {t.ToString("0.0", CultureInfo.InvariantCulture)} s" : "";
        var outcome = run.Outcome switch
        {
            LevelRunTally.Cleared => "the level is cleared",
            LevelRunTally.Lost => "the fighter lost",
            _ => "the level is not over",
        };
        return $"{outcome}: {run.WavesCleared} of {run.WaveCount} waves{time}, {run.HpLeft} of {run.MaxHp} hit points left.";
    }
}
