/*
 * Builds a canvas with two inventory screens over a fighter's bag and equipment, and plays mouse
 * drags across them. The constructor does all the wiring and runs one frame, so a rig is ready to
 * use once it returns. Tests then take a pixel from BagPoint or WornPoint, pass it to Drag, and
 * inspect the widgets or the fighter. Those points are worked out from the same layout numbers the
 * constructor uses, so the two must change together.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// A canvas with the bag as a grid screen (4 columns, 100 apart, from (−300, 200)) and the worn items as a
/// screen of placed widgets (one per slot, in a row at y = −300), each with a background that catches the pointer.
/// </summary>
public sealed class ScreenRig
{
    /// <summary>
    /// Shared by the bag's layout and BagPoint: BagPoint(5) is column 1 of row 1, pixel (910, 690).
    /// </summary>
    public const int Columns = 4;

    public ScreenRig(GameWorld world, DressingFighter fighter, bool equipIsPlaced = false)
    {
        World = world;
        // The same size as the panel, which puts its centre at pixel (960, 540), the origin both
        // point methods add to.
        world.Input.screenWidth = 1920;
        world.Input.screenHeight = 1080;
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var panel = Rect(canvasObject.transform, "Panel", Vector2.Zero, new Vector2(1920, 1080));

        Template = Widget(panel, "SlotTemplate", Vector2.Zero);
        Template.SetActive(false);

        var bagObject = Screen(panel, "Bag", new Vector2(0, 100), new Vector2(600, 500));
        // Inactive while the component is added and filled in, so that its start-up code first
        // runs with the inventory and layout set.
        bagObject.SetActive(false);
        BagScreen = bagObject.AddComponent<DynamicInterface>();
        BagScreen.inventoryPrefab = Template;
        (BagScreen.X_START, BagScreen.Y_START, BagScreen.X_SPACE_BETWEEN_ITEM, BagScreen.Y_SPACE_BETWEEN_ITEMS, BagScreen.NUMBER_OF_COLUMN) = (-150, 150, 100, 100, Columns);
        BagScreen.inventory = fighter.Bag;
        bagObject.SetActive(true);

        var wornObject = Screen(panel, "Worn", new Vector2(0, -300), new Vector2(900, 200));
        wornObject.SetActive(false);
        WornScreen = wornObject.AddComponent<StaticInterface>();
        var widgets = new GameObject[fighter.Equipment.GetSlots.Length];
        for (var i = 0; i < widgets.Length; i++)
        {
            widgets[i] = Widget(wornObject.transform, $"Worn({i})", new Vector2(-300 + 100 * i, 0));
            widgets[i].GetComponent<InventorySlotUI>()!.isPlaced = equipIsPlaced;
            // Each equipment slot must allow at least one item, or the index throws.
            widgets[i].GetComponent<InventorySlotUI>()!.SetItem(fighter.Equipment.GetSlots[i].AllowedItems[0]);
        }
        WornScreen.slots = widgets;
        WornScreen.inventory = fighter.Equipment;
        wornObject.SetActive(true);
        world.Step();
    }

    public GameWorld World { get; }
    public GameObject Template { get; }
    public DynamicInterface BagScreen { get; }
    public StaticInterface WornScreen { get; }

    public GameObject BagWidget(int i) => BagScreen.transform.GetChild(i).gameObject;
    public GameObject WornWidget(int i) => WornScreen.slots[i];

    /// <summary>Where widget <paramref name="i"/> of the bag is on the screen (pixels, origin bottom left).</summary>
    public static Vector2 BagPoint(int i) => new(960 - 150 + 100 * (i % Columns), 540 + 100 + 150 - 100 * (i / Columns));
    /// <summary>
    /// The screen's offset plus the widget's own: WornPoint(2) is (860, 240).
    /// </summary>
    public static Vector2 WornPoint(int i) => new(960 - 300 + 100 * i, 540 - 300);

    /// <summary>
    /// Runs eight frames in all. The pointer rests on the start for one frame before the press, so
    /// the widget under it can be entered first.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        var input = World.Input;
        input.mousePosition = from;
        World.Step();
        input.SetMouseButton(0, true);
        World.Step();
        for (var k = 1; k <= 4; k++)
        {
            // The float divisor gives quarter steps; with whole numbers the pointer would stay at
            // the start until the last one.
            input.mousePosition = Vector2.Lerp(from, to, k / 4f);
            World.Step();
        }
        input.SetMouseButton(0, false);
        World.Step();
        World.Step();
    }

    static Transform Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rect.sizeDelta = size;
        // Set after parenting, as it is measured from the parent's anchors.
        rect.anchoredPosition = position;
        return go.transform;
    }

    static GameObject Screen(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var screen = Rect(parent, name, position, size).gameObject;
        screen.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f); // the background catches the pointer between slots
        screen.AddComponent<EventTrigger>();
        return screen;
    }

    static GameObject Widget(Transform parent, string name, Vector2 position)
    {
        var widget = Rect(parent, name, position, new Vector2(80, 80)).gameObject;
        widget.AddComponent<Image>();
        widget.AddComponent<EventTrigger>();
        widget.AddComponent<InventorySlotUI>();
        var icon = Rect(widget.transform, "Icon", Vector2.Zero, new Vector2(64, 64)).gameObject.AddComponent<Image>();
        // The icon and the amount lie over the widget, so they let the pointer through to its own
        // image.
        icon.raycastTarget = false;
        var amount = Rect(widget.transform, "Amount", new Vector2(20, -25), new Vector2(60, 30)).gameObject.AddComponent<Text>();
        amount.raycastTarget = false;
        return widget;
    }
}
