using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Knucklebone.Desktop;

/// <summary>
/// Geometry gathered on the CPU every frame and drawn in as few calls as possible: everything drawn with
/// one material (all the figures' shirts, all the blob shadows, all the sparks) is transformed into the
/// mirrored world here and sent as one vertex buffer. A software GL pays mostly per draw call, and a
/// few thousand vertices transform in well under a millisecond.
/// The GPU buffers are made once, grown by adding chunks, and only their filled part is updated.
/// Frames take turns over <see cref="Generations"/> sets of buffers: writing into a buffer the GPU may
/// still be reading for the previous frame would make the driver wait for it.
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    /// <summary>raylib indexes with 16 bits.</summary>
    public const int MaxVerticesPerChunk = 65535;
    const int DefaultChunkVertices = 16384;
    const int DefaultChunkIndices = DefaultChunkVertices * 6;

    // Where raylib keeps each stream of a mesh (its vboId slots).
    const int PositionBuffer = 0;
    const int TexCoordBuffer = 1;
    const int NormalBuffer = 2;
    const int ColorBuffer = 3;
    const int IndexBuffer = 6;

    sealed class Chunk(RlMesh mesh, int vertexCapacity, int indexCapacity)
    {
        public RlMesh Mesh = mesh;
        public readonly int VertexCapacity = vertexCapacity;
        public readonly int IndexCapacity = indexCapacity;
        public int Vertices;
        public int Indices;
    }

    const int Generations = 3;

    readonly List<Chunk>[] generations = [new(), new(), new()];
    List<Chunk> chunks;
    int generation;
    int current;

    public DynamicBatch() => chunks = generations[0];

    /// <summary>The frame this batch last drew something (for dropping batches nobody uses).</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>Already in its <see cref="BatchSet"/>'s list for this frame.</summary>
    public bool Listed { get; set; }

    public bool IsEmpty => chunks.Count == 0 || chunks[0].Indices == 0;

    /// <summary>Starts a new frame's geometry, in the next set of buffers.</summary>
    public void Clear()
    {
        generation = (generation + 1) % Generations;
        chunks = generations[generation];
        for (var i = 0; i < chunks.Count; i++)
        {
            chunks[i].Vertices = 0;
            chunks[i].Indices = 0;
        }
        current = 0;
    }

    /// <summary>Adds a sub-mesh whose vertices ride on bones: vertex i goes through <paramref name="points"/>[bone of i].</summary>
    public void AppendSkinned(MeshSource.SubMesh sub, ReadOnlySpan<Matrix4x4> points, ReadOnlySpan<Matrix4x4> normals)
    {
        var chunk = Reserve(sub.VertexCount, sub.Indices.Length, out var baseVertex);
        var mesh = chunk.Mesh;
        var pos = (Vector3*)mesh.Vertices + baseVertex;
        var nrm = (Vector3*)mesh.Normals + baseVertex;
        var bones = sub.Bones;
        var srcPos = sub.Positions;
        var srcNrm = sub.Normals;
        var last = points.Length - 1;
        for (var i = 0; i < srcPos.Length; i++)
        {
            var b = Math.Min(bones[i], last);
            pos[i] = Vector3.Transform(srcPos[i], points[b]);
            nrm[i] = Vector3.TransformNormal(srcNrm[i], normals[b]);
        }
        CopyRest(chunk, sub, baseVertex, default, tint: false);
    }

    /// <summary>Adds a sub-mesh moved as one piece, its vertex colours multiplied by <paramref name="tint"/> (white: unchanged).</summary>
    public void AppendRigid(MeshSource.SubMesh sub, in Matrix4x4 point, in Matrix4x4 normal, Color32 tint)
    {
        var chunk = Reserve(sub.VertexCount, sub.Indices.Length, out var baseVertex);
        var mesh = chunk.Mesh;
        var pos = (Vector3*)mesh.Vertices + baseVertex;
        var nrm = (Vector3*)mesh.Normals + baseVertex;
        var srcPos = sub.Positions;
        var srcNrm = sub.Normals;
        for (var i = 0; i < srcPos.Length; i++)
        {
            pos[i] = Vector3.Transform(srcPos[i], point);
            nrm[i] = Vector3.TransformNormal(srcNrm[i], normal);
        }
        CopyRest(chunk, sub, baseVertex, tint, tint: tint != new Color32(255, 255, 255, 255));
    }

    static void CopyRest(Chunk chunk, MeshSource.SubMesh sub, int baseVertex, Color32 tintColor, bool tint)
    {
        var mesh = chunk.Mesh;
        sub.Uv.AsSpan().CopyTo(new Span<Vector2>((Vector2*)mesh.TexCoords + baseVertex, sub.VertexCount));
        var colors = new Span<Color32>((Color32*)mesh.Colors + baseVertex, sub.VertexCount);
        if (!tint) sub.Colors.AsSpan().CopyTo(colors);
        else
        {
            var src = sub.Colors;
            for (var i = 0; i < src.Length; i++) colors[i] = Multiply(src[i], tintColor);
        }
        var indices = mesh.Indices + chunk.Indices;
        var srcIdx = sub.Indices;
        for (var i = 0; i < srcIdx.Length; i++) indices[i] = (ushort)(srcIdx[i] + baseVertex);
        chunk.Vertices += sub.VertexCount;
        chunk.Indices += srcIdx.Length;
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.r * b.r + 127) / 255), (byte)((a.g * b.g + 127) / 255), (byte)((a.b * b.b + 127) / 255), (byte)((a.a * b.a + 127) / 255));

    Chunk Reserve(int vertices, int indices, out int baseVertex)
    {
        if (vertices > MaxVerticesPerChunk) throw new ArgumentOutOfRangeException(nameof(vertices), $"{vertices} vertices do not fit one batch chunk.");
        while (true)
        {
            if (current == chunks.Count) chunks.Add(NewChunk(Math.Max(DefaultChunkVertices, vertices), Math.Max(DefaultChunkIndices, indices)));
            var chunk = chunks[current];
            if (chunk.Vertices + vertices <= chunk.VertexCapacity && chunk.Indices + indices <= chunk.IndexCapacity)
            {
                baseVertex = chunk.Vertices;
                return chunk;
            }
            if (chunk.Vertices == 0)
            {
                // An empty chunk that is still too small: make it big enough.
                Unload(chunk);
                chunks[current] = NewChunk(Math.Max(chunk.VertexCapacity, vertices), Math.Max(chunk.IndexCapacity, indices));
                continue;
            }
            current++;
        }
    }

    static Chunk NewChunk(int vertexCapacity, int indexCapacity)
    {
        var mesh = new RlMesh
        {
            VertexCount = vertexCapacity,
            TriangleCount = indexCapacity / 3,
            Vertices = Alloc<float>(vertexCapacity * 3),
            Normals = Alloc<float>(vertexCapacity * 3),
            TexCoords = Alloc<float>(vertexCapacity * 2),
            Colors = Alloc<byte>(vertexCapacity * 4),
            Indices = Alloc<ushort>(indexCapacity - indexCapacity % 3),
        };
        // Dynamic buffers; the CPU copies stay as the staging memory the next frames write into.
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk(mesh, vertexCapacity, indexCapacity - indexCapacity % 3);
    }

    /// <summary>Sends the gathered geometry and draws it with <paramref name="material"/>, one call per chunk.</summary>
    public int Draw(RlMaterial material)
    {
        var calls = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Indices == 0) break;
            var mesh = chunk.Mesh;
            Raylib.UpdateMeshBuffer(mesh, PositionBuffer, mesh.Vertices, chunk.Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, NormalBuffer, mesh.Normals, chunk.Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, TexCoordBuffer, mesh.TexCoords, chunk.Vertices * 8, 0);
            Raylib.UpdateMeshBuffer(mesh, ColorBuffer, mesh.Colors, chunk.Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(mesh, IndexBuffer, mesh.Indices, chunk.Indices * 2, 0);
            // Only the filled triangles are drawn.
            mesh.TriangleCount = chunk.Indices / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    // raylib frees mesh memory with C free, so it must come from the C allocator.
    static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.AllocZeroed((nuint)count, (nuint)sizeof(T));

    static void Unload(Chunk chunk) => Raylib.UnloadMesh(chunk.Mesh);

    public void Dispose()
    {
        foreach (var set in generations)
        {
            foreach (var c in set) Unload(c);
            set.Clear();
        }
    }
}
