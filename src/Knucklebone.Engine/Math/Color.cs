/*
 * Holds a colour as four floats and converts it to and from hex text. Parse wraps TryParse, which
 * packs the digits into one 32-bit number and splits it into bytes, while ToHex goes the other way
 * through ToByte. Arithmetic and interpolation work per component, alpha included, and do not
 * clamp; only Lerp's t and the hex output are limited to a range.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Knucklebone.Engine;

/// <summary>Linear RGBA colour with components in [0, 1] (values outside are kept, e.g. for HDR tints).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    /// <summary>
    /// The fractions are 235/255 and 4/255, so ToHex gives #FFEB04FF.
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Interpolates every component with t clamped to [0, 1].</summary>
    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' may be left out); alpha defaults to opaque.</summary>
    /// <exception cref="FormatException">The text is not such a colour.</exception>
    public static Color Parse(string text) =>
        TryParse(text, out var color)
            ? color
            : throw new FormatException($"\"{text}\" is not a colour: expected #RRGGBB or #RRGGBBAA.");

    /// <inheritdoc cref="Parse"/>
    public static bool TryParse([NotNullWhen(true)] string? text, out Color color)
    {
        // Every failing return leaves the caller with transparent black, the same value as clear.
        color = default;
        if (text is null) return false;
        var digits = text.AsSpan().Trim();
        // Strips one '#' only; a second one stays among the digits and makes the hex parse fail.
        if (digits.StartsWith('#')) digits = digits[1..];
        if (digits.Length is not (6 or 8)) return false;
        // AllowHexSpecifier alone admits no sign, inner space or "0x" prefix, and eight digits
        // just fill a uint, so the parse cannot overflow.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed)) return false;
        // Moves RGB up a byte and fills in opaque alpha, so both lengths unpack alike: FF8000
        // becomes FF8000FF, giving r = 1, g = 128/255, b = 0, a = 1.
        if (digits.Length == 6) packed = (packed << 8) | 0xFF;
        color = new Color(
            ((packed >> 24) & 0xFF) / 255f,
            ((packed >> 16) & 0xFF) / 255f,
            ((packed >> 8) & 0xFF) / 255f,
            (packed & 0xFF) / 255f);
        return true;
    }

    /// <summary>"#RRGGBBAA", each component clamped to [0, 1] and rounded to 8 bits.</summary>
    public readonly string ToHex() => $"#{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}";

    /// <summary>
    /// Clamping before the cast keeps the result within 0 to 255; a component of 1.5 gives FF
    /// instead of wrapping round.
    /// </summary>
    private static byte ToByte(float component) => (byte)Mathf.RoundToInt(Mathf.Clamp01(component) * 255f);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(float f, Color c) => c * f;
    /// <summary>
    /// Float division does not throw: with f = 0, a non-zero component becomes infinite and a zero
    /// one NaN.
    /// </summary>
    public static Color operator /(Color c, float f) => new(c.r / f, c.g / f, c.b / f, c.a / f);

    /// <summary>
    /// Compares exactly, without tolerance, so a colour read back from ToHex can differ from its
    /// source after rounding to 8 bits.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
