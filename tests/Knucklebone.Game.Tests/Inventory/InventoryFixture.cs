/*
 * Builds small item databases and inventories in memory, so a test can name its items by index.
 * Database lists the definitions in a fixed order and then assigns their ids; Roll turns the
 * definition at an index into an item. Inventory makes one slot per entry of the layout and then
 * has the inventory adopt them; Bag and Equipment are ready layouts handed to it.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Small item databases and inventories made in code, so each test shows exactly the items it needs.</summary>
public static class InventoryFixture
{
    public static ItemObject Definition(string name, ItemType type, bool stackable = false, params ItemBuff[] buffs)
        => new() { name = name, type = type, stackable = stackable, data = new Item { Name = name, buffs = buffs } };

    /// <summary>
    /// The value is not set here: this is the template of a roll. With min 2 and max 5 an item gets
    /// 2, 3 or 4, and equal bounds give the bound itself.
    /// </summary>
    public static ItemBuff Range(Attributes stat, int min, int max) => new() { stat = stat, min = min, max = max };

    /// <summary>0 Sword, 1 Helmet, 2 Apple (stackable), 3 Shirt, 4 Pants, 5 Gloves, 6 Boots, 7 Shield.</summary>
    public static ItemDatabaseObject Database()
    {
        var database = new ItemDatabaseObject
        {
            name = "TestItems",
            ItemObjects =
            [
                Definition("Sword", ItemType.Sword, buffs: [Range(Attributes.Strength, 2, 5)]),
                Definition("Helmet", ItemType.Helmet, buffs: [Range(Attributes.Stamina, 1, 3), Range(Attributes.Agility, 4, 4)]),
                Definition("Apple", ItemType.Food, stackable: true),
                Definition("Shirt", ItemType.Chest),
                Definition("Pants", ItemType.Pants),
                Definition("Gloves", ItemType.Gloves),
                Definition("Boots", ItemType.Boots),
                Definition("Shield", ItemType.shield),
            ],
        };
        // Needs the finished list. The tests rely on id and index being the same number, such as 0
        // for the sword and 2 for the apple.
        database.AssignIds();
        return database;
    }

    /// <summary>An inventory whose slot i accepts <paramref name="layout"/>[i] (an empty list: anything).</summary>
    public static InventoryObject Inventory(ItemDatabaseObject database, string savePath, InterfaceType type, params ItemType[][] layout)
    {
        var slots = new InventorySlot[layout.Length];
        for (var i = 0; i < layout.Length; i++) slots[i] = new InventorySlot { AllowedItems = layout[i] };
        var inventory = new InventoryObject { name = savePath, savePath = savePath, database = database, type = type, Container = new Inventory { Slots = slots } };
        // Comes after the container has its slots. GetItemObject on a slot that belongs to no
        // inventory gives null.
        inventory.AdoptSlots();
        return inventory;
    }

    public static InventoryObject Bag(ItemDatabaseObject database, int slots = 24, string savePath = "bag.inv")
    {
        var layout = new ItemType[slots][];
        // A new jagged array holds nulls, so each slot gets its own empty list, which means that
        // it takes anything.
        for (var i = 0; i < slots; i++) layout[i] = [];
        return Inventory(database, savePath, InterfaceType.Inventory, layout);
    }

    /// <summary>Helmet, Chest, Pants, Boots, Gloves, Sword, shield: one slot each, in that order.</summary>
    public static InventoryObject Equipment(ItemDatabaseObject database, string savePath = "equipment.inv")
        => Inventory(database, savePath, InterfaceType.Equipment,
            [ItemType.Helmet], [ItemType.Chest], [ItemType.Pants], [ItemType.Boots], [ItemType.Gloves], [ItemType.Sword], [ItemType.shield, ItemType.Sword]);

    /// <summary>
    /// The id is used as an array index, so -1, the id of an empty slot's item, throws here.
    /// </summary>
    public static Item Roll(ItemDatabaseObject database, int id) => new(database.ItemObjects[id]);
}
