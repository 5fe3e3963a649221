using EngineMesh = Knucklebone.Engine.Mesh;

namespace Knucklebone.Desktop;

/// <summary>
/// An engine mesh laid out for drawing in batches: per sub-mesh, its own vertices (with the bone each
/// rides on) and triangles indexed into them, winding already reversed for the mirrored scene. Built
/// once per mesh version; the batches transform these vertices every frame.
/// </summary>
internal sealed class MeshSource
{
    public sealed class SubMesh(Vector3[] positions, Vector3[] normals, Vector2[] uv, Color32[] colors, int[] bones, ushort[] indices, bool allWhite)
    {
        public readonly Vector3[] Positions = positions;
        public readonly Vector3[] Normals = normals;
        public readonly Vector2[] Uv = uv;
        public readonly Color32[] Colors = colors;
        /// <summary>Bone table entry of each vertex (0 for plain meshes).</summary>
        public readonly int[] Bones = bones;
        /// <summary>Triangles into this sub-mesh's vertices, in the mirrored winding.</summary>
        public readonly ushort[] Indices = indices;
        /// <summary>Every vertex colour is white (tinting can then skip the multiply).</summary>
        public readonly bool AllWhite = allWhite;
        public int VertexCount => Positions.Length;
    }

    public MeshSource(EngineMesh mesh)
    {
        Version = mesh.Version;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var c = mesh.colors;
        var bones = mesh.IsSkinned ? mesh.boneIndices : null;
        var subMeshes = new SubMesh?[mesh.subMeshCount];
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<ushort>();
        for (var s = 0; s < subMeshes.Length; s++)
        {
            remap.Clear();
            order.Clear();
            indices.Clear();
            var tris = mesh.GetTriangles(s);
            var tooBig = false;
            for (var i = 0; i + 2 < tris.Length && !tooBig; i += 3)
            {
                // Reverse the winding: a, c, b.
                tooBig = !Add(tris[i]) || !Add(tris[i + 2]) || !Add(tris[i + 1]);
            }
            // A sub-mesh beyond 16-bit indices is not batched (the caller draws it whole instead).
            if (tooBig || indices.Count == 0) continue;
            var count = order.Count;
            var positions = new Vector3[count];
            var normals = new Vector3[count];
            var uvs = new Vector2[count];
            var colors = new Color32[count];
            var boneOf = new int[count];
            var allWhite = true;
            for (var i = 0; i < count; i++)
            {
                var src = order[i];
                positions[i] = v[src];
                normals[i] = src < n.Length ? n[src] : Vector3.UnitY;
                uvs[i] = src < uv.Length ? uv[src] : Vector2.Zero;
                colors[i] = src < c.Length ? Color32.From(c[src]) : new Color32(255, 255, 255, 255);
                allWhite &= colors[i] == new Color32(255, 255, 255, 255);
                boneOf[i] = bones is null ? 0 : bones[src];
            }
            subMeshes[s] = new SubMesh(positions, normals, uvs, colors, boneOf, indices.ToArray(), allWhite);
        }
        SubMeshes = subMeshes;
        MaxBone = bones is null || bones.Length == 0 ? 0 : bones.Max();

        bool Add(int original)
        {
            if (!remap.TryGetValue(original, out var local))
            {
                if (order.Count >= DynamicBatch.MaxVerticesPerChunk) return false;
                local = order.Count;
                remap[original] = local;
                order.Add(original);
            }
            indices.Add((ushort)local);
            return true;
        }
    }

    public int Version { get; }

    /// <summary>One per sub-mesh; null where the sub-mesh is empty or too large to batch.</summary>
    public SubMesh?[] SubMeshes { get; }

    /// <summary>The highest bone table entry any vertex names.</summary>
    public int MaxBone { get; }
}
