namespace Knucklebone.Game;

/// <summary>
/// One place in an inventory: the item it holds, how many, and which kinds of item it accepts. Every change
/// goes through <see cref="UpdateSlot"/>, which tells the before and after listeners (screens, the fighter).
/// </summary>
[Serializable]
public class InventorySlot
{
    public ItemType[] AllowedItems = [];
    /// <summary>The screen that shows this slot, if one does.</summary>
    [NonSerialized] public UserInterface? parent;
    /// <summary>The inventory this slot belongs to: its database names the slot's item, shown or not.</summary>
    [NonSerialized] public InventoryObject? owner;
    [NonSerialized] public GameObject? slotDisplay;
    [NonSerialized] public Action<InventorySlot>? onAfterUpdated;
    [NonSerialized] public Action<InventorySlot>? onBeforeUpdated;
    public Item item = new();
    public int amount;

    public InventorySlot() { }

    public InventorySlot(Item item, int amount)
    {
        this.item = item;
        this.amount = amount;
    }

    /// <summary>The database whose ids this slot's items use: its inventory's.</summary>
    public ItemDatabaseObject? database => owner?.database;

    /// <summary>The kind of inventory this slot belongs to, or null for a slot of no inventory.</summary>
    public InterfaceType? inventoryType => owner?.type;

    public void UpdateSlot(Item itemValue, int amountValue)
    {
        onBeforeUpdated?.Invoke(this);
        item = itemValue;
        amount = amountValue;
        onAfterUpdated?.Invoke(this);
    }

    public void AddAmount(int value) => UpdateSlot(item, amount + value);

    public void RemoveItem() => UpdateSlot(new Item(), 0);

    /// <summary>The definition of the held item, or null when the slot is empty (or its inventory has no such id).</summary>
    public ItemObject? GetItemObject() => item.Id >= 0 ? database?.Find(item.Id) : null;

    public bool CanPlaceInSlot(ItemObject? itemObject)
    {
        if (AllowedItems.Length == 0 || itemObject is null || itemObject.data.Id < 0) return true;
        return Array.IndexOf(AllowedItems, itemObject.type) >= 0;
    }

    /// <summary>The first kind this slot accepts (what equipping by kind goes by), or null when it takes any.</summary>
    public ItemType? FirstAllowed => AllowedItems.Length > 0 ? AllowedItems[0] : null;
}
