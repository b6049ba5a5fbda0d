using System.Numerics;

namespace LiveDice.Toolkit;

/// <summary>An axis-aligned rectangle; (X, Y) is the bottom-left corner, y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Right => X + Width;
    public float Bottom => Y;
    public float Top => Y + Height;
    public float CenterX => X + Width / 2f;
    public float CenterY => Y + Height / 2f;

    /// <summary>Edges count as inside, so a point on the border of two touching rectangles hits both.</summary>
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    public static Rect FromCorners(Vector2 a, Vector2 b)
    {
        float minX = MathF.Min(a.X, b.X), minY = MathF.Min(a.Y, b.Y);
        return new Rect(minX, minY, MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
    }

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float l = MathF.Max(Left, other.Left), r = MathF.Min(Right, other.Right);
        float b = MathF.Max(Bottom, other.Bottom), t = MathF.Min(Top, other.Top);
        return r < l || t < b ? new Rect(l, b, -1, -1) : new Rect(l, b, r - l, t - b);
    }

    /// <summary>True for the result of an intersection of rectangles that do not meet.</summary>
    public bool IsEmpty => Width < 0 || Height < 0;
}
