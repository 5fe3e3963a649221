namespace Knucklebone.Engine;

/// <summary>
/// One graphic to draw, in draw order (later items on top), with its place on screen: pixels, origin
/// bottom left, y up. The backend draws <see cref="graphic"/> by its kind: an <see cref="Image"/>
/// (sprite or solid, its fill), a <see cref="Text"/> (font size × <see cref="scale"/> pixels).
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(Graphic graphic, Canvas canvas, Rect screenRect, float scale, float rotationDegrees, Color color)
    {
        this.graphic = graphic;
        this.canvas = canvas;
        this.screenRect = screenRect;
        this.scale = scale;
        this.rotationDegrees = rotationDegrees;
        this.color = color;
    }

    public readonly Graphic graphic;
    public readonly Canvas canvas;

    /// <summary>The graphic's rectangle on screen (the bounds of its corners when it is turned).</summary>
    public readonly Rect screenRect;

    /// <summary>Screen pixels per UI unit at this graphic (canvas scale times the graphic's own scale).</summary>
    public readonly float scale;

    /// <summary>Turn about the screen's normal, counter-clockwise, degrees.</summary>
    public readonly float rotationDegrees;

    /// <summary>The colour to draw with: the graphic's colour times its state tint.</summary>
    public readonly Color color;
}
