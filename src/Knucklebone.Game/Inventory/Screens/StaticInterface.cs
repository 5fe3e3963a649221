/*
 * Pairs the placed widgets with the inventory's slots by index and wires their pointer events; the
 * base class's OnEnable runs this once, then listens to the slots and draws them.
 */
namespace Knucklebone.Game;

/// <summary>A screen whose slot widgets the designer placed, one per slot (the worn items, a chest); it also takes clicks.</summary>
public class StaticInterface : UserInterface
{
    public GameObject[] slots = [];

    public override void CreateSlots()
    {
        slotsOnInterface = new Dictionary<GameObject, InventorySlot>();
        widgets.Clear();
        if (inventory is null) return;
        var inventorySlots = inventory.GetSlots;
        // The shorter array sets the limit: 5 widgets for 8 slots leave slots 5 to 7 unpaired.
        for (var i = 0; i < inventorySlots.Length && i < slots.Length; i++)
        {
            var widget = slots[i];
            if (widget is null) continue;
            AddEvent(widget, EventTriggerType.PointerEnter, _ => OnEnter(widget));
            AddEvent(widget, EventTriggerType.PointerExit, _ => OnExit(widget));
            AddDragEvents(widget);
            var slotUI = widget.GetComponent<InventorySlotUI>();
            // isPlaced is read at each click; without an InventorySlotUI the test is false, so a
            // click removes the item.
            AddEvent(widget, EventTriggerType.PointerClick, _ => OnClick(widget, slotUI is { isPlaced: true }));
            inventorySlots[i].slotDisplay = widget;
            slotsOnInterface[widget] = inventorySlots[i];
            widgets.Add(widget);
        }
    }
}
