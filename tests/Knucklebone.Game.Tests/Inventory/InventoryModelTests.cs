/*
 * Pins down the rules of the inventory model without any screen or save file. Items are rolled
 * from the fixture's database, put into slots directly or through the inventory's add methods, and
 * then checked by id, amount and object identity. An empty slot is recognised by an item of id -1
 * with amount 0. Some tests fix results that a caller could easily guess wrong, such as what a
 * full bag does with a stackable item or what removing an absent item returns.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Items, slots and inventories: rolls, adds, typed finders, swaps, listeners and clearing.</summary>
public sealed class InventoryModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so neither the world nor the
    /// database carries changes from one case to the next.
    /// </summary>
    readonly GameWorld world = new(seed: 7);
    readonly ItemDatabaseObject database = InventoryFixture.Database();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_rolled_buff_lies_within_min_inclusive_and_max_exclusive_and_equal_bounds_give_the_bound()
    {
        var seen = new HashSet<int>();
        // Enough rolls to meet all three sword values: if they are equally likely, the chance of
        // missing one in 200 is negligible.
        for (var i = 0; i < 200; i++)
        {
            var sword = InventoryFixture.Roll(database, 0);
            Assert.Equal(("Sword", 0), (sword.Name, sword.Id));
            seen.Add(sword.buffs![0].value);
            var helmet = InventoryFixture.Roll(database, 1);
            // The helmet's second buff has the bounds 4 and 4, an empty range if max were simply
            // excluded, yet the roll must give 4.
            Assert.Equal(4, helmet.buffs![1].value);
            Assert.Equal(Attributes.Agility, helmet.buffs[1].stat);
        }
        // Sorted because a set has no order of its own. A 5 in the list would mean that max had
        // become inclusive.
        Assert.Equal([2, 3, 4], seen.Order());
    }

    [Fact]
    public void A_rolled_item_owns_new_buffs_and_the_template_keeps_its_own()
    {
        var template = database.ItemObjects[0].data.buffs![0];
        var item = InventoryFixture.Roll(database, 0);
        Assert.NotSame(template, item.buffs![0]);
        // Rolling again changes the item's own buff. InRange includes both ends, so 4 is the
        // highest value allowed for a max of 5.
        item.buffs[0].GenerateField();
        Assert.InRange(item.buffs[0].value, 2, 4);
        Assert.Equal((2, 5), (item.buffs[0].Min, item.buffs[0].Max));
    }

    [Fact]
    public void A_stackable_item_already_present_adds_to_its_stack_and_a_full_inventory_refuses_it()
    {
        var bag = InventoryFixture.Bag(database, 2);
        Assert.True(bag.AddItem(InventoryFixture.Roll(database, 2), 3));
        Assert.True(bag.AddItem(InventoryFixture.Roll(database, 2), 2));
        // 3 and 2 apples make one stack of 5, and the second slot stays empty.
        Assert.Equal((5, -1), (bag.GetSlots[0].amount, bag.GetSlots[1].item.Id));

        Assert.True(bag.AddItem(InventoryFixture.Roll(database, 0), 1));
        // The sword took the last empty slot. The apple is refused although a stack of apples
        // exists, and that stack must still hold 5.
        Assert.False(bag.AddItem(InventoryFixture.Roll(database, 2), 1));
        Assert.Equal(5, bag.GetSlots[0].amount);
    }

    [Fact]
    public void A_non_stackable_item_added_twice_fills_the_first_two_empty_slots()
    {
        var bag = InventoryFixture.Bag(database, 3);
        // An apple in the first slot makes both swords pass over it, so the expected ids are 2, 0,
        // 0.
        bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(database, 2), 1);
        Assert.True(bag.AddItem(InventoryFixture.Roll(database, 0), 1));
        Assert.True(bag.AddItem(InventoryFixture.Roll(database, 0), 1));
        Assert.Equal([2, 0, 0], bag.GetSlots.Select(s => s.item.Id));
        Assert.Equal(0, bag.EmptySlotCount);
    }

    [Theory]
    [InlineData(ItemType.Chest, "shirt")]
    [InlineData(ItemType.Pants, "pants")]
    [InlineData(ItemType.Boots, "shoes")]
    [InlineData(ItemType.Gloves, "gloves")]
    public void A_typed_add_takes_the_first_empty_slot_whose_first_allowed_type_is_its_kind(ItemType kind, string add)
    {
        // Slot 0 takes anything, slot 1 takes the kind only second, slot 2 is full, slot 3 is the one.
        var chest = InventoryFixture.Inventory(database, "chest.inv", InterfaceType.Chest, [], [ItemType.Food, kind], [kind], [kind]);
        // The apple does not match the slot's type; UpdateSlot puts it there just to make the slot
        // occupied.
        chest.GetSlots[2].UpdateSlot(InventoryFixture.Roll(database, 2), 1);
        // A shirt is used for all four kinds: the method called decides which slot is looked for,
        // not the type of the item. AddPantsItem thus puts this shirt into the pants slot.
        var item = InventoryFixture.Roll(database, 3);
        Func<Item, int, bool> typedAdd = add switch
        {
            "shirt" => chest.AddShirtItem,
            "pants" => chest.AddPantsItem,
            "shoes" => chest.AddShoesItem,
            _ => chest.AddGloveItem,
        };

        Assert.True(typedAdd(item, 1));
        Assert.Same(item, chest.GetSlots[3].item);
        // The matching slot is now taken. The add must fail rather than fall back on slot 0, which
        // takes anything and is still empty.
        Assert.False(typedAdd(InventoryFixture.Roll(database, 3), 1));
        Assert.Equal(-1, chest.GetSlots[0].item.Id);
    }

    [Theory]
    [InlineData(new[] { ItemType.Helmet }, 0, false)]      // a sword into a helmet slot
    [InlineData(new[] { ItemType.Sword }, 0, true)]
    [InlineData(new ItemType[0], 0, true)]                  // a slot that takes anything
    [InlineData(new[] { ItemType.shield, ItemType.Sword }, 0, true)]
    [InlineData(new[] { ItemType.Helmet }, -1, true)]       // nothing (an empty slot's item) fits everywhere
    public void CanPlaceInSlot_follows_the_allowed_types(ItemType[] allowed, int id, bool fits)
    {
        var slot = new InventorySlot { AllowedItems = allowed };
        // A negative id stands for no item and is passed as null, which must fit even a slot
        // limited to helmets.
        Assert.Equal(fits, slot.CanPlaceInSlot(id < 0 ? null : database.ItemObjects[id]));
    }

    [Fact]
    public void Swapping_across_inventories_moves_the_items_and_a_refused_swap_changes_nothing()
    {
        var bag = InventoryFixture.Bag(database, 2);
        var equipment = InventoryFixture.Equipment(database);
        var sword = InventoryFixture.Roll(database, 0);
        bag.GetSlots[0].UpdateSlot(sword, 1);

        bag.SwapItems(bag.GetSlots[0], equipment.GetSlots[0]); // the helmet slot refuses a sword
        Assert.Same(sword, bag.GetSlots[0].item);

        // Slot 5 of the equipment takes swords. In exchange the bag slot receives the empty item,
        // id -1 and amount 0.
        bag.SwapItems(bag.GetSlots[0], equipment.GetSlots[5]);
        Assert.Same(sword, equipment.GetSlots[5].item);
        Assert.Equal((-1, 0), (bag.GetSlots[0].item.Id, bag.GetSlots[0].amount));

        // A slot swapped with itself must keep its item, not end up empty.
        bag.SwapItems(equipment.GetSlots[5], equipment.GetSlots[5]);
        Assert.Same(sword, equipment.GetSlots[5].item);
    }

    [Fact]
    public void A_slot_names_its_item_from_its_own_inventory_shown_on_a_screen_or_not()
    {
        var equipment = InventoryFixture.Equipment(database);
        equipment.GetSlots[0].UpdateSlot(InventoryFixture.Roll(database, 1), 1);
        // No screen has been attached, so parent is null; the definition has to be found through
        // the inventory that adopted the slot.
        Assert.Null(equipment.GetSlots[0].parent);
        Assert.Same(database.ItemObjects[1], equipment.GetSlots[0].GetItemObject());
        Assert.Null(new InventorySlot(InventoryFixture.Roll(database, 1), 1).GetItemObject()); // a slot of no inventory
    }

    [Fact]
    public void UpdateSlot_calls_the_before_listener_with_the_old_item_and_the_after_listener_with_the_new()
    {
        var bag = InventoryFixture.Bag(database, 1);
        var old = InventoryFixture.Roll(database, 0);
        bag.GetSlots[0].UpdateSlot(old, 1);
        var seen = new List<string>();
        // The text is built during the call because the slot object is changed in place; reading
        // it afterwards would show the last state for every entry.
        bag.GetSlots[0].onBeforeUpdated += s => seen.Add("before " + s.item.Name + " " + s.amount);
        bag.GetSlots[0].onAfterUpdated += s => seen.Add("after " + s.item.Name + " " + s.amount);

        bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(database, 2), 7);
        bag.GetSlots[0].AddAmount(1);
        bag.GetSlots[0].RemoveItem();

        // Three changes give three pairs, and each before repeats the state of the preceding
        // after: Apple 7, then 8 once AddAmount has run. AddAmount and RemoveItem thus tell the
        // listeners just as UpdateSlot does.
        Assert.Equal(["before Sword 1", "after Apple 7", "before Apple 7", "after Apple 8", "before Apple 8", "after  0"], seen);
    }

    [Fact]
    public void Clear_empties_every_slot_without_telling_any_listener()
    {
        var bag = InventoryFixture.Bag(database, 3);
        bag.AddItem(InventoryFixture.Roll(database, 0), 1);
        bag.AddItem(InventoryFixture.Roll(database, 2), 9);
        var calls = 0;
        // Added after the two items, so the count covers what Clear does and nothing earlier.
        foreach (var slot in bag.GetSlots) slot.onAfterUpdated += _ => calls++;
        bag.Clear();
        Assert.Equal(0, calls);
        Assert.Equal(3, bag.EmptySlotCount);
        Assert.All(bag.GetSlots, s => Assert.Equal(0, s.amount));
    }

    [Fact]
    public void Remove_find_and_contains_go_by_the_item_id()
    {
        var bag = InventoryFixture.Bag(database, 3);
        bag.AddItem(InventoryFixture.Roll(database, 0), 1);
        bag.AddItem(InventoryFixture.Roll(database, 0), 1);
        Assert.True(bag.IsItemInInventory(database.ItemObjects[0]));
        Assert.True(bag.Container.ContainsItem(0));
        Assert.False(bag.Container.ContainsItem(database.ItemObjects[1]));
        // The item searched for is a new roll, a different object with perhaps another buff value;
        // the shared id 0 finds the first sword.
        Assert.Same(bag.GetSlots[0], bag.FindItemOnInventory(InventoryFixture.Roll(database, 0)));

        // One call removes one item: the first sword goes and the second stays in its slot.
        Assert.True(bag.RemoveItem(InventoryFixture.Roll(database, 0)));
        Assert.Equal([-1, 0, -1], bag.GetSlots.Select(s => s.item.Id));
        // The bag holds no helmet, yet the result is true, so it does not tell whether anything
        // was removed.
        Assert.True(bag.RemoveItem(InventoryFixture.Roll(database, 1)));
    }

    [Fact]
    public void A_modifiable_int_adds_its_modifiers_to_the_base_and_tells_its_listeners()
    {
        var calls = 0;
        var value = new ModifiableInt(() => calls++) { BaseValue = 10 };
        var buff = new ItemBuff { value = 3 };
        value.AddModifier(buff);
        value.AddModifier(new ItemBuff { value = -1 });
        // 10 + 3 - 1 = 12; taking away the modifier of 3 leaves 9. The four calls match the four
        // changes: setting the base, two additions and one removal.
        Assert.Equal(12, value.ModifiedValue);
        value.RemoveModifier(buff);
        Assert.Equal((9, 4), (value.ModifiedValue, calls));
        value.ModifiedValue = 100; // stored as it is, nobody told
        Assert.Equal((100, 4), (value.ModifiedValue, calls));
    }
}
