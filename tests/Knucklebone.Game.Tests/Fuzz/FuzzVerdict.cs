using System.Text.RegularExpressions;

namespace Knucklebone.Game.Tests.Fuzz;

/// <summary>Sorts what a load threw into a clean rejection, an unclear one, or a crash.</summary>
internal static partial class FuzzVerdict
{
    // Framework type names a designer should never have to read.
    [GeneratedRegex(@"(?<![A-Za-z])System\.|`\d|\b\w*Exception\b|\b(Int16|Int32|Int64|UInt16|UInt32|UInt64|Single|Double|Boolean|Decimal|Nullable|JsonElement|JsonValueKind|JsonException)\b|isFinalBlock|JSON token")]
    private static partial Regex DotNetWords();

    public static (FuzzOutcome Outcome, string Message) Judge(Exception? thrown, string fileLabel)
    {
        if (thrown is null) return (FuzzOutcome.Loaded, "");
        if (thrown is not ContentException content) return (FuzzOutcome.Crash, $"{thrown.GetType().Name}: {OneLine(thrown.Message)}");
        if (content.InnerException is { } inner) return (FuzzOutcome.Crash, $"inside the loader: {inner.GetType().Name}: {OneLine(content.Message)}");

        var message = content.Message;
        if (message.Contains('\n') || message.Contains('\r')) return (FuzzOutcome.Unclear, "more than one line: " + OneLine(message));
        if (DotNetWords().IsMatch(message)) return (FuzzOutcome.Unclear, ".NET words: " + message);
        if (!NamesFile(message, fileLabel)) return (FuzzOutcome.Unclear, "no file named: " + message);
        return (FuzzOutcome.Rejected, message);
    }

    /// <summary>The message starts with a content file: the damaged one, or one it pulls in (a template, a material).</summary>
    static bool NamesFile(string message, string fileLabel) =>
        message.StartsWith(fileLabel + ": ", StringComparison.Ordinal)
        || message.Contains("project.json: ", StringComparison.Ordinal)
        || ContentLabel().IsMatch(message);

    [GeneratedRegex(@"^[\w/().-]+\.json: ")]
    private static partial Regex ContentLabel();

    static string OneLine(string s) => s.ReplaceLineEndings(" ⏎ ");
}
