/*
 * Freezes the visible renderers of a running scene into static raylib meshes and draws them with
 * one default material. The constructor does all the preparation: it copies the camera, lets Bake
 * sort world-space triangles into groups by material, adds the shadow quads and hands each group
 * to Upload. DrawFrame then only replays the resulting mesh list in its stored order, so later
 * changes in the scene do not show. Loading, drawing and Dispose all need raylib's window to be
 * open, so the instance must be disposed before its host.
 */
using System.Runtime.InteropServices;
using Knucklebone.Desktop;
using Raylib_cs;
using EngineCamera = Knucklebone.Engine.Camera;
using EngineMaterial = Knucklebone.Engine.Material;
using EngineMesh = Knucklebone.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Knucklebone.DrawFloor;

/// <summary>
/// The scene's geometry as it stands at one moment, baked into the mirrored world once and uploaded as
/// static raylib meshes, one group per material (as the game's own batches group it), plus a flat quad
/// for every figure's ground shadow. Drawn the plainest raylib way: the default shader, straight to the
/// window, no animation, no off-screen frame, no UI.
/// </summary>
internal sealed unsafe class FloorScene : IDisposable
{
    /// <summary>
    /// Indices are 16-bit: 65535 vertices use the numbers 0 to 65534.
    /// </summary>
    const int MaxVertices = 65535;

    /// <summary>
    /// Positions, Uv and Colors run in parallel, one entry per vertex, and Indices points into
    /// them, so whoever adds a position must add the other two as well.
    /// </summary>
    sealed class Group
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color32> Colors = new();
        public readonly List<ushort> Indices = new();
        public RlTexture Texture;
        public bool Transparent;
    }

    /// <summary>
    /// The order here is the draw order, opaque meshes before transparent ones.
    /// </summary>
    readonly List<(RlMesh mesh, RlTexture texture, bool transparent)> meshes = new();
    /// <summary>
    /// Keyed by object identity, so a texture shared by several materials is uploaded once and
    /// unloaded once.
    /// </summary>
    readonly Dictionary<Knucklebone.Engine.Texture2D, RlTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly RlTexture white;
    Raylib_cs.Material material;
    Camera3D view;
    float near, far;
    Raylib_cs.Color background;

    public FloorScene(RenderSystem system)
    {
        var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        material = Raylib.LoadMaterialDefault();
        SetCamera(system.MainCamera ?? throw new InvalidOperationException("the scene has no camera"));

        // The int is an overflow slot: a material whose triangles outgrow one group continues
        // under slot 1, 2 and so on. The separate list keeps groups in the order they were first
        // met, which a dictionary does not promise.
        var groups = new Dictionary<(EngineMaterial?, int), Group>();
        var order = new List<Group>();
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isVisible) continue;
            switch (r)
            {
                // A plain mesh moves as one piece, so the bone number is ignored and the
                // renderer's own matrix is returned.
                case MeshRenderer mr when mr.Mesh is { } mesh:
                    Bake(mesh, r, _ => mr.transform.localToWorldMatrix, groups, order);
                    break;
                case SkinnedMeshRenderer sr when sr.sharedMesh is { } mesh:
                    Bake(mesh, r, sr.BoneMatrix, groups, order);
                    break;
            }
        }
        // Kept out of the dictionary so no material's triangles join it, and added to the list
        // last, so the shadows are drawn after the other transparent groups.
        var shadows = new Group { Texture = white, Transparent = true };
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SkinnedMeshRenderer { blobShadowRadius: > 0f } sr || !sr.isVisible) continue;
            // The shadow follows the root bone sideways, but its height comes from the renderer's
            // transform, so a body lifted by its animation leaves the shadow on the ground. The
            // extra 0.02 keeps the quad from flickering against a floor at that same height.
            var c = (sr.rootBone ?? sr.transform).position;
            var y = sr.transform.position.Y + 0.02f;
            var h = sr.blobShadowRadius;
            var b = shadows.Positions.Count;
            shadows.Positions.AddRange([SceneDrawer.Mirror(new(c.X - h, y, c.Z - h)), SceneDrawer.Mirror(new(c.X + h, y, c.Z - h)),
                SceneDrawer.Mirror(new(c.X + h, y, c.Z + h)), SceneDrawer.Mirror(new(c.X - h, y, c.Z + h))]);
            // The texture is plain white, so any UV will do; the vertex colour alone makes the
            // shadow, black at 120/255, about 47% opaque.
            for (var k = 0; k < 4; k++) { shadows.Uv.Add(Vector2.Zero); shadows.Colors.Add(new Color32(0, 0, 0, 120)); }
            // Two triangles share the corners b and b + 2: with b = 4 the indices are 4, 5, 6 and
            // 4, 6, 7.
            shadows.Indices.AddRange([(ushort)b, (ushort)(b + 1), (ushort)(b + 2), (ushort)b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        order.Add(shadows);
        // Opaque first, then the see-through ones (shadows among them), as the game draws them.
        foreach (var g in order) if (!g.Transparent) Upload(g);
        foreach (var g in order) if (g.Transparent) Upload(g);
    }

    public int DrawCalls => meshes.Count;
    public int Vertices { get; private set; }

    void SetCamera(EngineCamera camera)
    {
        var t = camera.transform;
        var eye = t.position;
        // Eye, target and up are mirrored just like the geometry, otherwise the view would not
        // match it. The target is one unit along the camera's +Z axis, which is its forward
        // direction.
        view = new Camera3D
        {
            Position = SceneDrawer.Mirror(eye),
            Target = SceneDrawer.Mirror(eye + Vector3.Transform(Vector3.UnitZ, t.rotation)),
            Up = SceneDrawer.Mirror(Vector3.Transform(Vector3.UnitY, t.rotation)),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Keeps the near plane above zero and the far plane beyond the camera's near one: near 0
        // becomes 0.01, and near 0.3 with far 0.1 gives far 0.31.
        near = MathF.Max(0.01f, camera.nearClipPlane);
        far = MathF.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane);
        background = SceneDrawer.ToRaylib(camera.backgroundColor);
    }

    void Bake(EngineMesh mesh, Renderer r, Func<int, Matrix4x4> boneMatrix, Dictionary<(EngineMaterial?, int), Group> groups, List<Group> order)
    {
        var v = mesh.vertices;
        var uv = mesh.uv;
        var colors = mesh.colors;
        // Each vertex follows a single bone; without skinning, matrix 0 is asked for throughout.
        var bones = mesh.IsSkinned ? mesh.boneIndices : null;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var m = r.MaterialFor(s);
            var tris = mesh.GetTriangles(s);
            // Skipped before the group lookup, so an empty submesh creates neither a group nor a
            // texture.
            if (tris.Length == 0) continue;
            var slot = 0;
            Group g;
            // A group grows until its next piece would pass 16-bit indices.
            while (true)
            {
                if (!groups.TryGetValue((m, slot), out g!))
                {
                    g = new Group { Texture = TextureOf(m), Transparent = m is { IsTransparent: true } };
                    groups[(m, slot)] = g;
                    order.Add(g);
                }
                // Each index becomes one vertex, so tris.Length is what the group would gain. At
                // 65000 vertices a piece of 900 moves on to the next slot, while a later piece of
                // 300 still fits here, as the search starts at slot 0 for each submesh.
                if (g.Positions.Count + tris.Length <= MaxVertices) break;
                slot++;
            }
            // One raylib material serves all groups and only its texture changes, so the tint,
            // texture scale and offset must be baked into the vertices.
            var tint = m?.color ?? Knucklebone.Engine.Color.white;
            var scale = m?.mainTextureScale ?? Vector2.One;
            var offset = m?.mainTextureOffset ?? Vector2.Zero;
            // Every triangle corner its own vertex: simple, and the floor does not care about vertex reuse.
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                // Mirroring turns a triangle's winding round; taking the corners as 0, 2, 1 turns
                // it back, or back-face culling would remove the visible sides.
                foreach (var corner in (ReadOnlySpan<int>)[tris[i], tris[i + 2], tris[i + 1]])
                {
                    // Vectors are rows here, so the left matrix applies first: into the world,
                    // then the flip of Z.
                    var world = boneMatrix(bones is null ? 0 : bones[corner]) * Matrix4x4.CreateScale(1f, 1f, -1f);
                    g.Indices.Add((ushort)g.Positions.Count);
                    g.Positions.Add(Vector3.Transform(v[corner], world));
                    g.Uv.Add(corner < uv.Length ? uv[corner] * scale + offset : Vector2.Zero);
                    var c = corner < colors.Length ? colors[corner] : Knucklebone.Engine.Color.white;
                    g.Colors.Add(Color32.From(new Knucklebone.Engine.Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a)));
                }
            }
        }
    }

    RlTexture TextureOf(EngineMaterial? m)
    {
        if (m?.mainTexture is not { } texture) return white;
        if (textures.TryGetValue(texture, out var t)) return t;
        // The image only borrows the pinned pixels while raylib uploads them, so it must not be
        // unloaded.
        fixed (Color32* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        // Trilinear filtering needs the mipmaps to exist first. The call also updates t, so it is
        // cached only afterwards.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        textures[texture] = t;
        return t;
    }

    void Upload(Group g)
    {
        // The shadow group gets here empty when no visible figure has a shadow radius.
        if (g.Indices.Count == 0) return;
        var n = g.Positions.Count;
        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = g.Indices.Count / 3,
            Vertices = (float*)Copy(CollectionsMarshal.AsSpan(g.Positions)),
            TexCoords = (float*)Copy(CollectionsMarshal.AsSpan(g.Uv)),
            Colors = (byte*)Copy(CollectionsMarshal.AsSpan(g.Colors)),
            Indices = (ushort*)Copy(CollectionsMarshal.AsSpan(g.Indices)),
        };
        // Uploading writes the buffer ids into the struct, so the copy for the list is taken after
        // it.
        Raylib.UploadMesh(ref mesh, false);
        meshes.Add((mesh, g.Texture, g.Transparent));
        Vertices += n;
    }

    // raylib frees mesh memory with C free, so it must come from the C allocator.
    static void* Copy<T>(Span<T> items) where T : unmanaged
    {
        var p = NativeMemory.Alloc((nuint)items.Length, (nuint)sizeof(T));
        items.CopyTo(new Span<T>(p, items.Length));
        return p;
    }

    /// <summary>One frame of the floor, straight to the window (and to a PNG when <paramref name="shot"/> names one).</summary>
    public void DrawFrame(string? shot = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        // BeginMode3D builds the projection from these planes, so they must be set before it.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        Rlgl.EnableBackfaceCulling();
        foreach (var (mesh, texture, transparent) in meshes)
        {
            // See-through meshes are still hidden by nearer opaque ones, but writing no depth
            // keeps them from hiding each other.
            if (transparent) Rlgl.DisableDepthMask();
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            if (transparent) Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        if (shot is not null)
        {
            // Sends pending draws to the GPU before the read-back, which has to happen before
            // EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // UnloadMesh frees the GPU buffers and the arrays made by Copy. Textures are released from
        // the dictionary instead, since several meshes may share one; white is not in it and goes
        // separately.
        foreach (var (mesh, _, _) in meshes) Raylib.UnloadMesh(mesh);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(white);
        // The default shader and texture belong to raylib; give back only the maps.
        Raylib.MemFree(material.Maps);
    }
}
