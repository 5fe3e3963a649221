namespace Knucklebone.Engine;

/// <summary>
/// Something the UI draws in its rectangle: an image or a text. Hidden while disabled or inactive.
/// Only graphics with <see cref="raycastTarget"/> catch the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    public bool raycastTarget = true;

    /// <summary>The tint of the widget state (hovered, pressed, disabled), set by a button or slider.</summary>
    public Color stateTint { get; internal set; } = Color.white;

    /// <summary>The colour the backend draws: <see cref="color"/> times the state tint.</summary>
    public Color drawColor => color * stateTint;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas above this graphic, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    internal override void OnAddedToWorld()
    {
        // A graphic always has a rectangle; objects made in code may not have added one.
        if (gameObject.GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }
}

/// <summary>A picture from a texture: its region, and the point it is anchored at.</summary>
public sealed class Sprite : Asset
{
    public Sprite() { }

    public Texture2D? texture;

    /// <summary>The region of the texture in pixels (origin bottom left).</summary>
    public Rect rect;

    /// <summary>The anchor point as a fraction of the region.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    [Range(0.001, 100_000)] public float pixelsPerUnit = 100f;

    public override string name { get; set; } = "";

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite { texture = texture, rect = rect, pivot = pivot, pixelsPerUnit = pixelsPerUnit, name = texture.name };
    }
}
