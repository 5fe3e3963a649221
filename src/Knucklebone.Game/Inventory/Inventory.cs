namespace Knucklebone.Game;

/// <summary>The slots of an inventory, as authored and as written to its save file.</summary>
[Serializable]
public class Inventory
{
    public const int DefaultSlotCount = 24;

    /// <summary>24 empty slots that take any item until the inventory asset gives its own layout.</summary>
    public InventorySlot[] Slots = EmptySlots(DefaultSlotCount);

    public static InventorySlot[] EmptySlots(int count)
    {
        var slots = new InventorySlot[count];
        for (var i = 0; i < count; i++) slots[i] = new InventorySlot();
        return slots;
    }

    /// <summary>Empties every slot directly: no listener hears of it.</summary>
    public void Clear()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            Slots[i].item = new Item();
            Slots[i].amount = 0;
        }
    }

    public bool ContainsItem(ItemObject itemObject) => ContainsItem(itemObject.data.Id);

    public bool ContainsItem(int id)
    {
        for (var i = 0; i < Slots.Length; i++)
            if (Slots[i].item.Id == id) return true;
        return false;
    }
}
