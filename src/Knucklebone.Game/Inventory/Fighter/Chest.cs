using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// A chest of one kind of clothing to walk into: the first time it rolls fresh items into its inventory (and
/// remembers across runs that it has), later it shows the same items again; leaving it empties the shown
/// inventory, and <see cref="EquipItem"/> empties the chest for good.
/// </summary>
/// <remarks>
/// The rolled items stay in <see cref="generatedItems"/> while the chest is closed; only while it is open does an
/// item the player takes out leave that list. The chest's inventory is saved with the player's while it shows
/// the chest's real contents (open, or not rolled), so after a restart a rolled chest finds its items again.
/// </remarks>
public class Chest : Behaviour
{
    public const string GeneratedKey = "Generated";
    public const float LoadDelay = 2f;
    public const float OpenDelay = 0.2f;
    /// <summary>The slot whose item becomes the chest's current item after a restart.</summary>
    public const int RestoredSlot = 3;

    public bool generated;
    public bool open;
    public ItemObject[] itemsInChest = [];
    [NonSerialized] public List<Item> generatedItems = new();
    public InventoryObject? chestData;
    /// <summary>1 shirts, 2 pants, 3 gloves, 4 shoes.</summary>
    [Range(0, 4)] public int itemType;
    [NonSerialized] public Item? item;
    /// <summary>The chest's screen, shown while it is open (optional).</summary>
    public GameObject? chestScreen;

    /// <summary>Whether the chest's inventory now holds its real contents, so a save should write it.</summary>
    public bool SavesItsInventory => open || !generated;

    string Key => GeneratedKey + itemType;

    protected override void Start() => Invoke(nameof(LoadAfterTime), LoadDelay);

    public void LoadAfterTime()
    {
        if (Prefs.GetInt(Key) != 0)
        {
            var slots = chestData?.GetSlots ?? [];
            if (slots.Length > RestoredSlot)
            {
                Log.Error("chestData.GetSlots[3].item" + slots[RestoredSlot].item.Name);
                item = slots[RestoredSlot].item;
            }
            else Log.Warning($"Chest \"{name}\" has no slot {RestoredSlot}: no current item");
            open = true;
            generated = true;
            // The loaded inventory holds what was rolled before the restart.
            generatedItems.Clear();
            foreach (var slot in slots)
                if (slot.item.Id >= 0) generatedItems.Add(slot.item);
        }
        else
        {
            open = false;
            generated = false;
            // Nothing rolled (or emptied): whatever a file brought back is not the chest's any more.
            if (chestData is not null && generatedItems.Count == 0) chestData.Clear();
        }
    }

    protected override void OnTriggerEnter(Collider other) => Enter();

    /// <summary>The player walked in: the chest opens a moment later.</summary>
    public void Enter() => StartCoroutine(WaitOneFrame());

    public IEnumerator WaitOneFrame()
    {
        yield return new WaitForSeconds(OpenDelay);
        open = true;
        ShowScreen();
        switch (itemType)
        {
            case 1: UpdateChestData(); break;
            case 2: UpdatePantsData(); break;
            case 3: UpdateGlovesData(); break;
            case 4: UpdateShoesData(); break;
        }
    }

    /// <summary>Shows the chest screen with this chest's inventory (one screen serves every chest of a room).</summary>
    void ShowScreen()
    {
        if (!chestScreen.IsAlive()) return;
        if (chestScreen!.GetComponent<UserInterface>() is { } screen) screen.inventory = chestData;
        chestScreen.SetActive(true);
    }

    public void UpdateChestData() => Fill((inventory, rolled) => inventory.AddShirtItem(rolled, 1), remember: true);
    public void UpdatePantsData() => Fill((inventory, rolled) => inventory.AddPantsItem(rolled, 1), remember: false);
    public void UpdateGlovesData() => Fill((inventory, rolled) => inventory.AddGloveItem(rolled, 1), remember: true);
    public void UpdateShoesData() => Fill((inventory, rolled) => inventory.AddShoesItem(rolled, 1), remember: false);

    void Fill(Func<InventoryObject, Item, bool> add, bool remember)
    {
        if (chestData is null) return;
        if (!generated)
        {
            foreach (var definition in itemsInChest)
            {
                if (definition is null) continue;
                item = new Item(definition);
                add(chestData, item);
                generatedItems.Add(item);
                if (remember)
                {
                    Prefs.SetInt(Key, 1);
                    Prefs.Save();
                }
            }
            generated = true;
            Player.SaveCurrentPlayerInventory();
            return;
        }
        foreach (var rolled in generatedItems)
            if (!Holds(rolled)) chestData.AddItem(rolled, 1);
    }

    protected override void OnTriggerExit(Collider other) => Leave();

    /// <summary>The player walked out: the chest closes and its shown inventory is emptied (its items are kept).</summary>
    public void Leave()
    {
        open = false;
        chestData?.Clear();
        if (chestScreen.IsAlive()) chestScreen!.SetActive(false);
    }

    public void EquipItem()
    {
        if (open && generated)
        {
            open = false;
            generated = false;
            if (chestData is not null)
            {
                if (item is not null) chestData.RemoveItem(item);
                chestData.Clear();
            }
            generatedItems.Clear();
            Prefs.SetInt(Key, 0);
            Prefs.Save();
            Player.SaveCurrentPlayerInventory();
        }
        else StartCoroutine(WaitOneFrame());
    }

    protected override void Update()
    {
        if (!open || chestData is null) return;
        for (var i = generatedItems.Count - 1; i >= 0; i--)
            if (!Holds(generatedItems[i])) generatedItems.RemoveAt(i);
    }

    /// <summary>Whether some slot of the chest's inventory holds this very item.</summary>
    bool Holds(Item rolled)
    {
        if (chestData is null) return false;
        foreach (var slot in chestData.GetSlots)
            if (ReferenceEquals(slot.item, rolled)) return true;
        return false;
    }
}
