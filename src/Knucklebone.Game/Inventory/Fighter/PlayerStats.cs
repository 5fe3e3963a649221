/*
 * Turns worn items into attribute modifiers. Each slot change reaches Apply twice, first to take
 * off the outgoing item's buffs and then to add the incoming item's, and Start runs the adding
 * half for what is already worn.
 */
namespace Knucklebone.Game;

/// <summary>The fighter's attributes; the worn items' bonuses are added to them and taken off again.</summary>
public class PlayerStats : WornItemsWatcher
{
    public Attribute[] attributes = [];

    /// <summary>
    /// Goes by position, not by type: the first entry must be agility, and an empty array throws.
    /// </summary>
    public Attribute Agility => attributes[0];

    protected override void Start()
    {
        // Parents are set first because WatchWornItems adds the worn items' modifiers straight
        // away.
        foreach (var attribute in attributes) attribute?.SetParent(this);
        WatchWornItems();
    }

    /// <summary>The attribute of <paramref name="type"/>, or none.</summary>
    public Attribute? Find(Attributes type)
    {
        foreach (var attribute in attributes)
            if (attribute is not null && attribute.type == type) return attribute;
        return null;
    }

    public override void OnEquipItem(InventorySlot slot) => Apply(slot, "Placed ", add: true);

    public override void OnRemoveItem(InventorySlot slot) => Apply(slot, "Removed ", add: false);

    void Apply(InventorySlot slot, string verb, bool add)
    {
        var definition = slot.GetItemObject();
        if (definition is null) return;
        switch (slot.inventoryType)
        {
            case InterfaceType.Inventory or InterfaceType.Chest:
                Log.Info(verb + definition + " on: " + slot.inventoryType + ", Allowed items: " + string.Join(", ", slot.AllowedItems));
                break;
            case InterfaceType.Equipment:
                // Every buff is tried against every attribute, so two buffs on one stat both
                // count, and a buff whose stat has no attribute here is passed over.
                foreach (var buff in slot.item.buffs ?? [])
                    foreach (var attribute in attributes)
                        if (buff is not null && attribute is not null && attribute.type == buff.stat)
                        {
                            if (add) attribute.value.AddModifier(buff);
                            else attribute.value.RemoveModifier(buff);
                        }
                break;
        }
    }

    public void AttributeModified(Attribute attribute) { }
}
