using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Reads one whole JSON value of a replay (a frame, or a field before the frames) from its bytes, with errors
/// in plain words that name the field by its path and its line: "frames[3].focused (line 9): must be true or
/// false, not a number".
/// </summary>
internal ref struct ReplayValueReader
{
    Utf8JsonReader reader;
    readonly ReadOnlySpan<byte> bytes;
    readonly long firstLine;
    readonly string source;

    public ReplayValueReader(ReadOnlySpan<byte> bytes, long firstLine, string source)
    {
        this.bytes = bytes;
        this.firstLine = firstLine;
        this.source = source;
        // The bytes were read whole by the stream, so they are complete and well formed.
        reader = new Utf8JsonReader(bytes, ReplayJsonStream.ReaderOptions);
        reader.Read();
    }

    public readonly JsonTokenType Token => reader.TokenType;

    public readonly bool IsNull => reader.TokenType == JsonTokenType.Null;

    /// <summary>The line of the token the reader is on.</summary>
    public readonly long Line => firstLine + bytes[..(int)reader.TokenStartIndex].Count((byte)'\n');

    public void Read() => reader.Read();

    public readonly ReplayFileException Fail(ReplayPath path, string reason) => new(source, $"{path} (line {Line}): {reason}");

    /// <summary>Fails unless on the start of an object; then moves into it.</summary>
    public void EnterObject(ReplayPath path, string what)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Fail(path, $"must be {what}, not {Found()}");
        reader.Read();
    }

    /// <summary>Fails unless on the start of a list; then moves into it.</summary>
    public void EnterList(ReplayPath path, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw Fail(path, $"must be {what}, not {Found()}");
        reader.Read();
    }

    /// <summary>On a field name: returns it and moves to its value. At the object's end: null.</summary>
    public string? NextField(ReplayPath path)
    {
        if (reader.TokenType == JsonTokenType.EndObject) return null;
        var name = TextOf(ref reader) ?? throw Fail(path, "a field name is not valid text (broken UTF-8, or half of a character pair)");
        reader.Read();
        return name;
    }

    public readonly bool AtListEnd => reader.TokenType == JsonTokenType.EndArray;

    public int Int(ReplayPath path, string what, int min = int.MinValue, int max = int.MaxValue)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value) || value < min || value > max)
            throw Fail(path, $"must be {what} from {min} to {max}, not {Found()}");
        reader.Read();
        return value;
    }

    /// <summary>True when the reader is on a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public readonly bool OnIntIn(int min, int max)
        => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) && value >= min && value <= max;

    /// <summary>A finite number, or (for saved values) "NaN", "Infinity" or "-Infinity" as the writer puts them.</summary>
    public float Float(ReplayPath path, string what, bool namedLiterals = false, float min = float.MinValue, float max = float.MaxValue)
    {
        float value;
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value) && float.IsFinite(value) && value >= min && value <= max) { }
        else if (namedLiterals && reader.TokenType == JsonTokenType.String && NamedFloat(TextOf(ref reader), out value)) { }
        else throw Fail(path, $"must be {what}, not {Found()}");
        reader.Read();
        return value;
    }

    public bool Bool(ReplayPath path)
    {
        var value = reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Fail(path, $"must be true or false, not {Found()}"),
        };
        reader.Read();
        return value;
    }

    public string Text(ReplayPath path, string what, int maxLength = int.MaxValue)
    {
        if (reader.TokenType != JsonTokenType.String) throw Fail(path, $"must be {what}, not {Found()}");
        var text = TextOf(ref reader) ?? throw Fail(path, "is not valid text (broken UTF-8, or half of a character pair)");
        if (text.Length > maxLength) throw Fail(path, $"is longer than {maxLength} characters");
        reader.Read();
        return text;
    }

    /// <summary>What the reader is on, in plain words: "a number", "a text", "null" …</summary>
    public readonly string Found() => reader.TokenType switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => Clip(Encoding.UTF8.GetString(reader.ValueSpan)),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    /// <summary>A string token as text; null when its bytes are not UTF-8.</summary>
    internal static string? TextOf(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    static bool NamedFloat(string? text, out float value)
    {
        switch (text)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: value = 0f; return false;
        }
    }

    static string Clip(string number) => number.Length <= 24 ? number : number[..12] + "… (" + number.Length.ToString(CultureInfo.InvariantCulture) + " digits)";

    /// <summary>What a JSON syntax error is, in a few plain words (the reader's own text names its internals).</summary>
    internal static string PlainSyntaxError(JsonException ex)
    {
        var message = ex.Message;
        var found = FoundCharacter(message);
        if (message.Contains("maximum configured depth", StringComparison.Ordinal)) return $"it is nested deeper than {ReaderOptions.MaxDepth} levels";
        if (message.Contains("after a value", StringComparison.Ordinal)) return $"a comma or a closing bracket is missing before {found}";
        if (message.Contains("after a property name", StringComparison.Ordinal)) return $"a ':' is missing after a field name, before {found}";
        if (message.Contains("after a single JSON value", StringComparison.Ordinal)) return $"{found} follows the end of the replay";
        if (message.Contains("start of a property name", StringComparison.Ordinal)) return $"a field name must be in double quotes, not start with {found}";
        if (message.Contains("invalid start of a value", StringComparison.Ordinal)) return $"a value cannot start with {found}";
        if (message.Contains("escap", StringComparison.Ordinal)) return "a text holds a broken escape or a character that must be escaped";
        if (message.Contains("within a JSON string", StringComparison.Ordinal) || message.Contains("UTF-8", StringComparison.Ordinal)) return "a text holds a character that is not allowed there";
        if (message.Contains("number", StringComparison.Ordinal) || message.Contains("digit", StringComparison.Ordinal)) return "a number is malformed";
        if (message.Contains("literal", StringComparison.Ordinal) || message.Contains("'true'", StringComparison.Ordinal) || message.Contains("'false'", StringComparison.Ordinal) || message.Contains("'null'", StringComparison.Ordinal))
            return "a word other than true, false or null";
        if (message.Contains("trailing comma", StringComparison.OrdinalIgnoreCase)) return "a comma is out of place";
        return found == "something" ? "unexpected text" : $"unexpected {found}";
    }

    static readonly JsonReaderOptions ReaderOptions = ReplayJsonStream.ReaderOptions;

    // The reader's messages start with the character they stopped at in quotes: "'x' is an invalid …".
    static string FoundCharacter(string message)
    {
        if (message.Length >= 3 && message[0] == '\'')
        {
            var end = message.IndexOf('\'', 1);
            if (end is > 1 and <= 7) return "'" + ReplayText.Shown(message[1..end]) + "'";
        }
        return "something";
    }
}
