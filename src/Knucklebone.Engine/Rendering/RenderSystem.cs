namespace Knucklebone.Engine;

/// <summary>
/// What there is to draw in one engine: renderers, cameras, lights and particle systems in the order they
/// joined the world, plus ambient light and fog. The desktop backend reads it every frame; particle
/// systems advance here on game time during the animation step.
/// </summary>
public sealed class RenderSystem : IEngineModule
{
    public const int DefaultScreenWidth = 1280;
    public const int DefaultScreenHeight = 720;

    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particleSystems = new();

    public static RenderSystem Install(EngineRuntime runtime)
    {
        if (runtime.GetModule<RenderSystem>() is { } existing) return existing;
        var system = new RenderSystem();
        runtime.AddModule(system);
        RegisterContent(runtime.Resources);
        return system;
    }

    /// <summary>
    /// Textures, materials and meshes in content, found by {"asset": "Name"} and Resources.Load. A texture
    /// also serves where a <see cref="Sprite"/> is wanted: {"asset": "Badge"} in an image's sprite field is
    /// the whole of textures/Badge.json, pivot in the centre, one sprite per texture.
    /// </summary>
    public static void RegisterContent(ResourceCache resources)
    {
        resources.RegisterKind("textures", ".json", static (_, name, path) => TextureRecipe.FromJson(name, ReadFile(path, $"textures/{name}.json"), $"textures/{name}.json"));
        resources.RegisterKind("textures", ".json", static (cache, name, _) => WholeSprite(cache.LoadAsset<Texture2D>(name)));
        resources.RegisterKind("materials", ".json", static (cache, name, path) =>
            MaterialRecipe.FromJson(name, ReadFile(path, $"materials/{name}.json"), cache.LoadAsset<Texture2D>, $"materials/{name}.json"));
        resources.RegisterKind("meshes", ".json", static (_, name, path) => MeshRecipe.FromJson(name, ReadFile(path, $"meshes/{name}.json"), $"meshes/{name}.json"));
    }

    /// <summary>A sprite showing all of <paramref name="texture"/>, pivot in the centre.</summary>
    public static Sprite WholeSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    static string ReadFile(string path, string label)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"{label}: cannot be read: {e.Message}"); }
    }

    /// <summary>The render system of a runtime, installed on first use; null for objects outside any engine.</summary>
    public static RenderSystem? Of(EngineRuntime? runtime) => runtime is null ? null : Install(runtime);

    public RenderSettingsState Settings { get; } = new();

    /// <summary>The size of the window's drawing area in pixels (the backend keeps it current).</summary>
    public int ScreenWidth { get; set; } = DefaultScreenWidth;
    public int ScreenHeight { get; set; } = DefaultScreenHeight;

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The light of the scene: the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in lights)
                if (l.isActiveAndEnabled) return l;
            return null;
        }
    }

    internal void Add(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    void IEngineModule.OnAnimationPhase(EngineRuntime runtime)
    {
        var dt = runtime.Time.deltaTime;
        // A system may stop or destroy another from an event; walk by index over the live list.
        for (var i = 0; i < particleSystems.Count; i++) particleSystems[i].Simulate(dt);
    }
}
