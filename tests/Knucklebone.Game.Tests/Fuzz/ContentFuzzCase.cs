namespace Knucklebone.Game.Tests.Fuzz;

/// <summary>What loading one damaged file did.</summary>
public enum FuzzOutcome
{
    /// <summary>The damage was harmless (a comment, a value still in range): the file loaded.</summary>
    Loaded,
    /// <summary>A <see cref="ContentException"/> of one plain line naming the file.</summary>
    Rejected,
    /// <summary>Rejected, but in more than one line, naming .NET types, or without the file.</summary>
    Unclear,
    /// <summary>Anything else thrown, or a loader failing inside (an exception wrapped in the content error).</summary>
    Crash,
    /// <summary>The load did not finish in time.</summary>
    Hang,
}

internal sealed record ContentFuzzCase(int Index, string File, string Mutation, FuzzOutcome Outcome, string Message)
{
    public override string ToString() => $"#{Index} {File}: {Mutation} → {Outcome}: {Message}";
}
