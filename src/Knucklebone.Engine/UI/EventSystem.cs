namespace Knucklebone.Engine;

/// <summary>
/// Step 4 of the frame: the UI's module. <see cref="UILayout"/> keeps the canvases laid out for the window
/// and gives the backend the graphics in draw order; <see cref="PointerRouter"/> routes the mouse and the
/// fingers to what they are over; <see cref="NavigationRouter"/> moves keyboard and gamepad focus between
/// the widgets of the topmost screen. This class joins them for the engine and the game.
/// </summary>
public sealed class EventSystem : IEngineModule
{
    public const int MousePointerId = -1;

    readonly EngineRuntime runtime;
    readonly UILayout layout = new();
    readonly PointerRouter router;
    readonly NavigationRouter navigation;

    EventSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        router = new PointerRouter(runtime, this, layout);
        navigation = new NavigationRouter(runtime, layout);
    }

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

    internal void Register(Canvas canvas) => layout.Register(canvas);

    internal void Unregister(Canvas canvas) => layout.Unregister(canvas);

    /// <summary>The enabled root canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => layout.Canvases;

    // ---- layout and drawing ----

    /// <summary>Fits every canvas to the window and brings every rectangle's anchors up to date.</summary>
    public void UpdateLayout() => layout.UpdateLayout();

    /// <summary>
    /// The graphics to draw this frame, bottom first, with their screen rectangles. Call after the frame's
    /// updates (the backend's draw step). The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList() => layout.BuildDrawList();

    // ---- hit testing ----

    /// <summary>The topmost raycast target under a screen point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPoint) => layout.Raycast(screenPoint);

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => layout.RaycastAll(screenPoint, results);

    /// <summary>True when the mouse (or, with a finger id, that finger) is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MousePointerId);

    public bool IsPointerOverGameObject(int pointerId) => router.IsPointerOverGameObject(pointerId);

    /// <summary>The state of a pointer this frame (the mouse is <see cref="MousePointerId"/>), if it is known.</summary>
    public PointerEventData? GetPointer(int pointerId) => router.GetPointer(pointerId);

    // ---- keyboard and gamepad focus ----

    /// <summary>Seconds of real time a held direction waits before it repeats.</summary>
    public float repeatDelay { get => navigation.Input.repeatDelay; set => navigation.Input.repeatDelay = value; }

    /// <summary>Seconds of real time between repeats of a held direction.</summary>
    public float repeatInterval { get => navigation.Input.repeatInterval; set => navigation.Input.repeatInterval = value; }

    /// <summary>How far the stick must be tilted (0 … 1) before it moves focus.</summary>
    public float stickDeadZone { get => navigation.Input.stickDeadZone; set => navigation.Input.stickDeadZone = value; }

    /// <summary>The object of the widget that has keyboard and gamepad focus, if any.</summary>
    public GameObject? currentSelectedGameObject => navigation.Selected?.gameObject;

    /// <summary>False after the mouse was used, until the next navigation key: then no widget shows focus.</summary>
    public bool focusVisible => navigation.FocusShown;

    /// <summary>The panel or canvas whose widgets the keys move among this frame, if any.</summary>
    public GameObject? navigationScope => navigation.Scope;

    /// <summary>Gives focus to the widget on <paramref name="go"/> (null clears it); widgets that cannot take focus are refused.</summary>
    public void SetSelectedGameObject(GameObject? go) => navigation.Select(go?.GetComponent<Selectable>());

    /// <summary>Where focus goes from <paramref name="from"/> when pushed that way, or null to stay.</summary>
    public Selectable? FindNeighbour(Selectable from, MoveDirection direction) => navigation.FindNeighbour(from, direction);

    /// <summary>The screen rectangle of the focused widget while focus is shown, for the backend to outline.</summary>
    public bool TryGetFocusRect(out Rect rect)
    {
        rect = default;
        var s = navigation.Selected;
        if (!navigation.FocusShown || s is null || !s.IsInteractable()) return false;
        var rt = s.gameObject.GetComponent<RectTransform>();
        if (rt is null) return false;
        rect = rt.GetScreenRect();
        return true;
    }

    // ---- routing ----

    void IEngineModule.OnPointerPhase(EngineRuntime rt) => Process();

    /// <summary>Routes this frame's pointers (the input system's snapshot) to the UI.</summary>
    public void Process()
    {
        var input = runtime.GetModule<InputSystem>();
        if (input is null) return;
        var state = input.State;
        // Laid out before the behaviours run, also headless where nothing draws: they read rectangles.
        var laidOut = layout.EnsureLaidOut(state.screenWidth, state.screenHeight);
        router.Process(state, laidOut);
        navigation.Process(state, router.GetPointer(MousePointerId));
    }

    void IEngineModule.OnShutdown(EngineRuntime rt)
    {
        router.Clear();
        navigation.Clear();
        layout.Clear();
    }
}
