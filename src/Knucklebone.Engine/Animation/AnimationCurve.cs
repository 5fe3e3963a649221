namespace Knucklebone.Engine;

/// <summary>How a curve or clip reads times before its first key or after its last one.</summary>
public enum WrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,
    /// <summary>Repeats the keyed range.</summary>
    Loop,
    /// <summary>Plays the keyed range forth, then back.</summary>
    PingPong,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes arriving and leaving.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A float over time, shaped by keys with tangents (cubic Hermite between neighbouring keys). Designers use
/// them for fades, blinks and easing. Keys may be given in any order; they are sorted before the first use.
/// Assign a new <see cref="keys"/> array to change the curve (changing an element in place is not noticed
/// when it reorders the keys).
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public Keyframe[] keys = [];
    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    Keyframe[]? sortedKeys;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    public int length => keys.Length;

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease from (timeStart, valueStart) to (timeEnd, valueEnd), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>Adds a key, keeping the keys in time order; returns its index (−1 when a key already sits at that time).</summary>
    public int AddKey(Keyframe key)
    {
        var sorted = Sorted();
        foreach (var k in sorted)
            if (k.time == key.time) return -1;
        var list = new List<Keyframe>(sorted) { key };
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        keys = list.ToArray();
        return list.FindIndex(k => k.time == key.time);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve with no keys.</summary>
    public float Evaluate(float time)
    {
        var k = Sorted();
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;

        var start = k[0].time;
        var end = k[^1].time;
        var span = end - start;
        if (span > 0f)
        {
            if (time < start) time = Wrap(time, start, span, preWrapMode);
            else if (time > end) time = Wrap(time, start, span, postWrapMode);
        }
        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;

        var i = SegmentStart(k, time);
        return Hermite(k[i], k[i + 1], time);
    }

    static float Wrap(float time, float start, float span, WrapMode mode) => mode switch
    {
        WrapMode.Loop => start + Mathf.Repeat(time - start, span),
        WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
        _ => time,
    };

    /// <summary>Index of the last key at or before time (keys[0].time &lt; time &lt; keys[^1].time).</summary>
    static int SegmentStart(Keyframe[] k, float time)
    {
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite tangent means a step: hold the earlier value until the next key.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    Keyframe[] Sorted()
    {
        var current = keys ?? [];
        if (ReferenceEquals(current, sortedKeys)) return current;
        for (var i = 1; i < current.Length; i++)
        {
            if (current[i - 1].time <= current[i].time) continue;
            Array.Sort(current, static (a, b) => a.time.CompareTo(b.time));
            break;
        }
        sortedKeys = current;
        return current;
    }
}
