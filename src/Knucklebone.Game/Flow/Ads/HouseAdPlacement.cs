namespace Knucklebone.Game;

/// <summary>
/// One kind of house ad: how long it plays (seconds of real time) and from when it may be skipped
/// (never when <see cref="SkippableAfter"/> is null).
/// </summary>
public sealed record HouseAdPlacement(string Id, float Length, float? SkippableAfter)
{
    public bool Skippable => SkippableAfter is not null;
}

/// <summary>What one house ad advertises: a headline, a line under it and its colours.</summary>
public sealed record HouseAdSpot(string Headline, string Line, Color Backdrop, Color Accent);
