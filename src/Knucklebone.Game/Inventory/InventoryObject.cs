namespace Knucklebone.Game;

/// <summary>How a load went: there was no file, the file was put in place, or it could not be used (no slot changed).</summary>
public enum InventoryLoadResult { NoFile, Loaded, Unreadable }

/// <summary>
/// One inventory (the bag, the worn items, a chest): its slot layout, its current contents for the whole run,
/// and its save file in the data folder.
/// </summary>
public class InventoryObject : DataAsset
{
    /// <summary>The save file's name in the data folder: a plain file name, its own (checked when content loads).</summary>
    public string savePath = "";
    public ItemDatabaseObject? database;
    public InterfaceType type;
    public Inventory Container = new();

    /// <summary>Which inventory holds each save file name in this run.</summary>
    static readonly Dictionary<string, string> claimedSavePaths = new(StringComparer.OrdinalIgnoreCase);

    internal static void ResetClassWideState() => claimedSavePaths.Clear();

    protected override void OnLoaded()
    {
        var problem = SavePathRule.Problem(savePath);
        if (problem is not null) throw new ArgumentException(problem);
        if (claimedSavePaths.TryGetValue(savePath, out var other) && other != name)
            throw new ArgumentException($"savePath \"{savePath}\" is already the save file of the inventory \"{other}\"");
        claimedSavePaths[savePath] = name;
        Container ??= new Inventory();
        Container.Slots ??= [];
        for (var i = 0; i < Container.Slots.Length; i++)
        {
            if (Container.Slots[i] is null) throw new ArgumentException($"Container.Slots[{i}] is empty");
            Container.Slots[i].AllowedItems ??= [];
            Container.Slots[i].item ??= new Item();
        }
        AdoptSlots();
    }

    /// <summary>Tells every slot which inventory owns it (content-made slots and slots set in code alike).</summary>
    public void AdoptSlots()
    {
        foreach (var slot in Container.Slots) slot.owner = this;
    }

    public InventorySlot[] GetSlots => Container.Slots;

    public int EmptySlotCount
    {
        get
        {
            var count = 0;
            foreach (var slot in GetSlots)
                if (slot.item.Id < 0) count++;
            return count;
        }
    }

    public bool AddItem(Item item, int amount) => AddItem(item, amount, GetEmptySlot);
    public bool AddShirtItem(Item item, int amount) => AddItem(item, amount, GetEmptySlotShirt);
    public bool AddPantsItem(Item item, int amount) => AddItem(item, amount, GetEmptySlotPant);
    public bool AddShoesItem(Item item, int amount) => AddItem(item, amount, GetEmptySlotShoes);
    public bool AddGloveItem(Item item, int amount) => AddItem(item, amount, GetEmptySlotGloves);

    bool AddItem(Item item, int amount, Func<InventorySlot?> emptySlot)
    {
        // A full inventory refuses an item even when it could be stacked.
        if (EmptySlotCount <= 0) return false;
        var slot = FindItemOnInventory(item);
        var definition = database?.Find(item.Id);
        if (slot is not null && definition is { stackable: true })
        {
            slot.UpdateSlot(slot.item, slot.amount + amount);
            return true;
        }
        var empty = emptySlot();
        if (empty is null) return false;
        empty.UpdateSlot(item, amount);
        return true;
    }

    /// <summary>Empties the first slot holding an item of the same kind; always true.</summary>
    public bool RemoveItem(Item item)
    {
        foreach (var slot in GetSlots)
            if (slot.item.Id == item.Id)
            {
                slot.UpdateSlot(new Item(), 0);
                break;
            }
        return true;
    }

    public InventorySlot? FindItemOnInventory(Item item)
    {
        foreach (var slot in GetSlots)
            if (slot.item.Id == item.Id) return slot;
        return null;
    }

    public bool IsItemInInventory(ItemObject item)
    {
        foreach (var slot in GetSlots)
            if (slot.item.Id == item.data.Id) return true;
        return false;
    }

    public InventorySlot? GetEmptySlot()
    {
        foreach (var slot in GetSlots)
            if (slot.item.Id < 0) return slot;
        return null;
    }

    public InventorySlot? GetEmptySlotShirt() => FirstEmptyOfKind(ItemType.Chest);
    public InventorySlot? GetEmptySlotPant() => FirstEmptyOfKind(ItemType.Pants);
    public InventorySlot? GetEmptySlotShoes() => FirstEmptyOfKind(ItemType.Boots);
    public InventorySlot? GetEmptySlotGloves() => FirstEmptyOfKind(ItemType.Gloves);

    /// <summary>The first empty slot whose first accepted kind is <paramref name="kind"/> (slots that take anything are passed over).</summary>
    InventorySlot? FirstEmptyOfKind(ItemType kind)
    {
        foreach (var slot in GetSlots)
            if (slot.item.Id < 0 && slot.AllowedItems.Length > 0 && slot.AllowedItems[0] == kind) return slot;
        return null;
    }

    public void SwapItems(InventorySlot item1, InventorySlot item2)
    {
        if (ReferenceEquals(item1, item2)) return;
        if (!item2.CanPlaceInSlot(item1.GetItemObject()) || !item1.CanPlaceInSlot(item2.GetItemObject())) return;
        var keptItem = item2.item;
        var keptAmount = item2.amount;
        item2.UpdateSlot(item1.item, item1.amount);
        item1.UpdateSlot(keptItem, keptAmount);
    }

    /// <summary>The save file's full path in the data folder.</summary>
    public string SaveFilePath => SavePathRule.Join(Application.persistentDataPath, savePath);

    /// <summary>Writes this inventory's save file (atomically: a crash leaves the old file or the new one). False when it could not.</summary>
    public bool Save() => InventorySaves.SaveAll([this]);

    /// <summary>
    /// Puts the save file's contents in place, slot by slot through the listeners. A file that can't be used
    /// changes no slot, is moved aside with one warning and gives <see cref="InventoryLoadResult.Unreadable"/>.
    /// </summary>
    public InventoryLoadResult Load() => InventorySaves.Load(this);

    public void Clear() => Container.Clear();
}
