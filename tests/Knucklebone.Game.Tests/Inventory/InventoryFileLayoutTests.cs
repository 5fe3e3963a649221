using System.Text;

namespace Knucklebone.Game.Tests;

/// <summary>
/// A save file written out by hand, record by record, from the MS-NRBF record definitions (section numbers of
/// the published format in the comments): the reader must take it, and the writer must write these very bytes.
/// </summary>
public sealed class InventoryFileLayoutTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    // Two slots: a sword (id 0, +3 Strength rolled in [2, 5)) in a sword-only slot, and an empty slot that takes anything.
    static byte[] HandMadeFile()
    {
        var b = new Bytes();
        // 2.6.1 SerializationHeaderRecord: RecordTypeEnum 0, RootId 1, HeaderId -1, MajorVersion 1, MinorVersion 0.
        b.Byte(0).Int(1).Int(-1).Int(1).Int(0);
        // 2.6.2 BinaryLibrary: RecordTypeEnum 12, LibraryId 2, LibraryName.
        b.Byte(12).Int(2).Str("Knucklebone.Game");
        // 2.3.2.1 ClassWithMembersAndTypes "Inventory" (id 1): ClassInfo, MemberTypeInfo, LibraryId.
        b.Byte(5).Int(1).Str("Inventory").Int(1).Str("Slots");
        b.Byte(4); // BinaryTypeEnum.Class
        b.Str("InventorySlot[]").Int(2); // ClassTypeInfo
        b.Int(2);
        b.Byte(9).Int(3); // 2.5.3 MemberReference to the slots array
        // 2.4.3.1 BinaryArray (id 3): BinaryArrayTypeEnum Single, Rank 1, Lengths [2], TypeEnum Class, ClassTypeInfo.
        b.Byte(7).Int(3).Byte(0).Int(1).Int(2).Byte(4).Str("InventorySlot").Int(2);
        b.Byte(9).Int(4).Byte(9).Int(5);
        // Slot 0 (id 4): ClassWithMembersAndTypes with members AllowedItems (Class), item (Class), amount (Primitive Int32).
        b.Byte(5).Int(4).Str("InventorySlot").Int(3).Str("AllowedItems").Str("item").Str("amount");
        b.Byte(4).Byte(4).Byte(0);
        b.Str("ItemType[]").Int(2).Str("Item").Int(2).Byte(8); // 2.1.2.3 PrimitiveTypeEnum.Int32 = 8
        b.Int(2);
        b.Byte(9).Int(6).Byte(9).Int(7).Int(1);
        // Slot 1 (id 5): 2.3.2.5 ClassWithId, MetadataId 4 (the members of slot 0).
        b.Byte(1).Int(5).Int(4);
        b.Byte(9).Int(8).Byte(9).Int(9).Int(0);
        // AllowedItems of slot 0 (id 6): an array of one ItemType, the enumeration as a class with "value__".
        b.Byte(7).Int(6).Byte(0).Int(1).Int(1).Byte(4).Str("ItemType").Int(2);
        b.Byte(5).Int(10).Str("ItemType").Int(1).Str("value__").Byte(0).Byte(8).Int(2).Int(5); // Sword = 5
        // The sword (id 7): Name (String), Id (Int32), buffs (Class ItemBuff[]).
        b.Byte(5).Int(7).Str("Item").Int(3).Str("Name").Str("Id").Str("buffs");
        b.Byte(1).Byte(0).Byte(4);
        b.Byte(8).Str("ItemBuff[]").Int(2);
        b.Int(2);
        b.Byte(6).Int(11).Str("Sword"); // 2.5.7 BinaryObjectString
        b.Int(0).Byte(9).Int(12);
        // AllowedItems of slot 1 (id 8): empty.
        b.Byte(7).Int(8).Byte(0).Int(1).Int(0).Byte(4).Str("ItemType").Int(2);
        // The empty item of slot 1 (id 9): ClassWithId over the sword's members; Name "", Id -1, buffs null (2.5.4 ObjectNull).
        b.Byte(1).Int(9).Int(7);
        b.Byte(6).Int(13).Str("").Int(-1).Byte(10);
        // The sword's buffs (id 12): one ItemBuff.
        b.Byte(7).Int(12).Byte(0).Int(1).Int(1).Byte(4).Str("ItemBuff").Int(2);
        b.Byte(9).Int(14);
        // The buff (id 14): stat (Class Attributes, in place), value, min, max.
        b.Byte(5).Int(14).Str("ItemBuff").Int(4).Str("stat").Str("value").Str("min").Str("max");
        b.Byte(4).Byte(0).Byte(0).Byte(0);
        b.Str("Attributes").Int(2).Byte(8).Byte(8).Byte(8);
        b.Int(2);
        b.Byte(5).Int(15).Str("Attributes").Int(1).Str("value__").Byte(0).Byte(8).Int(2).Int(3); // Strength = 3
        b.Int(3).Int(2).Int(5);
        // 2.6.3 MessageEnd.
        b.Byte(11);
        return b.ToArray();
    }

    static InventoryObject TwoSlots(ItemDatabaseObject database)
        => InventoryFixture.Inventory(database, "layout.inv", InterfaceType.Inventory, [ItemType.Sword], []);

    [Fact]
    public void A_file_laid_out_from_the_format_loads_into_its_slots()
    {
        var database = InventoryFixture.Database();
        File.WriteAllBytes(Path.Combine(world.Runtime.DataDir, "layout.inv"), HandMadeFile());
        var inventory = TwoSlots(database);

        Assert.Equal(InventoryLoadResult.Loaded, inventory.Load());

        var sword = inventory.GetSlots[0];
        Assert.Equal(("Sword", 0, 1), (sword.item.Name, sword.item.Id, sword.amount));
        var buff = Assert.Single(sword.item.buffs!);
        Assert.Equal((Attributes.Strength, 3, 2, 5), (buff.stat, buff.value, buff.min, buff.max));
        Assert.Equal(("", -1, 0), (inventory.GetSlots[1].item.Name, inventory.GetSlots[1].item.Id, inventory.GetSlots[1].amount));
        Assert.Null(inventory.GetSlots[1].item.buffs);
    }

    [Fact]
    public void The_writer_writes_the_same_bytes_as_the_file_laid_out_from_the_format()
    {
        var database = InventoryFixture.Database();
        var inventory = TwoSlots(database);
        var sword = new Item { Name = "Sword", Id = 0, buffs = [new ItemBuff { stat = Attributes.Strength, value = 3, min = 2, max = 5 }] };
        inventory.GetSlots[0].UpdateSlot(sword, 1);

        Assert.Equal(HandMadeFile(), InventoryFileWriter.Write(inventory.Container));
    }

    /// <summary>Little-endian integers and strings with a 7-bit encoded length (2.1.1.6 LengthPrefixedString).</summary>
    sealed class Bytes
    {
        readonly List<byte> bytes = new();

        public Bytes Byte(byte value)
        {
            bytes.Add(value);
            return this;
        }

        public Bytes Int(int value)
        {
            bytes.AddRange(BitConverter.GetBytes(value)); // the test machines are little-endian
            Assert.True(BitConverter.IsLittleEndian);
            return this;
        }

        public Bytes Str(string value)
        {
            var utf8 = Encoding.UTF8.GetBytes(value);
            var length = utf8.Length;
            do
            {
                var part = (byte)(length & 0x7F);
                length >>= 7;
                bytes.Add(length > 0 ? (byte)(part | 0x80) : part);
            } while (length > 0);
            bytes.AddRange(utf8);
            return this;
        }

        public byte[] ToArray() => bytes.ToArray();
    }
}
