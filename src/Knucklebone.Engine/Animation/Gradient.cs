namespace Knucklebone.Engine;

/// <summary>How a gradient reads between its keys.</summary>
public enum GradientMode
{
    /// <summary>Blends linearly between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's value covers the segment that ends at it (no blending).</summary>
    Fixed,
}

[Serializable]
public struct GradientColorKey
{
    /// <summary>The colour; its alpha is ignored (alpha comes from the alpha keys).</summary>
    public Color color;
    /// <summary>Position in [0, 1].</summary>
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    /// <summary>Position in [0, 1].</summary>
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>
/// A colour ramp over [0, 1]: colour keys and alpha keys, read separately and combined. Signboards cycle
/// through one; particles fade along one. No colour keys reads white; no alpha keys reads opaque.
/// Keys may be given in any order; assign new arrays to change the gradient.
/// </summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [];
    public GradientAlphaKey[] alphaKeys = [];
    public GradientMode mode = GradientMode.Blend;

    GradientColorKey[]? sortedColors;
    GradientAlphaKey[]? sortedAlphas;

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to [0, 1]).</summary>
    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        var rgb = EvaluateColor(SortedColors(), time);
        var alpha = EvaluateAlpha(SortedAlphas(), time);
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    Color EvaluateColor(GradientColorKey[] k, float time)
    {
        if (k.Length == 0) return Color.white;
        if (time <= k[0].time) return k[0].color;
        if (time >= k[^1].time) return k[^1].color;
        var i = 0;
        while (k[i + 1].time < time) i++;
        var a = k[i];
        var b = k[i + 1];
        // Fixed: each key's colour covers the segment that ends at it.
        if (mode == GradientMode.Fixed) return b.color;
        var span = b.time - a.time;
        return span <= 0f ? b.color : Color.LerpUnclamped(a.color, b.color, (time - a.time) / span);
    }

    float EvaluateAlpha(GradientAlphaKey[] k, float time)
    {
        if (k.Length == 0) return 1f;
        if (time <= k[0].time) return k[0].alpha;
        if (time >= k[^1].time) return k[^1].alpha;
        var i = 0;
        while (k[i + 1].time < time) i++;
        var a = k[i];
        var b = k[i + 1];
        if (mode == GradientMode.Fixed) return b.alpha;
        var span = b.time - a.time;
        return span <= 0f ? b.alpha : Mathf.LerpUnclamped(a.alpha, b.alpha, (time - a.time) / span);
    }

    GradientColorKey[] SortedColors()
    {
        var current = colorKeys ?? [];
        if (ReferenceEquals(current, sortedColors)) return current;
        if (!IsSorted(current, static k => k.time)) Array.Sort(current, static (a, b) => a.time.CompareTo(b.time));
        return sortedColors = current;
    }

    GradientAlphaKey[] SortedAlphas()
    {
        var current = alphaKeys ?? [];
        if (ReferenceEquals(current, sortedAlphas)) return current;
        if (!IsSorted(current, static k => k.time)) Array.Sort(current, static (a, b) => a.time.CompareTo(b.time));
        return sortedAlphas = current;
    }

    static bool IsSorted<T>(T[] keys, Func<T, float> time)
    {
        for (var i = 1; i < keys.Length; i++)
            if (time(keys[i - 1]) > time(keys[i])) return false;
        return true;
    }
}
