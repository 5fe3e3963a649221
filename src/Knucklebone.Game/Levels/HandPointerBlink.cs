namespace Knucklebone.Game;

/// <summary>
/// A hand picture that blinks to send the player onward: after a show it waits <see cref="delayBeforeStart"/>,
/// then runs opacity cycles along <see cref="alphaCurve"/>, each lasting 1 / <see cref="speed"/> seconds and
/// starting with <see cref="sfx"/>, until it is hidden. A hide lets the running cycle finish.
/// The three hand pointers share this; they differ only in the names of their show and hide operations.
/// </summary>
public abstract class HandPointerBlink : Behaviour
{
    public Image? sprite;

    /// <summary>Cycles per second.</summary>
    [Range(0, 100)] public float speed = 0.8f;

    [Range(0, 600)] public float delayBeforeStart = 1f;

    /// <summary>The sound played at the start of every cycle; empty for none.</summary>
    public string sfx = "";

    /// <summary>Opacity over one cycle, sampled from 0 (its start) to 1 (its end).</summary>
    public AnimationCurve alphaCurve = new();

    public bool HandActive;

    /// <summary>What is left of the running cycle: 1 at its start, 0 or less when none runs.</summary>
    public float t;

    /// <summary>No cycle starts before this game time.</summary>
    public float startTime;

    protected override void Awake() => ShowSprite(false);

    protected void Show()
    {
        HandActive = true;
        startTime = Time.time + delayBeforeStart;
    }

    protected void Hide() => HandActive = false;

    protected override void Update()
    {
        var now = Time.time;
        if (t > 0f && now > startTime)
        {
            ShowSprite(true);
            t -= Time.deltaTime * speed;
            if (sprite.IsAlive()) sprite.color = new Color(1f, 1f, 1f, alphaCurve.Evaluate(1f - t));
        }
        else
        {
            ShowSprite(false);
        }

        if (HandActive && t <= 0f && now > startTime)
        {
            t = 1f;
            if (sfx.Length > 0) GlobalAudioPlayer.PlaySFX(sfx);
        }
    }

    void ShowSprite(bool shown)
    {
        if (sprite.IsAlive()) sprite.enabled = shown;
    }
}
