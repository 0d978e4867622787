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
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public float LineSpacing;
    public IReadOnlyList<ColorSpan>? Spans;
}
