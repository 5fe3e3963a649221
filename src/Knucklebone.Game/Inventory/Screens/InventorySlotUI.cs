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

    public void OnSubmit(BaseEventData eventData)
    {
        // Space is the fighter's here (jump, and save the inventories): only Enter and the pad's button carry slots.
        if (Input.GetKeyDown(KeyCode.Space)) return;
        GetComponentInParent<UserInterface>()?.OnSubmitSlot(gameObject);
    }

    public void OnCancel(BaseEventData eventData)
    {
        if (!SlotCarry.IsCarrying) return;
        GetComponentInParent<UserInterface>()?.PutBackCarried();
        eventData.Use();
    }
}
