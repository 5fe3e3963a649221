using System.Numerics;

namespace Knucklebone.Engine;

/// <summary>2D rectangle in screen or UI units (y up), from its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Rect zero => default;

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.X; y = value.Y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>Centre point; setting it moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; }
    }

    /// <summary>True for points on the minimum edges and inside; the maximum edges belong to the neighbour.
    /// A rectangle of negative width or height is read as its mirror image.</summary>
    public readonly bool Contains(Vector2 point)
    {
        float left = MathF.Min(xMin, xMax), right = MathF.Max(xMin, xMax);
        float bottom = MathF.Min(yMin, yMax), top = MathF.Max(yMin, yMax);
        return point.X >= left && point.X < right && point.Y >= bottom && point.Y < top;
    }

    /// <summary>True when the rectangles share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other)
    {
        float left = MathF.Min(xMin, xMax), right = MathF.Max(xMin, xMax);
        float bottom = MathF.Min(yMin, yMax), top = MathF.Max(yMin, yMax);
        float otherLeft = MathF.Min(other.xMin, other.xMax), otherRight = MathF.Max(other.xMin, other.xMax);
        float otherBottom = MathF.Min(other.yMin, other.yMax), otherTop = MathF.Max(other.yMin, other.yMax);
        return otherRight > left && otherLeft < right && otherTop > bottom && otherBottom < top;
    }

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
