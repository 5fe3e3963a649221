namespace Knucklebone.Game;

/// <summary>
/// The dressing-room fighter's inventories: the bag and the worn items. It picks up items lying on the floor,
/// loads its inventories a second after it is placed (once the screens and the fighter's listeners are in
/// place), and saves them, with the chests' inventories, as one group.
/// </summary>
public class Player : Behaviour
{
    public const float LoadDelay = 1f;

    public InventoryObject? inventory;
    public InventoryObject? equipment;
    /// <summary>The current dressing-room fighter.</summary>
    public static Player? _player;
    public InventorySlot pantSlot = new();
    public InventorySlot GloveSlot = new();
    public InventorySlot ShoesSlot = new();
    public InventorySlot ShirtSlot = new();

    protected override void Start()
    {
        if (UIManager.instance.IsAlive()) UIManager.instance!.ShowMenu("ClothShop");
        _player = this;
        Invoke(nameof(LoadPlayerInventory), LoadDelay);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_player, this)) _player = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var ground = other.gameObject.GetComponent<GroundItem>() ?? other.attachedRigidbody?.gameObject.GetComponent<GroundItem>();
        if (ground is not null) PickUp(ground);
    }

    /// <summary>Puts a new item of the ground item's kind in the bag and removes it from the floor; a full bag leaves it there.</summary>
    public bool PickUp(GroundItem ground)
    {
        if (ground.item is null || inventory is null || ground.gameObject.IsBeingDestroyed) return false;
        if (!inventory.AddItem(new Item(ground.item), 1)) return false;
        Destroy(ground.gameObject);
        // Picked up is kept: the floor object is gone, so the bag's file must hold it now.
        SavePlayerInventory();
        return true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) SavePlayerInventory();
        if (Input.GetKeyDown(KeyCode.L)) LoadPlayerInventory();
    }

    protected override void OnApplicationQuit()
    {
        inventory?.Clear();
        equipment?.Clear();
    }

    /// <summary>Flushes the store, then writes the bag, the worn items and the chests' inventories together.</summary>
    public void SavePlayerInventory()
    {
        Prefs.Save();
        var group = new List<InventoryObject>(6);
        if (inventory is not null) group.Add(inventory);
        if (equipment is not null && !group.Contains(equipment)) group.Add(equipment);
        foreach (var chest in FindObjectsOfType<Chest>())
            if (chest.chestData is { } data && chest.SavesItsInventory && !group.Contains(data)) group.Add(data);
        if (group.Count > 0) InventorySaves.SaveAll(group);
    }

    /// <summary>Loads the bag, then the worn items, then each chest's inventory; a damaged file leaves its inventory as it was.</summary>
    public void LoadPlayerInventory()
    {
        inventory?.Load();
        if (equipment is not null && !ReferenceEquals(equipment, inventory)) equipment.Load();
        foreach (var chest in FindObjectsOfType<Chest>())
            if (chest.chestData is { } data && !ReferenceEquals(data, inventory) && !ReferenceEquals(data, equipment)) data.Load();
    }

    /// <summary>The worn items' slot for <paramref name="kind"/> (the first whose first accepted kind it is), or none.</summary>
    public InventorySlot? EquipmentSlotOf(ItemType kind)
    {
        if (equipment is null) return null;
        foreach (var slot in equipment.GetSlots)
            if (slot.FirstAllowed == kind) return slot;
        return null;
    }

    /// <summary>Saves the current fighter's inventories, when there is one.</summary>
    public static void SaveCurrentPlayerInventory()
    {
        if (_player.IsAlive()) _player!.SavePlayerInventory();
    }
}
