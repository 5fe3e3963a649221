namespace Knucklebone.Engine;

/// <summary>
/// The canvases and what they show: fits every canvas to the window, brings the rectangles up to date,
/// orders the graphics for drawing (canvases by sort order, and within a canvas later siblings on top),
/// hands the backend its draw list and finds the topmost raycast target under a screen point.
/// </summary>
internal sealed class UILayout
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sortedCanvases = new();
    readonly List<UIDrawItem> drawList = new();
    readonly List<(Graphic graphic, Canvas canvas)> ordered = new();
    long nextRegistration;
    // What the last pass laid out for: a new canvas, another window size or a changed rectangle needs another.
    bool canvasesChanged = true;
    long laidOutVersion = -1;
    int laidOutWidth;
    int laidOutHeight;

    public void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.registrationOrder = nextRegistration++;
        canvases.Add(canvas);
        canvasesChanged = true;
    }

    public void Unregister(Canvas canvas) => canvasesChanged |= canvases.Remove(canvas);

    public void Clear() => canvases.Clear();

    /// <summary>Lays the canvases out when something they depend on changed since the last pass; true when it ran.</summary>
    public bool EnsureLaidOut(int screenWidth, int screenHeight)
    {
        if (!canvasesChanged && laidOutVersion == Volatile.Read(ref RectTransform.LayoutVersion)
            && laidOutWidth == screenWidth && laidOutHeight == screenHeight)
            return false;
        UpdateLayout();
        laidOutWidth = screenWidth;
        laidOutHeight = screenHeight;
        return true;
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

    /// <summary>Fits every canvas to the window and brings every rectangle's anchors up to date.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        foreach (var c in sortedCanvases)
        {
            c.ApplyScreen();
            SyncTree(c.transform);
        }
        // Taken after the pass: the sizes the pass itself writes are laid out already.
        canvasesChanged = false;
        laidOutVersion = Volatile.Read(ref RectTransform.LayoutVersion);
    }

    static void SyncTree(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        t.gameObject.GetComponent<RectTransform>()?.Sync();
        for (var i = 0; i < t.childCount; i++) SyncTree(t.GetChild(i));
    }

    /// <summary>The graphics to draw, bottom first, with their screen rectangles; the list is reused.</summary>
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
}
