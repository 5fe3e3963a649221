namespace Knucklebone.Engine;

/// <summary>One state being played on a layer: where its clock stands (seconds of clip time, not wrapped).</summary>
internal struct StatePlay
{
    public int State;
    /// <summary>Clip time now; grows past the length for looping states (each pass adds one length).</summary>
    public float Time;
    /// <summary>Clip time at the previous advance: this frame's event window is (LastTime, Time].</summary>
    public float LastTime;
    /// <summary>Just entered: the first window also includes its start, so an event at the very start fires.</summary>
    public bool Fresh;

    public static StatePlay Enter(int state, float startTime) => new() { State = state, Time = startTime, LastTime = startTime, Fresh = true };
}

/// <summary>The playing state of one layer of an animator, with the state it is fading out of.</summary>
internal sealed class AnimatorLayerState
{
    public StatePlay Current;
    public StatePlay Previous;
    public bool Fading;
    public float FadeElapsed;
    public float FadeDuration;
    public float Weight;

    /// <summary>How much of the pose comes from <see cref="Current"/> (the rest from <see cref="Previous"/> while fading).</summary>
    public float CurrentWeight => Fading && FadeDuration > 0f ? Mathf.Clamp01(FadeElapsed / FadeDuration) : 1f;

    public void Jump(int state, float startTime)
    {
        Current = StatePlay.Enter(state, startTime);
        Fading = false;
    }

    public void FadeTo(int state, float startTime, float duration)
    {
        if (duration <= 0f)
        {
            Jump(state, startTime);
            return;
        }
        Previous = Current;
        Current = StatePlay.Enter(state, startTime);
        Fading = true;
        FadeElapsed = 0f;
        FadeDuration = duration;
    }
}
