/*
 * Checks the built-in primitive meshes, the builder that joins parts into one skinned mesh, and
 * the version counter that changes with the mesh data. Face direction is tested by comparing two
 * sources, the triangle winding and the vertex normals: if one is flipped without the other, their
 * dot product turns negative.
 */
namespace Knucklebone.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Taken from the enum's names, so a newly added primitive type is tested without editing this
    /// list.
    /// </summary>
    public static TheoryData<string> Primitives => new(Enum.GetNames<PrimitiveType>());

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_faces_wind_clockwise_seen_from_outside_and_normals_are_unit(string name)
    {
        var mesh = PrimitiveMesh.Get(Enum.Parse<PrimitiveType>(name));
        mesh.Validate();
        Assert.NotEmpty(mesh.triangles);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Triangles collapsed to nearly no area have no dependable direction, so they are
            // skipped.
            if (face.LengthSquared() < 1e-12f) continue;
            // The vertex normals say which way is out; every face must agree with them.
            var outward = mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inward");
        }
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Primitive_sizes_follow_the_usual_conventions()
    {
        Assert.Equal(new Vector3(1, 1, 1), PrimitiveMesh.Get(PrimitiveType.Cube).bounds.size);
        // The height includes both caps: radius 0.5 and height 2 give a 1 × 2 × 1 box, not one 3
        // high.
        Assert.Equal(new Vector3(1, 2, 1), PrimitiveMesh.Capsule(0.5f, 2f).bounds.size, new VectorComparer(1e-3f));
        Assert.Equal(new Vector3(0.6f, 3f, 0.6f), PrimitiveMesh.Capsule(0.3f, 3f).bounds.size, new VectorComparer(1e-3f));
        Assert.Equal(new Vector3(10, 0, 10), PrimitiveMesh.Get(PrimitiveType.Plane).bounds.size);
        // The plane faces up, the quad faces −Z (toward a camera looking along +Z).
        Assert.All(PrimitiveMesh.Get(PrimitiveType.Plane).normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(PrimitiveMesh.Get(PrimitiveType.Quad).normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Appended_parts_carry_their_bone_and_stay_outward_even_when_mirrored()
    {
        var b = new MeshBuilder();
        b.Append(PrimitiveMesh.Get(PrimitiveType.Cube), Matrix4x4.CreateTranslation(0, 1, 0), boneIndex: 2, subMesh: 1);
        // Scaling X by −1 reverses the winding as seen from outside, so the builder must turn the
        // triangles back or this part would show its inside.
        b.Append(PrimitiveMesh.Get(PrimitiveType.Cube), Matrix4x4.CreateScale(-1, 1, 1), boneIndex: 5);
        var mesh = b.ToMesh("Parts");
        mesh.Validate();

        Assert.True(mesh.IsSkinned);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal([2, 5], mesh.boneIndices.Distinct().Order());
        // Copied first, so that the rebuild cannot alter the values it is compared with. For unit
        // normals, a dot product above 0.5 means less than 60° apart.
        var before = (Vector3[])mesh.normals.Clone();
        mesh.RecalculateNormals();
        // Normals rebuilt from the winding match the transformed ones: no face was turned inside out.
        for (var i = 0; i < before.Length; i++) Assert.True(Vector3.Dot(before[i], mesh.normals[i]) > 0.5f, $"vertex {i}");
    }

    [Fact]
    public void Every_change_bumps_the_version_the_backend_watches()
    {
        var mesh = PrimitiveMesh.Box(Vector3.One);
        var v = mesh.Version;
        mesh.vertices = (Vector3[])mesh.vertices.Clone();
        mesh.SetTriangles(mesh.GetTriangles(0), 0);
        // Two writes give two bumps, although both put back equal data: the counter follows
        // assignments, not differences in content.
        Assert.Equal(v + 2, mesh.Version);
    }

    sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
