using System.Collections;

namespace Knucklebone.Game;

/// <summary>Shows "FPS:" and the frame rate on its text, refreshed every <see cref="frequency"/> seconds; removed unless the settings ask for it.</summary>
public class FPSCounter : Behaviour
{
    [Range(0.01, 3600)] public float frequency = 0.5f;
    public int FramesPerSec;
    public Text? text;

    protected override void Start()
    {
        var settings = GameSettings.Load();
        if (settings is null || !settings.showFPSCounter)
        {
            Destroy(gameObject);
            return;
        }
        text ??= GetComponent<Text>();
        if (text is not null) text.enabled = true;
        StartCoroutine(CountFrames());
    }

    IEnumerator CountFrames()
    {
        var wait = new WaitForSeconds(frequency);
        while (true)
        {
            var startFrame = Time.frameCount;
            var startTime = Time.realtimeSinceStartup;
            yield return wait;
            var seconds = Time.realtimeSinceStartup - startTime;
            // No real time passed (a stepped or stalled clock): keep the last reading rather than divide by zero.
            if (seconds <= 0f) continue;
            FramesPerSec = Mathf.RoundToInt((Time.frameCount - startFrame) / seconds);
            if (text is not null) text.text = "FPS:" + FramesPerSec;
        }
    }
}
