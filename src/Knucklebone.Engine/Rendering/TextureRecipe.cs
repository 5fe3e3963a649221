namespace Knucklebone.Engine;

/// <summary>
/// Builds textures from the small recipes in content/textures/&lt;Name&gt;.json, so no image files are
/// committed. A recipe has a "kind" — "solid", "stripes", "checks", "gradient", "noise", "disc", "arrow"
/// (pointing along +x, for on-screen prompts), "shapes" (an icon painted from shapes, see IconShapes), or one of the cloth patterns "diagonal", "dots", "knit",
/// "camouflage" and "star" — a "size" [width, height] (default 64×64), "colors" (two for the patterned
/// kinds, two to four for camouflage; "color" for solid) and an optional "tint" multiplied into every
/// pixel. Stripes take "count" and "direction" ("vertical" or "horizontal"); checks take "cells";
/// gradient takes "direction"; noise takes "scale" (cells across) and "seed"; diagonal takes "count";
/// dots take "cells" and "radius" (of a cell, 0–0.5); knit takes "cells" (stitches across) and "count"
/// (rows); camouflage takes "scale" and "seed"; star (an emblem on a field) takes "radius" (of the
/// picture, 0–0.5). Results are deterministic.
/// </summary>
public static class TextureRecipe
{
    public static Texture2D FromJson(string name, string json, string? fileLabel = null)
    {
        var file = fileLabel ?? $"textures/{name}.json";
        using var doc = RenderRecipeReader.Parse(file, json);
        var r = new RenderRecipeReader(file, doc.RootElement);
        r.OnlyFields("kind", "size", "color", "colors", "tint", "count", "direction", "cells", "scale", "seed", "ring", "radius", "shapes");
        var size = r.Vector2("size", new Vector2(64, 64));
        var width = (int)size.X;
        var height = (int)size.Y;
        if (width is < 1 or > 4096 || height is < 1 or > 4096 || width != size.X || height != size.Y)
            throw r.Fail("size", $"expected whole numbers from 1 to 4096, got {size.X}×{size.Y}");
        var kind = r.String("kind");
        var texture = new Texture2D(width, height) { name = name };
        Func<int, int, Color> pixel;
        switch (kind)
        {
            case "solid":
            {
                var c = r.Color("color");
                pixel = (_, _) => c;
                break;
            }
            case "stripes":
            {
                var (a, b) = TwoColors(r);
                var count = Math.Max(1, r.Int("count", 4));
                var vertical = Direction(r);
                pixel = (x, y) =>
                {
                    var along = vertical ? (float)x / width : (float)y / height;
                    return ((int)(along * count * 2) & 1) == 0 ? a : b;
                };
                break;
            }
            case "checks":
            {
                var (a, b) = TwoColors(r);
                var cells = Math.Max(1, r.Int("cells", 8));
                pixel = (x, y) => ((x * cells / width + y * cells / height) & 1) == 0 ? a : b;
                break;
            }
            case "gradient":
            {
                var (a, b) = TwoColors(r);
                var vertical = Direction(r);
                pixel = (x, y) =>
                {
                    var t = vertical ? (height == 1 ? 0f : (float)y / (height - 1)) : (width == 1 ? 0f : (float)x / (width - 1));
                    return Color.Lerp(a, b, t);
                };
                break;
            }
            case "noise":
            {
                var (a, b) = TwoColors(r);
                var scale = MathF.Max(1f, r.Float("scale", 8f));
                var seed = r.Int("seed", 1);
                pixel = (x, y) => Color.Lerp(a, b, ValueNoise(x * scale / width, y * scale / height, seed, (int)scale));
                break;
            }
            case "disc":
            {
                var (inside, outside) = TwoColors(r);
                var ring = r.Float("ring", 1f);
                if (ring is <= 0f or > 1f) throw r.Fail("ring", $"expected a width above 0 and at most 1 of the radius, got {ring}");
                pixel = (x, y) => Color.Lerp(outside, inside, DiscCoverage(x, y, width, height, ring));
                break;
            }
            case "arrow":
            {
                var (inside, outside) = TwoColors(r);
                pixel = (x, y) => Color.Lerp(outside, inside, ArrowCoverage(x, y, width, height));
                break;
            }
            case "shapes":
                pixel = IconShapes.Painter(r);
                break;
            case "diagonal":
            {
                var (a, b) = TwoColors(r);
                var count = Math.Max(1, r.Int("count", 4));
                pixel = (x, y) => (((int)(((float)x / width + (float)y / height) * count * 2)) & 1) == 0 ? a : b;
                break;
            }
            case "dots":
            {
                var (dot, field) = TwoColors(r);
                var cells = Math.Max(1, r.Int("cells", 4));
                var radius = Fraction(r, "radius", 0.3f, 0.5f);
                pixel = (x, y) =>
                {
                    var u = x * cells / (float)width % 1f - 0.5f;
                    var v = y * cells / (float)height % 1f - 0.5f;
                    return u * u + v * v <= radius * radius ? dot : field;
                };
                break;
            }
            case "knit":
            {
                var (a, b) = TwoColors(r);
                var cells = Math.Max(1, r.Int("cells", 8));
                var rows = Math.Max(1, r.Int("count", 8));
                // Rows of V-shaped stitches: each stitch's two legs lean towards its middle.
                pixel = (x, y) =>
                {
                    var u = x * cells / (float)width % 1f;
                    var along = y * rows / (float)height + MathF.Abs(u - 0.5f);
                    return along % 1f < 0.55f ? a : b;
                };
                break;
            }
            case "camouflage":
            {
                var colors = r.Colors("colors");
                if (colors.Length is < 2 or > 4) throw r.Fail("colors", $"expected two to four colours, got {colors.Length}");
                var scale = MathF.Max(1f, r.Float("scale", 4f));
                var seed = r.Int("seed", 1);
                var period = (int)scale;
                pixel = (x, y) =>
                {
                    // Two octaves make the blotches ragged; the sum is banded into the colours.
                    var n = 0.7f * ValueNoise(x * scale / width, y * scale / height, seed, period)
                          + 0.3f * ValueNoise(x * scale * 2 / width, y * scale * 2 / height, seed + 1, period * 2);
                    var band = Math.Clamp((int)((n - 0.2f) / 0.6f * colors.Length), 0, colors.Length - 1);
                    return colors[band];
                };
                break;
            }
            case "star":
            {
                var (star, field) = TwoColors(r);
                var radius = Fraction(r, "radius", 0.4f, 0.5f);
                var outer = radius * Math.Min(width, height);
                pixel = (x, y) => InStar(x + 0.5f - width * 0.5f, y + 0.5f - height * 0.5f, outer) ? star : field;
                break;
            }
            default:
                throw r.Fail("kind", $"unknown kind \"{kind}\" (known: solid, stripes, checks, gradient, noise, disc, arrow, shapes, diagonal, dots, knit, camouflage, star)");
        }
        var tint = r.Color("tint", Color.white);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                texture.Pixels[y * width + x] = Color32.From(new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>How much of pixel (x, y) the disc (or ring) covers: a one-pixel soft edge keeps it round when scaled.</summary>
    static float DiscCoverage(int x, int y, int width, int height, float ring)
    {
        var radius = Math.Min(width, height) * 0.5f;
        var dx = x + 0.5f - width * 0.5f;
        var dy = y + 0.5f - height * 0.5f;
        var distance = MathF.Sqrt(dx * dx + dy * dy);
        var outer = Math.Clamp(radius - distance, 0f, 1f);
        var innerRadius = radius * (1f - ring);
        var inner = ring >= 1f ? 1f : Math.Clamp(distance - innerRadius, 0f, 1f);
        return outer * inner;
    }

    /// <summary>
    /// How much of pixel (x, y) an arrow pointing along +x covers: a shaft 0.4 of the height thick over the first
    /// 0.55 of the width, then a head from the full height narrowing to its tip, with a one-pixel soft edge.
    /// </summary>
    static float ArrowCoverage(int x, int y, int width, int height)
    {
        var px = x + 0.5f;
        var dy = MathF.Abs(y + 0.5f - height * 0.5f);
        var headStart = width * 0.5f;
        var shaft = px < width * 0.55f ? Math.Clamp(height * 0.2f - dy + 0.5f, 0f, 1f) : 0f;
        var headHalf = height * 0.5f * (width - px) / (width - headStart);
        var head = px >= headStart ? Math.Clamp(headHalf - dy + 0.5f, 0f, 1f) : 0f;
        return MathF.Max(shaft, head);
    }

    static float Fraction(RenderRecipeReader r, string field, float fallback, float max)
    {
        var value = r.Float(field, fallback);
        return value is > 0f && value <= max ? value : throw r.Fail(field, $"expected a number above 0 and at most {max}, got {value}");
    }

    /// <summary>Whether a point (from the centre) lies inside a five-pointed star pointing up, inner radius 0.4 of the outer.</summary>
    static bool InStar(float px, float py, float outer)
    {
        Span<float> xs = stackalloc float[10];
        Span<float> ys = stackalloc float[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI / 2 + i * MathF.PI / 5;
            var radius = (i & 1) == 0 ? outer : outer * 0.4f;
            xs[i] = MathF.Cos(angle) * radius;
            ys[i] = MathF.Sin(angle) * radius;
        }
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
            if ((ys[i] > py) != (ys[j] > py) && px < (xs[j] - xs[i]) * (py - ys[i]) / (ys[j] - ys[i]) + xs[i])
                inside = !inside;
        return inside;
    }

    static (Color, Color) TwoColors(RenderRecipeReader r)
    {
        var colors = r.Colors("colors");
        return colors.Length == 2 ? (colors[0], colors[1]) : throw r.Fail("colors", $"expected two colours, got {colors.Length}");
    }

    /// <summary>True for "vertical" stripes or gradients (changing along x… for stripes, along y for gradients).</summary>
    static bool Direction(RenderRecipeReader r)
    {
        var d = r.String("direction", "vertical");
        return d switch
        {
            "vertical" => true,
            "horizontal" => false,
            _ => throw r.Fail("direction", $"expected \"vertical\" or \"horizontal\", got \"{d}\""),
        };
    }

    /// <summary>Smooth value noise in [0, 1] that wraps every <paramref name="period"/> cells, so it tiles.</summary>
    static float ValueNoise(float x, float y, int seed, int period)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var sx = fx * fx * (3 - 2 * fx);
        var sy = fy * fy * (3 - 2 * fy);
        float Corner(int cx, int cy) => Hash(Mod(cx, period), Mod(cy, period), seed);
        var top = Mathf.LerpUnclamped(Corner(x0, y0), Corner(x0 + 1, y0), sx);
        var bottom = Mathf.LerpUnclamped(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), sx);
        return Mathf.LerpUnclamped(top, bottom, sy);
    }

    static int Mod(int v, int m) => ((v % m) + m) % m;

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 65535f;
        }
    }
}
