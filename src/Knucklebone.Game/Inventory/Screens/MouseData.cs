namespace Knucklebone.Game;

/// <summary>What the pointer is over and what it carries, shared by every inventory screen.</summary>
public static class MouseData
{
    /// <summary>The screen under the pointer, or none.</summary>
    public static UserInterface? interfaceMouseIsOver;
    /// <summary>The image that follows the pointer during a drag, or none.</summary>
    public static GameObject? tempItemBeingDragged;
    /// <summary>The slot widget under the pointer, or none.</summary>
    public static GameObject? slotHoveredOver;

    internal static void ResetClassWideState()
    {
        interfaceMouseIsOver = null;
        tempItemBeingDragged = null;
        slotHoveredOver = null;
        SlotCarry.Reset();
    }
}

/// <summary>
/// Drag and drop without a pointer: the keyboard or the gamepad picks up the focused slot with submit and
/// puts it down on the slot focused at the next submit (cancel puts it back).
/// </summary>
public static class SlotCarry
{
    /// <summary>The widget whose slot is being carried, or none.</summary>
    public static GameObject? carriedWidget { get; private set; }
    /// <summary>The screen the carried slot was picked up from.</summary>
    public static UserInterface? carriedFrom { get; private set; }

    public static bool IsCarrying => carriedWidget.IsAlive() && carriedFrom.IsAlive();

    internal static void PickUp(UserInterface screen, GameObject widget)
    {
        carriedFrom = screen;
        carriedWidget = widget;
    }

    internal static void Reset()
    {
        carriedFrom = null;
        carriedWidget = null;
    }
}
