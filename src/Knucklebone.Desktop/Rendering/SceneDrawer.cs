using Raylib_cs;
using EngineCamera = Knucklebone.Engine.Camera;
using EngineColor = Knucklebone.Engine.Color;
using EngineMaterial = Knucklebone.Engine.Material;
using EngineMesh = Knucklebone.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Knucklebone.Desktop;

/// <summary>
/// Draws the engine's render model through raylib from each enabled camera: meshes, skinned parts on
/// their bones, soft shadows under units, particles, then transparent surfaces far to near.
/// Our world is left-handed and raylib's is right-handed, so every position is mirrored in Z on the way
/// (<see cref="Mirror"/>); that keeps screen right at world −X for a camera looking toward −Z.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly GpuCache cache;
    readonly LitShader shader;
    RlMaterial material;
    readonly EngineMesh shadowMesh = PrimitiveMesh.Plane(1f, 1f, name: "BlobShadow");
    readonly Knucklebone.Engine.Texture2D shadowTexture = BlobTexture();
    readonly List<(float distance, Renderer renderer)> transparent = new();
    readonly List<EngineCamera> cameraOrder = new();

    public SceneDrawer(GpuCache cache)
    {
        this.cache = cache;
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    public int DrawCalls { get; private set; }

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our world matrix (row vectors) as the matrix raylib expects for the mirrored scene.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(world * MirrorZ);

    /// <summary>Clears to the first camera's background and draws every enabled camera in depth order.</summary>
    public void Draw(RenderSystem system)
    {
        DrawCalls = 0;
        cameraOrder.Clear();
        foreach (var c in system.Cameras)
            if (c.isActiveAndEnabled) cameraOrder.Add(c);
        cameraOrder.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        Raylib.ClearBackground(cameraOrder.Count > 0 ? ToRaylib(cameraOrder[0].backgroundColor) : RlColor.Black);
        foreach (var camera in cameraOrder) DrawFrom(system, camera);
    }

    void DrawFrom(RenderSystem system, EngineCamera camera)
    {
        var t = camera.transform;
        var eye = t.position;
        var rot = t.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var view = new Camera3D
        {
            Position = Mirror(eye),
            Target = Mirror(eye + forward),
            Up = Mirror(up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(MathF.Max(0.01f, camera.nearClipPlane), MathF.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));
        Raylib.BeginMode3D(view);
        Rlgl.EnableBackfaceCulling();

        var settings = system.Settings;
        var sun = system.Sun;
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Direction;
        var lightColor = sun is null ? Vector3.Zero : ToVector(sun.color) * sun.intensity;
        shader.SetFrame(Mirror(lightDir), lightColor, ToVector(settings.ambientLight), Mirror(eye), ToVector(settings.fogColor),
            settings.fogStartDistance, settings.fogEndDistance, settings.fog);

        transparent.Clear();
        foreach (var r in system.Renderers)
        {
            if (!r.isVisible) continue;
            if (IsTransparent(r))
            {
                transparent.Add((Vector3.DistanceSquared(eye, r.transform.position), r));
                continue;
            }
            DrawRenderer(r);
        }

        DrawShadows(system);
        DrawParticles(system);

        if (transparent.Count > 1) transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        foreach (var (_, r) in transparent) DrawRenderer(r);

        Raylib.EndMode3D();
    }

    static bool IsTransparent(Renderer r) => r.MaterialFor(0) is { } m && m.IsTransparent;

    void DrawRenderer(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer mr when mr.Mesh is { } mesh:
            {
                var gpu = cache.Get(mesh);
                var world = ToRaylib(mr.transform.localToWorldMatrix);
                foreach (var part in gpu.Parts) DrawPart(part.Mesh, r.MaterialFor(part.SubMesh), world);
                break;
            }
            case SkinnedMeshRenderer sr when sr.sharedMesh is { } mesh:
            {
                var gpu = cache.Get(mesh);
                var lastBone = int.MinValue;
                var world = Matrix4x4.Identity;
                foreach (var part in gpu.Parts)
                {
                    if (part.Bone != lastBone)
                    {
                        world = ToRaylib(sr.BoneMatrix(part.Bone));
                        lastBone = part.Bone;
                    }
                    DrawPart(part.Mesh, r.MaterialFor(part.SubMesh), world);
                }
                break;
            }
        }
    }

    void DrawPart(Raylib_cs.Mesh mesh, EngineMaterial? m, Matrix4x4 world)
    {
        var color = m?.color ?? EngineColor.white;
        shader.SetSurface(m?.mainTextureScale ?? Vector2.One, m?.mainTextureOffset ?? Vector2.Zero, m?.unlit ?? false);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(m?.mainTexture);
        Raylib.DrawMesh(mesh, material, world);
        DrawCalls++;
    }

    void DrawShadows(RenderSystem system)
    {
        var gpu = cache.Get(shadowMesh);
        Rlgl.DisableDepthMask();
        shader.SetSurface(Vector2.One, Vector2.Zero, isUnlit: true);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(0, 0, 0, 120);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(shadowTexture);
        foreach (var r in system.Renderers)
        {
            if (r is not SkinnedMeshRenderer { blobShadowRadius: > 0f } sr || !sr.isVisible) continue;
            var centre = (sr.rootBone ?? sr.transform).position;
            var ground = sr.transform.position.Y;
            var size = sr.blobShadowRadius * 2f;
            var world = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(centre.X, ground + 0.02f, centre.Z);
            foreach (var part in gpu.Parts)
            {
                Raylib.DrawMesh(part.Mesh, material, ToRaylib(world));
                DrawCalls++;
            }
        }
        Rlgl.EnableDepthMask();
    }

    void DrawParticles(RenderSystem system)
    {
        foreach (var ps in system.ParticleSystems)
        {
            if (!ps.isVisible) continue;
            var mesh = cache.Get(PrimitiveMesh.Get(ps.shape == ParticleShape.Sphere ? PrimitiveType.Sphere : PrimitiveType.Cube));
            var tint = ps.material?.color ?? EngineColor.white;
            shader.SetSurface(Vector2.One, Vector2.Zero, ps.material?.unlit ?? false);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(ps.material?.mainTexture);
            var fading = false;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = new EngineColor(p.color.r * tint.r, p.color.g * tint.g, p.color.b * tint.b, p.color.a * tint.a);
                if (c.a < 0.999f && !fading) { Rlgl.DisableDepthMask(); fading = true; }
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(c);
                var world = Matrix4x4.CreateScale(p.size)
                            * Matrix4x4.CreateFromAxisAngle(p.rotationAxis, p.rotation * MathF.PI / 180f)
                            * Matrix4x4.CreateTranslation(p.position);
                foreach (var part in mesh.Parts)
                {
                    Raylib.DrawMesh(part.Mesh, material, ToRaylib(world));
                    DrawCalls++;
                }
            }
            if (fading) Rlgl.EnableDepthMask();
        }
    }

    static Knucklebone.Engine.Texture2D BlobTexture()
    {
        const int size = 32;
        var t = new Knucklebone.Engine.Texture2D(size, size) { name = "BlobShadow" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                t.Pixels[y * size + x] = new Color32(255, 255, 255, (byte)(255 * a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    public static RlColor ToRaylib(EngineColor c)
    {
        var b = Color32.From(c);
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    static Vector3 ToVector(EngineColor c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        // The shader and textures belong to LitShader and the cache; give raylib back only the maps.
        Raylib.MemFree(material.Maps);
        shader.Dispose();
    }
}
