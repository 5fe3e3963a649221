namespace Knucklebone.Game;

/// <summary>Easing between two values; t is clamped to [0, 1].</summary>
public static class MathUtilities
{
    /// <summary>Eases out: t = sin(value × π/2).</summary>
    public static float Sinerp(float start, float end, float value)
        => Mathf.Lerp(start, end, Mathf.Clamp01(Mathf.Sin(value * Mathf.PI * 0.5f)));

    /// <summary>Eases in: t = 1 − cos(value × π/2).</summary>
    public static float Coserp(float start, float end, float value)
        => Mathf.Lerp(start, end, Mathf.Clamp01(1f - Mathf.Cos(value * Mathf.PI * 0.5f)));

    /// <summary>Smoothstep: t = value² × (3 − 2 × value).</summary>
    public static float CoSinLerp(float start, float end, float value)
        => Mathf.Lerp(start, end, Mathf.Clamp01(value * value * (3f - 2f * value)));
}
