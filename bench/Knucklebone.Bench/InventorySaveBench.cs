using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;
using Knucklebone.Game;

namespace Knucklebone.Bench;

/// <summary>
/// A full bag (24 slots, each item with one or two rolled buffs) and its save file: writing the bytes,
/// reading and checking them, saving it to the disk (temp file flushed, then renamed) and loading it back
/// into the bag through every slot's listeners. The game saves after a drop, a click or a pickup, never per frame.
/// </summary>
[MemoryDiagnoser]
public class InventorySaveBench
{
    HeadlessHost host = null!;
    InventoryObject bag = null!;
    byte[] file = [];

    [GlobalSetup]
    public void Setup()
    {
        host = BenchEngine.CreateHost();
        Random.InitState(5);
        var database = new ItemDatabaseObject { ItemObjects = new ItemObject[16] };
        for (var k = 0; k < database.ItemObjects.Length; k++)
        {
            ItemBuff[] buffs = k % 2 == 0
                ? [new ItemBuff { stat = Attributes.Strength, min = 1, max = 6 }]
                : [new ItemBuff { stat = Attributes.Agility, min = 1, max = 4 }, new ItemBuff { stat = Attributes.Stamina, min = 2, max = 7 }];
            database.ItemObjects[k] = new ItemObject { name = "Item" + k, type = (ItemType)(k % 8), stackable = k >= 14, data = new Item { Name = "Item" + k, buffs = buffs } };
        }
        database.AssignIds();
        var slots = Inventory.EmptySlots(Inventory.DefaultSlotCount);
        bag = new InventoryObject { name = "Bag", savePath = "bag.inv", database = database, type = InterfaceType.Inventory, Container = new Inventory { Slots = slots } };
        bag.AdoptSlots();
        for (var i = 0; i < slots.Length; i++) slots[i].UpdateSlot(new Item(database.ItemObjects[i % 16]), i % 16 >= 14 ? 10 + i : 1);
        file = InventoryFileWriter.Write(bag.Container);
        if (!bag.Save() || bag.Load() != InventoryLoadResult.Loaded) throw new InvalidOperationException("the bench bag could not be saved and loaded");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var folder = host.Runtime.DataDir;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int Encode() => InventoryFileWriter.Write(bag.Container).Length;

    [Benchmark]
    public bool Decode() => InventoryFileReader.Read(file, bag.database).IsReadable;

    [Benchmark]
    public bool Save()
    {
        host.Runtime.MakeCurrent();
        return bag.Save();
    }

    [Benchmark]
    public InventoryLoadResult Load()
    {
        host.Runtime.MakeCurrent();
        return bag.Load();
    }
}
