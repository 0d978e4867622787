using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Animation;

/// <summary>
/// One picture part of a rig. Its pivot (a fraction of its size) rests at (X, Y) in the rig's box, in
/// pixels with y down. The picture is the rig's texture cut to Region, or a picture of the part's own
/// (rigs built in code for the game characters).
/// </summary>
public sealed class SkeletonPart
{
    public required string Name { get; init; }
    /// <summary>The part's piece of the texture, in the texture's pixels; null uses the whole picture.</summary>
    public RectF? Region { get; init; }
    /// <summary>A picture of the part's own instead of the rig's texture.</summary>
    public Picture? Picture { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Drawn size in box pixels; defaults to the region's or the picture's size.</summary>
    public Vector2? Size { get; init; }

    internal Vector2 DrawSize(Picture? texture)
    {
        if (Size is { } s) return s;
        if (Region is { } r) return r.Size;
        var p = Picture ?? texture;
        return p == null ? Vector2.Zero : new Vector2(p.Width, p.Height);
    }
}
