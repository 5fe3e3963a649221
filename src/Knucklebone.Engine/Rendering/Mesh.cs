namespace Knucklebone.Engine;

/// <summary>
/// Triangle geometry shared by renderers. Triangles wind clockwise seen from the front (the world is
/// left-handed). A mesh can be split into sub-meshes, each drawn with its own material slot. For skinned
/// parts every vertex names the bone (an index into the renderer's bone table) that carries it; with no
/// bind poses the vertices are in that bone's own space.
/// </summary>
public sealed class Mesh : Asset
{
    Vector3[] vertexArray = [];
    Vector3[] normalArray = [];
    Vector2[] uvArray = [];
    Color[] colorArray = [];
    int[] boneIndexArray = [];
    Matrix4x4[] bindposeArray = [];
    int[][] subMeshes = [[]];

    public Mesh() { }

    public Mesh(string name) { this.name = name; }

    /// <summary>Bumped by every change; the backend uploads again when it differs from what it has.</summary>
    public int Version { get; private set; }

    public Vector3[] vertices { get => vertexArray; set { vertexArray = value ?? []; Changed(); } }

    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> fills them).</summary>
    public Vector3[] normals { get => normalArray; set { normalArray = value ?? []; Changed(); } }

    public Vector2[] uv { get => uvArray; set { uvArray = value ?? []; Changed(); } }

    /// <summary>Per-vertex colour multiplied into the material colour; empty means white.</summary>
    public Color[] colors { get => colorArray; set { colorArray = value ?? []; Changed(); } }

    /// <summary>Per-vertex bone index into a skinned renderer's bone table; empty for plain meshes.</summary>
    public int[] boneIndices { get => boneIndexArray; set { boneIndexArray = value ?? []; Changed(); } }

    /// <summary>Optional inverse bind matrices per bone (mesh space → bone space); empty means vertices are already bone-local.</summary>
    public Matrix4x4[] bindposes { get => bindposeArray; set { bindposeArray = value ?? []; Changed(); } }

    public int vertexCount => vertexArray.Length;

    public int subMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            var next = new int[value][];
            for (var i = 0; i < value; i++) next[i] = i < subMeshes.Length ? subMeshes[i] : [];
            subMeshes = next;
            Changed();
        }
    }

    /// <summary>All triangles of every sub-mesh, in sub-mesh order (setting it makes one sub-mesh).</summary>
    public int[] triangles
    {
        get
        {
            if (subMeshes.Length == 1) return subMeshes[0];
            return subMeshes.SelectMany(static s => s).ToArray();
        }
        set
        {
            subMeshes = [value ?? []];
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if ((uint)subMesh >= (uint)subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {subMeshes.Length} sub-meshes.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes, not {indices.Length}.", nameof(indices));
        subMeshes[subMesh] = indices;
        Changed();
    }

    public Bounds bounds { get; private set; }

    /// <summary>True when the mesh carries bone indices (drawn by a skinned renderer).</summary>
    public bool IsSkinned => boneIndexArray.Length == vertexArray.Length && vertexArray.Length > 0;

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0) { bounds = default; return; }
        var min = vertexArray[0];
        var max = min;
        foreach (var v in vertexArray)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Face normals averaged per vertex (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertexArray.Length];
        foreach (var sub in subMeshes)
        {
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = vertexArray[sub[i]];
                var b = vertexArray[sub[i + 1]];
                var c = vertexArray[sub[i + 2]];
                // Clockwise front faces in a left-handed world: (b − a) × (c − a) points out.
                var face = Vector3.Cross(b - a, c - a);
                n[sub[i]] += face;
                n[sub[i + 1]] += face;
                n[sub[i + 2]] += face;
            }
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normalArray = n;
        Changed();
    }

    /// <summary>Checks the arrays agree with each other; content loaders call it so a bad mesh fails early.</summary>
    public void Validate()
    {
        var count = vertexArray.Length;
        if (normalArray.Length != 0 && normalArray.Length != count) throw new InvalidOperationException($"Mesh \"{name}\": {normalArray.Length} normals for {count} vertices.");
        if (uvArray.Length != 0 && uvArray.Length != count) throw new InvalidOperationException($"Mesh \"{name}\": {uvArray.Length} texture coordinates for {count} vertices.");
        if (colorArray.Length != 0 && colorArray.Length != count) throw new InvalidOperationException($"Mesh \"{name}\": {colorArray.Length} colours for {count} vertices.");
        if (boneIndexArray.Length != 0 && boneIndexArray.Length != count) throw new InvalidOperationException($"Mesh \"{name}\": {boneIndexArray.Length} bone indices for {count} vertices.");
        for (var s = 0; s < subMeshes.Length; s++)
            foreach (var index in subMeshes[s])
                if ((uint)index >= (uint)count) throw new InvalidOperationException($"Mesh \"{name}\": sub-mesh {s} uses vertex {index} of {count}.");
    }

    void Changed() => Version++;
}
