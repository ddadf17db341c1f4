/*
 * Stores one corner and a size and derives edges, centre and area on each read, so they cannot
 * fall out of step. The tests and Intersection count on Width and Height not being negative, so
 * FromMinMax needs min at or below max on both axes.
 */
using System.Numerics;

namespace Furnish.Engine;

/// <summary>Axis-aligned rectangle: position is the minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public float Area => Width * Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>
    /// Shared edges count: rects of equal height spanning x 0..2 and 2..4 overlap here, yet
    /// Intersection gives default for them because x1 &lt;= x0 (2 &lt;= 2).
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax >= X && o.X <= XMax && o.YMax >= Y && o.Y <= YMax;

    /// <summary>The overlapping part, or an empty rect when the two do not meet.</summary>
    public Rect Intersection(Rect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
