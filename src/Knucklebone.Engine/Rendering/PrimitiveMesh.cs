/*
 * Builds the vertices and triangles of simple solids and flat shapes from formulas. A builder
 * method fills a fresh MeshBuilder: AddVertex returns an index, the triangle and quad calls join
 * those indices, and ToMesh closes the job under the given name. Calling a builder directly
 * therefore gives a new mesh, while Get returns one cached mesh per PrimitiveType, made by the
 * same builders on first request. Shapes are centred on the origin, and a vertex is repeated
 * wherever its normal or texture coordinate must differ between neighbouring faces.
 */
namespace Knucklebone.Engine;

/// <summary>
/// The numeric value of a member is its index into Shared, so a new member needs an entry at the
/// same position there.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// Primitive shapes generated in code. Default sizes: a 1-unit cube and sphere (diameter), a capsule
/// and cylinder 2 units tall and 1 wide standing on Y, a 10×10 plane facing +Y, and a 1×1 quad facing −Z
/// (toward a camera that looks along +Z).
/// </summary>
public static class PrimitiveMesh
{
    /// <summary>
    /// Lazy defers each build until the first Get for that shape, and later calls receive the same
    /// instance. The entries must stay in enum order, because Get looks them up by position and not
    /// by name.
    /// </summary>
    static readonly Lazy<Mesh>[] Shared =
    [
        new(() => Box(Vector3.One, "Cube")),
        new(() => Sphere(0.5f, name: "Sphere")),
        new(() => Capsule(0.5f, 2f, name: "Capsule")),
        new(() => Cylinder(0.5f, 2f, name: "Cylinder")),
        new(() => Plane(10f, 10f, name: "Plane")),
        new(() => Quad(1f, 1f, "Quad")),
    ];

    /// <summary>The shared default mesh of a primitive (never change it; build your own for other sizes).</summary>
    public static Mesh Get(PrimitiveType type) => Shared[(int)type].Value;

    /// <summary>
    /// Enum.TryParse also accepts digits, so "42" would parse to an undefined value; IsDefined
    /// turns that into false, while "2" still gives Capsule. Use the out value only when the result
    /// is true, since Get would index past the array with 42.
    /// </summary>
    public static bool TryParse(string name, out PrimitiveType type) => Enum.TryParse(name, ignoreCase: true, out type) && Enum.IsDefined(type);

    /// <summary>
    /// Gives each face four vertices of its own, 24 in all, because a corner shared by three faces
    /// needs three different normals.
    /// </summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face: on the sides v runs up, so textures stand upright.
            var side = MathF.Abs(n.Y) < 0.5f;
            var v = side ? Vector3.UnitY : Vector3.UnitZ;
            // Crossing v with n gives the remaining in-plane axis. For n = +X, v is +Y and u is
            // −Z.
            var u = Vector3.Cross(v, n);
            // The products work per component, so unequal sizes need no special case. With size
            // (2, 4, 6) and n = +X, c is (1, 0, 0), hu is (0, 0, −3) and hv is (0, 2, 0), which
            // puts the first corner at (1, −2, 3).
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            var i0 = b.AddVertex(c - hu - hv, n, new Vector2(0, 0));
            var i1 = b.AddVertex(c + hu - hv, n, new Vector2(1, 0));
            var i2 = b.AddVertex(c + hu + hv, n, new Vector2(1, 1));
            var i3 = b.AddVertex(c - hu + hv, n, new Vector2(0, 1));
            b.AddQuad(i0, i1, i2, i3);
        }
        return b.ToMesh(name);
    }

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "Sphere")
    {
        var b = new MeshBuilder();
        // One extra column repeats the first at the seam, so u can reach 1 there instead of
        // jumping back to 0 across the last segment. The defaults give 13 × 17 = 221 vertices.
        var grid = new int[rings + 1, segments + 1];
        for (var r = 0; r <= rings; r++)
        {
            // The angle runs from 0 at the top pole to π at the bottom one, so neither count may
            // be zero in these divisions.
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                grid[r, s] = b.AddVertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // All vertices of a pole row lie on one point, so one triangle of each cell
                // touching a pole would have no area. The two conditions leave those out: the
                // defaults give 2 × 16 × 11 = 352 triangles.
                if (r > 0) b.AddTriangle(grid[r, s], grid[r, s + 1], grid[r + 1, s + 1]);
                if (r < rings - 1) b.AddTriangle(grid[r, s], grid[r + 1, s + 1], grid[r + 1, s]);
            }
        return b.ToMesh(name);
    }

    /// <summary>A capsule standing on Y; <paramref name="height"/> is the total height, caps included.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int capRings = 6, string name = "Capsule")
    {
        // Half the length of the straight wall: 0.5 for radius 0.5 and height 2. A height below
        // the diameter clamps it to 0, which leaves a full sphere of the given radius, taller than
        // the height asked for.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        var rows = new List<int[]>();
        // Top cap from the pole down to the equator, then the bottom cap from the equator to its pole.
        for (var half2 = 0; half2 < 2; half2++)
        {
            for (var r = 0; r <= capRings; r++)
            {
                // The equator is produced twice, as the last row of the top cap and the first of
                // the bottom cap. Those rows sit at +half and −half, so the strip joining them
                // below becomes the straight wall without code of its own.
                var phi = half2 == 0 ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f + MathF.PI * 0.5f * r / capRings;
                var offset = half2 == 0 ? half : -half;
                var row = new int[segments + 1];
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2f * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = n * radius + new Vector3(0, offset, 0);
                    // v follows the actual height, so the texture is not squeezed into the caps:
                    // with the defaults the equator rows get 0.75 and 0.25. The lower limit on the
                    // divisor avoids dividing by zero.
                    row[s] = b.AddVertex(p, n, new Vector2((float)s / segments, (p.Y + height * 0.5f) / MathF.Max(height, 1e-4f)));
                }
                rows.Add(row);
            }
        }
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            var top = rows[r];
            var bottom = rows[r + 1];
            for (var s = 0; s < segments; s++)
            {
                // As in Sphere, the triangles that would collapse at the first and last row, the
                // poles, are skipped.
                if (r != 0) b.AddTriangle(top[s], top[s + 1], bottom[s + 1]);
                if (r + 1 != rows.Count - 1) b.AddTriangle(top[s], bottom[s + 1], bottom[s]);
            }
        }
        return b.ToMesh(name);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
    {
        var b = new MeshBuilder();
        var h = height * 0.5f;
        for (var s = 0; s < segments; s++)
        {
            var t0 = 2f * MathF.PI * s / segments;
            var t1 = 2f * MathF.PI * (s + 1) / segments;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var u0 = (float)s / segments;
            var u1 = (float)(s + 1) / segments;
            // Neighbouring segments add their own vertices but compute the same normal along the
            // common edge, so the wall still shades as a smooth curve.
            var a = b.AddVertex(n0 * radius + new Vector3(0, -h, 0), n0, new Vector2(u0, 0));
            var c = b.AddVertex(n1 * radius + new Vector3(0, -h, 0), n1, new Vector2(u1, 0));
            var d = b.AddVertex(n1 * radius + new Vector3(0, h, 0), n1, new Vector2(u1, 1));
            var e = b.AddVertex(n0 * radius + new Vector3(0, h, 0), n0, new Vector2(u0, 1));
            b.AddQuad(a, c, d, e);
            foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
            {
                var n = new Vector3(0, sign, 0);
                // The caps cannot reuse the wall vertices, whose normals point sideways. Their
                // texture coordinates map the rim to the circle inscribed in the texture: n0 = (1,
                // 0, 0) lands on (1, 0.5).
                var centre = b.AddVertex(new Vector3(0, sign * h, 0), n, new Vector2(0.5f, 0.5f));
                var p0 = b.AddVertex(n0 * radius + new Vector3(0, sign * h, 0), n, new Vector2(0.5f + n0.X * 0.5f, 0.5f + n0.Z * 0.5f));
                var p1 = b.AddVertex(n1 * radius + new Vector3(0, sign * h, 0), n, new Vector2(0.5f + n1.X * 0.5f, 0.5f + n1.Z * 0.5f));
                b.AddTriangle(centre, p0, p1);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A flat plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "Plane")
    {
        var b = new MeshBuilder();
        // Zero or negative subdivisions count as 1, which also keeps the divisions by n valid.
        // There are n × n quads over (n + 1) × (n + 1) shared vertices.
        var n = Math.Max(1, subdivisions);
        var idx = new int[n + 1, n + 1];
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
            {
                var u = (float)x / n;
                var v = (float)z / n;
                idx[z, x] = b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
                b.AddQuad(idx[z, x], idx[z, x + 1], idx[z + 1, x + 1], idx[z + 1, x]);
        return b.ToMesh(name);
    }

    /// <summary>A quad in the XY plane facing −Z.</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var w = width * 0.5f;
        var h = height * 0.5f;
        var a = b.AddVertex(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        var c = b.AddVertex(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        var d = b.AddVertex(new Vector3(w, h, 0), n, new Vector2(1, 1));
        var e = b.AddVertex(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        b.AddQuad(a, c, d, e);
        return b.ToMesh(name);
    }
}
