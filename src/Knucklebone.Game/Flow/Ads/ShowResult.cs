namespace Knucklebone.Game;

/// <summary>How an ad that was asked for ended.</summary>
public enum ShowResult
{
    /// <summary>Watched to the end.</summary>
    Finished,
    /// <summary>Closed by the player before the end.</summary>
    Skipped,
    /// <summary>Could not be shown (service not started, unknown placement, another ad playing).</summary>
    Failed,
}

/// <summary>What a caller hands to <see cref="IAdsService.Show(string, ShowOptions)"/>: who hears the result.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}
