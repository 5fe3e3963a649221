/*
 * Puts damaged, missing, misplaced or differently sized save files in the world's data folder and
 * checks what Load and SaveAll make of them. Damaged builds each bad file from a good one, either
 * by editing its bytes or by spoiling the bag before it is written. The tests then look at the
 * result code, the slots, the log and the folder itself. The last tests cover which save paths are
 * usable and that a failed group save leaves the earlier files as they were.
 */
using System.Text;

namespace Knucklebone.Game.Tests;

/// <summary>
/// Save files that can't be used change no slot, are reported, and are moved aside for a human to look at;
/// a file of another size loads the slots both have.
/// </summary>
public sealed class InventoryDamagedFileTests : IDisposable
{
    readonly GameWorld world = new();
    readonly ItemDatabaseObject database = InventoryFixture.Database();

    public void Dispose() => world.Dispose();

    string DataDir => world.Runtime.DataDir;

    /// <summary>
    /// Leaves slots 2 and 3 empty, and Damaged uses them for its ghost item and its missing record.
    /// </summary>
    InventoryObject BagWithSwordAndApples()
    {
        var bag = InventoryFixture.Bag(database, 4);
        bag.GetSlots[0].UpdateSlot(InventoryFixture.Roll(database, 0), 1);
        bag.GetSlots[1].UpdateSlot(InventoryFixture.Roll(database, 2), 12);
        return bag;
    }

    /// <summary>
    /// Writes over the bytes in place, so both strings need the same encoded length; the length
    /// prefixes in the file then stay right and only the name is wrong. The new text must not
    /// contain the old one, or the search would find it again without end.
    /// </summary>
    static byte[] Replace(byte[] file, string from, string to)
    {
        // Every occurrence, in the records and in the member types that name them.
        var needle = Encoding.UTF8.GetBytes(from);
        var copy = (byte[])file.Clone();
        var found = 0;
        for (var at = copy.AsSpan().IndexOf(needle); at >= 0; at = copy.AsSpan().IndexOf(needle), found++)
            Encoding.UTF8.GetBytes(to).CopyTo(copy, at);
        // Without this check, a name that is no longer in the format would leave the file whole
        // and the case would test nothing.
        Assert.True(found > 0, $"\"{from}\" is not in the file");
        return copy;
    }

    /// <summary>
    /// Each kind needs a case in Damaged. One without a case falls through both switches and gives
    /// a good file, which loads and fails the test.
    /// </summary>
    public static TheoryData<string> Damage() =>
    [
        "garbage", "empty", "truncated", "class outside the table", "another library", "id beyond the database",
        "negative amount", "empty slot record", "root of another class", "too large", "bytes after the end",
    ];

    /// <summary>
    /// The first switch damages finished bytes and returns. The kinds it doesn't know go on to the
    /// second, which spoils the bag and lets the real writer store it, so those files are well
    /// formed and wrong only in their values.
    /// </summary>
    byte[] Damaged(string kind)
    {
        var good = InventoryFileWriter.Write(BagWithSwordAndApples().Container);
        switch (kind)
        {
            case "garbage": return Encoding.UTF8.GetBytes("not a save file at all");
            case "empty": return [];
            case "truncated": return good[..(good.Length / 2)];
            case "class outside the table": return Replace(good, "ItemBuff", "ItemBuzz");
            case "another library": return Replace(good, "Knucklebone.Game", "Knucklebone.Gane");
            // The leading byte 9 is the length prefix of the nine-letter name. It keeps
            // InventorySlot, which has 13 letters, from matching, so only the root class is
            // renamed.
            case "root of another class": return Replace(good, "\u0009Inventory", "\u0009Inventorx");
            case "too large": return new byte[InventoryFileFormat.MaxFileBytes + 1];
            case "bytes after the end": return [.. good, 0];
        }
        var bag = BagWithSwordAndApples();
        switch (kind)
        {
            // Valid ids end at Length - 1, so Length is the first one outside the database.
            case "id beyond the database": bag.GetSlots[2].item = new Item { Name = "Ghost", Id = database.ItemObjects.Length }; break;
            case "negative amount": bag.GetSlots[1].amount = -3; break;
            case "empty slot record": bag.Container.Slots[3] = null!; break;
        }
        return InventoryFileWriter.Write(bag.Container);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_changes_no_slot_is_reported_once_and_is_moved_aside(string kind)
    {
        File.WriteAllBytes(Path.Combine(DataDir, "bag.inv"), Damaged(kind));
        var bag = InventoryFixture.Bag(database, 4);
        var keep = InventoryFixture.Roll(database, 1);
        // Slot 3 is also in the four-slot files, so a load that got as far as writing its slots
        // would replace this item.
        bag.GetSlots[3].UpdateSlot(keep, 1);
        var changes = 0;
        // Subscribed after the item is placed, so the count starts at 0. It also catches a load
        // that changes a slot and then puts the old item back.
        foreach (var slot in bag.GetSlots) slot.onBeforeUpdated += _ => changes++;

        Assert.Equal(InventoryLoadResult.Unreadable, bag.Load());

        Assert.Equal(0, changes);
        Assert.Same(keep, bag.GetSlots[3].item);
        Assert.Equal(3, bag.EmptySlotCount);
        var warning = Assert.Single(world.Log.Messages(LogLevel.Warning));
        Assert.Contains("bag.inv", warning);
        Assert.False(File.Exists(Path.Combine(DataDir, "bag.inv")));
        Assert.Single(Directory.GetFiles(DataDir, "bag.inv.corrupt-*"));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_refused_without_blocking()
    {
        // File.Exists is false for a folder, yet the answer has to be Unreadable and not NoFile.
        Directory.CreateDirectory(Path.Combine(DataDir, "bag.inv"));
        var bag = InventoryFixture.Bag(database, 4);
        Assert.Equal(InventoryLoadResult.Unreadable, bag.Load());
        Assert.Equal(4, bag.EmptySlotCount);
    }

    [Fact]
    public void No_file_leaves_the_inventory_as_it_is()
    {
        var bag = BagWithSwordAndApples();
        Assert.Equal(InventoryLoadResult.NoFile, bag.Load());
        Assert.Equal(12, bag.GetSlots[1].amount);
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(6, 4, false)] // a longer file whose extra slots are empty
    [InlineData(6, 4, true)]  // … and one whose extra slots hold items, which are dropped with a warning
    [InlineData(3, 4, false)] // a shorter file fills the slots it has
    public void A_file_with_another_slot_count_loads_the_slots_both_have(int fileSlots, int inventorySlots, bool itemsBeyond)
    {
        var saved = InventoryFixture.Bag(database, fileSlots);
        saved.GetSlots[0].UpdateSlot(InventoryFixture.Roll(database, 0), 1);
        if (itemsBeyond) saved.GetSlots[fileSlots - 1].UpdateSlot(InventoryFixture.Roll(database, 2), 5);
        Assert.True(saved.Save());

        var bag = InventoryFixture.Bag(database, inventorySlots);
        // This item shows whether the last slot was loaded. A file of 6 slots has an empty slot 3
        // and clears it (id -1); a file of 3 has no slot 3, so id 1 stays.
        bag.GetSlots[inventorySlots - 1].UpdateSlot(InventoryFixture.Roll(database, 1), 1);
        Assert.Equal(InventoryLoadResult.Loaded, bag.Load());

        Assert.Equal(0, bag.GetSlots[0].item.Id);
        Assert.Equal(fileSlots < inventorySlots ? 1 : -1, bag.GetSlots[inventorySlots - 1].item.Id);
        var warnings = world.Log.Messages(LogLevel.Warning);
        // The warning counts slots and not amounts: the stack of 5 in slot 5 is one item.
        if (itemsBeyond) Assert.Contains("1 items", Assert.Single(warnings));
        else Assert.Empty(warnings);
    }

    /// <summary>
    /// The reserved names are refused whatever their case and also with an ending added, as
    /// STORE.JSON.bak shows.
    /// </summary>
    [Theory]
    [InlineData("bag.inv", true)]
    [InlineData("Equipment_1", true)]
    [InlineData("", false)]
    [InlineData("/bag.inv", false)]
    [InlineData("saves/bag.inv", false)]
    [InlineData("..", false)]
    [InlineData("..bag", false)]
    [InlineData("a\\b", false)]
    [InlineData(".bag.inv", false)]
    [InlineData("store.json", false)]
    [InlineData("STORE.JSON.bak", false)]
    [InlineData("knucklebone.log", false)]
    [InlineData("bag\u0001", false)]
    public void A_save_path_must_be_a_plain_file_name_of_its_own(string savePath, bool usable)
        => Assert.Equal(usable, SavePathRule.Problem(savePath) is null);

    [Fact]
    public void An_inventory_with_an_unusable_save_path_neither_saves_nor_loads()
    {
        var bag = InventoryFixture.Bag(database, 2, savePath: "../outside.inv");
        Assert.False(bag.Save());
        Assert.Equal(InventoryLoadResult.Unreadable, bag.Load());
        Assert.False(File.Exists(Path.Combine(DataDir, "..", "outside.inv")));
    }

    [Fact]
    public void A_group_save_that_fails_changes_none_of_its_files()
    {
        var bag = BagWithSwordAndApples();
        var equipment = InventoryFixture.Equipment(database);
        Assert.True(InventorySaves.SaveAll([bag, equipment]));
        var bagBefore = File.ReadAllBytes(bag.SaveFilePath);
        var equipmentBefore = File.ReadAllBytes(equipment.SaveFilePath);

        // The swap makes both inventories differ from their files. Without it, a save that did go
        // through could write the same bytes and pass unnoticed.
        bag.SwapItems(bag.GetSlots[0], equipment.GetSlots[5]);
        var blocked = InventoryFixture.Bag(database, 1, savePath: "blocked.inv");
        Directory.CreateDirectory(blocked.SaveFilePath);
        Directory.CreateDirectory(Path.Combine(blocked.SaveFilePath, "inside")); // a full folder can't be replaced
        // The blocked inventory comes last, so the two good ones are already handled when the
        // failure comes.
        Assert.False(InventorySaves.SaveAll([bag, equipment, blocked]));

        Assert.Equal(bagBefore, File.ReadAllBytes(bag.SaveFilePath));
        Assert.Equal(equipmentBefore, File.ReadAllBytes(equipment.SaveFilePath));
        // The exact list also proves that no temporary or backup file stays behind. It is sorted
        // because the file system promises no order.
        Assert.Equal(["bag.inv", "blocked.inv", "equipment.inv"], Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName).Order());
        Assert.Single(world.Log.Messages(LogLevel.Error));
    }
}
