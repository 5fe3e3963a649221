/*
 * Drives the bag and worn-items screens as a player would and checks the slots, the widgets and
 * the files on disk. Setup builds a world with a fighter and the two screens and lets the
 * fighter's load pass before a test fills any slot. Input then goes through the rig's pointer
 * drags or through focus and key taps. Save files are absent at the start, so whether one exists
 * afterwards tells if the action saved.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The bag and worn-items screens: what the widgets show, drag and drop with the pointer and the keys, clicks.</summary>
public sealed class InventoryScreenTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    (DressingFighter fighter, ScreenRig rig) Setup(bool equipIsPlaced = false)
    {
        var fighter = new DressingFighter(world, InventoryFixture.Database());
        var rig = new ScreenRig(world, fighter, equipIsPlaced);
        // Has to be over before the test puts items into the slots, so that loading cannot
        // interfere with them.
        world.StepSeconds(1.1f); // the fighter's load (nothing on disk yet)
        return (fighter, rig);
    }

    /// <summary>
    /// Expects the icon on the widget's first child and the amount on a Text found on the widget or
    /// below it; the tests break here if that structure changes.
    /// </summary>
    static (Image icon, Text amount) Shown(GameObject widget)
        => (widget.transform.GetChild(0).GetComponent<Image>()!, widget.GetComponentInChildren<Text>()!);

    [Fact]
    public void A_widget_shows_the_icon_and_the_amount_with_group_separators_and_no_number_for_one()
    {
        var (fighter, rig) = Setup();
        var apple = fighter.Database.ItemObjects[2];
        // The fixture's definitions have no icon. It is set before the slot changes, so that it is
        // there when the widget is drawn.
        apple.uiDisplay = new Sprite { name = "AppleIcon" };
        fighter.Bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(fighter.Database, 2), 1234);
        fighter.Bag.GetSlots[1].UpdateSlot(InventoryFixture.Roll(fighter.Database, 2), 1);

        Assert.Equal((apple.uiDisplay, 1f, "1,234"), (Shown(rig.BagWidget(0)).icon.sprite, Shown(rig.BagWidget(0)).icon.color.a, Shown(rig.BagWidget(0)).amount.text));
        Assert.Equal("", Shown(rig.BagWidget(1)).amount.text);

        // An emptied slot must hide its icon as well: no sprite and alpha 0, so that no blank
        // square is left.
        fighter.Bag.GetSlots[0].RemoveItem();
        Assert.Equal((null, 0f, ""), (Shown(rig.BagWidget(0)).icon.sprite, Shown(rig.BagWidget(0)).icon.color.a, Shown(rig.BagWidget(0)).amount.text));
    }

    [Fact]
    public void The_grid_puts_widget_5_in_the_second_column_of_the_second_row()
    {
        var (_, rig) = Setup();
        var screen = rig.BagScreen;
        // Widgets count from 0 and a row holds four: 5 / 4 = 1 and 5 % 4 = 1, one step right and
        // one step down. Down means a smaller y, hence the subtraction.
        Assert.Equal(new Vector3(screen.X_START + screen.X_SPACE_BETWEEN_ITEM, screen.Y_START - screen.Y_SPACE_BETWEEN_ITEMS, 0), screen.GetPosition(5));
        Assert.Equal(new Vector2(screen.GetPosition(5).X, screen.GetPosition(5).Y), rig.BagWidget(5).GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void Dragging_a_sword_with_the_mouse_onto_the_sword_slot_of_the_other_screen_moves_it_and_saves()
    {
        var (fighter, rig) = Setup();
        var sword = InventoryFixture.Roll(fighter.Database, 0);
        fighter.Bag.GetSlots[1].UpdateSlot(sword, 1);

        rig.Drag(ScreenRig.BagPoint(1), ScreenRig.WornPoint(5));

        // The very same item object must arrive, not a copy, so its rolled buffs come along.
        Assert.Same(sword, fighter.Equipment.GetSlots[5].item);
        Assert.Equal(-1, fighter.Bag.GetSlots[1].item.Id);
        Assert.True(File.Exists(fighter.Equipment.SaveFilePath));
        // The icon that followed the pointer must be gone once the button is released.
        Assert.False(MouseData.tempItemBeingDragged.IsAlive());
    }

    [Fact]
    public void Dropping_on_the_same_slot_or_on_a_screen_between_slots_keeps_the_item()
    {
        var (fighter, rig) = Setup();
        var sword = InventoryFixture.Roll(fighter.Database, 0);
        fighter.Bag.GetSlots[1].UpdateSlot(sword, 1);

        // An offset of 5 by 5 still lies within the widget, so the item is dropped on the slot it
        // came from.
        rig.Drag(ScreenRig.BagPoint(1), ScreenRig.BagPoint(1) + new Vector2(5, 5));
        Assert.Same(sword, fighter.Bag.GetSlots[1].item);

        rig.Drag(ScreenRig.BagPoint(1), ScreenRig.BagPoint(1) + new Vector2(50, 0)); // the gap between two widgets
        Assert.Same(sword, fighter.Bag.GetSlots[1].item);
    }

    [Fact]
    public void Dropping_outside_every_screen_throws_the_item_away_and_saves_nothing()
    {
        var (fighter, rig) = Setup();
        fighter.Bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(fighter.Database, 0), 1);

        rig.Drag(ScreenRig.BagPoint(0), new Vector2(60, 1000));

        Assert.Equal(-1, fighter.Bag.GetSlots[0].item.Id);
        Assert.False(File.Exists(fighter.Bag.SaveFilePath));
        // The drop outside is also logged as an error with this text, which the test expects.
        Assert.Contains("interfaceMouseIsOver", world.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_refused_drop_leaves_both_slots_and_still_saves()
    {
        var (fighter, rig) = Setup();
        var sword = InventoryFixture.Roll(fighter.Database, 0);
        fighter.Bag.GetSlots[0].UpdateSlot(sword, 1);
        rig.Drag(ScreenRig.BagPoint(0), ScreenRig.WornPoint(0)); // the helmet slot
        Assert.Same(sword, fighter.Bag.GetSlots[0].item);
        Assert.Equal(-1, fighter.Equipment.GetSlots[0].item.Id);
        // The save follows the drop whether or not the swap was accepted.
        Assert.True(File.Exists(fighter.Bag.SaveFilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clicking_a_placed_widget_equips_into_the_worn_slot_of_its_kind_and_otherwise_throws_away(bool isPlaced)
    {
        // A chest screen of one glove slot whose widget equips when placed.
        var (fighter, _) = Setup();
        var database = fighter.Database;
        var chest = InventoryFixture.Inventory(database, "gloves.chest", InterfaceType.Chest, [ItemType.Gloves]);
        var gloves = InventoryFixture.Roll(database, 5);
        chest.GetSlots[0].UpdateSlot(gloves, 1);
        var screenObject = new GameObject("ChestScreen");
        // Kept inactive until the widgets and the inventory are set, so the screen is first
        // enabled with both in place.
        screenObject.SetActive(false);
        screenObject.AddComponent<EventTrigger>();
        var widget = new GameObject("Glove(0)");
        widget.transform.SetParent(screenObject.transform, false);
        widget.AddComponent<EventTrigger>();
        widget.AddComponent<InventorySlotUI>().isPlaced = isPlaced;
        var screen = screenObject.AddComponent<StaticInterface>();
        screen.slots = [widget];
        screen.inventory = chest;
        screenObject.SetActive(true);

        // Calls the handler directly, with the flag read from the widget; no pointer event is
        // involved.
        screen.OnClick(widget, widget.GetComponent<InventorySlotUI>()!.isPlaced);

        // The chest slot ends up empty in both cases; what differs is whether the gloves are worn
        // or gone.
        Assert.Equal(-1, chest.GetSlots[0].item.Id);
        // Slot 4 is the worn slot for gloves. An empty slot still holds an item of id -1, which is
        // turned into null here to compare with the case where nothing is equipped.
        Assert.Equal(isPlaced ? gloves : null, fighter.Equipment.GetSlots[4].item.Id < 0 ? null : fighter.Equipment.GetSlots[4].item);
        Assert.True(File.Exists(fighter.Equipment.SaveFilePath)); // the worn item survives a restart
    }

    [Fact]
    public void A_screen_shown_twice_listens_once_and_a_hidden_screen_not_at_all()
    {
        var (fighter, rig) = Setup();
        // Two rounds of hiding and showing: a screen that did not stop listening when hidden would
        // by now be on the list several times.
        rig.WornScreen.gameObject.SetActive(false);
        rig.WornScreen.gameObject.SetActive(true);
        rig.WornScreen.gameObject.SetActive(false);
        rig.WornScreen.gameObject.SetActive(true);
        world.Step();
        // One widget for each of the seven worn slots; building them again on each showing would
        // leave more.
        Assert.Equal(7, rig.WornScreen.transform.childCount);
        // Filtered by target because the same event may have other listeners, which do not count
        // here.
        Assert.Single(fighter.Equipment.GetSlots[5].onAfterUpdated!.GetInvocationList(), d => d.Target == rig.WornScreen);

        var sword = InventoryFixture.Roll(fighter.Database, 0);
        fighter.Bag.GetSlots[0].UpdateSlot(sword, 1);
        rig.Drag(ScreenRig.BagPoint(0), ScreenRig.WornPoint(5));
        Assert.Same(sword, fighter.Equipment.GetSlots[5].item);

        rig.WornScreen.gameObject.SetActive(false);
        // The list is read without a null check, so the test relies on another listener remaining
        // after the screen has left.
        Assert.DoesNotContain(fighter.Equipment.GetSlots[5].onAfterUpdated!.GetInvocationList(), d => d.Target == rig.WornScreen);
        fighter.Equipment.GetSlots[5].RemoveItem();
        rig.WornScreen.gameObject.SetActive(true); // shown again: the widget follows what changed meanwhile
        Assert.Equal(0f, Shown(rig.WornWidget(5)).icon.color.a);
    }

    [Fact]
    public void Another_inventory_given_to_a_screen_is_shown_from_the_next_frame()
    {
        var (fighter, rig) = Setup();
        var other = InventoryFixture.Bag(fighter.Database, 6, "other.inv");
        other.GetSlots[2].UpdateSlot(InventoryFixture.Roll(fighter.Database, 2), 7);
        rig.BagScreen.inventory = other;
        // The new inventory is picked up during a frame, not when the field is set, so the checks
        // need this step.
        world.Step();
        // The map from widget to slot must point to the new inventory too, or a drag would move
        // items of the old one.
        Assert.Same(other.GetSlots[2], rig.BagScreen.slotsOnInterface[rig.BagWidget(2)]);
        Assert.Equal("7", Shown(rig.BagWidget(2)).amount.text);
    }

    [Fact]
    public void The_keys_pick_up_a_slot_and_drop_it_on_the_focused_slot_never_throwing_it_away()
    {
        var (fighter, rig) = Setup();
        var sword = InventoryFixture.Roll(fighter.Database, 0);
        fighter.Bag.GetSlots[0].UpdateSlot(sword, 1);
        var events = EventSystem.current!;

        // The keys act on the focused widget, so each tap needs the right selection first.
        events.SetSelectedGameObject(rig.BagWidget(0));
        world.Tap(KeyCode.Return);
        // The first Return picks up: from here until the drop both the carry state and the dragged
        // icon exist.
        Assert.True(SlotCarry.IsCarrying);
        Assert.True(MouseData.tempItemBeingDragged.IsAlive());

        events.SetSelectedGameObject(rig.WornWidget(5));
        world.Tap(KeyCode.Return);

        Assert.False(SlotCarry.IsCarrying);
        Assert.Same(sword, fighter.Equipment.GetSlots[5].item);
        Assert.True(File.Exists(fighter.Equipment.SaveFilePath));

        // Space saves (and jumps) in the dressing room: it carries nothing.
        events.SetSelectedGameObject(rig.WornWidget(5));
        // The slot holds the sword at this point, so the check cannot pass merely because there
        // was nothing to carry.
        world.Tap(KeyCode.Space);
        Assert.False(SlotCarry.IsCarrying);

        // Picked up and put back with cancel: nothing moves.
        events.SetSelectedGameObject(rig.WornWidget(5));
        world.Tap(KeyCode.Return);
        // Cancel ends the carry and leaves the item where it was, unlike a pointer drop outside
        // the screens, which discards it.
        world.Tap(KeyCode.Escape);
        Assert.False(SlotCarry.IsCarrying);
        Assert.Same(sword, fighter.Equipment.GetSlots[5].item);
    }
}
