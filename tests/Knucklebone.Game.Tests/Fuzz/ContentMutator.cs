/*
 * Picks one kind of damage at random and returns the new text with a short account of it for the
 * report. All choices come from one generator, so a result depends on the seed and on each earlier
 * Mutate call: repeating a late case means running those before it with the same texts.
 */
using System.Text.RegularExpressions;

namespace Knucklebone.Game.Tests.Fuzz;

/// <summary>
/// Damages the text of a content file the ways hands and tools do: a character deleted, doubled or
/// changed, a line lost, the file cut short, or one value swapped for a huge, negative, NaN or
/// wrong-kind one. The same seed gives the same damage.
/// </summary>
internal sealed partial class ContentMutator(int seed)
{
    /// <summary>
    /// Written as System.Random because the project's global alias gives the bare name Random to
    /// the engine's class.
    /// </summary>
    readonly System.Random random = new(seed);

    static readonly string[] HugeOrOdd =
    [
        "1e30", "-1e30", "1e400", "2000000000", "-2000000000", "9223372036854775808", "\"NaN\"", "\"Infinity\"",
        "\"-Infinity\"", "-1", "-0.5", "0", "1.5", "true", "null", "\"text\"", "\"\"", "[]", "{}", "[1e30, 1e30, 1e30]",
        "[\"NaN\", 0, 0]", "{ \"x\": 1e39 }",
    ];

    static readonly char[] Significant = ['{', '}', '[', ']', ',', ':', '"', '0', '9', '-', '.', 'e', 'x', ' ', '\n', '/', '*', '\\'];

    /// <summary>
    /// The lookbehind wants a colon, bracket or comma first, so the 2 in a name like Street2 is
    /// passed over.
    /// </summary>
    [GeneratedRegex(@"(?<=[:\[,]\s*)-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex NumberValue();

    [GeneratedRegex(@"(?<=:\s*)""[^""\n]*""")]
    private static partial Regex StringValue();

    [GeneratedRegex(@"(?<=:\s*)(true|false|null)\b")]
    private static partial Regex WordValue();

    /// <summary>One damaged copy of <paramref name="text"/> and a short account of the damage.</summary>
    public (string Text, string What) Mutate(string text)
    {
        // Comes first because the cases below index into the text, which fails when it has no
        // characters.
        if (text.Length == 0) return ("{", "an empty file given one brace");
        // Cases 0 to 4 have one chance in eight each; 5, 6 and 7 all swap a value.
        switch (random.Next(8))
        {
            case 0:
            {
                var at = random.Next(text.Length);
                return (text.Remove(at, 1), $"deleted '{Shown(text[at])}' at {at}");
            }
            case 1:
            {
                var at = random.Next(text.Length);
                // One to twelve characters, limited to what is left: at 98 of 100, no more than
                // two.
                var length = Math.Min(text.Length - at, 1 + random.Next(12));
                return (text.Insert(at, text.Substring(at, length)), $"doubled {length} characters at {at}");
            }
            case 2:
            {
                var at = random.Next(text.Length);
                var c = Significant[random.Next(Significant.Length)];
                return (text[..at] + c + text[(at + 1)..], $"changed '{Shown(text[at])}' to '{Shown(c)}' at {at}");
            }
            case 3:
            {
                var at = random.Next(text.Length);
                return (text[..at], $"cut short at {at} of {text.Length}");
            }
            case 4:
            {
                var lines = text.Split('\n');
                var line = random.Next(lines.Length);
                return (string.Join('\n', lines.Where((_, i) => i != line)), $"line {line + 1} removed");
            }
            default:
                return SwapValue(text);
        }
    }

    (string, string) SwapValue(string text)
    {
        var pattern = random.Next(3) switch { 0 => StringValue(), 1 => WordValue(), _ => NumberValue() };
        var matches = pattern.Matches(text);
        // A file without the chosen kind of value falls back to numbers, and one without numbers
        // gets a stray brace.
        if (matches.Count == 0) matches = NumberValue().Matches(text);
        if (matches.Count == 0) return (text + "}", "a brace added at the end");
        var m = matches[random.Next(matches.Count)];
        var value = HugeOrOdd[random.Next(HugeOrOdd.Length)];
        // Cut by position, so equal values elsewhere in the file stay as they are.
        return (text[..m.Index] + value + text[(m.Index + m.Length)..], $"value {Clip(m.Value)} at {m.Index} became {value}");
    }

    static string Shown(char c) => c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => c.ToString() };

    static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";
}
