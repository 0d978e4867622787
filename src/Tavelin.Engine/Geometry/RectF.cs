/*
 * Derives edges, overlap and clipping from a corner and a size, which pointer hit tests and mask
 * culling rely on.
 */
using System.Numerics;

namespace Tavelin.Engine.Geometry;

/// <summary>An axis-aligned rectangle in layout units, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Left and top edges count as inside, right and bottom as outside, so a point on the edge
    /// shared by two adjoining rectangles belongs to just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public bool Intersects(RectF o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(Right, o.Right);
        var y1 = MathF.Min(Bottom, o.Bottom);
        // Clamping keeps disjoint rectangles from giving a negative size: x 0..10 against 20..30
        // gives x0 = 20, x1 = 10 and width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static RectF FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
}
