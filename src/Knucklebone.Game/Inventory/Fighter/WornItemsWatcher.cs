namespace Knucklebone.Game;

/// <summary>
/// A fighter component that follows the worn items: told of each item put on or taken off while it is enabled,
/// and of what is already worn when it starts.
/// </summary>
public abstract class WornItemsWatcher : Behaviour
{
    [NonSerialized] public InventoryObject? _equipment;

    [NonSerialized] EquipmentListeners? listeners;

    public abstract void OnEquipItem(InventorySlot slot);

    public abstract void OnRemoveItem(InventorySlot slot);

    /// <summary>Starts listening to the fighter's worn items and applies what they already hold.</summary>
    protected void WatchWornItems()
    {
        _equipment = GetComponent<Player>()?.equipment;
        Listeners().Listen(_equipment);
        // The worn items outlive scenes: a fighter made while they hold something shows it from the start.
        if (_equipment is not null)
            foreach (var slot in _equipment.GetSlots) OnEquipItem(slot);
    }

    EquipmentListeners Listeners() => listeners ??= new EquipmentListeners(OnRemoveItem, OnEquipItem);

    protected override void OnEnable()
    {
        if (_equipment is not null) Listeners().Listen(_equipment);
    }

    protected override void OnDisable() => listeners?.Stop();

    protected override void OnDestroy() => listeners?.Stop();
}
