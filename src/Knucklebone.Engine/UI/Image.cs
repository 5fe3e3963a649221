namespace Knucklebone.Engine;

/// <summary>
/// A sprite, or a solid colour when it has none. A filled image shows only <see cref="fillAmount"/> of
/// itself: from one edge (horizontal, vertical) or as a pie (radial), the way health bars empty.
/// </summary>
public sealed class Image : Graphic
{
    public enum ImageType { Simple, Filled }

    public enum FillShape { Horizontal, Vertical, Radial360 }

    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    public FillShape fillMethod = FillShape.Horizontal;

    /// <summary>Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    [Range(0, 3)] public int fillOrigin;

    public bool fillClockwise = true;

    public bool preserveAspect;

    [field: SerializeField]
    public float fillAmount { get; set => field = Mathf.Clamp01(value); } = 1f;

    /// <summary>For horizontal and vertical fills: the part of <paramref name="full"/> that shows.</summary>
    public Rect FilledRect(Rect full)
    {
        if (type != ImageType.Filled) return full;
        var amount = fillAmount;
        switch (fillMethod)
        {
            case FillShape.Horizontal:
                var w = full.width * amount;
                return fillOrigin == 1 ? new Rect(full.xMax - w, full.y, w, full.height) : new Rect(full.x, full.y, w, full.height);
            case FillShape.Vertical:
                var h = full.height * amount;
                return fillOrigin == 1 ? new Rect(full.x, full.yMax - h, full.width, h) : new Rect(full.x, full.y, full.width, h);
            default:
                return full;
        }
    }

    /// <summary>For radial fills: the start angle (degrees, counter-clockwise from +X, y up) and the signed sweep.</summary>
    public (float startDegrees, float sweepDegrees) RadialArc()
    {
        var start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = 360f * fillAmount;
        return (start, fillClockwise ? -sweep : sweep);
    }
}
