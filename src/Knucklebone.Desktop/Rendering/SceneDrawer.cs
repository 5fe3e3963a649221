/*
 * Renders one frame of the engine's scene through raylib, once for each enabled camera in
 * ascending depth. Draw picks and sorts the cameras, and DrawFrom sets up view, light and fog and
 * then runs the passes: plain opaque meshes at once, skinned figures gathered into batches, blob
 * shadows, particles, and transparent renderers last. Geometry reaches the GPU either as cached
 * parts with a world matrix (DrawPart) or as batches whose vertices were already transformed on
 * the CPU (DrawBatches). Both share a single raylib material, so its surface must be set just
 * before each draw. The lists, batches and bone arrays are scratch storage reused between cameras
 * and frames.
 */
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
    /// <summary>
    /// Mirroring flips triangle facing, which is why MeshSource stores its triangles reversed;
    /// change one and back-face culling removes the wrong side.
    /// </summary>
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly GpuCache cache;
    readonly LitShader shader;
    /// <summary>
    /// The one material behind every draw here. Its Maps field points to native memory, so whatever
    /// Bind or DrawShadows writes stays in force until the next write.
    /// </summary>
    RlMaterial material;
    readonly EngineMesh shadowMesh = PrimitiveMesh.Plane(1f, 1f, name: "BlobShadow");
    readonly Knucklebone.Engine.Texture2D shadowTexture = BlobTexture();
    readonly List<(float distance, Renderer renderer)> transparent = new();
    readonly List<EngineCamera> cameraOrder = new();
    // Skinned figures by material, then particles (solid ones, then fading ones drawn without depth writes).
    readonly BatchSet figures = new();
    readonly BatchSet solidParticles = new();
    readonly BatchSet fadingParticles = new();
    readonly DynamicBatch shadows = new();
    /// <summary>
    /// Scratch bone matrices for the figure being gathered. Entries past its bone count are left
    /// over from earlier figures, so GatherFigure hands out spans cut to the count.
    /// </summary>
    Matrix4x4[] bonePoints = new Matrix4x4[32];
    Matrix4x4[] boneNormals = new Matrix4x4[32];
    /// <summary>
    /// Number of Draw calls so far, passed along with each batch request and to DropUnused so that
    /// both work on the same clock.
    /// </summary>
    int frame;

    /// <summary>
    /// Needs an open raylib window, because the shader and default material are created on the
    /// graphics context.
    /// </summary>
    public SceneDrawer(GpuCache cache)
    {
        this.cache = cache;
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>
    /// Restarts at zero in each Draw and sums over all the cameras drawn.
    /// </summary>
    public int DrawCalls { get; private set; }

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our world matrix (row vectors) as the matrix raylib expects for the mirrored scene.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(world * MirrorZ);

    /// <summary>Clears to the first camera's background and draws every enabled camera in depth order.</summary>
    public void Draw(RenderSystem system)
    {
        DrawCalls = 0;
        frame++;
        cameraOrder.Clear();
        var cameras = system.Cameras;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].isActiveAndEnabled) cameraOrder.Add(cameras[i]);
        // Insertion sort: a handful of cameras, stable, and no comparer to allocate.
        for (var i = 1; i < cameraOrder.Count; i++)
            for (var j = i; j > 0 && cameraOrder[j - 1].depth > cameraOrder[j].depth; j--)
                (cameraOrder[j - 1], cameraOrder[j]) = (cameraOrder[j], cameraOrder[j - 1]);
        // The clear happens once, with the lowest-depth camera's colour; later cameras draw over
        // the same colour and depth buffers. With no enabled camera the screen is just black.
        Raylib.ClearBackground(cameraOrder.Count > 0 ? ToRaylib(cameraOrder[0].backgroundColor) : RlColor.Black);
        for (var i = 0; i < cameraOrder.Count; i++) DrawFrom(system, cameraOrder[i]);
        if (frame % 120 == 0)
        {
            figures.DropUnused(frame);
            solidParticles.DropUnused(frame);
            fadingParticles.DropUnused(frame);
        }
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
        // Must come before BeginMode3D, which builds the projection from these planes. A near
        // plane of 0 becomes 0.01, since a perspective projection can't start at the eye.
        Rlgl.SetClipPlanes(MathF.Max(0.01f, camera.nearClipPlane), MathF.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));
        Raylib.BeginMode3D(view);
        Rlgl.EnableBackfaceCulling();

        var settings = system.Settings;
        var sun = system.Sun;
        // Without a sun the direction is only a valid unit vector to hand over; the light colour
        // below is zero, leaving the ambient light.
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Direction;
        var lightColor = sun is null ? Vector3.Zero : ToVector(sun.color) * sun.intensity;
        shader.SetFrame(Mirror(lightDir), lightColor, ToVector(settings.ambientLight), Mirror(eye), ToVector(settings.fogColor),
            settings.fogStartDistance, settings.fogEndDistance, settings.fog);

        transparent.Clear();
        figures.Clear();
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isVisible) continue;
            if (IsTransparent(r))
            {
                // Squared distance sorts the same as distance (2 and 3 become 4 and 9) without a
                // square root. It is measured to the renderer's origin, not its nearest surface.
                transparent.Add((Vector3.DistanceSquared(eye, r.transform.position), r));
                continue;
            }
            // Only opaque skinned meshes are batched. Transparent ones have already gone to the
            // sorted list, which needs each renderer drawn on its own, in order.
            if (r is SkinnedMeshRenderer sr && sr.sharedMesh is { } skinned) GatherFigure(sr, skinned);
            else DrawRenderer(r);
        }
        DrawBatches(figures);

        DrawShadows(system);
        DrawParticles(system);

        // Far to near; insertion sort keeps equal distances in scene order and allocates nothing.
        for (var i = 1; i < transparent.Count; i++)
            for (var j = i; j > 0 && transparent[j - 1].distance < transparent[j].distance; j--)
                (transparent[j - 1], transparent[j]) = (transparent[j], transparent[j - 1]);
        for (var i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i].renderer);

        Raylib.EndMode3D();
    }

    /// <summary>
    /// The material in slot 0 decides for the whole renderer; one without a material there counts
    /// as opaque.
    /// </summary>
    static bool IsTransparent(Renderer r) => r.MaterialFor(0) is { } m && m.IsTransparent;

    /// <summary>Moves a figure's parts onto its bones here on the CPU and adds them to its materials' batches.</summary>
    void GatherFigure(SkinnedMeshRenderer sr, EngineMesh mesh)
    {
        var source = cache.GetSource(mesh);
        var boneCount = source.MaxBone + 1;
        // Both arrays grow together, so one length check covers them. A highest bone entry of 40
        // needs 41 matrices, more than the initial 32, and allocates 82. The old contents can go,
        // as the loop below refills every entry in use.
        if (bonePoints.Length < boneCount)
        {
            bonePoints = new Matrix4x4[boneCount * 2];
            boneNormals = new Matrix4x4[boneCount * 2];
        }
        // A bone scaled to zero on an axis has no inverse; its normals then fall back to the point
        // matrix.
        for (var b = 0; b < boneCount; b++)
        {
            // Stays in row-vector form, unlike ToRaylib's result, because the CPU transforms the
            // vertices with it instead of the shader.
            var m = sr.BoneMatrix(b) * MirrorZ;
            bonePoints[b] = m;
            // Normals go through the inverse transpose, so stretched bones still light correctly.
            boneNormals[b] = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
        }
        var points = bonePoints.AsSpan(0, boneCount);
        var normals = boneNormals.AsSpan(0, boneCount);
        var subs = source.SubMeshes;
        GpuMesh? whole = null;
        for (var s = 0; s < subs.Length; s++)
        {
            // An empty sub-mesh is null as well as an oversized one.
            if (subs[s] is { } sub)
            {
                figures.Get(sr.MaterialFor(s), frame).AppendSkinned(sub, points, normals);
                continue;
            }
            // Too large for a batch: drawn part by part on the bones.
            whole ??= cache.Get(mesh);
            foreach (ref readonly var part in whole.Parts)
                if (part.SubMesh == s) DrawPart(part.Mesh, sr.MaterialFor(s), ToRaylib(sr.BoneMatrix(part.Bone)));
        }
    }

    void DrawBatches(BatchSet set)
    {
        for (var i = 0; i < set.Count; i++)
        {
            var (m, batch) = set[i];
            // Skipping before Bind saves setting up a surface that nothing would use.
            if (batch.IsEmpty) continue;
            Bind(m);
            // One batch can take several draw calls, so the count comes from Draw itself.
            DrawCalls += batch.Draw(material);
        }
    }

    /// <summary>
    /// Draws one renderer immediately, part by part. A renderer with no mesh, or of another type,
    /// matches no case and draws nothing.
    /// </summary>
    void DrawRenderer(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer mr when mr.Mesh is { } mesh:
            {
                var gpu = cache.Get(mesh);
                var world = ToRaylib(mr.transform.localToWorldMatrix);
                foreach (ref readonly var part in gpu.Parts) DrawPart(part.Mesh, r.MaterialFor(part.SubMesh), world);
                break;
            }
            case SkinnedMeshRenderer sr when sr.sharedMesh is { } mesh:
            {
                var gpu = cache.Get(mesh);
                // No bone has this index, so the first part computes its matrix. After that only a
                // change of bone does: parts on bones 0, 0, 3, 3 cost two matrices, not four.
                var lastBone = int.MinValue;
                var world = Matrix4x4.Identity;
                foreach (ref readonly var part in gpu.Parts)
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

    /// <summary>
    /// Loads a material's surface into the shader and the shared raylib material. Without a
    /// material it sets plain lit white, so nothing carries over from the previous draw.
    /// </summary>
    void Bind(EngineMaterial? m)
    {
        shader.SetSurface(m?.mainTextureScale ?? Vector2.One, m?.mainTextureOffset ?? Vector2.Zero, m?.unlit ?? false);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m?.color ?? EngineColor.white);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(m?.mainTexture);
    }

    void DrawPart(Raylib_cs.Mesh mesh, EngineMaterial? m, Matrix4x4 world)
    {
        Bind(m);
        Raylib.DrawMesh(mesh, material, world);
        DrawCalls++;
    }

    void DrawShadows(RenderSystem system)
    {
        if (cache.GetSource(shadowMesh).SubMeshes[0] is not { } plane) return;
        shadows.Clear();
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SkinnedMeshRenderer { blobShadowRadius: > 0f } sr || !sr.isVisible) continue;
            // The disc follows the root bone sideways but takes its height from the figure's own
            // transform, so an animation that lifts the root bone doesn't lift the shadow.
            var centre = (sr.rootBone ?? sr.transform).position;
            var ground = sr.transform.position.Y;
            // The plane is one unit wide, so the scale is the diameter: a radius of 0.5 gives 1.
            var size = sr.blobShadowRadius * 2f;
            // The 0.02 lift keeps the disc from flickering against ground at the same height. The
            // mirror comes last because the steps before it are in engine space.
            var world = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(centre.X, ground + 0.02f, centre.Z) * MirrorZ;
            shadows.AppendRigid(plane, world, world, new Color32(255, 255, 255, 255));
        }
        if (shadows.IsEmpty) return;
        // Depth testing stays on, so nearer scenery still hides the discs, but they leave no depth
        // behind to cut into one another or into later passes.
        Rlgl.DisableDepthMask();
        shader.SetSurface(Vector2.One, Vector2.Zero, isUnlit: true);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(0, 0, 0, 120);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(shadowTexture);
        DrawCalls += shadows.Draw(material);
        Rlgl.EnableDepthMask();
    }

    void DrawParticles(RenderSystem system)
    {
        solidParticles.Clear();
        fadingParticles.Clear();
        var systems = system.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.isVisible) continue;
            var source = cache.GetSource(PrimitiveMesh.Get(ps.shape == ParticleShape.Sphere ? PrimitiveType.Sphere : PrimitiveType.Cube));
            if (source.SubMeshes[0] is not { } shape) continue;
            // The material's alpha counts as well as the particle's: an opaque particle under a
            // material alpha of 0.5 gives 0.5, below the 0.999 limit, and goes to the fading
            // batch.
            var tintAlpha = ps.material?.color.a ?? 1f;
            // Fetched when the first particle of each kind turns up, then reused for the rest of
            // this system.
            DynamicBatch? solid = null, fading = null;
            foreach (ref readonly var p in ps.Particles)
            {
                // Order matters: size and spin apply around the particle's own centre before it is
                // moved into place, and the mirror follows. Rotation is in degrees, hence the
                // conversion.
                var world = Matrix4x4.CreateScale(p.size)
                            * Matrix4x4.CreateFromAxisAngle(p.rotationAxis, p.rotation * MathF.PI / 180f)
                            * Matrix4x4.CreateTranslation(p.position)
                            * MirrorZ;
                // The material's colour tints the whole batch; each particle's own colour rides on its vertices.
                var batch = p.color.a * tintAlpha < 0.999f
                    ? fading ??= fadingParticles.Get(ps.material, frame)
                    : solid ??= solidParticles.Get(ps.material, frame);
                batch.AppendRigid(shape, world, world, Color32.From(p.color));
            }
        }
        DrawBatches(solidParticles);
        if (fadingParticles.Count == 0) return;
        Rlgl.DisableDepthMask();
        DrawBatches(fadingParticles);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Makes the soft round spot for the shadows: white throughout, with the shape only in alpha,
    /// so the material colour in DrawShadows sets the shade.
    /// </summary>
    static Knucklebone.Engine.Texture2D BlobTexture()
    {
        const int size = 32;
        var t = new Knucklebone.Engine.Texture2D(size, size) { name = "BlobShadow" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Samples pixel centres on a −1 to 1 scale: x = 0 gives about −0.97 and x = 31
                // about 0.97, so the spot is symmetrical.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // 1 at the centre, 0 at the rim; the clamp keeps the corners, where d exceeds 1,
                // fully transparent.
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the fade at both ends, leaving no visible edge. Halfway out,
                // a = 0.5 gives 0.25 × 2 = 0.5, stored as 127.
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

    /// <summary>
    /// Drops alpha; light and fog colours are passed on as three components.
    /// </summary>
    static Vector3 ToVector(EngineColor c) => new(c.r, c.g, c.b);

    /// <summary>
    /// The cache was handed in and is not disposed here. Draw must not run afterwards, as the
    /// material's maps are freed.
    /// </summary>
    public void Dispose()
    {
        figures.Dispose();
        solidParticles.Dispose();
        fadingParticles.Dispose();
        shadows.Dispose();
        // The shader and textures belong to LitShader and the cache; give raylib back only the maps.
        Raylib.MemFree(material.Maps);
        shader.Dispose();
    }
}
