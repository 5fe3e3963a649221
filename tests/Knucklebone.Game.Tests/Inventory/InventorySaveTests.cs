/*
 * Checks a save and load through a real file. One bag is filled and saved, and a second one with
 * the same path and number of slots loads it, so nothing can come back from memory. Listeners on
 * the second bag show that loading goes through the slots.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Inventory save files: what is saved comes back, slot by slot, through the slots' listeners.</summary>
public sealed class InventorySaveTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Save_then_load_gives_back_the_same_ids_names_buffs_and_amounts_in_the_same_slots()
    {
        var database = InventoryFixture.Database();
        var bag = InventoryFixture.Bag(database, 6);
        // Slots 1, 3 and 4 stay empty, so an item that shifted on loading would be noticed.
        bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(database, 0), 1);
        bag.GetSlots[2].UpdateSlot(InventoryFixture.Roll(database, 2), 1234);
        bag.GetSlots[5].UpdateSlot(InventoryFixture.Roll(database, 1), 1);
        Assert.True(bag.Save());

        var again = InventoryFixture.Bag(database, 6);
        var heard = new List<int>();
        for (var i = 0; i < again.GetSlots.Length; i++)
        {
            // A for loop has one variable for all its turns; without this copy every listener
            // would record 6.
            var index = i;
            again.GetSlots[i].onAfterUpdated += _ => heard.Add(index);
        }
        var result = again.Load();
        Assert.True(result == InventoryLoadResult.Loaded, string.Join(" | ", world.Log.Messages(LogLevel.Warning)));

        // Empty slots are reported too, once each and in slot order.
        Assert.Equal([0, 1, 2, 3, 4, 5], heard);
        for (var i = 0; i < 6; i++)
        {
            var (saved, loaded) = (bag.GetSlots[i], again.GetSlots[i]);
            Assert.Equal(saved.item.Id, loaded.item.Id);
            Assert.Equal(saved.item.Name, loaded.item.Name);
            Assert.Equal(saved.amount, loaded.amount);
            Assert.Equal(Describe(saved.item.buffs), Describe(loaded.item.buffs));
        }
        Assert.Null(again.GetSlots[1].item.buffs);
        Assert.Equal(2, again.GetSlots[5].item.buffs!.Length);
    }

    /// <summary>
    /// Turns buffs into text so that they compare by content, with null kept apart from an empty
    /// array.
    /// </summary>
    static string Describe(ItemBuff[]? buffs)
        => buffs is null ? "none" : string.Join(";", buffs.Select(b => $"{b.stat} {b.value} [{b.min},{b.max})"));
}
