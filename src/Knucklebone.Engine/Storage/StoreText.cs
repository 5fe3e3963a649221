using System.Text;

namespace Knucklebone.Engine;

/// <summary>
/// Keys and strings as the store file can hold them: Unicode text. An unpaired surrogate (half of a character,
/// not text) becomes U+FFFD, in memory as on disk, so what a store holds is exactly what it reads back.
/// </summary>
internal static class StoreText
{
    static readonly UTF8Encoding Replacing = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The same instance when <paramref name="text"/> is already valid (the usual case: no allocation).</summary>
    public static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return Replacing.GetString(Replacing.GetBytes(text));
        }
        return text;
    }
}
