using System.Numerics;

namespace Knucklebone.Engine;

/// <summary>
/// A seedable random stream (PCG32: 64-bit state, 32-bit output). The same seed gives the same stream on every
/// run and platform, so replays and tests can rely on it. Each engine owns one and makes it
/// <see cref="Current"/> on the thread that runs it; the static <see cref="Random"/> reads from there.
/// Thread-safe: a shared source may be drawn from by several threads.
/// </summary>
public sealed class RandomSource
{
    /// <summary>Seed used until <see cref="InitState"/> is called.</summary>
    public const int DefaultSeed = 0x4B6E75;

    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong DefaultSequence = 0xDA3E39CB94B95BDBUL;

    [ThreadStatic] private static RandomSource? threadCurrent;

    private readonly Lock gate = new();
    private ulong state;
    private ulong increment;

    public RandomSource() : this(DefaultSeed) { }

    public RandomSource(int seed) => InitState(seed);

    /// <summary>Seeds with an explicit initial state and stream selector, as the reference PCG32 does.</summary>
    internal RandomSource(ulong initialState, ulong sequence) => Seed(initialState, sequence);

    /// <summary>The process-wide source used by threads that have not set their own.</summary>
    public static RandomSource Shared { get; } = new();

    /// <summary>This thread's source, or <see cref="Shared"/> when none is set. Set null to fall back again.</summary>
    public static RandomSource Current
    {
        get => threadCurrent ?? Shared;
        set => threadCurrent = value;
    }

    /// <summary>Restarts the stream from seed.</summary>
    public void InitState(int seed) => Seed((ulong)(uint)seed, DefaultSequence);

    /// <summary>Next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        lock (gate) return Step();
    }

    /// <summary>Integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (uint)((long)maxExclusive - minInclusive);
        // Reject the few low values that would make some results more likely than others.
        var threshold = (0u - span) % span;
        uint draw;
        do draw = NextUInt(); while (draw < threshold);
        return (int)(minInclusive + (long)(draw % span));
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        var result = min + (max - min) * Value();
        return Math.Clamp(result, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>Float in [0, 1], both ends included (2^24 evenly spaced values).</summary>
    public float Value() => (NextUInt() >> 8) / 16777215f;

    /// <summary>Point inside or on the unit sphere, uniformly spread.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>Point inside or on the unit circle, uniformly spread.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Signed(), Signed());
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>Uniformly spread unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            var lengthSquared = p.LengthSquared();
            if (lengthSquared <= 1f && lengthSquared > 1e-4f) return p / MathF.Sqrt(lengthSquared);
        }
    }

    /// <summary>Uniformly spread rotation.</summary>
    public Quaternion Rotation()
    {
        float u1 = Value(), u2 = Value() * 2f * MathF.PI, u3 = Value() * 2f * MathF.PI;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }

    private float Signed() => Value() * 2f - 1f;

    private void Seed(ulong initialState, ulong sequence)
    {
        lock (gate)
        {
            state = 0;
            increment = (sequence << 1) | 1UL;
            Step();
            state += initialState;
            Step();
        }
    }

    private uint Step()
    {
        var old = state;
        state = old * Multiplier + increment;
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << (-rotation & 31));
    }
}
