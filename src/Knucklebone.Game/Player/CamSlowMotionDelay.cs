namespace Knucklebone.Game;

/// <summary>
/// Slows the game clock for a moment of real time (a landed finisher, the last hit of a level), then returns
/// it to the settings' time scale.
/// </summary>
public class CamSlowMotionDelay : Behaviour
{
    [Range(0, 10)] public float slowMotionTimeScale = 0.2f;

    bool slowMotionRunning;
    float slowMotionStart;
    float slowMotionDuration;

    public void StartSlowMotionDelay(float duration)
    {
        // A new slow motion replaces the running one: the duration starts again, the clock stays slow.
        Time.timeScale = slowMotionTimeScale;
        slowMotionRunning = true;
        slowMotionStart = Time.unscaledTime;
        slowMotionDuration = duration;
    }

    protected override void Update()
    {
        if (!slowMotionRunning || Time.unscaledTime - slowMotionStart < slowMotionDuration) return;

        // A pause, game-over or win screen froze the clock meanwhile: wait until it runs again, so the
        // slow motion neither unfreezes the game behind a screen nor leaves the game slow after a pause.
        if (Time.timeScale == 0f) return;
        slowMotionRunning = false;
        // Someone else chose another speed since: theirs stands.
        if (Time.timeScale != slowMotionTimeScale) return;
        Time.timeScale = GameSettings.Load()?.timeScale ?? 1f;
    }
}
