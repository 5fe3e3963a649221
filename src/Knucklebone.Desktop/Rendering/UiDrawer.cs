using Raylib_cs;
using EngineColor = Knucklebone.Engine.Color;
using EngineImage = Knucklebone.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Knucklebone.Desktop;

/// <summary>
/// Draws the UI canvases over the scene, in the event system's draw order (later siblings on top):
/// images (sprite or solid colour, fills, turns) and text in fonts rasterised at the drawn size.
/// UI rectangles arrive in pixels with the origin at the bottom left; raylib's origin is the top left.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    /// <summary>
    /// Text is not drawn smaller than this many pixels where its box has room: scaled to a small window,
    /// the 1080p sizes fall to 7 or 8 pixels, which nobody can read.
    /// </summary>
    public const int MinReadablePixels = 10;

    const float LineHeightFactor = 1.15f;

    readonly GpuCache cache;
    readonly FontCache fonts;
    // Texts already split into lines, so unchanged texts are not split again every frame.
    readonly Dictionary<string, string[]> lineCache = new();

    public UiDrawer(GpuCache cache, Logger logger)
    {
        this.cache = cache;
        fonts = new FontCache(logger);
    }

    public int DrawCalls { get; private set; }

    public void Draw(EngineRuntime runtime, int width, int height)
    {
        DrawCalls = 0;
        if (runtime.GetModule<EventSystem>() is not { } events) return;
        var items = events.BuildDrawList();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.graphic.isActiveAndEnabled) continue;
            switch (item.graphic)
            {
                case EngineImage image: DrawImage(image, item, height); break;
                case Text text: DrawText(text, item, height); break;
            }
        }
        DrawFocus(events, height);
    }

    static readonly RlColor FocusColor = new(255, 214, 92, 255);

    /// <summary>A frame around the widget the keys or the gamepad have focused, so it reads on any colour.</summary>
    void DrawFocus(EventSystem events, int height)
    {
        if (!events.TryGetFocusRect(out var focus)) return;
        var thickness = MathF.Max(2f, MathF.Round(height / 216f));
        var dest = ToScreen(focus, height);
        var frame = new Rectangle(dest.X - thickness, dest.Y - thickness, dest.Width + thickness * 2f, dest.Height + thickness * 2f);
        Raylib.DrawRectangleLinesEx(frame, thickness, FocusColor);
        DrawCalls++;
    }

    void DrawImage(EngineImage image, in UIDrawItem item, int height)
    {
        var color = SceneDrawer.ToRaylib(item.color);
        if (color.A == 0) return;
        var full = item.screenRect;
        if (image.type == EngineImage.ImageType.Filled && image.fillMethod == EngineImage.FillShape.Radial360)
        {
            DrawRadial(image, full, height, color);
            return;
        }
        var shown = image.FilledRect(full);
        if (shown.width <= 0f || shown.height <= 0f) return;
        var dest = ToScreen(shown, height);
        var sprite = image.sprite;
        var rotation = -item.rotationDegrees;
        if (sprite?.texture is { } texture)
        {
            var tex = cache.Get(texture);
            var src = sprite.rect.width > 0 && sprite.rect.height > 0 ? sprite.rect : new Rect(0, 0, texture.width, texture.height);
            // Only the filled part of the sprite shows.
            var u0 = full.width > 0 ? (shown.x - full.x) / full.width : 0f;
            var u1 = full.width > 0 ? (shown.xMax - full.x) / full.width : 1f;
            var v0 = full.height > 0 ? (shown.y - full.y) / full.height : 0f;
            var v1 = full.height > 0 ? (shown.yMax - full.y) / full.height : 1f;
            // Our texture rows start at the bottom, raylib's at the top: a negative height turns it upright.
            var source = new Rectangle(src.x + src.width * u0, src.y + src.height * v1, src.width * (u1 - u0), -src.height * (v1 - v0));
            var pivot = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
            var centred = new Rectangle(dest.X + pivot.X, dest.Y + pivot.Y, dest.Width, dest.Height);
            Raylib.DrawTexturePro(tex, source, centred, pivot, rotation, color);
        }
        else if (MathF.Abs(rotation) > 0.01f)
        {
            var pivot = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
            Raylib.DrawRectanglePro(new Rectangle(dest.X + pivot.X, dest.Y + pivot.Y, dest.Width, dest.Height), pivot, rotation, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
        DrawCalls++;
    }

    void DrawRadial(EngineImage image, Rect full, int height, RlColor color)
    {
        var (start, sweep) = image.RadialArc();
        if (MathF.Abs(sweep) < 0.01f) return;
        var dest = ToScreen(full, height);
        var centre = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
        var radius = MathF.Min(dest.Width, dest.Height) * 0.5f;
        // Our angles turn counter-clockwise with y up; on raylib's y-down screen that is clockwise.
        var a0 = -start;
        var a1 = -(start + sweep);
        Raylib.DrawCircleSector(centre, radius, MathF.Min(a0, a1), MathF.Max(a0, a1), 48, color);
        DrawCalls++;
    }

    void DrawText(Text text, in UIDrawItem item, int height)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var color = SceneDrawer.ToRaylib(item.color);
        if (color.A == 0) return;
        var rect = ToScreen(item.screenRect, height);
        var lines = LinesOf(text.text);
        var pixelSize = ReadablePixelSize(text, item.scale, lines, rect);
        var font = fonts.Get(pixelSize, text.bold);
        var size = (float)pixelSize;
        var lineHeight = size * LineHeightFactor * MathF.Max(0.1f, text.lineSpacing);
        var blockHeight = lineHeight * lines.Length;
        var column = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var measured = Raylib.MeasureTextEx(font, line, size, 0f);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - measured.X) * 0.5f,
                _ => rect.X + rect.Width - measured.X,
            };
            // Whole pixels keep the glyphs sharp.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - size) * 0.5f));
            Raylib.DrawTextEx(font, line, at, size, 0f, color);
            DrawCalls++;
        }
    }

    /// <summary>
    /// The text's size scaled to the window, raised toward <see cref="MinReadablePixels"/> only as far as the
    /// text still fits its box, so columns laid out side by side stay apart.
    /// </summary>
    int ReadablePixelSize(Text text, float scale, string[] lines, Rectangle rect)
    {
        var scaled = Math.Max(1, (int)MathF.Round(text.fontSize * scale));
        if (scaled >= MinReadablePixels) return scaled;
        var font = fonts.Get(MinReadablePixels, text.bold);
        var widest = 0f;
        for (var i = 0; i < lines.Length; i++)
            widest = MathF.Max(widest, Raylib.MeasureTextEx(font, lines[i], MinReadablePixels, 0f).X);
        var blockHeight = MinReadablePixels * LineHeightFactor * MathF.Max(0.1f, text.lineSpacing) * lines.Length;
        var room = 1f;
        if (widest > 0f) room = MathF.Min(room, rect.Width / widest);
        if (blockHeight > 0f) room = MathF.Min(room, rect.Height / blockHeight);
        return Math.Max(scaled, (int)MathF.Floor(MinReadablePixels * room));
    }

    string[] LinesOf(string value)
    {
        if (lineCache.TryGetValue(value, out var lines)) return lines;
        // Changing texts (timers, scores) would grow the cache without end; start over now and then.
        if (lineCache.Count > 256) lineCache.Clear();
        lines = value.Replace("\r", "").Split('\n');
        lineCache[value] = lines;
        return lines;
    }

    static Rectangle ToScreen(Rect r, int height) => new(r.x, height - r.yMax, r.width, r.height);

    public void Dispose() => fonts.Dispose();
}
