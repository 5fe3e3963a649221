namespace Knucklebone.Game;

/// <summary>A screen that makes one widget per slot from a template and lays them out in a grid (the bag).</summary>
public class DynamicInterface : UserInterface
{
    public GameObject? inventoryPrefab;
    public int X_START;
    public int Y_START;
    public int X_SPACE_BETWEEN_ITEM;
    [Range(1, 1000)] public int NUMBER_OF_COLUMN = 4;
    public int Y_SPACE_BETWEEN_ITEMS;

    public override void CreateSlots()
    {
        slotsOnInterface = new Dictionary<GameObject, InventorySlot>();
        widgets.Clear();
        if (inventoryPrefab is null || inventory is null) return;
        var slots = inventory.GetSlots;
        for (var i = 0; i < slots.Length; i++)
        {
            var widget = Instantiate(inventoryPrefab, transform);
            widget.name = $"Slot({i})";
            var position = GetPosition(i);
            // On a canvas the grid is laid out from the screen's anchor point, whatever its pivot.
            if (widget.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = new Vector2(position.X, position.Y);
            else widget.transform.localPosition = position;
            widget.SetActive(true); // a template kept switched off in the scene still gives shown widgets
            if (slots[i].AllowedItems.Length > 0) widget.GetComponent<InventorySlotUI>()?.SetItem(slots[i].AllowedItems[0]);
            AddEvent(widget, EventTriggerType.PointerEnter, _ => OnEnter(widget));
            AddEvent(widget, EventTriggerType.PointerExit, _ => OnExit(widget));
            AddDragEvents(widget);
            slots[i].slotDisplay = widget;
            slotsOnInterface[widget] = slots[i];
            widgets.Add(widget);
        }
    }

    public Vector3 GetPosition(int i)
    {
        var columns = Math.Max(1, NUMBER_OF_COLUMN);
        return new Vector3(X_START + X_SPACE_BETWEEN_ITEM * (i % columns), Y_START - Y_SPACE_BETWEEN_ITEMS * (i / columns), 0f);
    }
}
