namespace Knucklebone.Engine;

/// <summary>
/// Builds a mesh from primitive parts, content/meshes/&lt;Name&gt;.json: {"parts": [{"shape": "box",
/// "size": [x, y, z], "position": [..], "rotation": [euler degrees], "bone": 3, "color": "#..",
/// "subMesh": 0}, …]}. Shapes: "box" (size), "sphere" (radius), "capsule" and "cylinder" (radius,
/// height), "plane" (size x and z), "quad" (size x and y). A part's "bone" binds its vertices to that
/// entry of a skinned renderer's bone table; the position and rotation are then in the bone's own space.
/// A mesh with any bone is a skinned mesh (parts without a bone ride on bone 0).
/// </summary>
public static class MeshRecipe
{
    const int RoundSegments = 10;

    public static Mesh FromJson(string name, string json, string? fileLabel = null)
    {
        var file = fileLabel ?? $"meshes/{name}.json";
        using var doc = RenderRecipeReader.Parse(file, json);
        var r = new RenderRecipeReader(file, doc.RootElement);
        r.OnlyFields("parts");
        var builder = new MeshBuilder();
        var skinned = false;
        var any = false;
        foreach (var part in r.Objects("parts"))
        {
            part.OnlyFields("shape", "size", "radius", "height", "position", "rotation", "bone", "color", "subMesh");
            var shape = part.String("shape");
            var size = part.Vector3("size", Vector3.One);
            // Figure parts are small on screen: 10 segments round them well and keep 30 figures cheap to draw.
            Mesh primitive = shape switch
            {
                "box" => PrimitiveMesh.Box(size),
                "sphere" => PrimitiveMesh.Sphere(part.Float("radius", 0.5f), RoundSegments, 7),
                "capsule" => PrimitiveMesh.Capsule(part.Float("radius", 0.5f), part.Float("height", 2f), RoundSegments, 3),
                "cylinder" => PrimitiveMesh.Cylinder(part.Float("radius", 0.5f), part.Float("height", 2f), RoundSegments),
                "plane" => PrimitiveMesh.Plane(size.X, size.Z),
                "quad" => PrimitiveMesh.Quad(size.X, size.Y),
                _ => throw part.Fail("shape", $"unknown shape \"{shape}\" (known: box, sphere, capsule, cylinder, plane, quad)"),
            };
            var bone = part.Int("bone", 0);
            if (bone < 0) throw part.Fail("bone", "must be 0 or more");
            var subMesh = part.Int("subMesh", 0);
            if (subMesh is < 0 or > 15) throw part.Fail("subMesh", "must be from 0 to 15");
            skinned |= part.Has("bone");
            var matrix = Matrix4x4.CreateFromQuaternion(Quaternion.Euler(part.Vector3("rotation", Vector3.Zero)))
                         * Matrix4x4.CreateTranslation(part.Vector3("position", Vector3.Zero));
            builder.Append(primitive, matrix, bone, part.Has("color") ? part.Color("color") : null, subMesh);
            any = true;
        }
        if (!any) throw r.Fail("parts", "needs at least one part");
        var mesh = builder.ToMesh(name, skinned);
        if (!skinned) mesh.boneIndices = [];
        return mesh;
    }
}
