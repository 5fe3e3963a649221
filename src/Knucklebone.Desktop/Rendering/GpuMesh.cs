using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Knucklebone.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Knucklebone.Desktop;

/// <summary>
/// One engine mesh on the GPU: a raylib mesh per (sub-mesh, bone) group, so a skinned mesh's parts
/// are each drawn with their bone's matrix. Triangles are uploaded with their winding reversed: the
/// scene is mirrored into raylib's right-handed space, which turns our clockwise fronts the other way.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>raylib indexes with 16 bits; larger groups are cut into chunks.</summary>
    const int MaxVerticesPerChunk = 65000;

    public readonly record struct Part(int SubMesh, int Bone, RlMesh Mesh);

    readonly List<Part> parts = new();

    public GpuMesh(EngineMesh source)
    {
        Version = source.Version;
        var vertices = source.vertices;
        var bones = source.boneIndices;
        var skinned = bones.Length == vertices.Length && vertices.Length > 0;
        for (var s = 0; s < source.subMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            if (!skinned)
            {
                Upload(source, s, 0, tris);
                continue;
            }
            // Group the triangles by the bone of their first corner (parts are rigid, one bone each).
            var byBone = new SortedDictionary<int, List<int>>();
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var bone = bones[tris[i]];
                if (!byBone.TryGetValue(bone, out var list)) byBone[bone] = list = new List<int>();
                list.Add(tris[i]);
                list.Add(tris[i + 1]);
                list.Add(tris[i + 2]);
            }
            foreach (var (bone, list) in byBone) Upload(source, s, bone, list);
        }
    }

    public int Version { get; }

    /// <summary>A span, not a list interface: walking an interface boxes its enumerator, every renderer every frame.</summary>
    public ReadOnlySpan<Part> Parts => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(parts);

    void Upload(EngineMesh source, int subMesh, int bone, IReadOnlyList<int> tris)
    {
        if (tris.Count == 0) return;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<ushort>();
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            if (order.Count + 3 > MaxVerticesPerChunk)
            {
                Emit(source, subMesh, bone, order, indices);
                remap.Clear();
                order.Clear();
                indices.Clear();
            }
            // Reverse the winding: a, c, b.
            Add(tris[i]);
            Add(tris[i + 2]);
            Add(tris[i + 1]);
        }
        Emit(source, subMesh, bone, order, indices);

        void Add(int original)
        {
            if (!remap.TryGetValue(original, out var local))
            {
                local = order.Count;
                remap[original] = local;
                order.Add(original);
            }
            indices.Add((ushort)local);
        }
    }

    void Emit(EngineMesh source, int subMesh, int bone, List<int> order, List<ushort> indices)
    {
        if (indices.Count == 0) return;
        var v = source.vertices;
        var n = source.normals;
        var uv = source.uv;
        var c = source.colors;
        var count = order.Count;
        var mesh = new RlMesh
        {
            VertexCount = count,
            TriangleCount = indices.Count / 3,
            Vertices = Alloc<float>(count * 3),
            Normals = Alloc<float>(count * 3),
            TexCoords = Alloc<float>(count * 2),
            Colors = Alloc<byte>(count * 4),
            Indices = Alloc<ushort>(indices.Count),
        };
        for (var i = 0; i < count; i++)
        {
            var src = order[i];
            var p = v[src];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            var nn = src < n.Length ? n[src] : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X;
            mesh.Normals[i * 3 + 1] = nn.Y;
            mesh.Normals[i * 3 + 2] = nn.Z;
            var t = src < uv.Length ? uv[src] : Vector2.Zero;
            // Our textures keep row 0 at the bottom and upload as such; GL samples v = 0 at the first row.
            mesh.TexCoords[i * 2] = t.X;
            mesh.TexCoords[i * 2 + 1] = t.Y;
            var col = src < c.Length ? Color32.From(c[src]) : new Color32(255, 255, 255, 255);
            mesh.Colors[i * 4] = col.r;
            mesh.Colors[i * 4 + 1] = col.g;
            mesh.Colors[i * 4 + 2] = col.b;
            mesh.Colors[i * 4 + 3] = col.a;
        }
        for (var i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        parts.Add(new Part(subMesh, bone, mesh));
    }

    // raylib frees mesh memory with C free, so it must come from the C allocator.
    static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.AllocZeroed((nuint)count, (nuint)sizeof(T));

    public void Dispose()
    {
        foreach (var p in parts) Raylib.UnloadMesh(p.Mesh);
        parts.Clear();
    }
}
