namespace Knucklebone.Engine;

/// <summary>
/// The root of an on-screen UI, drawn over the scene. Its layout is authored at
/// <see cref="referenceResolution"/> (1920×1080) and scaled uniformly to the window, so nothing is
/// stretched: the scale is the geometric blend of the width ratio and the height ratio,
/// scale = (w/refW)^(1−m) × (h/refH)^m with m = <see cref="matchWidthOrHeight"/> (0.5 by default).
/// At 16:9 every m gives the same scale (1280×720 → 2/3); on wider or taller windows m = 0.5 splits
/// the difference. The canvas object sits at the screen centre, so world positions under it are
/// screen pixels (origin bottom left, y up). Canvases draw in <see cref="sortingOrder"/> (higher on
/// top; equal orders in the order they appeared). A canvas below another canvas is part of that one.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Range(1, 100_000)] public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>0 follows the width, 1 the height, 0.5 both equally.</summary>
    [Range(0, 1)] public float matchWidthOrHeight = 0.5f;

    public int sortingOrder;

    /// <summary>Screen pixels per UI unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    internal long registrationOrder;

    /// <summary>True unless a parent object holds a canvas too.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The canvas's size in UI units: the screen divided by the scale.</summary>
    public Vector2 canvasSize
    {
        get
        {
            var (w, h) = ScreenSize(gameObject.Runtime);
            var s = ComputeScale(w, h, referenceResolution, matchWidthOrHeight);
            return new Vector2(w / s, h / s);
        }
    }

    public static float ComputeScale(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        var m = Mathf.Clamp01(match);
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    internal static (int width, int height) ScreenSize(EngineRuntime? runtime)
    {
        var state = runtime?.GetModule<InputSystem>()?.State;
        return state is null ? (Screen.DefaultWidth, Screen.DefaultHeight) : (state.screenWidth, state.screenHeight);
    }

    protected override void OnEnable()
    {
        EventSystem.For(Runtime).Register(this);
        NavigationRouter.Changed();
    }

    protected override void OnDisable()
    {
        gameObject.Runtime?.GetModule<EventSystem>()?.Unregister(this);
        NavigationRouter.Changed();
    }

    /// <summary>Places the canvas over the whole window at the current scale (only writes what changed).</summary>
    internal void ApplyScreen()
    {
        if (!isRootCanvas) return;
        var (w, h) = ScreenSize(gameObject.Runtime);
        scaleFactor = ComputeScale(w, h, referenceResolution, matchWidthOrHeight);

        var rt = gameObject.GetComponent<RectTransform>();
        if (rt is not null)
        {
            if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
            var size = new Vector2(w / scaleFactor, h / scaleFactor);
            if (rt.sizeDelta != size) rt.sizeDelta = size;
        }

        var t = transform;
        var centre = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (Vector3.DistanceSquared(t.position, centre) > 1e-6f) t.position = centre;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var parentScale = t.parent?.lossyScale ?? Vector3.One;
        var wanted = new Vector3(
            parentScale.X != 0f ? scaleFactor / parentScale.X : scaleFactor,
            parentScale.Y != 0f ? scaleFactor / parentScale.Y : scaleFactor,
            parentScale.Z != 0f ? 1f / parentScale.Z : 1f);
        if (Vector3.DistanceSquared(t.localScale, wanted) > 1e-10f) t.localScale = wanted;
    }

    internal override void OnAddedToWorld()
    {
        if (gameObject.GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }
}
