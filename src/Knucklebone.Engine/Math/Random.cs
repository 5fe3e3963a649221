using System.Numerics;

namespace Knucklebone.Engine;

/// <summary>
/// Random numbers for game code, drawn from <see cref="RandomSource.Current"/> (the running engine's own stream).
/// Files that also import System write <c>global using Random = Knucklebone.Engine.Random;</c>.
/// </summary>
public static class Random
{
    /// <summary>Restarts the current stream from seed.</summary>
    public static void InitState(int seed) => RandomSource.Current.InitState(seed);

    /// <summary>Integer in [minInclusive, maxExclusive); minInclusive when maxExclusive ≤ minInclusive.</summary>
    public static int Range(int minInclusive, int maxExclusive) => RandomSource.Current.Range(minInclusive, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => RandomSource.Current.Range(min, max);

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float value => RandomSource.Current.Value();

    public static Vector3 insideUnitSphere => RandomSource.Current.InsideUnitSphere();
    public static Vector2 insideUnitCircle => RandomSource.Current.InsideUnitCircle();
    public static Vector3 onUnitSphere => RandomSource.Current.OnUnitSphere();
    public static Quaternion rotation => RandomSource.Current.Rotation();
}
