using Knucklebone.Game;

namespace Knucklebone.InventoryWriter;

/// <summary>
/// A bag and worn items whose every number follows from one generation number, so a file read back tells
/// which generation it is and whether it is whole.
/// </summary>
public static class InventoryGeneration
{
    public const string BagFile = "bag.inv";
    public const string EquipmentFile = "equipment.inv";
    public const int BagSlots = 24;

    public static ItemDatabaseObject Database()
    {
        var database = new ItemDatabaseObject { ItemObjects = new ItemObject[4] };
        string[] names = ["Sword", "Helmet", "Apple", "Boots"];
        ItemType[] types = [ItemType.Sword, ItemType.Helmet, ItemType.Food, ItemType.Boots];
        for (var k = 0; k < names.Length; k++)
            database.ItemObjects[k] = new ItemObject { name = names[k], type = types[k], stackable = k == 2, data = new Item { Name = names[k] } };
        database.AssignIds();
        return database;
    }

    /// <summary>Slot i of the bag holds item i mod 4, amount g + i, one buff of value g − i.</summary>
    public static Inventory Bag(int generation)
    {
        var slots = new InventorySlot[BagSlots];
        for (var i = 0; i < BagSlots; i++)
            slots[i] = new InventorySlot(ItemFor(i % 4, generation - i), generation + i);
        return new Inventory { Slots = slots };
    }

    /// <summary>One helmet slot holding a helmet whose buff is the generation.</summary>
    public static Inventory Equipment(int generation)
        => new() { Slots = [new InventorySlot(ItemFor(1, generation), 1) { AllowedItems = [ItemType.Helmet] }] };

    static Item ItemFor(int id, int value)
        => new() { Name = ((string[])["Sword", "Helmet", "Apple", "Boots"])[id], Id = id, buffs = [new ItemBuff { stat = Attributes.Strength, value = value, min = 0, max = 1 }] };

    /// <summary>The generation of a bag read back, or −1 when its slots don't all belong to one generation.</summary>
    public static int BagGeneration(SavedSlot[] slots)
    {
        if (slots.Length != BagSlots) return -1;
        var generation = slots[0].Amount;
        for (var i = 0; i < BagSlots; i++)
        {
            var slot = slots[i];
            if (slot.Amount != generation + i || slot.Item.Id != i % 4 || slot.Item.buffs is not [{ } buff] || buff.value != generation - i) return -1;
        }
        return generation;
    }

    public static int EquipmentGeneration(SavedSlot[] slots)
        => slots is [{ Item: { Id: 1, buffs: [{ } buff] }, Amount: 1 }] ? buff.value : -1;
}
