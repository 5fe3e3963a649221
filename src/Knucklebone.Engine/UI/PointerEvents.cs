namespace Knucklebone.Engine;

/// <summary>Marks a component that receives pointer events from the event system.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told when a press might become a drag; may turn off the drag threshold (sliders follow at once).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

/// <summary>Data every UI event carries.</summary>
public class BaseEventData
{
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void ResetUsed() => used = false;
}

/// <summary>What the pointer hit: the graphic's object and where on screen.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    /// <summary>Draw position counted from the bottom: higher is nearer the top.</summary>
    public int depth;
    public int sortingOrder;

    public readonly bool isValid => gameObject is not null;
}

/// <summary>
/// One pointer (the mouse, or one finger) as the event system tracks it, handed to every pointer callback.
/// Positions are screen pixels, origin bottom left, y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>-1 for the mouse; the finger id for touches.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;

    /// <summary>The object under the pointer that last received enter.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the press (it gets up and click).</summary>
    public GameObject? pointerPress;
    /// <summary>The object the press landed on, handler or not.</summary>
    public GameObject? rawPointerPress;
    public GameObject? lastPress;
    /// <summary>The object being dragged (it gets begin drag, drag and end drag).</summary>
    public GameObject? pointerDrag;

    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>Every object that has received enter and not yet exit, the target first.</summary>
    public readonly List<GameObject> hovered = new();

    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool useDragThreshold = true;

    /// <summary>The camera that saw the press: none for screen-overlay canvases (all of ours).</summary>
    public Component? pressEventCamera => null;
    public Component? enterEventCamera => null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {pointerId} at {position} (press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}, enter {pointerEnter?.name ?? "-"})";
}
