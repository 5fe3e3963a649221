namespace Knucklebone.Game;

/// <summary>
/// Places the buttons of a shop page in rows from the top left of its container, by their index, so a
/// rebuilt page lays out the same however many old buttons are still on their way out.
/// </summary>
public class ButtonGrid : Behaviour
{
    [Range(1, 100)] public int columns = 5;
    [Range(1, 2000)] public Vector2 cellSize = new(150, 150);
    [Range(0, 1000)] public Vector2 spacing = new(20, 20);

    public void Place(GameObject item, int index)
    {
        var rect = item.GetComponent<RectTransform>();
        if (rect is null) return;
        var column = index % columns;
        var row = index / columns;
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = cellSize;
        rect.anchoredPosition = new Vector2(column * (cellSize.X + spacing.X), -row * (cellSize.Y + spacing.Y));
    }
}
