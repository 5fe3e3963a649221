/*
 * Checks how canvases and anchored rectangles turn into screen pixels, against numbers worked out
 * by hand. Apart from the scale formula and the filled image, which need no engine, each test
 * builds its own UIWorld at a chosen window size, adds a canvas and widgets, steps a frame, and
 * then reads screen rectangles, local points or the draw list. The expected values rest on a
 * 1920×1080 reference size, where one canvas unit is one pixel, and on a y axis that grows upward
 * from the bottom of the screen. Round and Vector2Comparer absorb float error in the comparisons.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class UILayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(2560, 1080, 1.1547005f)]   // wider than 16:9: the blend of 4/3 and 1
    [InlineData(1080, 1080, 0.75f)]        // square: the blend of 0.5625 and 1
    public void Canvas_scale_blends_width_and_height_ratios(int w, int h, float expected)
    {
        // The blend at 0.5 is a geometric mean, not an average: 2560×1080 has the ratios 4/3 and
        // 1, and the square root of 4/3 is 1.1547, where an average would give 1.1667. In the same
        // way the square window gives the root of 0.5625, which is 0.75.
        Assert.Equal(expected, Canvas.ComputeScale(w, h, new Vector2(1920, 1080), 0.5f), 4);
    }

    [Fact]
    public void A_corner_anchored_rect_stays_in_its_corner_at_the_canvas_scale_when_the_window_changes()
    {
        using var world = new UIWorld(1280, 720);
        var canvas = world.Canvas();
        // With the centred pivot, an offset of −50 and a size of 100 put the badge's right and top
        // edges exactly on the screen's corner.
        var badge = world.Rect(canvas, "Badge", new Vector2(-50, -50), new Vector2(100, 100), anchor: new Vector2(1, 1));
        world.Step();

        var r = badge.GetScreenRect();
        Assert.Equal(2f / 3f, canvas.scaleFactor, 4);
        // At scale 2/3 the badge is 66.67 pixels wide, so it starts at 1280 − 66.67 = 1213.33.
        Assert.Equal(1280 - 100f * 2 / 3, r.xMin, 2);
        Assert.Equal(720 - 100f * 2 / 3, r.yMin, 2);
        Assert.Equal(100f * 2 / 3, r.width, 2);

        // The window grows to the reference size, so the scale becomes 1 and the badge covers x
        // 1820 to 1920 and y 980 to 1080. Its anchored position is in canvas units and must not
        // change.
        world.Frame.screenWidth = 1920;
        world.Frame.screenHeight = 1080;
        world.Step();
        r = badge.GetScreenRect();
        Assert.Equal(new Rect(1820, 980, 100, 100), Round(r));
        Assert.Equal(new Vector2(-50, -50), badge.anchoredPosition);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_size_and_sizeDelta_insets()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var panel = world.Rect(canvas, "Panel", Vector2.Zero, new Vector2(800, 400));
        var bar = world.Rect(panel, "Bar", Vector2.Zero, new Vector2(-20, -20));
        // Once the anchors span the whole parent, sizeDelta is added to the parent's size instead
        // of being the size itself, so −20 means 10 units in from each side.
        bar.anchorMin = Vector2.Zero;
        bar.anchorMax = Vector2.One;
        world.Step();

        Assert.Equal(new Vector2(780, 380), bar.rect.size);
        // The panel covers 560 to 1360 across and 340 to 740 up; 10 units in from its lower left
        // corner is (570, 350).
        Assert.Equal(new Rect(570, 350, 780, 380), Round(bar.GetScreenRect()));

        // No step follows this change on purpose: the child's rectangle has to reflect the
        // parent's new size as soon as it is read. The panel now starts at x 760, so the bar
        // starts at 770 and is 380 wide.
        panel.sizeDelta = new Vector2(400, 400);
        Assert.Equal(new Rect(770, 350, 380, 380), Round(bar.GetScreenRect()));
    }

    [Fact]
    public void Moving_the_transform_to_a_screen_point_moves_the_rect_and_its_anchored_position()
    {
        using var world = new UIWorld(1280, 720);
        var canvas = world.Canvas();
        var image = world.Image(canvas, "DragImage", Vector2.Zero, new Vector2(50, 50));
        world.Step();

        // Drag images follow the pointer by taking its screen position as their world position.
        image.transform.position = new Vector3(100, 200, 0);
        var r = image.rectTransform.GetScreenRect();
        Assert.Equal(new Vector2(100, 200), r.center);
        Assert.Equal(50f * 2 / 3, r.width, 3);
        // Anchored positions count canvas units from the centre of the screen, (640, 360), and one
        // pixel is 1.5 units at scale 2/3. The offset of (−540, −160) pixels therefore becomes
        // (−810, −240).
        var expectedAnchored = (new Vector2(100, 200) - new Vector2(640, 360)) * 1.5f;
        Assert.Equal(expectedAnchored.X, image.rectTransform.anchoredPosition.X, 2);
        Assert.Equal(expectedAnchored.Y, image.rectTransform.anchoredPosition.Y, 2);

        // …and a later resize keeps that anchored place rather than the pixel.
        world.Frame.screenWidth = 1920;
        world.Frame.screenHeight = 1080;
        world.Step();
        // At scale 1 the same anchored position lands at (960 − 810, 540 − 240) = (150, 300).
        Assert.Equal(new Vector2(960, 540) + expectedAnchored, image.rectTransform.GetScreenRect().center, new Vector2Comparer(0.05f));
    }

    [Theory]
    [InlineData(960, 540, 0, 0, true)]        // the pivot
    [InlineData(860, 490, -100, -50, true)]   // bottom-left corner belongs to the rect
    [InlineData(1060, 540, 100, 0, false)]    // the right edge belongs to the neighbour
    [InlineData(700, 540, -260, 0, false)]
    public void Screen_points_convert_into_the_rect_local_space(float sx, float sy, float lx, float ly, bool inside)
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var box = world.Rect(canvas, "Box", Vector2.Zero, new Vector2(200, 100));
        world.Step();

        // The conversion succeeds for points outside the box as well, as the last two cases show;
        // whether a point is inside is a separate question, asked below.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(sx, sy), null, out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        // The box covers x 860 to 1060. The left and bottom edges count as inside and the right
        // edge does not, so two boxes side by side never both claim a point on their shared edge.
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(sx, sy)));
    }

    [Fact]
    public void Conversion_accounts_for_pivot_rotation_and_scale()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var box = world.Rect(canvas, "Box", new Vector2(100, 0), new Vector2(200, 100), pivot: new Vector2(0, 0));
        box.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        box.transform.localScale = new Vector3(2, 2, 1);
        world.Step();

        // The pivot sits at screen (1060, 540); local +X now points up the screen, twice as long.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(1060, 740), null, out var local));
        // The point lies 200 pixels above the pivot; the quarter turn makes that the local X axis,
        // and the scale of 2 halves it to 100.
        Assert.Equal(100f, local.X, 2);
        Assert.Equal(0f, local.Y, 2);
    }

    [Fact]
    public void The_draw_list_follows_canvas_order_then_sibling_order_and_skips_hidden_graphics()
    {
        using var world = new UIWorld(1920, 1080);
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong draw list.
        var top = world.Canvas("Top", sortingOrder: 5);
        var bottom = world.Canvas("Bottom", sortingOrder: 0);
        var a = world.Image(top, "A", Vector2.Zero, new Vector2(10, 10));
        var b = world.Image(bottom, "B", Vector2.Zero, new Vector2(10, 10));
        // C is a child of B, so it must come after B but before D, B's next sibling.
        var c = world.Image(b, "C", Vector2.Zero, new Vector2(10, 10));
        var d = world.Image(bottom, "D", Vector2.Zero, new Vector2(10, 10));
        var hidden = world.Image(bottom, "Hidden", Vector2.Zero, new Vector2(10, 10));
        // Two ways of hiding are covered: a disabled component here, and an inactive object below.
        hidden.enabled = false;
        var off = world.Image(bottom, "Off", Vector2.Zero, new Vector2(10, 10));
        off.gameObject.SetActive(false);
        var label = world.Rect(top, "Label", new Vector2(0, 100), new Vector2(300, 40)).gameObject.AddComponent<Text>();
        label.fontSize = 30;
        world.Step();

        var items = world.Events.BuildDrawList();
        Assert.Equal(["B", "C", "D", "A", "Label"], items.Select(i => i.graphic.name).ToArray());
        var text = items.Single(i => i.graphic == label);
        Assert.Equal(1f, text.scale, 4);
        // The label's centre is at (960, 640), so a 300×40 rectangle starts at (960 − 150, 640 −
        // 20) = (810, 620).
        Assert.Equal(new Rect(810, 620, 300, 40), Round(text.screenRect));
    }

    [Theory]
    [InlineData(Image.FillShape.Horizontal, 0, 0, 0, 25, 20)]
    [InlineData(Image.FillShape.Horizontal, 1, 75, 0, 25, 20)]
    [InlineData(Image.FillShape.Vertical, 0, 0, 0, 100, 5)]
    [InlineData(Image.FillShape.Vertical, 1, 0, 15, 100, 5)]
    public void Filled_images_show_the_filled_part(Image.FillShape method, int origin, float x, float y, float w, float h)
    {
        // A quarter of the 100×20 rectangle is 25 wide or 5 high. Origin 0 fills from the left or
        // bottom; origin 1 fills from the far side, so the part starts at x 75 or y 15.
        var image = new Image { type = Image.ImageType.Filled, fillMethod = method, fillOrigin = origin, fillAmount = 0.25f };
        Assert.Equal(new Rect(x, y, w, h), image.FilledRect(new Rect(0, 0, 100, 20)));
        // An amount above the range reads back as 1, a full image.
        image.fillAmount = 3f;
        Assert.Equal(1f, image.fillAmount);
    }

    /// <summary>
    /// Rounds to hundredths so that whole rectangles can be compared for equality despite float
    /// error in the layout.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the simple answer that keeps that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
