namespace Knucklebone.Game;

/// <summary>
/// Hangs a component's before- and after-update listeners on every slot of the worn items, once, and takes
/// them off again: the inventory outlives the fighter, and a gone fighter must hear nothing.
/// </summary>
internal sealed class EquipmentListeners(Action<InventorySlot> onRemove, Action<InventorySlot> onEquip)
{
    InventoryObject? listenedTo;

    public void Listen(InventoryObject? equipment)
    {
        if (equipment is null || ReferenceEquals(listenedTo, equipment)) return;
        Stop();
        listenedTo = equipment;
        foreach (var slot in equipment.GetSlots)
        {
            slot.onBeforeUpdated -= onRemove;
            slot.onBeforeUpdated += onRemove;
            slot.onAfterUpdated -= onEquip;
            slot.onAfterUpdated += onEquip;
        }
    }

    public void Stop()
    {
        if (listenedTo is null) return;
        foreach (var slot in listenedTo.GetSlots)
        {
            slot.onBeforeUpdated -= onRemove;
            slot.onAfterUpdated -= onEquip;
        }
        listenedTo = null;
    }
}
