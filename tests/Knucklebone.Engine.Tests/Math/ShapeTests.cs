/*
 * Covers the boundary rules of Bounds and Rect, hex parsing of Color, and the order in which a TRS
 * matrix applies its parts. Most checks use exact equality because the chosen numbers survive
 * float arithmetic. The two shapes differ at their edges: touching Bounds intersect, while Rects
 * that only share an edge do not overlap.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class ShapeTests
{
    [Fact]
    public void Bounds_contain_their_faces_and_grow_to_enclose()
    {
        // The arguments are centre and size, so y runs from 0 to 2 and the extents are half the
        // size.
        var box = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Assert.Equal(new Vector3(-1f, 0f, -1f), box.min);
        Assert.Equal(new Vector3(1f, 1f, 1f), box.extents);
        Assert.True(box.Contains(new Vector3(1f, 2f, -1f)));
        Assert.False(box.Contains(new Vector3(1.01f, 1f, 0f)));

        // Only the sides that the point lies beyond move: max x goes to 3 and min y to −1, while
        // max y and max z stay.
        box.Encapsulate(new Vector3(3f, -1f, 0f));
        Assert.Equal(new Vector3(-1f, -1f, -1f), box.min);
        Assert.Equal(new Vector3(3f, 2f, 1f), box.max);

        box.Encapsulate(new Bounds(new Vector3(0f, 0f, 5f), Vector3.One));
        Assert.Equal(5.5f, box.max.Z);

        var touching = new Bounds();
        // Shares only the face x = 3 with the grown box. Moving the centre by 0.01 keeps the size
        // and opens a gap.
        touching.SetMinMax(new Vector3(3f, 0f, 0f), new Vector3(4f, 1f, 1f));
        Assert.True(box.Intersects(touching));
        touching.center += new Vector3(0.01f, 0f, 0f);
        Assert.False(box.Intersects(touching));
    }

    [Fact]
    public void Rect_contains_its_minimum_edges_and_overlaps_only_with_area()
    {
        var rect = new Rect(10f, 20f, 100f, 50f);
        Assert.Equal(new Vector2(60f, 45f), rect.center);
        Assert.True(rect.Contains(new Vector2(10f, 20f)));
        Assert.False(rect.Contains(new Vector2(110f, 45f)));
        // The two share the square from (100, 60) to (110, 70).
        Assert.True(rect.Overlaps(new Rect(100f, 60f, 50f, 50f)));
        Assert.False(rect.Overlaps(new Rect(110f, 20f, 10f, 10f)));
        // A negative size extends back from the corner, covering 5 to 10 by 15 to 20.
        Assert.True(new Rect(10f, 20f, -5f, -5f).Contains(new Vector2(7f, 17f)));
    }

    /// <summary>
    /// Each pair of digits is divided by 255, so 80 gives 128/255 and not exactly one half. Six
    /// digits mean alpha 1, and the # is optional.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128f / 255f)]
    [InlineData("ffffff", 1f, 1f, 1f, 1f)]
    public void Color_parses_hex(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.Parse(text));

    /// <summary>
    /// Rejected are empty text, the three-digit short form, a non-hex letter, seven digits, and a
    /// sign standing where a digit belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#+F0000")]
    public void Color_rejects_malformed_hex(string text)
    {
        Assert.False(Color.TryParse(text, out _));
        var error = Assert.Throws<FormatException>(() => Color.Parse(text));
        Assert.Contains($"\"{text}\"", error.Message);
    }

    [Fact]
    public void Color_lerp_clamps_and_hex_round_trips()
    {
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 2f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal("#FF800040", Color.Parse("#FF800040").ToHex());
        Assert.Equal(Color.gray, Color.grey);
    }

    [Fact]
    public void TRS_scales_then_rotates_then_moves()
    {
        // (0,0,1) scales to (0,0,2), the yaw takes it to (2,0,0), and the move ends at (12,0,0).
        // Moving before rotating would give (2,0,−10).
        var m = Transforms.TRS(new Vector3(10f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f), new Vector3(1f, 1f, 2f));
        MathAssert.Near(new Vector3(12f, 0f, 0f), Vector3.Transform(Vector3.forward, m));
    }
}
