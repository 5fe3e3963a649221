namespace Knucklebone.Engine;

/// <summary>
/// Keyboard and gamepad focus. The widgets the keys move among are the focusable ones (see
/// <see cref="Selectable.IsNavigable"/>) of the topmost open <see cref="NavigationPanel"/>, or, where no
/// panel is open, of the topmost canvas that has any. When that scope changes (a screen opened or closed)
/// its first widget takes focus. A push moves focus to the neighbour in that direction (a slider takes
/// pushes along its own axis), submit presses the focused widget, cancel goes to it and up through its
/// parents until a screen takes it.
/// <para>
/// The mouse and the keys share one focus: moving or pressing the mouse hides the focus and lets the
/// widget under the mouse take it; the next push only shows the focus again, where it is.
/// </para>
/// </summary>
internal sealed class NavigationRouter
{
    readonly EngineRuntime runtime;
    readonly UILayout layout;
    readonly List<Selectable> candidates = new();
    readonly AxisEventData axisData = new();
    readonly BaseEventData buttonData = new();
    GameObject? scope;
    GameObject? topPanel;
    Canvas? topCanvas;
    Selectable? selected;
    Selectable? shownOn;
    long scannedVersion = -1;

    /// <summary>
    /// Counts changes that can change which widgets the keys reach (a widget or panel shown, hidden, locked
    /// or unlocked, a canvas switched): a frame with none of them, no key and no mouse skips the scope pass.
    /// </summary>
    static long version;

    internal static void Changed() => Interlocked.Increment(ref version);

    public NavigationRouter(EngineRuntime runtime, UILayout layout)
    {
        this.runtime = runtime;
        this.layout = layout;
    }

    public NavigationInput Input { get; } = new();

    public bool FocusShown { get; private set; } = true;

    public Selectable? Selected => selected.IsAlive() ? selected : null;

    /// <summary>The panel or canvas whose widgets the keys move among, if any.</summary>
    public GameObject? Scope => scope is { IsDestroyed: false } ? scope : null;

    public void Clear()
    {
        candidates.Clear();
        scope = topPanel = null;
        topCanvas = null;
        selected = shownOn = null;
    }

    public void Process(InputState state, PointerEventData? mouse)
    {
        Input.Read(state, runtime.Time.unscaledTime);
        var mouseUsed = MouseUsed(state);
        var now = Volatile.Read(ref version);
        if (now == scannedVersion && !mouseUsed && !Input.Any && StillValid())
        {
            ShowFocus();
            return;
        }
        scannedVersion = now;
        var found = FindScope();
        // Keys of the frame focus was handed over in were meant for what was there before (a jump
        // mashed as the game-over screen opens): they press and move nothing.
        var handedOver = false;
        if (!ReferenceEquals(found, scope))
        {
            scope = found;
            selected = FirstSelected();
            FocusShown = !mouseUsed;
            handedOver = true;
        }
        else if (selected is null || !candidates.Contains(selected))
        {
            // The focused widget was hidden, locked or removed: the screen's first one takes over.
            selected = FirstSelected();
            handedOver = selected is not null;
        }

        if (mouseUsed)
        {
            FocusShown = false;
            var hovered = SelectableUnder(mouse);
            if (hovered is not null) selected = hovered;
        }

        if (Input.Any && !handedOver) Route();
        ShowFocus();
    }

    bool StillValid()
    {
        if (scope is not null && (scope.IsDestroyed || !scope.activeInHierarchy)) return false;
        return selected is null || selected.IsAlive() && selected.IsNavigable();
    }

    void Route()
    {
        var move = Input.Move;
        if (move != MoveDirection.None || Input.Submit)
        {
            if (!FocusShown)
            {
                // After the mouse the first push only shows where focus is.
                FocusShown = true;
                if (move != MoveDirection.None) move = MoveDirection.None;
            }
            selected ??= FirstSelected();
        }
        if (move != MoveDirection.None && selected is not null)
            UIDispatch.ExecuteNavigation(selected.gameObject, axisData.Reset(move), UIDispatch.Move);
        if (Input.Submit && selected is not null)
        {
            buttonData.ResetUsed();
            UIDispatch.ExecuteNavigation(selected.gameObject, buttonData, UIDispatch.Submit);
        }
        if (Input.Cancel) RouteCancel();
    }

    void RouteCancel()
    {
        var from = selected.IsAlive() ? selected!.gameObject : Scope;
        if (from is null) return;
        buttonData.ResetUsed();
        for (var t = from.transform; t is not null; t = t.parent)
        {
            UIDispatch.ExecuteNavigation(t.gameObject, buttonData, UIDispatch.Cancel);
            if (buttonData.used) return;
        }
    }

    static bool MouseUsed(InputState state)
    {
        if (state.touches.Count > 0) return true;
        if (!state.mousePresent) return false;
        return state.mouseDelta != Vector2.Zero || state.down[(int)KeyCode.Mouse0];
    }

    Selectable? SelectableUnder(PointerEventData? mouse)
    {
        for (var t = mouse?.pointerEnter is { IsDestroyed: false } over ? over.transform : null; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() is { } s && candidates.Contains(s)) return s;
        return null;
    }

    void ShowFocus()
    {
        var want = FocusShown && selected.IsAlive() ? selected : null;
        if (ReferenceEquals(want, shownOn)) return;
        if (shownOn.IsAlive()) shownOn!.SetShowsFocus(false);
        shownOn = want;
        want?.SetShowsFocus(true);
    }

    /// <summary>Picks a widget for focus, if it belongs to the current screen and can take focus.</summary>
    public void Select(Selectable? target)
    {
        if (target is not null && !candidates.Contains(target))
        {
            // Chosen by code before this frame's scope pass: take it if it can be focused at all.
            if (!target.IsNavigable()) return;
        }
        selected = target;
        ShowFocus();
    }

    Selectable? FirstSelected()
    {
        if (topPanel is not null && topPanel.GetComponent<NavigationPanel>() is { firstSelected: { } first }
            && first.IsAlive() && candidates.Contains(first))
            return first;
        return candidates.Count > 0 ? candidates[0] : null;
    }

    // ---- scope ----

    GameObject? FindScope()
    {
        topPanel = null;
        topCanvas = null;
        var canvases = layout.Canvases;
        for (var i = 0; i < canvases.Count; i++) FindTop(canvases[i].transform, canvases[i], isRoot: true);
        candidates.Clear();
        GameObject? found = topPanel ?? topCanvas?.gameObject;
        if (found is not null) Collect(found.transform, isRoot: true);
        return found;
    }

    /// <summary>Walks a canvas in draw order: the last open panel, or the last canvas with a focusable widget, is on top.</summary>
    void FindTop(Transform t, Canvas canvas, bool isRoot)
    {
        if (!Visible(t, isRoot)) return;
        var go = t.gameObject;
        if (go.GetComponent<NavigationPanel>() is { isActiveAndEnabled: true }) topPanel = go;
        if (go.GetComponent<Selectable>() is { } s && s.IsNavigable()) topCanvas = canvas;
        for (var i = 0; i < t.childCount; i++) FindTop(t.GetChild(i), canvas, isRoot: false);
    }

    void Collect(Transform t, bool isRoot)
    {
        if (!Visible(t, isRoot)) return;
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable s && s.IsNavigable()) candidates.Add(s);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), isRoot: false);
    }

    static bool Visible(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeSelf) return false;
        // A switched-off canvas below another hides its part, as in drawing.
        return isRoot || go.GetComponent<Canvas>() is not { enabled: false };
    }

    // ---- neighbours ----

    /// <summary>Where focus goes from <paramref name="from"/> when pushed that way, or null to stay.</summary>
    public Selectable? FindNeighbour(Selectable from, MoveDirection direction)
    {
        var nav = from.navigation;
        var named = nav.ExplicitFor(direction);
        if (named.IsAlive() && nav.mode is Navigation.NavigationMode.Explicit or Navigation.NavigationMode.Automatic)
        {
            if (named!.IsNavigable() && candidates.Contains(named)) return named;
            if (nav.mode == Navigation.NavigationMode.Explicit) return null;
        }
        if (!nav.AllowsSpatial(direction)) return null;
        return Nearest(from, direction);
    }

    Selectable? Nearest(Selectable from, MoveDirection direction)
    {
        if (!CentreOf(from, out var origin)) return null;
        var axis = direction switch
        {
            MoveDirection.Left => new Vector2(-1f, 0f),
            MoveDirection.Right => new Vector2(1f, 0f),
            MoveDirection.Up => new Vector2(0f, 1f),
            _ => new Vector2(0f, -1f),
        };
        Selectable? best = null;
        var bestScore = 0f;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from) || !CentreOf(c, out var centre)) continue;
            var offset = centre - origin;
            var along = Vector2.Dot(offset, axis);
            if (along <= 0.01f) continue;
            // Near and straight ahead wins: a widget off to the side counts as farther.
            var score = along / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    static bool CentreOf(Selectable s, out Vector2 centre)
    {
        var rt = s.gameObject.GetComponent<RectTransform>();
        centre = default;
        if (rt is null) return false;
        var r = rt.GetScreenRect();
        centre = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        return true;
    }
}
