namespace Knucklebone.Engine;

/// <summary>
/// A perspective view from its object's transform (looking along +Z of the object, up along +Y).
/// Screen coordinates are pixels with the origin at the bottom left, y up; the view's right is
/// up × forward, so a camera looking toward −Z shows world −X on the right.
/// </summary>
public sealed class Camera : Component
{
    public bool enabled = true;

    /// <summary>Vertical field of view in degrees.</summary>
    [Range(1, 179)] public float fieldOfView = 60f;

    [Range(0.001, 100_000)] public float nearClipPlane = 0.3f;

    [Range(0.01, 1_000_000)] public float farClipPlane = 1000f;

    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>Cameras draw in increasing depth; the last one drawn is on top.</summary>
    public float depth;

    /// <summary>The enabled camera on the first active object tagged "MainCamera", or null.</summary>
    public static Camera? main => RenderSystem.Of(EngineRuntime.CurrentOrNull)?.MainCamera;

    public bool isActiveAndEnabled => enabled && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    public int pixelWidth => RenderSystem.Of(IsAttached ? gameObject.Runtime : null)?.ScreenWidth ?? RenderSystem.DefaultScreenWidth;

    public int pixelHeight => RenderSystem.Of(IsAttached ? gameObject.Runtime : null)?.ScreenHeight ?? RenderSystem.DefaultScreenHeight;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>
    /// Pixels from the bottom-left corner in x and y; z is the distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(worldPoint, pixelWidth, pixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 worldPoint, int screenWidth, int screenHeight)
    {
        var view = WorldToViewportPoint(worldPoint, (float)screenWidth / Math.Max(1, screenHeight));
        return new Vector3(view.X * screenWidth, view.Y * screenHeight, view.Z);
    }

    /// <summary>0…1 across the view from the bottom left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint) => WorldToViewportPoint(worldPoint, aspect);

    Vector3 WorldToViewportPoint(Vector3 worldPoint, float viewAspect)
    {
        var t = transform;
        var rot = t.rotation;
        var d = worldPoint - t.position;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var z = Vector3.Dot(d, forward);
        var tanHalf = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var x = Vector3.Dot(d, right) / (safeZ * tanHalf * viewAspect);
        var y = Vector3.Dot(d, up) / (safeZ * tanHalf);
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var w = Math.Max(1, pixelWidth);
        var h = Math.Max(1, pixelHeight);
        var tanHalf = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var nx = (screenPoint.X / w - 0.5f) * 2f * tanHalf * ((float)w / h);
        var ny = (screenPoint.Y / h - 0.5f) * 2f * tanHalf;
        var rot = transform.rotation;
        var dir = Vector3.Transform(new Vector3(nx, ny, 1f), rot);
        return new Ray(transform.position, dir);
    }

    internal override void OnAddedToWorld() => RenderSystem.Of(gameObject.Runtime)?.Add(this);

    internal override void OnRemovedFromWorld() => RenderSystem.Of(gameObject.Runtime)?.Remove(this);
}

public enum LightType { Directional }

/// <summary>The scene's sun: shines along its object's forward axis. The first enabled one lights the scene.</summary>
public sealed class Light : Component
{
    public bool enabled = true;

    public LightType type = LightType.Directional;

    public Color color = Color.white;

    [Range(0, 100)] public float intensity = 1f;

    public Vector3 Direction => IsAttached ? transform.forward : -Vector3.UnitY;

    public bool isActiveAndEnabled => enabled && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    internal override void OnAddedToWorld() => RenderSystem.Of(gameObject.Runtime)?.Add(this);

    internal override void OnRemovedFromWorld() => RenderSystem.Of(gameObject.Runtime)?.Remove(this);
}

/// <summary>Ambient light and distance fog of the running scene.</summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.35f, 0.37f, 0.42f);
    public bool fog = true;
    public Color fogColor = new(0.55f, 0.62f, 0.72f);
    [Range(0, 1_000_000)] public float fogStartDistance = 25f;
    [Range(0, 1_000_000)] public float fogEndDistance = 90f;
}

/// <summary>The running engine's ambient light and fog.</summary>
public static class RenderSettings
{
    static RenderSettingsState State => RenderSystem.Of(EngineRuntime.Current)!.Settings;

    public static Color ambientLight { get => State.ambientLight; set => State.ambientLight = value; }
    public static bool fog { get => State.fog; set => State.fog = value; }
    public static Color fogColor { get => State.fogColor; set => State.fogColor = value; }
    public static float fogStartDistance { get => State.fogStartDistance; set => State.fogStartDistance = value; }
    public static float fogEndDistance { get => State.fogEndDistance; set => State.fogEndDistance = value; }
}

/// <summary>Scene data for <see cref="RenderSettings"/>: applied when the object joins the world.</summary>
public sealed class SceneLighting : Component
{
    public Color ambientLight = new(0.35f, 0.37f, 0.42f);
    public bool fog = true;
    public Color fogColor = new(0.55f, 0.62f, 0.72f);
    [Range(0, 1_000_000)] public float fogStartDistance = 25f;
    [Range(0, 1_000_000)] public float fogEndDistance = 90f;

    internal override void OnAddedToWorld()
    {
        if (RenderSystem.Of(gameObject.Runtime) is not { } system) return;
        var s = system.Settings;
        s.ambientLight = ambientLight;
        s.fog = fog;
        s.fogColor = fogColor;
        s.fogStartDistance = fogStartDistance;
        s.fogEndDistance = fogEndDistance;
    }
}
