namespace Knucklebone.Engine;

/// <summary>
/// Step 4 of the frame: routes the mouse and each finger on its own to the UI. Each pointer hits the
/// topmost raycast-target graphic under it (canvases by sort order, and within a canvas later siblings
/// on top); enter and exit reach the target and its parents; a press goes to the nearest object that
/// takes presses; release over the same object without having dragged is a click; moving a pressed
/// pointer past <see cref="pixelDragThreshold"/> begins a drag (begin, drag every move, drop, end).
/// It also lays the canvases out for the window and gives the backend the graphics in draw order.
/// </summary>
public sealed class EventSystem : IEngineModule
{
    public const int MousePointerId = -1;

    readonly EngineRuntime runtime;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sortedCanvases = new();
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<int> finishedPointers = new();
    readonly List<UIDrawItem> drawList = new();
    readonly List<(Graphic graphic, Canvas canvas)> ordered = new();
    readonly List<GameObject> scratchObjects = new();
    long nextRegistration;

    EventSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Distance in pixels a pressed pointer moves before it counts as a drag (a click is cancelled by it).</summary>
    [Range(0, 10000)] public int pixelDragThreshold = 10;

    /// <summary>Presses on the same object closer together than this (seconds of real time) count up <see cref="PointerEventData.clickCount"/>.</summary>
    [Range(0, 10)] public float multiClickTime = 0.3f;

    /// <summary>The event system of the engine running on this thread.</summary>
    public static EventSystem? current => EngineRuntime.CurrentOrNull?.GetModule<EventSystem>();

    public static EventSystem Install(EngineRuntime runtime)
    {
        var existing = runtime.GetModule<EventSystem>();
        if (existing is not null) return existing;
        var system = new EventSystem(runtime);
        runtime.AddModule(system);
        return system;
    }

    internal static EventSystem For(EngineRuntime runtime) => runtime.GetModule<EventSystem>() ?? Install(runtime);

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.registrationOrder = nextRegistration++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
    }

    /// <summary>The enabled root canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return sortedCanvases;
        }
    }

    void SortCanvases()
    {
        // Sort orders can change at any time; sorting a handful of canvases is cheap.
        sortedCanvases.Clear();
        foreach (var c in canvases)
            if (!c.IsDestroyed && c.isActiveAndEnabled && c.isRootCanvas) sortedCanvases.Add(c);
        sortedCanvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder
            ? a.sortingOrder.CompareTo(b.sortingOrder)
            : a.registrationOrder.CompareTo(b.registrationOrder));
    }

    // ---- layout and drawing ----

    /// <summary>Fits every canvas to the window and brings every rectangle's anchors up to date.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        foreach (var c in sortedCanvases)
        {
            c.ApplyScreen();
            SyncTree(c.transform);
        }
    }

    static void SyncTree(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        t.gameObject.GetComponent<RectTransform>()?.Sync();
        for (var i = 0; i < t.childCount; i++) SyncTree(t.GetChild(i));
    }

    /// <summary>
    /// The graphics to draw this frame, bottom first, with their screen rectangles. Call after the frame's
    /// updates (the backend's draw step). The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList()
    {
        UpdateLayout();
        drawList.Clear();
        CollectOrdered();
        foreach (var (g, canvas) in ordered)
        {
            var rt = g.gameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            var screen = rt.GetScreenRect();
            var m = g.transform.localToWorldMatrix;
            var xAxis = new Vector2(m.M11, m.M12);
            var yAxis = new Vector2(m.M21, m.M22);
            var scale = yAxis.Length();
            var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
            drawList.Add(new UIDrawItem(g, canvas, screen, scale, rotation, g.drawColor));
        }
        return drawList;
    }

    void CollectOrdered()
    {
        ordered.Clear();
        SortCanvases();
        foreach (var c in sortedCanvases) Collect(c.transform, c, isRoot: true);
    }

    void Collect(Transform t, Canvas canvas, bool isRoot)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeSelf) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!isRoot && c is Canvas nested && !nested.enabled) return; // a switched-off canvas hides its part
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.isActiveAndEnabled) ordered.Add((g, canvas));
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), canvas, isRoot: false);
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast target under a screen point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        CollectOrdered();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var (g, canvas) = ordered[i];
            if (!g.raycastTarget || !Contains(g, screenPoint)) continue;
            return new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screenPoint, depth = i, sortingOrder = canvas.sortingOrder };
        }
        return default;
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        CollectOrdered();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var (g, canvas) = ordered[i];
            if (!g.raycastTarget || !Contains(g, screenPoint)) continue;
            results.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screenPoint, depth = i, sortingOrder = canvas.sortingOrder });
        }
    }

    static bool Contains(Graphic g, Vector2 screenPoint)
    {
        var rt = g.gameObject.GetComponent<RectTransform>();
        return rt is not null && RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint);
    }

    /// <summary>True when the mouse (or, with a finger id, that finger) is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MousePointerId);

    public bool IsPointerOverGameObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerCurrentRaycast.gameObject.IsAlive();

    /// <summary>The state of a pointer this frame (the mouse is <see cref="MousePointerId"/>), if it is known.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    // ---- routing ----

    void IEngineModule.OnPointerPhase(EngineRuntime rt) => Process();

    /// <summary>Routes this frame's pointers (the input system's snapshot) to the UI.</summary>
    public void Process()
    {
        var input = runtime.GetModule<InputSystem>();
        if (input is null) return;
        UpdateLayout();
        var state = input.State;
        if (state.mousePresent) ProcessMouse(state);
        ProcessTouches(state);
    }

    PointerEventData PointerFor(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { pointerId = id };
            pointers.Add(id, p);
        }
        return p;
    }

    void ProcessMouse(InputState state)
    {
        var p = PointerFor(MousePointerId);
        var position = state.mousePosition;
        p.delta = position - p.position;
        p.position = position;
        p.scrollDelta = state.mouseScrollDelta;
        p.button = PointerEventData.InputButton.Left;
        p.pointerCurrentRaycast = Raycast(position);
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
            p.pointerCurrentRaycast = Raycast(touch.position);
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
        if (pressed is not null && ReferenceEquals(pressed, p.lastPress) && now - p.clickTime < multiClickTime) p.clickCount++;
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
        var threshold = (float)pixelDragThreshold;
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

    void IEngineModule.OnShutdown(EngineRuntime rt)
    {
        pointers.Clear();
        canvases.Clear();
    }
}
