namespace Knucklebone.Engine;

/// <summary>A replay file that cannot be played, with the file and the reason in the message.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string path, string reason, Exception? inner = null)
        : base($"The replay '{path}' can't be played: {reason}.", inner)
    {
        FilePath = path;
        Reason = reason;
    }

    public string FilePath { get; }
    public string Reason { get; }
}
