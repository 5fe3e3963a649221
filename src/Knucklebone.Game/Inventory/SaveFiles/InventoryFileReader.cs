/*
 * Turns the bytes of an inventory save into slots that InventorySaves can apply, or into a text
 * saying why they cannot be used. Read decodes the bytes, checks the class names of the decoded
 * records, then walks down from the root through slots and items to buffs. On the way ClassOf and
 * RecordsOf confirm the shape before IntOf and EnumValue take values out. These helpers throw
 * BadRecordException with a path such as Slots[3].item.Id, and Read turns it into a result. No
 * inventory is touched here, so a refusal halfway leaves the game's slots as they were.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Knucklebone.Game;

/// <summary>One slot's content as a save file holds it, checked and ready to put in place.</summary>
public readonly record struct SavedSlot(Item Item, int Amount);

/// <summary>What reading a save file gave: every slot, or why the file cannot be used.</summary>
public readonly record struct InventoryFileContents(SavedSlot[]? Slots, string Problem)
{
    /// <summary>
    /// Slots decides, not Problem: a file with zero slots gives an empty array and counts as
    /// readable.
    /// </summary>
    public bool IsReadable => Slots is not null;
}

/// <summary>
/// Reads an inventory save file with the maintained MS-NRBF decoder, then checks every record against the
/// format (only its classes, each with exactly its members of the right kinds, no empty slot or item, ids
/// the database has, amounts not negative) before anything is handed on: a file is taken whole or not at all.
/// </summary>
public static class InventoryFileReader
{
    /// <summary>
    /// A null array throws to the caller because its check stands before the try; damage in the
    /// bytes comes back as Problem. With a null database only empty items (Id −1) pass.
    /// </summary>
    public static InventoryFileContents Read(byte[] bytes, ItemDatabaseObject? database)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > InventoryFileFormat.MaxFileBytes) return Unreadable($"it is larger than {InventoryFileFormat.MaxFileBytes} bytes");
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, out var records, new PayloadOptions(), leaveOpen: true);
            // Decoding stops after the end record, so bytes appended to a good file leave Position
            // short of Length. leaveOpen keeps the stream usable for this comparison.
            if (stream.Position != stream.Length) return Unreadable("it goes on after its end record");
            // The map also holds records that nothing under the root refers to. The walk in
            // ReadInventory would not meet those, so names are checked here first.
            foreach (var record in records.Values)
            {
                var problem = CheckClassName(record);
                if (problem is not null) return Unreadable(problem);
            }
            return new InventoryFileContents(ReadInventory(root, database), "");
        }
        catch (BadRecordException e)
        {
            return Unreadable(e.Message);
        }
        catch (Exception e) when (IsDecoderFailure(e))
        {
            return Unreadable($"it is not a readable object graph ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The kinds of exception the decoder and its record accessors throw on a damaged file.</summary>
    static bool IsDecoderFailure(Exception e) => e is SerializationException or NotSupportedException or EndOfStreamException
        or DecoderFallbackException or InvalidCastException or KeyNotFoundException or OverflowException or FormatException
        or ArgumentException or InvalidOperationException or IOException or IndexOutOfRangeException;

    static InventoryFileContents Unreadable(string problem) => new(null, problem);

    /// <summary>
    /// The enumerations are listed too, since an enumeration value is a class record of its own in
    /// the file.
    /// </summary>
    static readonly string[] KnownClasses =
    [
        InventoryFileFormat.InventoryClass, InventoryFileFormat.SlotClass, InventoryFileFormat.ItemClass,
        InventoryFileFormat.BuffClass, InventoryFileFormat.ItemTypeClass, InventoryFileFormat.AttributesClass,
    ];

    /// <summary>Null when the record is a string or one of the file's classes (or an array of them) from its library.</summary>
    static string? CheckClassName(SerializationRecord record)
    {
        // A string's type name is not in KnownClasses, so strings have to pass before the name
        // check.
        if (record.RecordType is SerializationRecordType.BinaryObjectString or SerializationRecordType.BinaryLibrary) return null;
        if (record.RecordType is not (SerializationRecordType.ClassWithMembersAndTypes or SerializationRecordType.ClassWithId or SerializationRecordType.BinaryArray))
            return $"it holds a {record.RecordType} record, which inventory files never have";
        var type = record.TypeName;
        // An array is judged by its element: InventorySlot[] is looked up as InventorySlot.
        var name = type.IsSZArray ? type.GetElementType().FullName : type.FullName;
        if (Array.IndexOf(KnownClasses, name) < 0) return $"it names the class \"{Printable(type.FullName)}\", which inventory files never hold";
        if (type.AssemblyName?.FullName != InventoryFileFormat.LibraryName)
            return $"the class \"{name}\" belongs to \"{Printable(type.AssemblyName?.FullName ?? "")}\", not to \"{InventoryFileFormat.LibraryName}\"";
        return null;
    }

    static SavedSlot[] ReadInventory(SerializationRecord root, ItemDatabaseObject? database)
    {
        var inventory = ClassOf(root, InventoryFileFormat.InventoryClass, InventoryFileFormat.InventoryMembers, "the root");
        var slots = RecordsOf(inventory.GetArrayRecord("Slots"), InventoryFileFormat.SlotClass, "Slots", InventoryFileFormat.MaxSlots);
        var saved = new SavedSlot[slots.Length];
        // A failing slot throws out of the loop, so a partly filled array is not returned.
        for (var i = 0; i < slots.Length; i++)
            saved[i] = ReadSlot(slots[i], database, $"Slots[{i}]");
        return saved;
    }

    static SavedSlot ReadSlot(SerializationRecord? record, ItemDatabaseObject? database, string where)
    {
        var slot = ClassOf(record, InventoryFileFormat.SlotClass, InventoryFileFormat.SlotMembers, where);
        // The slot layout is the inventory's own; the file's is only checked for shape.
        var allowed = RecordsOf(slot.GetArrayRecord("AllowedItems"), InventoryFileFormat.ItemTypeClass, where + ".AllowedItems", 64);
        // The values are thrown away; the call is there to throw on a number ItemType does not
        // define.
        for (var k = 0; k < allowed.Length; k++) EnumValue<ItemType>(allowed[k], InventoryFileFormat.ItemTypeClass, $"{where}.AllowedItems[{k}]");
        var item = ReadItem(slot.GetSerializationRecord("item"), database, where + ".item");
        var amount = IntOf(slot, "amount", where);
        if (amount < 0) throw new BadRecordException($"{where}.amount is {amount}, below 0");
        return new SavedSlot(item, amount);
    }

    static Item ReadItem(SerializationRecord? record, ItemDatabaseObject? database, string where)
    {
        var item = ClassOf(record, InventoryFileFormat.ItemClass, InventoryFileFormat.ItemMembers, where);
        var name = item.GetRawValue("Name") as string ?? throw new BadRecordException($"{where}.Name is not a string");
        if (name.Length > InventoryFileFormat.MaxNameLength) throw new BadRecordException($"{where}.Name is longer than {InventoryFileFormat.MaxNameLength} characters");
        var id = IntOf(item, "Id", where);
        var known = database?.ItemObjects.Length ?? 0;
        // −1 is the empty item. With three definitions −1, 0, 1 and 2 pass and 3 is refused.
        if (id < -1 || id >= known) throw new BadRecordException($"{where}.Id is {id}: the item database has ids 0 to {known - 1}");
        var buffRecord = item.GetSerializationRecord("buffs");
        ItemBuff[]? buffs = null;
        if (buffRecord is not null)
        {
            // Null buffs stay null, but a record that is not an array turns null in the cast and
            // is refused by RecordsOf.
            var records = RecordsOf(buffRecord as ArrayRecord, InventoryFileFormat.BuffClass, where + ".buffs", InventoryFileFormat.MaxBuffsPerItem);
            buffs = new ItemBuff[records.Length];
            for (var k = 0; k < records.Length; k++) buffs[k] = ReadBuff(records[k], $"{where}.buffs[{k}]");
        }
        return new Item { Name = name, Id = id, buffs = buffs };
    }

    static ItemBuff ReadBuff(SerializationRecord? record, string where)
    {
        var buff = ClassOf(record, InventoryFileFormat.BuffClass, InventoryFileFormat.BuffMembers, where);
        // The parameterless constructor keeps the saved roll; ItemBuff(min, max) would call
        // GenerateField and replace value.
        return new ItemBuff
        {
            stat = EnumValue<Attributes>(buff.GetSerializationRecord("stat"), InventoryFileFormat.AttributesClass, where + ".stat"),
            value = IntOf(buff, "value", where),
            min = IntOf(buff, "min", where),
            max = IntOf(buff, "max", where),
        };
    }

    static T EnumValue<T>(SerializationRecord? record, string className, string where) where T : struct, Enum
    {
        var value = IntOf(ClassOf(record, className, InventoryFileFormat.EnumMembers, where), InventoryFileFormat.EnumValueMember, where);
        // Unboxing an int as an enumeration works only when its underlying type is int, as for
        // ItemType and Attributes; one based on byte would throw InvalidCastException.
        var typed = (T)(object)value;
        // The cast accepts undefined numbers: 9 would become an ItemType without a name, so it is
        // stopped here.
        if (!Enum.IsDefined(typed)) throw new BadRecordException($"{where} is {value}, not a {className} value");
        return typed;
    }

    static ClassRecord ClassOf(SerializationRecord? record, string className, string[] members, string where)
    {
        // A null record fails the pattern too, so callers can pass a missing member or array entry
        // without checking it.
        if (record is not ClassRecord c) throw new BadRecordException($"{where} is {(record is null ? "empty" : "not an object")}, not a \"{className}\"");
        if (c.TypeName.FullName != className) throw new BadRecordException($"{where} is a \"{Printable(c.TypeName.FullName)}\", not a \"{className}\"");
        var names = new List<string>(c.MemberNames);
        // Members are compared by position, so the right names in another order are refused.
        // Comparing the counts first keeps names[i] inside the list.
        var same = names.Count == members.Length;
        for (var i = 0; same && i < members.Length; i++) same = names[i] == members[i];
        if (!same) throw new BadRecordException($"{where} (\"{className}\") has the members {Printable(string.Join(", ", names))}, not {string.Join(", ", members)}");
        return c;
    }

    static SerializationRecord?[] RecordsOf(ArrayRecord? array, string elementClass, string where, int maxLength)
    {
        if (array is not SZArrayRecord<SerializationRecord> records || array.TypeName.GetElementType().FullName != elementClass)
            throw new BadRecordException($"{where} is not an array of \"{elementClass}\"");
        // Checked before GetArray, so no array is built for an excessive declared length.
        if (records.Length > maxLength) throw new BadRecordException($"{where} holds {records.Length} entries, more than {maxLength}");
        // Null entries stay in the result; the callers pass each entry on to ClassOf, which
        // refuses them.
        return records.GetArray();
    }

    /// <summary>
    /// The pattern wants a boxed int: a long, a string or null is refused rather than converted.
    /// </summary>
    static int IntOf(ClassRecord record, string member, string where)
        => record.GetRawValue(member) is int value ? value : throw new BadRecordException($"{where}.{member} is not a 32-bit integer");

    /// <summary>Names from a damaged file, cut short and with control characters shown as '?', for a one-line message.</summary>
    static string Printable(string text)
    {
        // A 200-character name comes out as its first 80 characters plus the ellipsis.
        var cut = text.Length > 80 ? text[..80] + "…" : text;
        var chars = cut.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>
    /// Derives directly from Exception, so IsDecoderFailure does not match it and Read needs its
    /// own catch, which passes the message on unchanged.
    /// </summary>
    sealed class BadRecordException(string message) : Exception(message);
}
