/*
 * Keeps the raylib-side counterpart of engine meshes and textures, looked up by object identity. A
 * lookup builds the counterpart on first request, rebuilds or refreshes it when the stored version
 * differs from the object's, and stamps it with the current frame number. EndFrame advances that
 * number and sometimes sweeps out entries whose stamp is too old, so it must run once per drawn
 * frame for ages to mean frames. Meshes have two independent forms, one on the GPU and one on the
 * CPU for batching, each with its own age.
 */
using Raylib_cs;
using EngineMesh = Knucklebone.Engine.Mesh;
using EngineTexture = Knucklebone.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Knucklebone.Desktop;

/// <summary>
/// Meshes and textures uploaded once and reused; uploaded again only when the engine object's
/// version changes. Entries of objects nobody draws any more are dropped after a while.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    const int FramesBeforeEviction = 600;

    /// <summary>
    /// Entries are classes so that a lookup can swap the resource and restamp LastUsed in place,
    /// without writing back to the dictionary.
    /// </summary>
    sealed class MeshEntry(GpuMesh mesh) { public GpuMesh Mesh = mesh; public int LastUsed; }
    sealed class SourceEntry(MeshSource source) { public MeshSource Source = source; public int LastUsed; }
    /// <summary>
    /// Holds the version itself because a raylib texture has no field for it, unlike GpuMesh and
    /// MeshSource.
    /// </summary>
    sealed class TextureEntry(RlTexture texture, int version) { public RlTexture Texture = texture; public int Version = version; public int LastUsed; }

    readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineMesh, SourceEntry> sources = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list shared by the three sweeps in EndFrame, hence object as element type; each
    /// sweep clears it first.
    /// </summary>
    readonly List<object> evict = new();
    int frame;

    /// <summary>
    /// Needs an open raylib window, since it uploads a texture straight away.
    /// </summary>
    public GpuCache()
    {
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        WhiteTexture = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>
    /// Stands in for a null texture: sampling it gives 1, so only the other colours count. It is
    /// outside the dictionary, so no sweep drops it.
    /// </summary>
    public RlTexture WhiteTexture { get; }

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    /// <summary>
    /// The cache keeps ownership: the returned mesh is disposed on a version change, a sweep or
    /// Dispose, so ask again each frame instead of storing it.
    /// </summary>
    public GpuMesh Get(EngineMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Mesh.Version != mesh.Version)
            {
                entry.Mesh.Dispose();
                entry.Mesh = new GpuMesh(mesh);
                MeshUploads++;
            }
        }
        else
        {
            entry = new MeshEntry(new GpuMesh(mesh));
            meshes[mesh] = entry;
            MeshUploads++;
        }
        entry.LastUsed = frame;
        return entry.Mesh;
    }

    /// <summary>The mesh laid out for batching (CPU side), rebuilt when the mesh changes.</summary>
    public MeshSource GetSource(EngineMesh mesh)
    {
        if (sources.TryGetValue(mesh, out var entry))
        {
            if (entry.Source.Version != mesh.Version) entry.Source = new MeshSource(mesh);
        }
        else
        {
            entry = new SourceEntry(new MeshSource(mesh));
            sources[mesh] = entry;
        }
        entry.LastUsed = frame;
        return entry.Source;
    }

    public RlTexture Get(EngineTexture? texture)
    {
        if (texture is null) return WhiteTexture;
        if (textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // With equal dimensions the existing GPU texture can be written in place and keeps
                // its id; another size needs a new texture.
                if (entry.Texture.Width == texture.width && entry.Texture.Height == texture.height)
                {
                    fixed (Color32* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Texture, pixels);
                }
                else
                {
                    Raylib.UnloadTexture(entry.Texture);
                    entry.Texture = Upload(texture);
                }
                entry.Version = texture.Version;
                TextureUploads++;
            }
        }
        else
        {
            entry = new TextureEntry(Upload(texture), texture.Version);
            textures[texture] = entry;
            TextureUploads++;
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    static RlTexture Upload(EngineTexture texture)
    {
        RlTexture t;
        fixed (Color32* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The image borrows our pixels only for this copy, which raylib owns and fills with the
            // mipmaps here on the CPU: a software GL makes them through a drawing pass of its own,
            // several milliseconds per texture at start-up.
            var withMipmaps = Raylib.ImageCopy(image);
            Raylib.ImageMipmaps(ref withMipmaps);
            t = Raylib.LoadTextureFromImage(withMipmaps);
            // Frees only the copy. The borrowed image must not be unloaded, because its pixels
            // belong to the managed array.
            Raylib.UnloadImage(withMipmaps);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    /// <summary>Called once per drawn frame: forgets what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        // Sweeps every 120th frame, so an entry goes 601 to 720 frames after its last use: stamped
        // 119 or 0, it goes at frame 720.
        if (frame % 120 != 0) return;
        evict.Clear();
        foreach (var (k, e) in meshes) if (Stale(e.LastUsed)) evict.Add(k);
        // Removal waits until the walk has ended, so the dictionary is not changed while being
        // enumerated.
        foreach (var k in evict) if (meshes.Remove((EngineMesh)k, out var me)) me.Mesh.Dispose();
        evict.Clear();
        foreach (var (k, e) in sources) if (Stale(e.LastUsed)) evict.Add(k);
        // Sources live in managed memory, so removing them is enough.
        foreach (var k in evict) sources.Remove((EngineMesh)k);
        evict.Clear();
        foreach (var (k, e) in textures) if (Stale(e.LastUsed)) evict.Add(k);
        foreach (var k in evict) if (textures.Remove((EngineTexture)k, out var te)) Raylib.UnloadTexture(te.Texture);
    }

    bool Stale(int lastUsed) => frame - lastUsed > FramesBeforeEviction;

    public void Dispose()
    {
        foreach (var e in meshes.Values) e.Mesh.Dispose();
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        meshes.Clear();
        sources.Clear();
        textures.Clear();
        Raylib.UnloadTexture(WhiteTexture);
    }
}
