using System.Globalization;
using System.Text;

namespace Knucklebone.Engine;

/// <summary>
/// Text from a replay file as error messages show it: on one line, without codes that a terminal would act on,
/// and short. A damaged file can hold any text where a key or field name belongs.
/// </summary>
public static class ReplayText
{
    const int MaxShown = 40;

    /// <summary><paramref name="text"/> with line breaks and control characters written as escapes (\n, \u001b), cut after 40 characters.</summary>
    public static string Shown(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MaxShown && !NeedsEscapes(text)) return text;
        var shown = new StringBuilder();
        foreach (var c in text.Length <= MaxShown ? text : text[..MaxShown])
        {
            switch (c)
            {
                case '\n': shown.Append("\\n"); break;
                case '\r': shown.Append("\\r"); break;
                case '\t': shown.Append("\\t"); break;
                default:
                    if (Hidden(c)) shown.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else shown.Append(c);
                    break;
            }
        }
        if (text.Length > MaxShown) shown.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return shown.ToString();
    }

    static bool NeedsEscapes(string text)
    {
        foreach (var c in text)
            if (Hidden(c)) return true;
        return false;
    }

    // Control characters, line and paragraph separators, the marks that turn text around, and halves of a
    // character pair standing alone.
    static bool Hidden(char c) => char.IsControl(c) || char.IsSurrogate(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format;
}
