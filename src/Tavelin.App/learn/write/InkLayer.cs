using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.learn.write;

/// <summary>
/// Draws the ink of the tracing surface it sits in, above the template character and below the hand. Each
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
        if (_surface == null || _surface.vertexQuadList.Count == 0) return;
        var scale = Node.WorldScale.X;
        var width = _surface.lineWidth * 2 * scale;
        var alpha = Node.WorldAlpha;
        foreach (var quad in _surface.vertexQuadList)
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
