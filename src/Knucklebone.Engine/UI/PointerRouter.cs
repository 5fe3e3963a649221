namespace Knucklebone.Engine;

/// <summary>
/// Routes the mouse and each finger on its own to the UI. Each pointer hits the topmost raycast target
/// under it; enter and exit reach the target and its parents; a press goes to the nearest object that
/// takes presses; release over the same object without having dragged is a click; moving a pressed
/// pointer past the drag threshold begins a drag (begin, drag every move, drop, end). A press and a
/// release in the same frame (a click shorter than a frame) are routed in that order: down, up, click.
/// <para>
/// A frame where no finger is down and the mouse rests (same place, no button, no scroll, the UI not laid
/// out anew, still over something that is shown) has nothing to route: the pass returns at once without
/// hit testing. A panel shown under a resting mouse is hovered on the mouse's next move or press.
/// </para>
/// </summary>
internal sealed class PointerRouter
{
    readonly EngineRuntime runtime;
    readonly EventSystem settings;
    readonly UILayout layout;
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<int> finishedPointers = new();
    readonly List<GameObject> scratchObjects = new();
    PointerEventData? mouse;

    public PointerRouter(EngineRuntime runtime, EventSystem settings, UILayout layout)
    {
        this.runtime = runtime;
        this.settings = settings;
        this.layout = layout;
    }

    public bool IsPointerOverGameObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerCurrentRaycast.gameObject.IsAlive();

    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Routes this frame's pointers (the input system's snapshot) to the UI.</summary>
    /// <param name="layoutChanged">The UI was laid out anew this frame: what a resting mouse is over may have changed.</param>
    public void Process(InputState state, bool layoutChanged)
    {
        var routeMouse = state.mousePresent && (layoutChanged || MouseNeedsRouting(state));
        var routeTouches = state.touches.Count > 0;
        if (!routeMouse && mouse is not null) mouse.delta = Vector2.Zero;
        if (!routeMouse && !routeTouches) return;
        if (routeMouse) ProcessMouse(state);
        if (routeTouches) ProcessTouches(state);
    }

    bool MouseNeedsRouting(InputState state)
    {
        if (mouse is null) return true;
        var button = (int)KeyCode.Mouse0;
        if (state.down[button] || state.up[button] || state.held[button]) return true;
        if (state.mousePosition != mouse.position || state.mouseScrollDelta != mouse.scrollDelta) return true;
        // What it rests on was hidden or removed: it must hear exit.
        return mouse.pointerEnter is { } over && (over.IsDestroyed || !over.activeInHierarchy);
    }

    public void Clear()
    {
        pointers.Clear();
        mouse = null;
    }

    PointerEventData PointerFor(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { pointerId = id };
            pointers.Add(id, p);
            if (id == EventSystem.MousePointerId) mouse = p;
        }
        return p;
    }

    void ProcessMouse(InputState state)
    {
        var p = PointerFor(EventSystem.MousePointerId);
        var position = state.mousePosition;
        p.delta = position - p.position;
        p.position = position;
        p.scrollDelta = state.mouseScrollDelta;
        p.button = PointerEventData.InputButton.Left;
        p.pointerCurrentRaycast = layout.Raycast(position);
        var over = p.pointerCurrentRaycast.gameObject;

        // The pointer arrives first, then presses or releases where it is, then drags.
        HoverTo(p, over);
        var button = (int)KeyCode.Mouse0;
        if (state.down[button]) Press(p, over, isTouch: false);
        if (state.up[button]) Release(p, over, isTouch: false);
        if (state.held[button]) DragStep(p);
    }

    void ProcessTouches(InputState state)
    {
        foreach (var touch in state.touches)
        {
            var began = touch.phase == TouchPhase.Began;
            var ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (!began && !pointers.ContainsKey(touch.fingerId)) continue;
            var p = PointerFor(touch.fingerId);
            p.delta = began ? Vector2.Zero : touch.position - p.position;
            p.position = touch.position;
            p.button = PointerEventData.InputButton.Left;
            p.pointerCurrentRaycast = layout.Raycast(touch.position);
            var over = p.pointerCurrentRaycast.gameObject;

            if (began) Press(p, over, isTouch: true);
            if (ended)
            {
                Release(p, over, isTouch: true);
                finishedPointers.Add(touch.fingerId);
            }
            else
            {
                HoverTo(p, over);
                DragStep(p);
            }
        }
        foreach (var id in finishedPointers) pointers.Remove(id);
        finishedPointers.Clear();
    }

    void Press(PointerEventData p, GameObject? over, bool isTouch)
    {
        p.ResetUsed();
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // A finger arrives where it presses: it enters before it presses.
        if (isTouch) HoverTo(p, over);

        var pressed = UIDispatch.ExecuteHierarchy<IPointerDownHandler>(over, p, UIDispatch.Down)
            ?? UIDispatch.HandlerOf<IPointerClickHandler>(over);

        var now = runtime.Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.lastPress) && now - p.clickTime < settings.multiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;

        p.pointerPress = pressed;
        p.rawPointerPress = over;
        p.pointerDrag = UIDispatch.HandlerOf<IDragHandler>(over);
        if (p.pointerDrag is not null) UIDispatch.Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, UIDispatch.PotentialDrag);
    }

    void Release(PointerEventData p, GameObject? over, bool isTouch)
    {
        UIDispatch.Execute<IPointerUpHandler>(p.pointerPress, p, UIDispatch.Up);

        var clickHandler = UIDispatch.HandlerOf<IPointerClickHandler>(over);
        if (p.pointerPress is not null && ReferenceEquals(p.pointerPress, clickHandler) && p.eligibleForClick)
            UIDispatch.Execute<IPointerClickHandler>(p.pointerPress, p, UIDispatch.Click);
        if (p.pointerDrag is not null && p.dragging)
            UIDispatch.ExecuteHierarchy<IDropHandler>(over, p, UIDispatch.Drop);

        p.eligibleForClick = false;
        p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;

        if (p.pointerDrag is not null && p.dragging)
            UIDispatch.Execute<IEndDragHandler>(p.pointerDrag, p, UIDispatch.EndDrag);
        p.dragging = false;
        p.pointerDrag = null;

        // A lifted finger leaves everything it was over; the mouse stays where it is.
        HoverTo(p, isTouch ? null : over);
    }

    void DragStep(PointerEventData p)
    {
        if (p.pointerDrag is null || !p.IsPointerMoving()) return;
        if (!p.pointerDrag.IsAlive()) { p.pointerDrag = null; return; }
        if (!p.dragging && ShouldStartDrag(p))
        {
            UIDispatch.Execute<IBeginDragHandler>(p.pointerDrag, p, UIDispatch.BeginDrag);
            p.dragging = true;
            // A press that turned into a drag is no click.
            p.eligibleForClick = false;
        }
        if (!p.dragging) return;
        if (p.pointerPress is not null && !ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            UIDispatch.Execute<IPointerUpHandler>(p.pointerPress, p, UIDispatch.Up);
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.pointerDrag is not null) UIDispatch.Execute<IDragHandler>(p.pointerDrag, p, UIDispatch.Drag);
    }

    bool ShouldStartDrag(PointerEventData p)
    {
        if (!p.useDragThreshold) return true;
        var threshold = (float)settings.pixelDragThreshold;
        return (p.pressPosition - p.position).LengthSquared() >= threshold * threshold;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="target"/>: exit for the objects it leaves (from the old
    /// target up to the first parent the two share), enter for the objects it reaches (from the new target up).
    /// </summary>
    void HoverTo(PointerEventData p, GameObject? target)
    {
        if (target is not null && target.IsDestroyed) target = null;
        var previous = p.pointerEnter is { IsDestroyed: false } alive ? alive : null;

        if (target is null || previous is null)
        {
            ExitAll(p);
            if (target is null) { p.pointerEnter = null; return; }
        }
        if (ReferenceEquals(previous, target)) return;

        var common = CommonRoot(previous, target);
        if (previous is not null)
        {
            for (var t = previous.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                UIDispatch.Execute<IPointerExitHandler>(t.gameObject, p, UIDispatch.Exit);
                p.hovered.Remove(t.gameObject);
            }
        }

        p.pointerEnter = target;
        for (var t = target.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(common.transform, t)) break;
            UIDispatch.Execute<IPointerEnterHandler>(t.gameObject, p, UIDispatch.Enter);
            if (!p.hovered.Contains(t.gameObject)) p.hovered.Add(t.gameObject);
        }
    }

    void ExitAll(PointerEventData p)
    {
        // The target first, then up through its parents, then anything else still entered.
        scratchObjects.Clear();
        for (var t = p.pointerEnter is { IsDestroyed: false } e ? e.transform : null; t is not null; t = t.parent)
            if (p.hovered.Remove(t.gameObject)) scratchObjects.Add(t.gameObject);
        scratchObjects.AddRange(p.hovered);
        p.hovered.Clear();
        foreach (var go in scratchObjects) UIDispatch.Execute<IPointerExitHandler>(go, p, UIDispatch.Exit);
        scratchObjects.Clear();
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
