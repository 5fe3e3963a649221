namespace Knucklebone.Game;

/// <summary>
/// On each slot widget: whether a click equips (<see cref="isPlaced"/>) or throws away, and the kind of slot it
/// shows. It is also the widget's focus target, so the keyboard and the gamepad can pick up and drop items.
/// </summary>
public class InventorySlotUI : Selectable, ISubmitHandler, ICancelHandler
{
    public bool isPlaced;
    public ItemType itemType;

    public void SetItem(ItemType item2) => itemType = item2;

    public void OnSubmit(BaseEventData eventData) => GetComponentInParent<UserInterface>()?.OnSubmitSlot(gameObject);

    public void OnCancel(BaseEventData eventData)
    {
        if (!SlotCarry.IsCarrying) return;
        GetComponentInParent<UserInterface>()?.PutBackCarried();
        eventData.Use();
    }
}
