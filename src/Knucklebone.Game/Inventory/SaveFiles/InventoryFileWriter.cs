/*
 * Builds the bytes that InventoryFileReader later checks, so class names, member order and library
 * name come from InventoryFileFormat on both sides. A Session holds the state of one file: the id
 * counter, the queue of objects still to write and the first record id of each repeated class.
 * Writing starts with the header, library and root, then empties the queue; writing one object may
 * queue more through ReferTo. NrbfWriter only puts down single records, so their order is decided
 * here.
 */
namespace Knucklebone.Game;

/// <summary>
/// Turns an inventory's slots into the bytes of its save file. Objects are written the way the format's
/// writers lay them out: the root first, every referenced object (arrays, slots, items, buffs) after it in
/// the order it was first referenced, and value types (the two enumerations) inline where they are used.
/// </summary>
public static class InventoryFileWriter
{
    const int RootId = 1;
    const int LibraryId = 2;

    /// <summary>
    /// Each call gets a new Session, because ids and class descriptions hold for one file only.
    /// </summary>
    public static byte[] Write(Inventory container)
    {
        ArgumentNullException.ThrowIfNull(container);
        using var session = new Session();
        return session.Write(container);
    }

    sealed class Session : IDisposable
    {
        readonly NrbfWriter nrbf = new();
        readonly Queue<(int Id, object Value)> pending = new();
        /// <summary>
        /// Ids 1 and 2 belong to the root and the library, so other objects start at 3.
        /// </summary>
        int nextId = LibraryId + 1;
        /// <summary>
        /// The id of each class's first record, which later records point to; 0 means none is
        /// written yet, and no id here is 0.
        /// </summary>
        int slotMetadata, itemMetadata, buffMetadata, itemTypeMetadata, attributesMetadata;

        public void Dispose() => nrbf.Dispose();

        public byte[] Write(Inventory container)
        {
            nrbf.Header(RootId);
            nrbf.Library(LibraryId, InventoryFileFormat.LibraryName);
            nrbf.ClassWithTypes(RootId, InventoryFileFormat.InventoryClass, InventoryFileFormat.InventoryMembers,
                [NrbfWriter.Class], [InventoryFileFormat.SlotClass + "[]"], LibraryId);
            // Fills the root's one member, so it has to follow the root record directly.
            ReferTo(container.Slots);
            while (pending.Count > 0)
            {
                var (id, value) = pending.Dequeue();
                // Picks the method by runtime type. A new type handed to ReferTo needs a case
                // here, or its id would be referenced without a record.
                switch (value)
                {
                    case InventorySlot[] slots: WriteSlots(id, slots); break;
                    case InventorySlot slot: WriteSlot(id, slot); break;
                    case ItemType[] types: WriteItemTypes(id, types); break;
                    case Item item: WriteItem(id, item); break;
                    case ItemBuff[] buffs: WriteBuffs(id, buffs); break;
                    case ItemBuff buff: WriteBuff(id, buff); break;
                }
            }
            nrbf.End();
            return nrbf.ToArray();
        }

        void ReferTo(object? value)
        {
            if (value is null)
            {
                nrbf.Null();
                return;
            }
            // Earlier objects are not looked up: one referenced twice is written twice under two
            // ids. With two slots, the slot array gets 3, the slots 4 and 5, and the first slot's
            // AllowedItems 6 and item 7.
            var id = nextId++;
            pending.Enqueue((id, value));
            nrbf.Reference(id);
        }

        void WriteSlots(int id, InventorySlot[] slots)
        {
            nrbf.ClassArray(id, slots.Length, InventoryFileFormat.SlotClass, LibraryId);
            foreach (var slot in slots) ReferTo(slot);
        }

        void WriteSlot(int id, InventorySlot slot)
        {
            // The three values after this header follow the order of SlotMembers; the format tells
            // them apart by position alone.
            ClassHeader(id, ref slotMetadata, InventoryFileFormat.SlotClass, InventoryFileFormat.SlotMembers,
                [NrbfWriter.Class, NrbfWriter.Class, NrbfWriter.Primitive],
                [InventoryFileFormat.ItemTypeClass + "[]", InventoryFileFormat.ItemClass, null]);
            // The reader refuses a missing array or item, so null is written as an empty array
            // here and as the empty item below.
            ReferTo(slot.AllowedItems ?? []);
            ReferTo(slot.item ?? new Item());
            nrbf.Int(slot.amount);
        }

        void WriteItemTypes(int id, ItemType[] types)
        {
            nrbf.ClassArray(id, types.Length, InventoryFileFormat.ItemTypeClass, LibraryId);
            foreach (var type in types) WriteEnum(ref itemTypeMetadata, InventoryFileFormat.ItemTypeClass, (int)type);
        }

        void WriteItem(int id, Item item)
        {
            ClassHeader(id, ref itemMetadata, InventoryFileFormat.ItemClass, InventoryFileFormat.ItemMembers,
                [NrbfWriter.String, NrbfWriter.Primitive, NrbfWriter.Class],
                [null, null, InventoryFileFormat.BuffClass + "[]"]);
            // The string is written in place under an id of its own, not queued.
            nrbf.Text(nextId++, item.Name ?? "");
            nrbf.Int(item.Id);
            // Null buffs become a null record, which the reader gives back as null.
            ReferTo(item.buffs);
        }

        void WriteBuffs(int id, ItemBuff[] buffs)
        {
            nrbf.ClassArray(id, buffs.Length, InventoryFileFormat.BuffClass, LibraryId);
            foreach (var buff in buffs) ReferTo(buff);
        }

        void WriteBuff(int id, ItemBuff buff)
        {
            ClassHeader(id, ref buffMetadata, InventoryFileFormat.BuffClass, InventoryFileFormat.BuffMembers,
                [NrbfWriter.Class, NrbfWriter.Primitive, NrbfWriter.Primitive, NrbfWriter.Primitive],
                [InventoryFileFormat.AttributesClass, null, null, null]);
            WriteEnum(ref attributesMetadata, InventoryFileFormat.AttributesClass, (int)buff.stat);
            nrbf.Int(buff.value);
            nrbf.Int(buff.min);
            nrbf.Int(buff.max);
        }

        // An enumeration value is a value type: a record of its own class with the one member "value__", written in place.
        void WriteEnum(ref int metadata, string className, int value)
        {
            // Takes an id although no member reference points to it, since the first value's id
            // becomes the metadata id for later ones.
            ClassHeader(nextId++, ref metadata, className, InventoryFileFormat.EnumMembers, [NrbfWriter.Primitive], [null]);
            nrbf.Int(value);
        }

        // A class's first record carries its members and their types; later records of the class refer to it.
        void ClassHeader(int id, ref int metadata, string className, string[] members, byte[] kinds, string?[] classTypes)
        {
            // If the first item has id 7, itemMetadata becomes 7 and an item with id 9 is written
            // as just the pair 9 and 7.
            if (metadata == 0)
            {
                metadata = id;
                nrbf.ClassWithTypes(id, className, members, kinds, classTypes, LibraryId);
            }
            else nrbf.ClassById(id, metadata);
        }
    }
}
