/*
 * Checks the shipped items and inventories as data, then plays the dressing room. The first class
 * loads assets and looks for broken links between items, models, rig and save paths, and also
 * loads the scene to test saves and chest screens. The other two move the fighter through the room
 * and go in and out by its door. Each class has its own world, made anew for each test.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The shipped items, inventories and dressing room: what the save files and the fighter rely on.</summary>
public sealed class DressingRoomContentTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Kept by hand: an inventory missing from this list is not checked for a clashing save path.
    /// </summary>
    static readonly string[] Inventories = ["Inventory/Bag", "Inventory/Equipment", "Inventory/ShirtChest", "Inventory/PantsChest", "Inventory/GloveChest", "Inventory/ShoeChest"];

    [Fact]
    public void The_item_database_covers_every_kind_with_icons_descriptions_and_buff_ranges()
    {
        var database = Resources.Load<ItemDatabaseObject>("Inventory/ItemDatabase")!;
        Assert.True(database.ItemObjects.Length >= 16);
        foreach (var kind in Enum.GetValues<ItemType>())
            if (kind != ItemType.Default) Assert.Contains(database.ItemObjects, item => item.type == kind);
        for (var k = 0; k < database.ItemObjects.Length; k++)
        {
            var item = database.ItemObjects[k];
            // An item's id is its index in the database. Saved slots hold that id, so reordering
            // the array would turn saved items into other ones.
            Assert.Equal(k, item.data.Id);
            Assert.NotNull(item.uiDisplay?.texture);
            Assert.False(string.IsNullOrWhiteSpace(item.description), item.name);
            // The upper bound is excluded: a range from 5 to 5 holds no value, and 5 to 6 yields
            // only 5.
            Assert.All(item.data.buffs ?? [], b => Assert.True(b.max > b.min, $"{item.name}: a buff range [{b.min}, {b.max}) rolls nothing"));
        }
    }

    [Fact]
    public void Every_wearable_is_a_skinned_model_on_bones_the_fighters_rig_has_and_every_weapon_a_model_to_hold()
    {
        var database = Resources.Load<ItemDatabaseObject>("Inventory/ItemDatabase")!;
        var rig = new BoneCombiner(world.Spawn("Rigs/Humanoid"));
        foreach (var item in database.ItemObjects)
        {
            if (item.type is ItemType.Food) continue;
            Assert.NotNull(item.characterDisplay);
            // These are held in a hand and not bound to the skeleton, so a plain mesh is enough
            // and the bone checks are skipped.
            if (item.type is ItemType.Sword or ItemType.shield)
            {
                Assert.NotNull(item.characterDisplay!.GetComponentInChildren<MeshRenderer>(true));
                continue;
            }
            // The stored names are compared with those of the display model, so a list left stale
            // after a model change is caught.
            Assert.Equal(item.BoneNamesOfDisplay(), item.boneNames);
            // Needed because Assert.All passes on an empty list.
            Assert.NotEmpty(item.boneNames);
            Assert.All(item.boneNames, b => Assert.True(rig._rootBoneDictionary.ContainsKey(b), $"{item.name}: the rig has no bone {b}"));
        }
    }

    [Fact]
    public void Each_inventory_has_a_save_file_of_its_own()
    {
        var paths = Inventories.Select(name => Resources.Load<InventoryObject>(name)!.savePath).ToList();
        // Compared without regard to case, since some file systems treat Bag and bag as one file.
        Assert.Equal(paths.Count, paths.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(paths, p => Assert.Null(SavePathRule.Problem(p)));
    }

    [Fact]
    public void Only_the_dressing_room_fighter_carries_the_bag_the_worn_items_and_the_stats()
    {
        // The ordinary level fighter must stay free of these components; only the dressing room's
        // template has them.
        var levelFighter = world.Spawn("Player");
        Assert.Null(levelFighter.GetComponent<Player>());
        Assert.Null(levelFighter.GetComponent<PlayerEquipment>());
        Assert.Null(levelFighter.GetComponent<PlayerStats>());
        var dressing = world.Spawn("Inventory/DressingFighter");
        Assert.NotNull(dressing.GetComponent<Player>());
        Assert.NotNull(dressing.GetComponent<PlayerEquipment>());
        Assert.Equal(4, dressing.GetComponent<PlayerStats>()!.attributes.Length);
    }

    [Fact]
    public void In_the_dressing_room_the_saved_worn_items_dress_the_fighter_and_raise_the_stats_a_second_in()
    {
        var bag = Resources.Load<InventoryObject>("Inventory/Bag")!;
        var worn = Resources.Load<InventoryObject>("Inventory/Equipment")!;
        var database = worn.database!;
        var helmet = new Item(database.ItemObjects.First(i => i.type == ItemType.Helmet));
        worn.GetSlots[0].UpdateSlot(helmet, 1);
        bag.GetSlots[0].UpdateSlot(new Item(database.ItemObjects.First(i => i.type == ItemType.Sword)), 1);
        // Saved and then cleared in memory, so whatever the slots hold after the scene loads was
        // read from the files.
        Assert.True(InventorySaves.SaveAll([bag, worn]));
        worn.Clear();
        bag.Clear();

        world.LoadScene("DressingRoom");
        // Runs past the one second the fighter waits before loading its inventories.
        world.StepSeconds(1.2f);

        var fighter = Player._player!;
        Assert.Equal(helmet.Id, worn.GetSlots[0].item.Id);
        Assert.NotNull(fighter.GetComponent<PlayerEquipment>()!._helmet);
        var stats = fighter.GetComponent<PlayerStats>()!;
        foreach (var buff in worn.GetSlots[0].item.buffs!)
            Assert.True(stats.Find(buff.stat)!.value.ModifiedValue >= buff.value);
        // The sword takes one of the bag's 24 slots.
        Assert.Equal(23, bag.EmptySlotCount);
    }

    [Fact]
    public void A_chest_of_the_dressing_room_once_entered_shows_its_screen_with_rolled_items()
    {
        world.LoadScene("DressingRoom");
        world.StepSeconds(2.2f);
        var chest = GameObject.Find("DressingRoom/Inside/Chests/GloveChest/Zone")!.GetComponent<Chest>()!;
        chest.Enter();
        world.StepSeconds(0.3f);
        Assert.True(chest.chestScreen!.activeSelf);
        Assert.Same(chest.chestData, chest.chestScreen.GetComponent<UserInterface>()!.inventory);
        // An empty slot has id -1, so this counts the filled ones.
        Assert.Equal(4, chest.chestData!.GetSlots.Count(s => s.item.Id >= 0));
        Assert.All(chest.chestData.GetSlots.Take(4), s => Assert.Equal(ItemType.Gloves, s.GetItemObject()!.type));
    }
}

/// <summary>
/// Moves the fighter by setting its position, then steps the world so that touching a zone or an
/// item has its effect, with no direct call to Enter or PickUp.
/// </summary>
public sealed class DressingRoomWalkTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Walking_into_a_chest_opens_it_and_walking_over_an_item_picks_it_up()
    {
        world.LoadScene("DressingRoom");
        world.StepSeconds(2.2f);
        var fighter = Player._player!;
        var zone = GameObject.Find("DressingRoom/Inside/Chests/PantsChest/Zone")!;
        var chest = zone.GetComponent<Chest>()!;
        // Takes X and Z from the zone but a height just above the floor, so the fighter stands in
        // it.
        fighter.transform.position = new Vector3(zone.transform.position.X, 0.02f, zone.transform.position.Z);
        world.StepSeconds(0.5f);
        Assert.True(chest.open, $"fighter at {fighter.transform.position}, zone at {zone.transform.position}");
        Assert.True(chest.chestScreen!.activeSelf);

        var apple = GameObject.Find("DressingRoom/Inside/FloorItems/Apple")!;
        // Going to the apple also takes the fighter out of the chest's zone, so this one move
        // tests both the pick-up and the chest closing.
        fighter.transform.position = apple.transform.position + new Vector3(0, 0.02f, 0);
        world.StepSeconds(0.3f);
        Assert.False(apple.IsAlive());
        Assert.False(chest.open);
        // An empty slot may have no item object, hence the null check.
        Assert.Contains(fighter.inventory!.GetSlots, s => s.GetItemObject()?.name == "Apple");
    }
}

/// <summary>
/// Checks that the door hides the surrounding scene on the way in and puts back just what it hid on
/// the way out.
/// </summary>
public sealed class DressingRoomDoorTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_door_shows_the_room_instead_of_the_scene_around_it_and_the_way_back_restores_that_scene()
    {
        var shopCamera = new GameObject("ShopCamera");
        var shopCanvas = new GameObject("ShopCanvas");
        var hiddenAlready = new GameObject("HiddenAlready");
        // Switched off before anyone enters, so Leave must not switch it on; turning on everything
        // in the list would fail the last check.
        hiddenAlready.SetActive(false);
        var room = world.Spawn("Inventory/DressingRoom");
        var door = room.GetComponent<DressingRoomDoor>()!;
        door.hideWhileInside = [shopCamera, shopCanvas, hiddenAlready];
        world.Step();
        Assert.False(door.IsInside);
        Assert.True(door.door!.activeSelf);

        door.Enter();
        world.StepSeconds(1.2f);
        Assert.True(door.IsInside && !door.door.activeSelf && door.leaveButton!.activeSelf);
        Assert.False(shopCamera.activeSelf || shopCanvas.activeSelf);
        Assert.Same(Camera.main, room.GetComponentInChildren<Camera>());
        Assert.NotNull(Player._player);

        door.Leave();
        // No frame is stepped after Leave, so the scene must be back as soon as the call returns.
        Assert.False(door.IsInside);
        Assert.True(shopCamera.activeSelf && shopCanvas.activeSelf);
        Assert.False(hiddenAlready.activeSelf);
    }
}
