/*
 * Keeps the models on a fighter in step with its worn items. Start builds the bone table and then
 * replays the slots already filled; from then on each slot change arrives as OnRemoveItem with the
 * old item still in the slot, then OnEquipItem with the new one. The slot's first accepted kind
 * picks the field that holds the shown piece, so both methods must map a kind to the same field.
 */
namespace Knucklebone.Game;

/// <summary>
/// Shows the worn items on the fighter: clothes and armour bound to its skeleton, a sword in the hand, a shield
/// on the wrist (or a second sword in the off hand).
/// </summary>
public class PlayerEquipment : WornItemsWatcher
{
    public Transform? offhandWristTransform;
    public Transform? offhandHandTransform;
    public Transform? weaponTransform;
    [NonSerialized] public BoneCombiner? _boneCombiner;
    [NonSerialized] public Transform? _pants, _gloves, _boots, _chest, _helmet, _offhand, _sword;
    public static PlayerEquipment? instance;

    protected override void Start()
    {
        instance = this;
        // Must exist before WatchWornItems, which calls OnEquipItem at once for the slots; without
        // it those calls return early and show nothing.
        _boneCombiner = new BoneCombiner(gameObject);
        WatchWornItems();
    }

    protected override void OnDestroy()
    {
        // The base call takes the slot listeners off, since the inventory lives on after this
        // fighter.
        base.OnDestroy();
        // A newer fighter may already have taken the field, so only its own reference is cleared.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The slot's definition when it is worn and has a model to show, else none.</summary>
    static ItemObject? WornDisplay(InventorySlot slot)
    {
        var definition = slot.GetItemObject();
        if (definition is null || slot.inventoryType != InterfaceType.Equipment || definition.characterDisplay is null) return null;
        return definition;
    }

    public override void OnEquipItem(InventorySlot slot)
    {
        if (WornDisplay(slot) is not { } definition || _boneCombiner is null) return;
        var model = definition.characterDisplay!;
        // A slot that takes any kind gives null here, matches no case and shows nothing.
        switch (slot.FirstAllowed)
        {
            case ItemType.Helmet: _helmet = _boneCombiner.AddLimb(model, definition.boneNames); break;
            case ItemType.Chest: _chest = _boneCombiner.AddLimb(model, definition.boneNames); break;
            case ItemType.Pants: _pants = _boneCombiner.AddLimb(model, definition.boneNames); break;
            case ItemType.Boots: _boots = _boneCombiner.AddLimb(model, definition.boneNames); break;
            case ItemType.Gloves: _gloves = _boneCombiner.AddLimb(model, definition.boneNames); break;
            case ItemType.Sword: _sword = Attach(model, weaponTransform); break;
            case ItemType.shield:
                // Here the item's own type decides the attachment point: a sword goes to the hand,
                // a shield to the wrist, and another type leaves the field as it was.
                _offhand = definition.type switch
                {
                    ItemType.Sword => Attach(model, offhandHandTransform),
                    ItemType.shield => Attach(model, offhandWristTransform),
                    _ => _offhand,
                };
                break;
        }
    }

    public override void OnRemoveItem(InventorySlot slot)
    {
        // The slot still holds the outgoing item at this point, so an empty slot or an item
        // without a model stops here.
        if (WornDisplay(slot) is null) return;
        switch (slot.FirstAllowed)
        {
            case ItemType.Helmet: Remove(ref _helmet); break;
            case ItemType.Chest: Remove(ref _chest); break;
            case ItemType.Pants: Remove(ref _pants); break;
            case ItemType.Boots: Remove(ref _boots); break;
            case ItemType.Gloves: Remove(ref _gloves); break;
            case ItemType.Sword: Remove(ref _sword); break;
            case ItemType.shield: Remove(ref _offhand); break;
        }
    }

    static Transform? Attach(GameObject model, Transform? point)
    {
        if (point is null)
        {
            Log.Warning($"No attachment point for \"{model.name}\": nothing is held");
            return null;
        }
        return Instantiate(model, point).transform;
    }

    static void Remove(ref Transform? piece)
    {
        if (piece.IsAlive()) Destroy(piece!.gameObject);
        piece = null;
    }
}
