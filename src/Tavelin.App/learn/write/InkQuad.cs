using System.Numerics;
using Tavelin.Engine.Geometry;

namespace Tavelin.App.learn.write;

/// <summary>
/// One piece of ink between two finger events: four corners in the tracing surface's own coordinates
/// (origin at its centre, y up), in the order they were laid down, and the ink's colour.
/// </summary>
public readonly record struct InkQuad(Vector2 V1, Vector2 V2, Vector2 V3, Vector2 V4, Color Color)
{
    /// <summary>Middle of the edge the piece starts from.</summary>
    public Vector2 From => (V1 + V2) / 2;

    /// <summary>Middle of the edge the piece ends on.</summary>
    public Vector2 To => (V3 + V4) / 2;
}
