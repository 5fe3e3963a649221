namespace Knucklebone.Engine;

/// <summary>
/// The "shapes" texture recipe: a picture painted from simple shapes over a background, in order (a later
/// shape covers an earlier one), for item icons. Coordinates are pixels from the bottom left. A shape is
/// { "shape": "rect", "from": [x, y], "to": [x, y] }, { "shape": "disc", "center": [x, y], "radius": r } or
/// { "shape": "triangle", "a": [x, y], "b": [x, y], "c": [x, y] }, each with its "color".
/// </summary>
internal static class IconShapes
{
    abstract record Shape(Color Color)
    {
        public abstract bool Covers(float x, float y);
    }

    sealed record RectShape(Color Color, Vector2 From, Vector2 To) : Shape(Color)
    {
        public override bool Covers(float x, float y)
            => x >= MathF.Min(From.X, To.X) && x < MathF.Max(From.X, To.X) && y >= MathF.Min(From.Y, To.Y) && y < MathF.Max(From.Y, To.Y);
    }

    sealed record DiscShape(Color Color, Vector2 Center, float Radius) : Shape(Color)
    {
        public override bool Covers(float x, float y) => Vector2.DistanceSquared(new Vector2(x, y), Center) <= Radius * Radius;
    }

    sealed record TriangleShape(Color Color, Vector2 A, Vector2 B, Vector2 C) : Shape(Color)
    {
        public override bool Covers(float x, float y)
        {
            var p = new Vector2(x, y);
            var d1 = Side(p, A, B);
            var d2 = Side(p, B, C);
            var d3 = Side(p, C, A);
            var negative = d1 < 0 || d2 < 0 || d3 < 0;
            var positive = d1 > 0 || d2 > 0 || d3 > 0;
            return !(negative && positive);
        }

        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
    }

    public static Func<int, int, Color> Painter(RenderRecipeReader r)
    {
        var background = r.Color("color", new Color(0, 0, 0, 0));
        var shapes = new List<Shape>();
        foreach (var s in r.Objects("shapes"))
        {
            s.OnlyFields("shape", "color", "from", "to", "center", "radius", "a", "b", "c");
            var color = s.Color("color");
            var kind = s.String("shape");
            shapes.Add(kind switch
            {
                "rect" => new RectShape(color, s.Vector2("from", default), s.Vector2("to", default)),
                "disc" => new DiscShape(color, s.Vector2("center", default), s.Float("radius")),
                "triangle" => new TriangleShape(color, s.Vector2("a", default), s.Vector2("b", default), s.Vector2("c", default)),
                _ => throw s.Fail("shape", $"unknown shape \"{kind}\" (known: rect, disc, triangle)"),
            });
        }
        var painted = shapes.ToArray();
        return (x, y) =>
        {
            var c = background;
            for (var i = 0; i < painted.Length; i++)
                if (painted[i].Covers(x + 0.5f, y + 0.5f)) c = painted[i].Color;
            return c;
        };
    }
}
