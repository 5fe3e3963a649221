/*
 * Plays chests and floor items in a headless world whose save folder belongs to the test, so a
 * test can end one world and start another on the same saved data. Room builds a fighter and a
 * chest and waits out their delayed loads, and Enter opens the chest and waits out its delay.
 * xUnit makes a new instance for each test, so each starts with a folder of its own.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Chests that roll once across runs, and items picked up from the floor.</summary>
public sealed class ChestAndPickupTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-chest-" + Guid.NewGuid().ToString("N"));
    GameWorld world;

    public ChestAndPickupTests() => world = new GameWorld(dataDir: dataDir);

    public void Dispose()
    {
        // The world goes first; it leaves a folder it was given in place, so the folder is deleted
        // here.
        world.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    // The glove chest's inventory: four glove slots, then two that take anything.
    static InventoryObject GloveChestInventory(ItemDatabaseObject database)
        => InventoryFixture.Inventory(database, "gloves.chest", InterfaceType.Chest, [ItemType.Gloves], [ItemType.Gloves], [ItemType.Gloves], [ItemType.Gloves], [], []);

    (DressingFighter fighter, Chest chest) Room(int itemType = 3, InventoryObject? chestData = null)
    {
        var database = InventoryFixture.Database();
        var fighter = new DressingFighter(world, database);
        var chest = new GameObject("GloveChest").AddComponent<Chest>();
        chest.itemType = itemType;
        chest.chestData = chestData ?? GloveChestInventory(database);
        // Four items for six slots: the glove slots fill up and the last two stay empty, which is
        // the 5, 5, 5, 5, -1, -1 the tests expect.
        chest.itemsInChest = [database.ItemObjects[5], database.ItemObjects[5], database.ItemObjects[5], database.ItemObjects[5]];
        world.StepSeconds(2.2f); // the fighter's load (1 s) and the chest's (2 s) are done
        return (fighter, chest);
    }

    void Enter(Chest chest)
    {
        chest.Enter();
        // The extra 0.05 s carries the run past the moment the delay ends.
        world.StepSeconds(Chest.OpenDelay + 0.05f);
    }

    [Fact]
    public void Entering_a_glove_chest_the_first_time_rolls_its_items_remembers_it_and_saves()
    {
        var (fighter, chest) = Room();
        Enter(chest);

        Assert.True(chest.open && chest.generated);
        Assert.Equal([5, 5, 5, 5, -1, -1], chest.chestData!.GetSlots.Select(s => s.item.Id));
        // The 3 in the key is the itemType that Room gives the chest by default.
        Assert.Equal(1, Prefs.GetInt("Generated3"));
        Assert.True(File.Exists(Path.Combine(dataDir, "gloves.chest")));
        Assert.True(File.Exists(fighter.Bag.SaveFilePath));
        Assert.True(File.Exists(fighter.Equipment.SaveFilePath));
    }

    [Fact]
    public void Leaving_empties_the_chest_and_coming_back_shows_the_same_items_without_rolling_again()
    {
        var (_, chest) = Room();
        Enter(chest);
        var rolled = chest.chestData!.GetSlots.Take(4).Select(s => s.item).ToArray();

        chest.Leave();
        world.Step();
        // The slots are empty but generatedItems still holds the four rolls, and the next Enter
        // shows those again.
        Assert.Equal(6, chest.chestData.EmptySlotCount);
        Assert.Equal(4, chest.generatedItems.Count);

        Enter(chest);
        Assert.Equal(rolled, chest.chestData.GetSlots.Take(4).Select(s => s.item)); // the very same items
    }

    [Fact]
    public void An_item_taken_out_of_the_open_chest_does_not_come_back()
    {
        var (fighter, chest) = Room();
        Enter(chest);
        var taken = chest.chestData!.GetSlots[1].item;
        // Bag slot 0 is empty, so the swap moves the item out and leaves a gap in the chest.
        chest.chestData.SwapItems(chest.chestData.GetSlots[1], fighter.Bag.GetSlots[0]);
        world.Step();
        chest.Leave();
        Enter(chest);
        Assert.DoesNotContain(chest.chestData.GetSlots, s => ReferenceEquals(s.item, taken));
        Assert.Same(taken, fighter.Bag.GetSlots[0].item);
        Assert.Equal(3, chest.generatedItems.Count);
    }

    [Fact]
    public void After_a_restart_a_rolled_chest_finds_its_items_again_and_takes_slot_3_as_its_item()
    {
        var (_, chest) = Room();
        Enter(chest);
        // Keeps the item's name as plain text, to compare with the item the second world restores.
        var buffs = chest.chestData!.GetSlots[3].item.Name;
        chest.Leave();
        world.Step();

        // The old world must go before the new one is made: disposing it resets the class-wide
        // state, which would wipe what the new world had set up.
        world.Dispose();
        world = new GameWorld(dataDir: dataDir);
        var (_, again) = Room();

        Assert.True(again.generated);
        Assert.Equal([5, 5, 5, 5, -1, -1], again.chestData!.GetSlots.Select(s => s.item.Id));
        // Checked before Enter, so the item comes from the chest's delayed load and not from
        // opening it.
        Assert.Same(again.chestData.GetSlots[3].item, again.item);
        Assert.Equal(buffs, again.item!.Name);
        Enter(again);
        Assert.Equal([5, 5, 5, 5, -1, -1], again.chestData.GetSlots.Select(s => s.item.Id)); // nothing added twice
    }

    [Fact]
    public void A_restored_chest_with_fewer_than_four_slots_has_no_current_item()
    {
        var database = InventoryFixture.Database();
        // Set before Room, because the chest's load runs inside it. The chest then counts as
        // rolled but has two slots, so there is no slot 3 to take an item from.
        Prefs.SetInt("Generated3", 1);
        var (_, chest) = Room(chestData: InventoryFixture.Inventory(database, "small.chest", InterfaceType.Chest, [ItemType.Gloves], [ItemType.Gloves]));
        Assert.Null(chest.item);
        Assert.True(chest.generated);
    }

    [Fact]
    public void EquipItem_on_an_open_chest_empties_it_for_good()
    {
        var (_, chest) = Room();
        Enter(chest);
        chest.EquipItem();
        Assert.False(chest.open || chest.generated);
        Assert.Equal(6, chest.chestData!.EmptySlotCount);
        // The remembered flag is cleared along with the items, so the chest no longer counts as
        // rolled.
        Assert.Equal(0, Prefs.GetInt("Generated3"));
        Assert.Empty(chest.generatedItems);
    }

    [Fact]
    public void A_picked_up_item_is_in_the_saved_bag_and_the_floor_object_is_gone()
    {
        var (fighter, _) = Room();
        var ground = new GameObject("Apple").AddComponent<GroundItem>();
        ground.item = fighter.Database.ItemObjects[2];

        Assert.True(fighter.Player.PickUp(ground));
        world.Step();
        Assert.False(ground.IsAlive());
        // Reads the file and not the bag in memory, which shows that picking up saves without a
        // key press.
        var saved = InventoryFileReader.Read(File.ReadAllBytes(fighter.Bag.SaveFilePath), fighter.Database);
        Assert.Equal(2, saved.Slots![0].Item.Id);
    }

    [Fact]
    public void A_full_bag_leaves_the_item_on_the_floor()
    {
        var (fighter, _) = Room();
        // Every slot holds item 0 while the floor item is 2, so the bag has neither a free slot
        // nor a matching one.
        foreach (var slot in fighter.Bag.GetSlots) slot.UpdateSlot(InventoryFixture.Roll(fighter.Database, 0), 1);
        var ground = new GameObject("Apple").AddComponent<GroundItem>();
        ground.item = fighter.Database.ItemObjects[2];
        Assert.False(fighter.Player.PickUp(ground));
        world.Step();
        Assert.True(ground.IsAlive());
    }

    [Fact]
    public void Space_saves_and_L_loads_the_fighters_inventories()
    {
        var (fighter, _) = Room();
        fighter.Bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(fighter.Database, 0), 1);
        world.Tap(KeyCode.Space);
        // Emptied after the save, so the item found at the end can only have come from the file.
        fighter.Bag.GetSlots[0].RemoveItem();
        world.Tap(KeyCode.L);
        Assert.Equal(0, fighter.Bag.GetSlots[0].item.Id);
    }
}
