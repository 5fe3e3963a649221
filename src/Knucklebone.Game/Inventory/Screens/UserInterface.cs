using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// A screen that shows one inventory as slot widgets: the player drags an item onto another slot (of this or
/// another screen) to swap the two, drops it off every screen to throw it away, or clicks a slot to equip or
/// throw away its item. Each widget follows its slot through the slot's after-update listener.
/// </summary>
/// <remarks>
/// Widgets and their event entries are made once; the listeners are added while the screen is active and
/// removed when it is hidden or destroyed, so showing a screen twice never swaps twice, and inventories that
/// outlive a scene keep no listener of a screen that is gone. A screen shown again refreshes every widget.
/// </remarks>
public abstract class UserInterface : Behaviour
{
    public InventoryObject? inventory;
    [NonSerialized] public InventoryObject? _previousInventory;
    [NonSerialized] public Dictionary<GameObject, InventorySlot> slotsOnInterface = new();

    /// <summary>The widgets in the order they were made (widget k shows slot k).</summary>
    [NonSerialized] protected readonly List<GameObject> widgets = new();
    [NonSerialized] bool slotsCreated;
    [NonSerialized] InventoryObject? listenedTo;
    [NonSerialized] Action<InventorySlot>? onSlotUpdate;

    /// <summary>Builds the widgets and fills <see cref="slotsOnInterface"/>.</summary>
    public abstract void CreateSlots();

    protected override void OnEnable()
    {
        if (!slotsCreated && inventory is not null)
        {
            slotsCreated = true;
            CreateSlots();
            AddEvent(gameObject, EventTriggerType.PointerEnter, _ => OnEnterInterface(gameObject));
            AddEvent(gameObject, EventTriggerType.PointerExit, _ => OnExitInterface(gameObject));
            _previousInventory = inventory;
        }
        // Given another inventory while hidden (one chest screen serves every chest): show that one.
        if (!ReferenceEquals(inventory, _previousInventory)) Relink();
        Listen(inventory);
        _previousInventory = inventory;
    }

    protected override void OnDisable()
    {
        StopListening();
        if (ReferenceEquals(MouseData.interfaceMouseIsOver, this)) MouseData.interfaceMouseIsOver = null;
        if (ReferenceEquals(SlotCarry.carriedFrom, this)) PutBackCarried();
    }

    protected override void OnDestroy() => StopListening();

    protected override void Update()
    {
        if (!ReferenceEquals(inventory, _previousInventory)) UpdateInventoryLinks();
        _previousInventory = inventory;
        FollowFocusWithCarriedItem();
    }

    /// <summary>Maps the k-th widget to slot k of the inventory now assigned and shows it.</summary>
    public void UpdateInventoryLinks()
    {
        Relink();
        if (isActiveAndEnabled) Listen(inventory);
    }

    void Relink()
    {
        StopListening();
        slotsOnInterface.Clear();
        var slots = inventory?.GetSlots ?? [];
        for (var k = 0; k < widgets.Count && k < slots.Length; k++)
        {
            slotsOnInterface[widgets[k]] = slots[k];
            slots[k].slotDisplay = widgets[k];
        }
    }

    void Listen(InventoryObject? shown)
    {
        if (shown is null || ReferenceEquals(listenedTo, shown)) return;
        StopListening();
        onSlotUpdate ??= OnSlotUpdate;
        listenedTo = shown;
        foreach (var slot in shown.GetSlots)
        {
            slot.parent = this;
            slot.onAfterUpdated -= onSlotUpdate; // never twice
            slot.onAfterUpdated += onSlotUpdate;
        }
        foreach (var (widget, slot) in slotsOnInterface)
        {
            slot.slotDisplay = widget;
            OnSlotUpdate(slot);
        }
    }

    void StopListening()
    {
        if (listenedTo is null) return;
        foreach (var slot in listenedTo.GetSlots)
        {
            slot.onAfterUpdated -= onSlotUpdate;
            if (ReferenceEquals(slot.parent, this)) slot.parent = null;
        }
        listenedTo = null;
    }

    /// <summary>Shows the slot's icon and amount on its widget (after every change of the slot).</summary>
    public void OnSlotUpdate(InventorySlot slot)
    {
        var display = slot.slotDisplay;
        if (!display.IsAlive()) return;
        var icon = display.transform.childCount > 0 ? display.transform.GetChild(0).GetComponent<Image>() : null;
        var label = display.GetComponentInChildren<Text>(true);
        var definition = slot.GetItemObject();
        if (slot.item.Id < 0 || definition is null)
        {
            if (icon is not null)
            {
                icon.sprite = null;
                icon.color = new Color(1, 1, 1, 0);
            }
            if (label is not null) label.text = "";
            return;
        }
        if (icon is not null)
        {
            icon.sprite = definition.uiDisplay;
            icon.color = new Color(1, 1, 1, 1);
        }
        if (label is not null) label.text = slot.amount == 1 ? "" : slot.amount.ToString("n0", CultureInfo.CurrentCulture);
    }

    public void AddEvent(GameObject obj, EventTriggerType type, Action<BaseEventData> action)
    {
        var trigger = obj.GetComponent<EventTrigger>();
        if (trigger is null)
        {
            Log.Warning("No EventTrigger component found!");
            return;
        }
        var entry = new EventTrigger.Entry { eventID = type };
        entry.callback.AddListener(action);
        trigger.triggers.Add(entry);
    }

    public void OnEnter(GameObject obj) => MouseData.slotHoveredOver = obj;

    public void OnExit(GameObject obj)
    {
        if (ReferenceEquals(MouseData.slotHoveredOver, obj)) MouseData.slotHoveredOver = null;
    }

    public void OnEnterInterface(GameObject obj) => MouseData.interfaceMouseIsOver = obj.GetComponent<UserInterface>();

    public void OnExitInterface(GameObject obj)
    {
        if (ReferenceEquals(MouseData.interfaceMouseIsOver, obj.GetComponent<UserInterface>())) MouseData.interfaceMouseIsOver = null;
    }

    /// <summary>An image of the slot's item under the screen's parent's parent, or none for an empty slot.</summary>
    public GameObject? CreateTempItem(GameObject obj)
    {
        if (!slotsOnInterface.TryGetValue(obj, out var slot) || slot.item.Id < 0) return null;
        var tempItem = new GameObject("TempItem");
        var rect = tempItem.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(50, 50);
        var holder = transform.parent?.parent ?? transform.parent ?? transform;
        tempItem.transform.SetParent(holder, false);
        var image = tempItem.AddComponent<Image>();
        image.sprite = slot.GetItemObject()?.uiDisplay;
        image.raycastTarget = false;
        tempItem.transform.position = obj.transform.position;
        return tempItem;
    }

    public void OnDragStart(GameObject obj)
    {
        DestroyTempItem();
        MouseData.tempItemBeingDragged = CreateTempItem(obj);
    }

    public void OnDrag(GameObject obj, Vector2 pointerPosition)
    {
        if (MouseData.tempItemBeingDragged.IsAlive())
            MouseData.tempItemBeingDragged!.transform.position = new Vector3(pointerPosition.X, pointerPosition.Y, 0f);
    }

    public void OnDragEnd(GameObject obj)
    {
        DestroyTempItem();
        if (!slotsOnInterface.TryGetValue(obj, out var dragged)) return;
        var over = MouseData.interfaceMouseIsOver;
        if (!over.IsAlive())
        {
            Log.Error("interfaceMouseIsOver");
            dragged.RemoveItem();
            return;
        }
        if (MouseData.slotHoveredOver is { } widget && widget.IsAlive() && over!.slotsOnInterface.TryGetValue(widget, out var target))
        {
            Log.Error("slotHoveredOver");
            SwapSlots(dragged, target);
        }
        Player.SaveCurrentPlayerInventory();
    }

    /// <summary>Equips the clicked slot's item (or, without <paramref name="ShouldEquip"/>, throws it away), then saves.</summary>
    public void OnClick(GameObject obj, bool ShouldEquip)
    {
        if (!slotsOnInterface.TryGetValue(obj, out var slot)) return;
        if (ShouldEquip)
        {
            Log.Error("slotHoveredOver");
            // Into the worn items' slot of the same kind, so the save keeps it and the fighter shows it.
            if (slot.FirstAllowed is ItemType.Boots or ItemType.Pants or ItemType.Chest or ItemType.Gloves
                && Player._player.IsAlive() && Player._player!.EquipmentSlotOf(slot.FirstAllowed.Value) is { } worn)
                SwapSlots(slot, worn);
        }
        else slot.RemoveItem();
        Player.SaveCurrentPlayerInventory();
    }

    /// <summary>Submit on a focused widget: picks its item up, or puts the carried one down here (a swap).</summary>
    public void OnSubmitSlot(GameObject widget)
    {
        if (!slotsOnInterface.TryGetValue(widget, out var slot)) return;
        if (!SlotCarry.IsCarrying)
        {
            if (slot.item.Id < 0) return;
            DestroyTempItem();
            MouseData.tempItemBeingDragged = CreateTempItem(widget);
            SlotCarry.PickUp(this, widget);
            return;
        }
        var from = SlotCarry.carriedFrom!;
        var carried = from.slotsOnInterface.TryGetValue(SlotCarry.carriedWidget!, out var s) ? s : null;
        DestroyTempItem();
        SlotCarry.Reset();
        if (carried is null) return;
        SwapSlots(carried, slot);
        Player.SaveCurrentPlayerInventory();
    }

    /// <summary>Cancels a carry: the item stays where it was.</summary>
    public void PutBackCarried()
    {
        DestroyTempItem();
        SlotCarry.Reset();
    }

    void FollowFocusWithCarriedItem()
    {
        if (!SlotCarry.IsCarrying || !ReferenceEquals(SlotCarry.carriedFrom, this) || !MouseData.tempItemBeingDragged.IsAlive()) return;
        var focused = EventSystem.current?.currentSelectedGameObject;
        if (focused.IsAlive()) MouseData.tempItemBeingDragged!.transform.position = focused!.transform.position + new Vector3(12f, 12f, 0f);
    }

    static void SwapSlots(InventorySlot a, InventorySlot b) => (a.owner ?? b.owner)?.SwapItems(a, b);

    static void DestroyTempItem()
    {
        if (MouseData.tempItemBeingDragged.IsAlive()) Destroy(MouseData.tempItemBeingDragged);
        MouseData.tempItemBeingDragged = null;
    }

    /// <summary>The event entries every slot widget gets for the pointer.</summary>
    protected void AddDragEvents(GameObject widget)
    {
        AddEvent(widget, EventTriggerType.BeginDrag, _ => OnDragStart(widget));
        AddEvent(widget, EventTriggerType.EndDrag, _ => OnDragEnd(widget));
        AddEvent(widget, EventTriggerType.Drag, data => OnDrag(widget, data is PointerEventData p ? p.position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y)));
    }
}
