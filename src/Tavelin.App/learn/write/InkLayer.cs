using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.learn.write;

/// <summary>
/// Draws the ink of the tracing surface it sits in, above the template and below the hand, and the ink of a
/// refused stroke while it fades. Each
/// piece is a bar from the middle of its first edge to the middle of its last, with a round cap at the
/// joint, so the line stays smooth where the finger turns.
/// </summary>
public sealed class InkLayer : Component, IDrawable
{
    private readonly Picture _pixel = Picture.FromRgba("write-ink-pixel", 1, 1, [255, 255, 255, 255])!;
    private DrawLineFont? _surface;

    public void Draw(DrawList list)
    {
        _surface ??= Node.Parent?.GetComponent<DrawLineFont>();
        if (_surface == null) return;
        var alpha = Node.WorldAlpha;
        if (_surface.fadeRemaining > 0)
            DrawQuads(list, _surface.fadingQuadList, alpha * Math.Clamp(_surface.fadeRemaining / DrawLineFont.FadeSeconds, 0, 1));
        DrawQuads(list, _surface.vertexQuadList, alpha);
    }

    private void DrawQuads(DrawList list, List<InkQuad> quads, float alpha)
    {
        if (quads.Count == 0 || _surface == null) return;
        var scale = Node.WorldScale.X;
        var width = _surface.lineWidth * 2 * scale;
        foreach (var quad in quads)
        {
            var a = _surface.ToWorld(quad.From);
            var b = _surface.ToWorld(quad.To);
            var colour = quad.Color.WithAlpha(alpha);
            var length = Vector2.Distance(a, b);
            if (length > 0)
            {
                var degrees = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
                list.Picture(_pixel, RectF.FromCenter((a + b) / 2, new Vector2(length, width)), colour, null, degrees);
            }
            list.Rectangle(RectF.FromCenter(b, new Vector2(width, width)), colour, width / 2);
        }
    }
}
