/*
 * Exercises the JSON recipes for textures, meshes and materials by turning inline JSON into real
 * objects and probing the result. Painted textures are checked at hand-picked pixels whose colour
 * follows from the size and counts in the recipe, so a changed default or rounding rule shows up
 * as a wrong pixel. Meshes are checked through their index, vertex and bone arrays, and materials
 * through a lookup function that the test supplies. The failing cases expect a ContentException
 * whose message gives the content path and the field at fault. The tests share no state and can
 * run in any order.
 */
namespace Knucklebone.Engine.Tests.Rendering;

public sealed class RecipeTests
{
    [Fact]
    public void Texture_recipes_paint_known_pixels_and_tint_them()
    {
        // Two cells across 4 pixels make each cell 2 pixels wide. (0, 0) is in cell (0, 0), (2, 0)
        // in cell (1, 0) and (2, 2) in cell (1, 1), so the colour goes first, second, first as the
        // cell indices add up to 0, 1, 2.
        var checks = TextureRecipe.FromJson("Checks", """{ "kind": "checks", "size": [4, 4], "colors": ["#000000", "#ffffff"], "cells": 2 }""");
        Assert.Equal((byte)0, checks.GetPixel(0, 0).r);
        Assert.Equal((byte)255, checks.GetPixel(2, 0).r);
        Assert.Equal((byte)0, checks.GetPixel(2, 2).r);

        // The count is of colour pairs, not of single bands: 2 pairs over 8 rows give a period of
        // 4, so rows 0 and 1 are red and row 2 is already blue. With two bands in all, row 2 would
        // still be red.
        var stripes = TextureRecipe.FromJson("S", """{ "kind": "stripes", "size": [8, 8], "colors": ["#ff0000", "#0000ff"], "count": 2, "direction": "horizontal" }""");
        Assert.Equal(new Color32(255, 0, 0, 255), stripes.GetPixel(5, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), stripes.GetPixel(5, 2));

        // Row 0 is the bottom: a vertical gradient starts there.
        var gradient = TextureRecipe.FromJson("G", """{ "kind": "gradient", "size": [1, 3], "colors": ["#000000", "#ffffff"], "tint": "#ff000080" }""");
        // The tint multiplies every channel, alpha included. Black stays black but takes alpha
        // 0x80 = 128, while white in the top row becomes the tint itself.
        Assert.Equal(new Color32(0, 0, 0, 128), gradient.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 128), gradient.GetPixel(0, 2));

        // Two separate builds with the same seed must match pixel for pixel, so the noise may not
        // draw on shared or time-based randomness.
        var noise = TextureRecipe.FromJson("N", """{ "kind": "noise", "size": [16, 16], "colors": ["#000000", "#ffffff"], "seed": 4 }""");
        var again = TextureRecipe.FromJson("N", """{ "kind": "noise", "size": [16, 16], "colors": ["#000000", "#ffffff"], "seed": 4 }""");
        Assert.Equal(noise.Pixels, again.Pixels);
        // Equal pixels alone would also pass for a single flat colour, so more than 8 distinct red
        // levels are required as well.
        Assert.True(noise.Pixels.Select(p => p.r).Distinct().Count() > 8, "noise is flat");
        // Filling 256 pixels leaves the version at 1, so it does not count single pixel writes.
        Assert.Equal(1, noise.Version);

        // A disc is opaque at its centre and clear in its corners; a ring is clear in its middle too.
        var disc = TextureRecipe.FromJson("D", """{ "kind": "disc", "size": [16, 16], "colors": ["#ffffff", "#ffffff00"] }""");
        Assert.Equal((byte)255, disc.GetPixel(8, 8).a);
        Assert.Equal((byte)0, disc.GetPixel(0, 0).a);
        var ring = TextureRecipe.FromJson("R", """{ "kind": "disc", "size": [16, 16], "colors": ["#ffffff", "#ffffff00"], "ring": 0.5 }""");
        Assert.Equal((byte)0, ring.GetPixel(8, 8).a);
        // This pixel's centre is about 6.5 pixels from the middle of the texture, out in the band
        // that the ring keeps, while (8, 8) falls in the hole.
        Assert.Equal((byte)255, ring.GetPixel(8, 1).a);

        // An arrow points along +x: shaft and head filled, clear above the shaft and past the tip.
        var arrow = TextureRecipe.FromJson("A", """{ "kind": "arrow", "size": [32, 16], "colors": ["#ffffff", "#ffffff00"] }""");
        Assert.Equal((byte)255, arrow.GetPixel(4, 8).a);
        Assert.Equal((byte)0, arrow.GetPixel(4, 14).a);
        // Column 18 is in the head near its wide end, so the fill reaches five rows above the
        // middle row. By column 29 the head has narrowed, and only the middle row is probed.
        Assert.Equal((byte)255, arrow.GetPixel(18, 13).a);
        Assert.Equal((byte)0, arrow.GetPixel(31, 14).a);
        Assert.Equal((byte)255, arrow.GetPixel(29, 8).a);
    }

    [Fact]
    public void Cloth_pattern_recipes_paint_their_motifs()
    {
        // Dots: a dot in the middle of each cell, the field at the cell's corner.
        var dots = TextureRecipe.FromJson("Dots", """{ "kind": "dots", "size": [8, 8], "colors": ["#ffffff", "#000000"], "cells": 2, "radius": 0.3 }""");
        // Cells are 4 pixels wide, which puts their middles at (2, 2) and (6, 6). The first colour
        // is the motif and the second the field, as in the star below.
        Assert.Equal((byte)255, dots.GetPixel(2, 2).r);
        Assert.Equal((byte)255, dots.GetPixel(6, 6).r);
        Assert.Equal((byte)0, dots.GetPixel(0, 0).r);

        // Diagonal stripes change along x + y and stay the same along x − y.
        var diagonal = TextureRecipe.FromJson("Twill", """{ "kind": "diagonal", "size": [8, 8], "colors": ["#ffffff", "#000000"], "count": 2 }""");
        // Both pixels have x + y = 4. The next pair has sums 0 and 3, which fall in different
        // stripes.
        Assert.Equal(diagonal.GetPixel(1, 3), diagonal.GetPixel(3, 1));
        Assert.NotEqual(diagonal.GetPixel(0, 0), diagonal.GetPixel(2, 1));

        // A star stands on its field: filled in the middle and at its top point, clear in the corners.
        var star = TextureRecipe.FromJson("Logo", """{ "kind": "star", "size": [32, 32], "colors": ["#ffffff", "#000000"], "radius": 0.45 }""");
        Assert.Equal((byte)255, star.GetPixel(16, 16).r);
        // The radius is a share of the size: 0.45 × 32 = 14.4 pixels, so the top point ends near
        // row 30 and row 28 is inside it. Row 2 is about as far below the middle but lies in the
        // gap between the lower points, which pins the star upright.
        Assert.Equal((byte)255, star.GetPixel(16, 28).r);
        Assert.Equal((byte)0, star.GetPixel(16, 2).r);
        Assert.Equal((byte)0, star.GetPixel(1, 30).r);

        // Camouflage uses every one of its colours and nothing else; knit has both yarns, V-shaped per stitch.
        var camo = TextureRecipe.FromJson("Camo", """{ "kind": "camouflage", "size": [64, 64], "colors": ["#000000", "#550000", "#aa0000", "#ff0000"], "scale": 4, "seed": 3 }""");
        // The four colours differ in red, so the sorted distinct red values identify them.
        // Blending at a patch edge would add a fifth value and fail.
        Assert.Equal(new byte[] { 0, 0x55, 0xaa, 0xff }, camo.Pixels.Select(p => p.r).Distinct().Order().ToArray());
        var knit = TextureRecipe.FromJson("Knit", """{ "kind": "knit", "size": [16, 16], "colors": ["#ffffff", "#000000"], "cells": 2, "count": 2 }""");
        Assert.Equal(2, knit.Pixels.Distinct().Count());
        Assert.Equal(knit.GetPixel(2, 5), knit.GetPixel(6, 5));
    }

    /// <summary>
    /// Each row pairs one faulty recipe with the start of its message. The radius of 0.8 and the
    /// ring of 0 lie outside their allowed ranges, and the misspelt "colour" shows that an unknown
    /// field is an error, not something skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "dots", "colors": ["#ffffff", "#000000"], "radius": 0.8 }""", "textures/T.json: radius: expected a number above 0 and at most 0.5")]
    [InlineData("""{ "kind": "camouflage", "colors": ["#ffffff"] }""", "textures/T.json: colors: expected two to four colours")]
    [InlineData("""{ "kind": "plaid" }""", "textures/T.json: kind: unknown kind \"plaid\"")]
    [InlineData("""{ "kind": "solid", "colour": "#fff" }""", "textures/T.json: colour: unknown field")]
    [InlineData("""{ "kind": "checks", "colors": ["#000000"] }""", "textures/T.json: colors: expected two colours")]
    [InlineData("""{ "kind": "solid", "color": "red" }""", "textures/T.json: color: expected a colour")]
    [InlineData("""{ "kind": "solid", "color": "#ffffff", "size": [0, 4] }""", "textures/T.json: size: expected whole numbers")]
    [InlineData("""{ "kind": "disc", "colors": ["#ffffff", "#00000000"], "ring": 0 }""", "textures/T.json: ring: expected a width above 0")]
    public void Bad_texture_recipes_name_the_file_and_the_field(string json, string message)
    {
        // The recipe is given only the bare name "T" and has to build the path textures/T.json
        // itself. Only the start is compared, so text after the reason may change freely.
        var e = Assert.Throws<ContentException>(() => TextureRecipe.FromJson("T", json));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Mesh_recipes_bind_parts_to_bones_and_sub_meshes_and_report_bad_parts()
    {
        var mesh = MeshRecipe.FromJson("Rig", """
            { "parts": [
                { "shape": "box", "size": [0.3, 0.2, 0.2], "bone": 0 },
                { "shape": "sphere", "radius": 0.1, "position": [0, 0.2, 0], "bone": 3, "subMesh": 1, "color": "#ff0000" } ] }
            """);
        Assert.True(mesh.IsSkinned);
        // The box names no sub-mesh and goes to 0, the sphere asks for 1, hence two.
        Assert.Equal(2, mesh.subMeshCount);
        // Triangles hold vertex indices, so they are mapped to positions first. A sphere of radius
        // 0.1 centred at y = 0.2 spans 0.1 to 0.3, and the range adds 0.001 for rounding.
        var headVertices = mesh.GetTriangles(1).Select(i => mesh.vertices[i]).ToArray();
        Assert.All(headVertices, v => Assert.InRange(v.Y, 0.099f, 0.301f));
        Assert.All(mesh.GetTriangles(1), i => Assert.Equal(3, mesh.boneIndices[i]));

        // No part here names a bone, and that is what leaves the mesh unskinned.
        var plain = MeshRecipe.FromJson("Floor", """{ "parts": [ { "shape": "plane", "size": [4, 0, 2] } ] }""");
        Assert.False(plain.IsSkinned);

        // The first part is valid, so the index in the message must be the zero-based position of
        // the bad one.
        var e = Assert.Throws<ContentException>(() => MeshRecipe.FromJson("Bad", """{ "parts": [ { "shape": "box" }, { "shape": "torus" } ] }"""));
        Assert.StartsWith("meshes/Bad.json: parts[1].shape: unknown shape \"torus\"", e.Message);
    }

    [Fact]
    public void Material_recipes_take_their_texture_by_name()
    {
        var texture = new Texture2D(1, 1) { name = "Brick" };
        // The recipe knows textures only by name and leaves finding them to this function, which
        // throws for anything but "Brick".
        var material = MaterialRecipe.FromJson("Wall", """{ "color": "#808080", "texture": "Brick", "tiling": [4, 2] }""",
            name => name == "Brick" ? texture : throw new ContentException($"textures/{name}.json: no such file"));
        Assert.Same(texture, material.mainTexture);
        Assert.Equal(new Vector2(4, 2), material.mainTextureScale);
        // 0x80 / 255 is about 0.502, hence the tolerance.
        Assert.Equal(0.5f, material.color.r, 0.01f);

        // The lookup's own error speaks only of the texture file. The message that gets out must
        // also name the material and the field that asked for it.
        var e = Assert.Throws<ContentException>(() => MaterialRecipe.FromJson("Wall", """{ "texture": "Nope" }""",
            name => throw new ContentException($"textures/{name}.json: no such file")));
        Assert.Contains("materials/Wall.json: texture:", e.Message);
    }

    [Fact]
    public void A_shapes_recipe_paints_its_shapes_in_order_over_a_clear_background()
    {
        // The triangle's slope runs from (10, 0) to (16, 6), that is y = x − 10. Pixel (15, 1) is
        // under it and (11, 5) above it. Pixel (7, 7) is inside both the rect and the disc, so the
        // later entry has to win.
        var icon = TextureRecipe.FromJson("Icon", """
            { "kind": "shapes", "size": [16, 16], "shapes": [
              { "shape": "rect", "from": [0, 0], "to": [8, 8], "color": "#ff0000" },
              { "shape": "disc", "center": [8, 8], "radius": 2, "color": "#00ff00" },
              { "shape": "triangle", "a": [10, 0], "b": [16, 0], "c": [16, 6], "color": "#0000ff" } ] }
            """);
        Assert.Equal(new Color32(255, 0, 0, 255), icon.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), icon.GetPixel(7, 7)); // the disc lies over the rect
        Assert.Equal(new Color32(0, 0, 255, 255), icon.GetPixel(15, 1));
        Assert.Equal(0, icon.GetPixel(11, 5).a); // beside the triangle's slope: clear
        Assert.Equal(0, icon.GetPixel(1, 14).a);

        // "star" is a valid texture kind but not a shape inside a shapes recipe, so the two sets
        // of names must stay apart.
        var e = Assert.Throws<ContentException>(() => TextureRecipe.FromJson("Bad", """{ "kind": "shapes", "shapes": [ { "shape": "star", "color": "#ffffff" } ] }"""));
        Assert.Contains("textures/Bad.json", e.Message);
        Assert.Contains("star", e.Message);
    }
}
