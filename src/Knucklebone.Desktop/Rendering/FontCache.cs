using Raylib_cs;

namespace Knucklebone.Desktop;

/// <summary>
/// Fonts rasterised at the exact pixel sizes the UI asks for, so text stays crisp at every size and
/// window scale. Uses a system sans-serif font (DejaVu, Liberation, Arial, Segoe UI, or the file in
/// $KNUCKLEBONE_FONT); without one, raylib's built-in font, scaled, and one log line.
/// </summary>
internal sealed class FontCache : IDisposable
{
    const int MaxCachedSizes = 48;

    static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    readonly string? regularFile;
    readonly string? boldFile;
    readonly Dictionary<(int size, bool bold), Font> fonts = new();

    public FontCache(Logger logger)
    {
        var custom = Environment.GetEnvironmentVariable("KNUCKLEBONE_FONT");
        regularFile = !string.IsNullOrEmpty(custom) && File.Exists(custom) ? custom : RegularCandidates.FirstOrDefault(File.Exists);
        boldFile = BoldCandidates.FirstOrDefault(File.Exists) ?? regularFile;
        if (regularFile is null) logger.Warning("No TrueType font found on this system: UI text uses the built-in pixel font (set KNUCKLEBONE_FONT to a .ttf file).");
    }

    public bool HasTrueType => regularFile is not null;

    /// <summary>The font rasterised at <paramref name="pixelSize"/> pixels.</summary>
    public Font Get(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        var file = bold ? boldFile : regularFile;
        if (file is null) return Raylib.GetFontDefault();
        if (fonts.TryGetValue((pixelSize, bold), out var font)) return font;
        if (fonts.Count >= MaxCachedSizes) Clear();
        // Latin-1 covers the game's texts (accented names, the pound and euro signs aside).
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Append(0x20AC).ToArray();
        font = Raylib.LoadFontEx(file, pixelSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(pixelSize, bold)] = font;
        return font;
    }

    void Clear()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }

    public void Dispose() => Clear();
}
