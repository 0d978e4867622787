/*
 * Keeps a text with its style and, on Draw, hands both to the draw list, adjusted to the node's
 * world scale and alpha.
 */
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Ui;

/// <summary>Text in the node's rectangle, aligned, wrapped, and optionally coloured in parts.</summary>
public sealed class Label : Component, IDrawable, IHitTarget
{
    /// <summary>
    /// Positions count from the start of Text, and assigning a new Text keeps them, so call
    /// ClearColors when the wording changes.
    /// </summary>
    private readonly List<ColorSpan> _spans = new();

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.Black;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.2f;
    public bool RaycastTarget { get; set; }

    public IReadOnlyList<ColorSpan> Spans => _spans;

    /// <summary>Colours Length units from Start; later spans win where they overlap.</summary>
    public void SetColor(int start, int length, Color color) => _spans.Add(new ColorSpan(start, length, color));

    public void ClearColors() => _spans.Clear();

    public void Draw(DrawList list)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var alpha = Node.WorldAlpha;
        // The vertical scale alone sizes the font: 48 at scale 0.5 is drawn at 24.
        var scale = Node.WorldScale.Y;
        list.Text(Text, Node.WorldRect, FontSize * scale, Color.WithAlpha(alpha), Alignment, Wrap, _spans.Count == 0 ? null : _spans, LineSpacing);
    }
}
