namespace Knucklebone.Engine;

/// <summary>
/// The rectangle of a UI object, next to the object's <see cref="Transform"/>. Under a canvas the
/// transform's world position is in screen pixels (origin bottom left, y up) and its local position
/// is measured from the parent's pivot. The anchors pin the rectangle to a part of the parent
/// rectangle: the anchored position is the pivot's offset from the anchor reference point, and when
/// the parent is resized (a new window size) the anchored position is kept.
/// <para>The transform is the live position: writing <c>transform.position</c> (a drag image following
/// the pointer) moves the rectangle and updates <see cref="anchoredPosition"/>. When the object first
/// joins the world its content places it through <see cref="anchoredPosition"/>, unless the transform
/// already holds a place of its own (a copy made at a given position keeps it).</para>
/// </summary>
public sealed class RectTransform : Component
{
    [field: SerializeField]
    public Vector2 anchorMin { get; set { field = value; LayoutChanged(); Sync(); } } = new(0.5f, 0.5f);

    [field: SerializeField]
    public Vector2 anchorMax { get; set { field = value; LayoutChanged(); Sync(); } } = new(0.5f, 0.5f);

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size.</summary>
    [field: SerializeField]
    public Vector2 pivot { get; set { field = value; LayoutChanged(); Sync(); } } = new(0.5f, 0.5f);

    /// <summary>The size beyond the anchors' span: with both anchors at one point it is the size.</summary>
    [field: SerializeField]
    public Vector2 sizeDelta { get; set { field = value; LayoutChanged(); Sync(); } } = new(100f, 100f);

    [field: SerializeField]
    public Vector2 anchoredPosition
    {
        get
        {
            if (!inWorld) return field;
            Sync();
            var local = transform.localPosition;
            return new Vector2(local.X, local.Y) - appliedReference;
        }
        set
        {
            field = value;
            if (!inWorld || IsCanvasRoot) return;
            Sync();
            WriteLocal(appliedReference + value);
        }
    } = Vector2.Zero;

    // Live state: where the transform's local position was measured from.
    bool inWorld;
    Vector2 appliedReference;
    Transform? appliedParent;
    bool syncing;

    /// <summary>The rectangle in its own local space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot * size, size);
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Makes the rectangle <paramref name="size"/> units long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect?.ComputeSize() ?? Vector2.Zero;
        var span = anchorMax - anchorMin;
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parentSize.X * span.X;
        else d.Y = size - parentSize.Y * span.Y;
        sizeDelta = d;
    }

    /// <summary>The rectangle of the parent object, when it has one.</summary>
    public RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    internal Canvas? OwnRootCanvas
    {
        get
        {
            var c = gameObject.GetComponent<Canvas>();
            return c is not null && c.isRootCanvas ? c : null;
        }
    }

    bool IsCanvasRoot => OwnRootCanvas is not null;

    internal Vector2 ComputeSize()
    {
        if (OwnRootCanvas is { } canvas) return canvas.canvasSize;
        var parent = ParentRect;
        if (parent is null) return sizeDelta;
        return parent.ComputeSize() * (anchorMax - anchorMin) + sizeDelta;
    }

    /// <summary>Where in the parent's local space the anchored position is measured from.</summary>
    internal Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var parentRect = parent.rect;
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentRect.min + parentRect.size * anchor;
    }

    /// <summary>
    /// Corners in world space (screen pixels under a canvas): bottom left, top left, top right, bottom right.
    /// </summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        ArgumentNullException.ThrowIfNull(fourCorners);
        if (fourCorners.Length < 4) throw new ArgumentException("Four corners need an array of at least 4.", nameof(fourCorners));
        EnsureLaidOut();
        var r = rect;
        var m = transform.localToWorldMatrix;
        fourCorners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        fourCorners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        fourCorners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        fourCorners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    public void GetLocalCorners(Vector3[] fourCorners)
    {
        var r = rect;
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The rectangle on screen in pixels (y up): the bounds of its world corners.</summary>
    public Rect GetScreenRect()
    {
        EnsureLaidOut();
        var r = rect;
        var m = transform.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>Brings the canvas and every rectangle from it down to this one up to date.</summary>
    internal void EnsureLaidOut()
    {
        ParentRect?.EnsureLaidOut();
        if (OwnRootCanvas is { } canvas) canvas.ApplyScreen();
        else Sync();
    }

    // ---- keeping the transform and the anchors in step ----

    internal override void OnAddedToWorld()
    {
        if (inWorld) return;
        inWorld = true;
        transform.PoseWritten += OnPoseWritten;
        appliedParent = transform.parent;
        appliedReference = AnchorReference();
        if (IsCanvasRoot) return;
        var local = transform.localPosition;
        if (local.X == 0f && local.Y == 0f)
        {
            // Placed by content: the anchored position says where.
            var placed = anchoredPositionData;
            WriteLocal(appliedReference + placed);
        }
        else
        {
            anchoredPositionData = new Vector2(local.X, local.Y) - appliedReference;
        }
    }

    internal override void OnRemovedFromWorld()
    {
        if (!inWorld) return;
        inWorld = false;
        anchoredPositionData = LiveAnchoredPosition();
        transform.PoseWritten -= OnPoseWritten;
    }

    // The stored anchored position (the property's backing value), read and written without the live view.
    Vector2 anchoredPositionData
    {
        get { var was = inWorld; inWorld = false; try { return anchoredPosition; } finally { inWorld = was; } }
        set { var was = inWorld; inWorld = false; try { anchoredPosition = value; } finally { inWorld = was; } }
    }

    Vector2 LiveAnchoredPosition()
    {
        var local = transform.localPosition;
        return new Vector2(local.X, local.Y) - appliedReference;
    }

    /// <summary>Counts changes of any rectangle's anchors, pivot or size: the layout pass runs again when it moves.</summary>
    internal static long LayoutVersion;

    static void LayoutChanged() => Interlocked.Increment(ref LayoutVersion);

    void OnPoseWritten(Transform _)
    {
        if (syncing) return;
        // Game code moved the transform: it is the new place; remember it against the current anchors.
        appliedParent = transform.parent;
        appliedReference = AnchorReference();
        anchoredPositionData = LiveAnchoredPosition();
    }

    /// <summary>
    /// Re-measures against the anchors: when the parent was resized or the anchors or pivot changed,
    /// the transform moves so the anchored position stays; when the object was moved to another parent,
    /// the transform's place is kept and the anchored position re-read.
    /// </summary>
    internal void Sync()
    {
        if (!inWorld || syncing || !IsAttached || IsCanvasRoot) return;
        var parent = transform.parent;
        var reference = AnchorReference();
        if (!ReferenceEquals(parent, appliedParent))
        {
            appliedParent = parent;
            appliedReference = reference;
            anchoredPositionData = LiveAnchoredPosition();
            return;
        }
        if (reference == appliedReference) return;
        var keep = LiveAnchoredPosition();
        appliedReference = reference;
        WriteLocal(reference + keep);
    }

    void WriteLocal(Vector2 local)
    {
        var z = transform.localPosition.Z;
        syncing = true;
        try { transform.localPosition = new Vector3(local, z); }
        finally { syncing = false; }
        anchoredPositionData = local - appliedReference;
    }
}
