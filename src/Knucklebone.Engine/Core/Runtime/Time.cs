namespace Knucklebone.Engine;

/// <summary>
/// The clocks of one engine. Game time is scaled by <see cref="timeScale"/>; inside the fixed phase
/// the frame time reads as the fixed step and the game clock as the fixed clock.
/// </summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float MaxRealDelta = 0.1f;
    public const int MaxFixedStepsPerFrame = 5;

    double frameClock;
    double fixedClock;
    float frameDelta;
    float scale = 1f;

    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Seconds of game time at the start of this frame (the fixed clock inside the fixed phase).</summary>
    public float time => (float)(InFixedPhase ? fixedClock : frameClock);

    public double timeAsDouble => InFixedPhase ? fixedClock : frameClock;

    public float deltaTime => InFixedPhase ? fixedDeltaTime : frameDelta;

    public float fixedTime => (float)fixedClock;

    public float unscaledDeltaTime { get; private set; }

    public float unscaledTime { get; private set; }

    public float realtimeSinceStartup => (float)RealTime;

    public double RealTime { get; private set; }

    public int frameCount { get; private set; }

    public float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"Time scale must be 0 or above, not {value}.");
            scale = value;
        }
    }

    internal bool InFixedPhase { get; set; }

    internal double FrameClock => frameClock;
    internal double FixedClock => fixedClock;

    double accumulator;

    /// <summary>Advances the clocks for a new frame and returns how many fixed steps are due.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        RealTime += realDelta;
        var capped = Math.Min(realDelta, MaxRealDelta);
        unscaledDeltaTime = capped;
        unscaledTime += capped;
        frameDelta = capped * scale;
        frameClock += frameDelta;
        frameCount++;

        accumulator += frameDelta;
        var steps = 0;
        // A small tolerance so 0.02 + 0.02 ... adds up to whole steps despite float rounding.
        while (accumulator >= fixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= fixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && accumulator >= fixedDeltaTime)
        {
            // Drop the backlog rather than spiral, and move the fixed clock past it so it keeps pace with game time.
            var dropped = Math.Floor(accumulator / fixedDeltaTime) * fixedDeltaTime;
            accumulator -= dropped;
            fixedClock += dropped;
        }
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void AdvanceFixedClock() => fixedClock += fixedDeltaTime;
}

/// <summary>Static access to the running engine's clocks.</summary>
public static class Time
{
    static TimeState State => EngineRuntime.Current.Time;

    public static float time => State.time;
    public static double timeAsDouble => State.timeAsDouble;
    public static float deltaTime => State.deltaTime;
    public static float fixedDeltaTime { get => State.fixedDeltaTime; set => State.fixedDeltaTime = value; }
    public static float fixedTime => State.fixedTime;
    public static float unscaledTime => State.unscaledTime;
    public static float unscaledDeltaTime => State.unscaledDeltaTime;
    public static float realtimeSinceStartup => State.realtimeSinceStartup;
    public static int frameCount => State.frameCount;
    public static float timeScale { get => State.timeScale; set => State.timeScale = value; }
}
