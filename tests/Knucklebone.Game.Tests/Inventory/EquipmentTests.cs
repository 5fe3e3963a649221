/*
 * Dresses a fighter built by DressingFighter over a small item database and checks what hangs on
 * its transforms and what its attributes add up to. Items reach the equipment slots either
 * directly through UpdateSlot or by a swap from the bag, and the tests then read the worn pieces
 * from Equip and the totals from Stats. Where a piece should be gone, the world is stepped before
 * its life is checked. The second class turns the order round: the slots are filled and saved
 * before the fighter exists.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Worn items on the fighter: pieces bound to its bones, weapons at their points, bonuses on its attributes.</summary>
public sealed class EquipmentTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    // 0 helmet (+3 Strength, +2 Agility), 1 boots, 2 sword, 3 shield, 4 a chest piece without a skinned mesh.
    ItemDatabaseObject WornDatabase()
    {
        // This object gets no SkinnedMeshRenderer, which is what makes item 4 the case of a worn
        // item with bonuses but no visible piece.
        var plainModel = new GameObject("PlainShirt");
        plainModel.SetActive(false);
        var database = new ItemDatabaseObject
        {
            ItemObjects =
            [
                DressingFighter.Wearable("IronHelmet", ItemType.Helmet, DressingFighter.SkinnedModel("HelmetModel", "Head"),
                    InventoryFixture.Range(Attributes.Strength, 3, 3), InventoryFixture.Range(Attributes.Agility, 2, 2)),
                DressingFighter.Wearable("Boots", ItemType.Boots, DressingFighter.SkinnedModel("BootsModel", "LeftFoot", "RightFoot", "NoSuchBone")),
                DressingFighter.Wearable("Sword", ItemType.Sword, new GameObject("SwordModel")),
                DressingFighter.Wearable("Shield", ItemType.shield, new GameObject("ShieldModel")),
                DressingFighter.Wearable("PlainShirt", ItemType.Chest, plainModel, InventoryFixture.Range(Attributes.Stamina, 1, 1)),
            ],
        };
        // The tests pass positions in this list to Roll as ids, so an entry put in the middle
        // would shift the items every later test asks for.
        database.AssignIds();
        return database;
    }

    [Fact]
    public void A_helmet_moved_onto_the_helmet_slot_is_worn_on_the_head_bone_and_moved_out_it_is_gone()
    {
        var fighter = new DressingFighter(world, WornDatabase());
        fighter.Bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(fighter.Database, 0), 1);

        // A swap exchanges the two slots, so this same call made again further down brings the
        // helmet back to the bag.
        fighter.Bag.SwapItems(fighter.Bag.GetSlots[0], fighter.Equipment.GetSlots[0]);
        var helmet = fighter.Equip._helmet;
        Assert.NotNull(helmet);
        // The piece hangs under the fighter's root, not under the head; it follows the head only
        // through the bone table of its skin.
        Assert.Same(fighter.Root.transform, helmet!.parent);
        var skin = helmet.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(fighter.Bone("Head"), skin.bones[0]);
        Assert.Same(fighter.Database.ItemObjects[0].characterDisplay!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.sharedMesh, skin.sharedMesh);

        fighter.Bag.SwapItems(fighter.Bag.GetSlots[0], fighter.Equipment.GetSlots[0]);
        // The local variable still holds the piece after _helmet is cleared. One step passes
        // before it is checked, so removal may finish in the step and not inside the swap.
        world.Step();
        Assert.False(helmet.IsAlive());
        Assert.Null(fighter.Equip._helmet);
    }

    [Fact]
    public void Every_worn_piece_keeps_its_own_bone_table()
    {
        var fighter = new DressingFighter(world, WornDatabase());
        fighter.Equipment.GetSlots[0].UpdateSlot(InventoryFixture.Roll(fighter.Database, 0), 1);
        fighter.Equipment.GetSlots[3].UpdateSlot(InventoryFixture.Roll(fighter.Database, 1), 1);

        var helmetBones = fighter.Equip._helmet!.GetComponent<SkinnedMeshRenderer>()!.bones;
        var bootBones = fighter.Equip._boots!.GetComponent<SkinnedMeshRenderer>()!.bones;
        // Read after the boots went on: if both pieces filled one shared table, the boots would
        // have put LeftFoot at index 0 here.
        Assert.Same(fighter.Bone("Head"), helmetBones[0]);
        // NoSuchBone isn't on the fighter, so its place holds null and the other bones keep their
        // positions, which the mesh's bone indices depend on. Only the three named places are
        // compared.
        Assert.Equal([fighter.Bone("LeftFoot"), fighter.Bone("RightFoot"), null], bootBones.Take(3));
        Assert.NotSame(helmetBones, bootBones);
    }

    [Theory]
    [InlineData(2, 5, "RightHand")]   // a sword in the sword slot: the weapon point
    [InlineData(3, 6, "LeftForearm")] // a shield in the shield slot: the wrist point
    [InlineData(2, 6, "LeftHand")]    // a sword in the shield slot: the off hand
    public void Weapons_hang_at_their_attachment_points(int id, int slot, string point)
    {
        var fighter = new DressingFighter(world, WornDatabase());
        fighter.Equipment.GetSlots[slot].UpdateSlot(InventoryFixture.Roll(fighter.Database, id), 1);
        // The slot alone decides the field, while the attachment point depends on the item too: in
        // slot 6 a shield goes to LeftForearm and a sword to LeftHand.
        var held = slot == 5 ? fighter.Equip._sword : fighter.Equip._offhand;
        Assert.NotNull(held);
        Assert.Same(fighter.Bone(point), held!.parent);

        fighter.Equipment.GetSlots[slot].RemoveItem();
        world.Step();
        Assert.False(held.IsAlive());
    }

    [Fact]
    public void Worn_bonuses_raise_the_attributes_and_taking_the_item_off_restores_them()
    {
        var fighter = new DressingFighter(world, WornDatabase());
        var (strength, agility) = (fighter.Stats.Find(Attributes.Strength)!, fighter.Stats.Find(Attributes.Agility)!);
        fighter.Bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(fighter.Database, 0), 1);
        Assert.Equal((0, 0), (strength.value.ModifiedValue, agility.value.ModifiedValue)); // in the bag it counts for nothing

        fighter.Bag.SwapItems(fighter.Bag.GetSlots[0], fighter.Equipment.GetSlots[0]);
        // Both ranges have equal ends (3 to 3, 2 to 2), so the roll can't vary and the totals can
        // be compared exactly.
        Assert.Equal((3, 2), (strength.value.ModifiedValue, agility.value.ModifiedValue));

        fighter.Bag.SwapItems(fighter.Bag.GetSlots[0], fighter.Equipment.GetSlots[0]);
        Assert.Equal((0, 0), (strength.value.ModifiedValue, agility.value.ModifiedValue));
    }

    [Fact]
    public void A_model_without_a_skinned_mesh_is_worn_as_data_only_with_a_log_line()
    {
        var fighter = new DressingFighter(world, WornDatabase());
        fighter.Equipment.GetSlots[1].UpdateSlot(InventoryFixture.Roll(fighter.Database, 4), 1);
        // No piece is made, yet the Stamina bonus of 1 counts: attributes depend on the slot's
        // item and not on its model.
        Assert.Null(fighter.Equip._chest);
        Assert.Equal(1, fighter.Stats.Find(Attributes.Stamina)!.value.ModifiedValue);
        Assert.Contains(world.Log.Messages(LogLevel.Warning), m => m.Contains("PlainShirt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_fighter_no_longer_hears_the_inventories_that_outlive_it()
    {
        var fighter = new DressingFighter(world, WornDatabase());
        EngineObject.Destroy(fighter.Root);
        world.Step();
        // Null means that no handler at all is left on the slot, so the fighter has to unsubscribe
        // from both events on every slot.
        Assert.All(fighter.Equipment.GetSlots, s => Assert.Null(s.onAfterUpdated));
        Assert.All(fighter.Equipment.GetSlots, s => Assert.Null(s.onBeforeUpdated));
        // Nothing is asserted afterwards; the update only has to finish without an exception now
        // that the fighter is destroyed.
        fighter.Equipment.GetSlots[0].UpdateSlot(InventoryFixture.Roll(fighter.Database, 0), 1);
    }
}

/// <summary>
/// Covers inventories that are already filled when a fighter is made, where no slot change
/// announces the helmet.
/// </summary>
public sealed class EquipmentAcrossScenesTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_fighter_made_while_the_worn_items_hold_a_helmet_wears_it_and_the_load_counts_it_once()
    {
        var database = new ItemDatabaseObject
        {
            ItemObjects = [DressingFighter.Wearable("IronHelmet", ItemType.Helmet, DressingFighter.SkinnedModel("HelmetModel", "Head"), InventoryFixture.Range(Attributes.Strength, 3, 3))],
        };
        database.AssignIds();
        // The worn items of an earlier scene, saved, and still in memory (inventories outlive scenes).
        var bag = InventoryFixture.Bag(database, 6);
        var worn = InventoryFixture.Equipment(database);
        worn.GetSlots[0].UpdateSlot(InventoryFixture.Roll(database, 0), 1);
        // The save gives the fighter's delayed load a file with the same helmet, so that load
        // meets one already worn.
        Assert.True(InventorySaves.SaveAll([bag, worn]));

        var fighter = new DressingFighter(world, database, bag, worn);
        var strength = fighter.Stats.Find(Attributes.Strength)!;
        Assert.NotNull(fighter.Equip._helmet);
        Assert.Equal(3, strength.value.ModifiedValue);

        // Runs 0.2 s past the load delay. If the loaded helmet were added on top of the worn one,
        // Strength would be 6 instead of 3.
        world.StepSeconds(Player.LoadDelay + 0.2f);
        Assert.Equal(3, strength.value.ModifiedValue);
        var pieces = 0;
        // Counts the living children by the model's name, since _helmet can point to one piece
        // only and would not reveal a second one left on the fighter.
        for (var i = 0; i < fighter.Root.transform.childCount; i++)
            if (fighter.Root.transform.GetChild(i).name == "HelmetModel" && fighter.Root.transform.GetChild(i).IsAlive()) pieces++;
        Assert.Equal(1, pieces);
    }
}
