namespace Knucklebone.Engine;

/// <summary>
/// The numbers content may give a field: each number of a whole-number or float field, each part of a
/// vector, each element of a list of them. The loader rejects anything outside [min, max] with the file,
/// object and field named. NaN is never taken; an infinity only when that end of the range is infinite
/// (<c>[Range(0, double.PositiveInfinity)]</c>). Floats without a range take finite numbers within
/// ±<see cref="DefaultFloatLimit"/>; whole numbers without one take what their type holds.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute : Attribute
{
    /// <summary>No distance, time or speed of the game comes near a million; bigger numbers are typos.</summary>
    public const double DefaultFloatLimit = 1_000_000;

    public RangeAttribute(double min, double max)
    {
        if (double.IsNaN(min) || double.IsNaN(max) || min > max)
            throw new ArgumentException($"A range runs from a lower to a higher number, not from {min} to {max}.");
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    internal static readonly RangeAttribute DefaultFloat = new(-DefaultFloatLimit, DefaultFloatLimit);

    internal bool Contains(double value) => value >= Min && value <= Max;
}
