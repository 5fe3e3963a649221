/*
 * Holds what a label shows (its string, font size, anchor, style and line spacing) on top of what
 * Graphic gives, and does no drawing itself.
 */
namespace Knucklebone.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A text label drawn in its rectangle. Font sizes are UI units (the canvas scales them).</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string text = "";

    [Range(1, 1000)] public int fontSize = 14;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public FontStyle fontStyle = FontStyle.Normal;

    [Range(0, 100)] public float lineSpacing = 1f;

    public bool bold
    {
        get => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        // Changes the bold half of fontStyle and keeps the italic half: true turns Italic into
        // BoldAndItalic, false turns BoldAndItalic back into Italic.
        set => fontStyle = value
            ? (fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Bold)
            : (fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.Italic : FontStyle.Normal);
    }
}
