using System.Text.RegularExpressions;

namespace Knucklebone.Engine.Tests.ReplayFuzz;

/// <summary>What reading and playing one damaged recording did.</summary>
public enum ReplayFuzzOutcome
{
    /// <summary>The damage left a recording that plays (a frame time changed, a key swapped for another).</summary>
    Played,
    /// <summary>Refused with a <see cref="ReplayFileException"/> of one plain line that says where.</summary>
    Rejected,
    /// <summary>Refused, but in more than one line, with .NET words, or without saying where.</summary>
    Unclear,
    /// <summary>Any other exception, or a failure inside the reader wrapped in the replay error.</summary>
    Crash,
    /// <summary>Still reading when the time was up.</summary>
    Hang,
}

/// <summary>Sorts what a read threw into a clean rejection, an unclear one, or a crash.</summary>
internal static partial class ReplayFuzzVerdict
{
    // Framework words a player should never have to read.
    [GeneratedRegex(@"(?<![A-Za-z])System\.|`\d|\b\w*Exception\b|\b(Int16|Int32|Int64|UInt32|Single|Double|Boolean|Decimal|Nullable|JsonElement|JsonValueKind|JsonTokenType|StartObject|PropertyName)\b|isFinalBlock|JSON token|LineNumber|BytePositionInLine|Path: \$")]
    private static partial Regex DotNetWords();

    [GeneratedRegex(@"\bline \d+\b")]
    private static partial Regex Line();

    // Reasons about the file as a whole (a missing field, a count) need no line.
    static readonly string[] WholeFileReasons = ["it ", "the file is empty", "format version ", "launch option "];

    public static (ReplayFuzzOutcome Outcome, string Message) Judge(Exception? thrown, string source)
    {
        if (thrown is null) return (ReplayFuzzOutcome.Played, "");
        if (thrown is not ReplayFileException replay) return (ReplayFuzzOutcome.Crash, $"{thrown.GetType().Name}: {OneLine(thrown.Message)}");
        if (replay.InnerException is { } inner) return (ReplayFuzzOutcome.Crash, $"inside the reader: {inner.GetType().Name}: {OneLine(replay.Message)}");

        var message = replay.Message;
        if (message.Contains('\n') || message.Contains('\r') || message.Contains('\u2028') || message.Contains('\u2029'))
            return (ReplayFuzzOutcome.Unclear, "more than one line: " + OneLine(message));
        if (message.Any(char.IsControl)) return (ReplayFuzzOutcome.Unclear, "control characters: " + Escaped(message));
        if (message.Length > MaxLength) return (ReplayFuzzOutcome.Unclear, $"{message.Length} characters long: {message[..120]}…");
        if (DotNetWords().IsMatch(message)) return (ReplayFuzzOutcome.Unclear, ".NET words: " + message);
        var prefix = $"The replay '{source}' can't be played: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return (ReplayFuzzOutcome.Unclear, "no file named: " + message);
        var reason = message[prefix.Length..];
        if (!Line().IsMatch(reason) && !WholeFileReasons.Any(r => reason.StartsWith(r, StringComparison.Ordinal)))
            return (ReplayFuzzOutcome.Unclear, "says not where: " + message);
        return (ReplayFuzzOutcome.Rejected, message);
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ⏎ ");

    static string Escaped(string s) => string.Concat(s.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    // About three lines of a terminal: a message longer than that buries what is wrong.
    const int MaxLength = 300;
}
