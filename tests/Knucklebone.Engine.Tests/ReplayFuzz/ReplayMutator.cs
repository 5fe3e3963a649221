using System.Text;
using System.Text.RegularExpressions;

namespace Knucklebone.Engine.Tests.ReplayFuzz;

/// <summary>
/// Damages a recording the ways tools, disks and hands do: cut short, a character or a bit flipped, one value
/// made huge, negative, NaN, of the wrong kind, null or deeply nested, a field given twice. The same seed gives
/// the same damage.
/// </summary>
internal sealed partial class ReplayMutator(int seed)
{
    readonly System.Random random = new(seed);

    public static readonly string[] Kinds =
        ["truncation", "flipped character", "flipped bit", "huge value", "negative value", "NaN value", "wrong kind", "null", "deep nesting", "duplicated field", "odd text"];

    static readonly string[] Huge = ["1e30", "1e39", "1e400", "3.5e38", "3000000000", "2147483648", "9223372036854775808", "100000", "32769", new string('9', 10_000)];
    static readonly string[] Negative = ["-1", "-0.5", "-0", "-2147483649", "-1e30", "-1e400", "-100000"];
    static readonly string[] NotANumber = ["\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"nan\"", "NaN", "Infinity"];
    static readonly string[] WrongKind = ["\"text\"", "\"\"", "true", "false", "[]", "{}", "[1, 2]", "[\"J\"]", "{\"x\": 1}", "[[]]", "0", "\"+J\""];
    // Texts that must not reach a message as they are: line breaks, control and terminal codes, a lone surrogate, a very long name.
    static readonly string[] OddText = ["\"J\\nK\"", "\"\\r\\n\"", "\"\\u0000\"", "\"\\u001b[2J\"", "\"\\uD800\"", "\"\\\"\"", "\"Zoë\"", "\"\u2028\"", "\"" + new string('x', 5000) + "\""];

    static readonly char[] Significant = ['{', '}', '[', ']', ',', ':', '"', '0', '9', '-', '.', 'e', 'x', ' ', '\n', '/', '*', '\\', '+'];

    // A value after a colon or inside a list: a number, a string, a word, or a short list.
    [GeneratedRegex(@"(?<=[:\[,]\s*)(-?\d+(\.\d+)?([eE][+-]?\d+)?|""(?:[^""\\\n]|\\.)*""|true|false|null|\[[^\[\]\n]*\])")]
    private static partial Regex Value();

    [GeneratedRegex(@"""\w+""(?=\s*:)")]
    private static partial Regex Name();

    [GeneratedRegex(@"(?<=[:\[,]\s*)""(?:[^""\\\n]|\\.)*""(?!\s*:)")]
    private static partial Regex Text();

    // A field with a simple value, in a frame or in the header.
    [GeneratedRegex(@"""\w+""\s*:\s*(-?\d+(\.\d+)?([eE][+-]?\d+)?|""(?:[^""\\\n]|\\.)*""|true|false|null|\[[^\[\]\n]*\])")]
    private static partial Regex Field();

    /// <summary>One damaged copy of <paramref name="original"/>, the kind of damage and a short account of it.</summary>
    public (byte[] Bytes, string Kind, string What) Mutate(byte[] original)
    {
        var kind = Kinds[random.Next(Kinds.Length)];
        var text = Encoding.UTF8.GetString(original);
        switch (kind)
        {
            case "truncation":
            {
                var at = random.Next(original.Length);
                return (original[..at], kind, $"cut to {at} of {original.Length} bytes");
            }
            case "flipped character":
            {
                var at = random.Next(text.Length);
                var c = Significant[random.Next(Significant.Length)];
                return (Encoding.UTF8.GetBytes(text[..at] + c + text[(at + 1)..]), kind, $"'{Shown(text[at])}' at {at} became '{Shown(c)}'");
            }
            case "flipped bit":
            {
                var copy = (byte[])original.Clone();
                var bit = random.Next(copy.Length * 8);
                copy[bit / 8] ^= (byte)(1 << (bit % 8));
                return (copy, kind, $"bit {bit} flipped");
            }
            case "huge value": return Swap(text, kind, Huge);
            case "negative value": return Swap(text, kind, Negative);
            case "NaN value": return Swap(text, kind, NotANumber);
            case "wrong kind": return Swap(text, kind, WrongKind);
            case "null": return Swap(text, kind, ["null"]);
            case "odd text":
            {
                // A field name or a text value: key names, edges, the scene, saved keys.
                var texts = random.Next(2) == 0 ? Name().Matches(text) : Text().Matches(text);
                var m = texts[random.Next(texts.Count)];
                var value = OddText[random.Next(OddText.Length)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + value + text[(m.Index + m.Length)..]), kind, $"text {Clip(m.Value)} at {m.Index} became {Clip(value)}");
            }
            case "deep nesting":
            {
                var depth = random.Next(2) == 0 ? random.Next(10, 70) : random.Next(1000, 200_000);
                var nested = random.Next(2) == 0
                    ? new string('[', depth) + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                return Swap(text, kind, [nested], $"nested {depth} deep");
            }
            default:
            {
                var fields = Field().Matches(text);
                var m = fields[random.Next(fields.Count)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + m.Value + ", " + text[m.Index..]), kind, $"{Clip(m.Value)} at {m.Index} given twice");
            }
        }
    }

    (byte[], string, string) Swap(string text, string kind, string[] choices, string? what = null)
    {
        var values = Value().Matches(text);
        var m = values[random.Next(values.Count)];
        var value = choices[random.Next(choices.Length)];
        return (Encoding.UTF8.GetBytes(text[..m.Index] + value + text[(m.Index + m.Length)..]), kind,
            $"value {Clip(m.Value)} at {m.Index} became {what ?? Clip(value)}");
    }

    static string Shown(char c) => c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => c.ToString() };

    static string Clip(string s) => s.Length <= 24 ? s : s[..24] + $"… ({s.Length} characters)";
}
