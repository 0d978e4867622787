using Tavelin.Engine.Geometry;

namespace Tavelin.Engine.Rendering;

/// <summary>One drawing step in layout units. Unused fields stay at their defaults.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float CornerRadius;
    public Color BorderColor;
    public float BorderWidth;
    public Picture? Picture;
    /// <summary>The part of the picture to draw, in the picture's pixels; null draws all of it.</summary>
    public RectF? SourceRect;
    /// <summary>Clockwise rotation in degrees about the centre of Rect (y points down).</summary>
    public float Rotation;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public float LineSpacing;
    public IReadOnlyList<ColorSpan>? Spans;
}
