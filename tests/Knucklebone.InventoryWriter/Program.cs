/*
 * Saves a bag and worn items to one folder over and over, each round one generation higher, until
 * a save fails or the process is killed.
 */
using Knucklebone.Game;
using Knucklebone.InventoryWriter;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Knucklebone.InventoryWriter <folder>");
    return 2;
}

var database = InventoryGeneration.Database();
var bag = new InventoryObject { name = "Bag", savePath = InventoryGeneration.BagFile, database = database, type = InterfaceType.Inventory };
var equipment = new InventoryObject { name = "Equipment", savePath = InventoryGeneration.EquipmentFile, database = database, type = InterfaceType.Equipment };
for (var generation = 1; ; generation++)
{
    bag.Container = InventoryGeneration.Bag(generation);
    equipment.Container = InventoryGeneration.Equipment(generation);
    // Both go into one call with the same generation, so a reader can compare them.
    if (!InventorySaves.SaveAll([bag, equipment], args[0])) return 1;
}
