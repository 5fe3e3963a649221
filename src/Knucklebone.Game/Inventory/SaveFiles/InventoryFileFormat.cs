namespace Knucklebone.Game;

/// <summary>
/// The inventory save file: the slots of an inventory as an MS-NRBF object graph (the published remoting
/// format), rooted at an "Inventory" record. These are the only classes and members a file may hold.
/// </summary>
public static class InventoryFileFormat
{
    /// <summary>The library record every class of the file belongs to.</summary>
    public const string LibraryName = "Knucklebone.Game";

    public const string InventoryClass = "Inventory";
    public const string SlotClass = "InventorySlot";
    public const string ItemClass = "Item";
    public const string BuffClass = "ItemBuff";
    public const string ItemTypeClass = "ItemType";
    public const string AttributesClass = "Attributes";
    public const string EnumValueMember = "value__";

    public static readonly string[] InventoryMembers = ["Slots"];
    public static readonly string[] SlotMembers = ["AllowedItems", "item", "amount"];
    public static readonly string[] ItemMembers = ["Name", "Id", "buffs"];
    public static readonly string[] BuffMembers = ["stat", "value", "min", "max"];
    public static readonly string[] EnumMembers = [EnumValueMember];

    /// <summary>A file larger than this is refused before it is decoded (a full bag is about 6 KiB).</summary>
    public const int MaxFileBytes = 1 << 20;
    public const int MaxSlots = 1024;
    public const int MaxBuffsPerItem = 64;
    public const int MaxNameLength = 256;
}
