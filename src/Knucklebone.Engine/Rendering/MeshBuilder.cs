namespace Knucklebone.Engine;

/// <summary>
/// Collects vertices and triangles and turns them into a <see cref="Mesh"/>. Triangles are oriented
/// from their vertex normals, so generators only say which corners form a face.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> bones = new();
    readonly List<List<int>> subMeshes = [new()];
    bool anyColor;
    bool anyBone;

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(Color.white);
        bones.Add(0);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when needed so it faces along its vertex normals.</summary>
    public void AddTriangle(int a, int b, int c, int subMesh = 0)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var wanted = normals[a] + normals[b] + normals[c];
        var list = SubMesh(subMesh);
        list.Add(a);
        if (Vector3.Dot(face, wanted) >= 0f) { list.Add(b); list.Add(c); }
        else { list.Add(c); list.Add(b); }
    }

    /// <summary>Two triangles over the corners a, b, c, d in order around the quad.</summary>
    public void AddQuad(int a, int b, int c, int d, int subMesh = 0)
    {
        AddTriangle(a, b, c, subMesh);
        AddTriangle(a, c, d, subMesh);
    }

    /// <summary>
    /// Appends another mesh transformed by <paramref name="matrix"/>, tinted, bound to one bone and put in
    /// one sub-mesh: how the fighters' bodies are put together from primitive parts.
    /// </summary>
    public void Append(Mesh part, Matrix4x4 matrix, int boneIndex = 0, Color? tint = null, int subMesh = 0)
    {
        var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
        var first = positions.Count;
        var src = part.vertices;
        var srcNormals = part.normals;
        var srcUv = part.uv;
        var srcColors = part.colors;
        for (var i = 0; i < src.Length; i++)
        {
            positions.Add(Vector3.Transform(src[i], matrix));
            var n = i < srcNormals.Length ? Vector3.TransformNormal(srcNormals[i], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(i < srcUv.Length ? srcUv[i] : Vector2.Zero);
            var c = i < srcColors.Length ? srcColors[i] : Color.white;
            if (tint is { } t) c = new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
            colors.Add(c);
            bones.Add(boneIndex);
        }
        anyColor |= tint is not null || srcColors.Length > 0;
        anyBone = true;
        // A mirroring matrix turns the faces inside out; swap corners to keep them facing out.
        var flips = matrix.GetDeterminant() < 0f;
        var list = SubMesh(subMesh);
        for (var s = 0; s < part.subMeshCount; s++)
        {
            var tris = part.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                list.Add(first + tris[i]);
                if (flips) { list.Add(first + tris[i + 2]); list.Add(first + tris[i + 1]); }
                else { list.Add(first + tris[i + 1]); list.Add(first + tris[i + 2]); }
            }
        }
    }

    List<int> SubMesh(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (subMeshes.Count <= index) subMeshes.Add(new List<int>());
        return subMeshes[index];
    }

    public Mesh ToMesh(string name, bool skinned = false)
    {
        var mesh = new Mesh(name)
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
        };
        if (anyColor) mesh.colors = colors.ToArray();
        if (skinned || anyBone) mesh.boneIndices = bones.ToArray();
        mesh.subMeshCount = subMeshes.Count;
        for (var s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }
}
