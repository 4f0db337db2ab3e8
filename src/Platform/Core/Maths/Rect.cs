using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>A 2D rectangle from a corner (x, y) and a size. Edges may be moved independently.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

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

    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; }
    }

    /// <summary>Moving xMin keeps xMax where it is (the width changes); likewise for the other edges.</summary>
    public float xMin
    {
        readonly get => x;
        set { float oldMax = xMax; x = value; width = oldMax - x; }
    }

    public float yMin
    {
        readonly get => y;
        set { float oldMax = yMax; y = value; height = oldMax - y; }
    }

    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.X; yMin = value.Y; }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.X; yMax = value.Y; }
    }

    /// <summary>True for points on the min edges and inside; the max edges are outside, so tiled rects share no point.
    /// A rect with negative size is treated as its normalised form.</summary>
    public readonly bool Contains(Vector2 point)
    {
        float x0 = MathF.Min(x, xMax), x1 = MathF.Max(x, xMax);
        float y0 = MathF.Min(y, yMax), y1 = MathF.Max(y, yMax);
        return point.X >= x0 && point.X < x1 && point.Y >= y0 && point.Y < y1;
    }

    /// <summary>True when the rects share an area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other)
    {
        float ax0 = MathF.Min(x, xMax), ax1 = MathF.Max(x, xMax), ay0 = MathF.Min(y, yMax), ay1 = MathF.Max(y, yMax);
        float bx0 = MathF.Min(other.x, other.xMax), bx1 = MathF.Max(other.x, other.xMax);
        float by0 = MathF.Min(other.y, other.yMax), by1 = MathF.Max(other.y, other.yMax);
        return bx1 > ax0 && bx0 < ax1 && by1 > ay0 && by0 < ay1;
    }

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
