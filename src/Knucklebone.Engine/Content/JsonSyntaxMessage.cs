/*
 * Builds a one-line, positioned message from a JsonException and the text that was parsed.
 * Describe turns the reader's line number and byte offset into a character index with LineStart
 * and CharIndex, then picks a reason by looking for known fragments in the exception's English
 * message; the first match wins, and Fallback shortens whatever matches none. The text passed in
 * must be the one the reader parsed, or line and column point at other characters. Nothing is kept
 * between calls.
 */
using System.Text;
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Turns the JSON reader's complaint into one line a designer can act on: where (line and column, in
/// characters) and what is wrong in plain words. The reader's own text can quote the rest of the file
/// and speaks of tokens, depths and blocks; none of that is shown.
/// </summary>
internal static class JsonSyntaxMessage
{
    const string NotAValue = "is not a value (true, false, null, a number, \"text\", [a list] or {an object})";

    public static string Describe(JsonException e, string text)
    {
        var message = e.Message;
        if (Has(message, "does not contain any JSON tokens")) return "the file holds no value (nothing but comments and blanks)";

        // LineNumber and BytePositionInLine count from zero and may be null; null is taken as 0,
        // so the message then points at the start of the text.
        var line = (int)(e.LineNumber ?? 0);
        var lineStart = LineStart(text, line);
        var index = CharIndex(text, lineStart, e.BytePositionInLine ?? 0);
        // Read before index is moved below, so the reason names the character the reader stopped
        // at even when the column is shifted to the start of the word or to a backslash. '\0'
        // stands for a position past the end of the text.
        var at = index < text.Length ? text[index] : '\0';

        string reason;
        if (Has(message, "invalid JSON literal") || Has(message, "invalid start of a value"))
        {
            index = WordStart(text, lineStart, index);
            reason = at is '\'' ? "'text' needs double quotes: \"text\"" : $"\"{Word(text, index)}\" {NotAValue}";
        }
        else if (Has(message, "invalid after a value")) reason = $"a comma or a closing bracket is missing before '{Shown(at)}'";
        else if (Has(message, "without a matching open")) reason = $"'{Shown(at)}' closes nothing that is open here";
        else if (Has(message, "invalid start of a property name")) reason = $"expected a field name in \"quotes\", got '{Shown(at)}'";
        else if (Has(message, "invalid within a JSON string"))
            reason = at is '\n' or '\r' ? "a text runs past the end of its line (close it with \")" : "a control character inside a text (write it as an escape such as \\t)";
        else if (Has(message, "invalid escapable character"))
        {
            // Steps back onto the backslash, so the column marks where the escape begins while the
            // message still shows the character after it.
            if (index > lineStart && text[index - 1] == '\\') index--;
            reason = $"'\\{Shown(at)}' is not an escape (write \\\\ for a backslash)";
        }
        else if (Has(message, "leading zero"))
        {
            index = WordStart(text, lineStart, index);
            reason = "a number cannot start with 0 (write 1, not 01)";
        }
        else if (Has(message, "end of comment")) reason = "a /* comment is never closed";
        else if (Has(message, "after a single JSON value")) reason = "text after the end of the file's value";
        else if (Has(message, "invalid end of a number")) reason = $"'{Shown(at)}' cannot follow a number";
        else if (Has(message, "Expected a digit")) reason = "a number is cut short: a digit is missing";
        else if (Has(message, "Expected depth to be zero") || Has(message, "reached end of data")) reason = "the file ends before every { and [ is closed";
        else if (Has(message, "maximum configured depth")) reason = "lists and objects are nested too deeply";
        else reason = Fallback(message);

        // Both numbers are zero-based up to here; index 4 on a line starting at 0 is reported as
        // column 5.
        return $"line {line + 1}, column {index - lineStart + 1}: {reason}";
    }

    static bool Has(string message, string part) => message.Contains(part, StringComparison.Ordinal);

    static int LineStart(string text, int line)
    {
        // Walks over one '\n' per line, so "\r\n" files work too. With fewer lines than asked for,
        // the result is the text's length, which Describe treats as the end of the file.
        var start = 0;
        for (var l = 0; l < line && start < text.Length; l++)
        {
            var next = text.IndexOf('\n', start);
            if (next < 0) return text.Length;
            start = next + 1;
        }
        return start;
    }

    /// <summary>The reader counts bytes of UTF-8 within the line; a designer counts characters.</summary>
    static int CharIndex(string text, int lineStart, long bytesInLine)
    {
        // Adds up UTF-8 sizes until the byte offset is reached. For "é"x with its quotes, byte 4
        // is the x: the quote brings the sum to 1, é to 3, the second quote to 4, which gives
        // character 3. A surrogate pair is measured as a unit (4 bytes, 2 characters), because
        // half a pair encoded alone would give a wrong size.
        var i = lineStart;
        long bytes = 0;
        while (i < text.Length && bytes < bytesInLine)
        {
            var width = char.IsSurrogatePair(text, i) ? 2 : 1;
            bytes += Encoding.UTF8.GetByteCount(text.AsSpan(i, width));
            i += width;
        }
        return i;
    }

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c is '_' or '-' or '+' or '.';

    static int WordStart(string text, int lineStart, int index)
    {
        while (index > lineStart && index - 1 < text.Length && IsWordChar(text[index - 1])) index--;
        return index;
    }

    static string Word(string text, int start)
    {
        // Takes at most 24 characters, which keeps a long run of letters from flooding the
        // message. When no word starts here, the single character is described instead.
        var end = start;
        while (end < text.Length && end - start < 24 && IsWordChar(text[end])) end++;
        return end > start ? text[start..end] : Shown(start < text.Length ? text[start] : '\0').ToString();
    }

    static string Shown(char c) => c switch
    {
        '\0' => "the end of the file",
        '\n' or '\r' => "the end of the line",
        '\t' => "a tab",
        _ => c.ToString(),
    };

    /// <summary>Any other complaint: its first sentence on one line, long quotes cut short.</summary>
    static string Fallback(string message)
    {
        // The reader appends " Path: … | LineNumber: …" to its messages; everything from there on
        // is dropped, since Describe gives the position itself.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        var first = (cut >= 0 ? message[..cut] : message).ReplaceLineEndings(" ").Trim();
        var sb = new StringBuilder();
        var inQuote = false;
        var quoted = 0;
        foreach (var c in first)
        {
            if (c == '\'') { inQuote = !inQuote; quoted = 0; sb.Append(c); continue; }
            // Counts characters since the opening quote: 20 are kept, the 21st becomes a single
            // '…', and the rest are dropped until the closing quote resets the count.
            if (inQuote && ++quoted > 20) { if (quoted == 21) sb.Append('…'); continue; }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
