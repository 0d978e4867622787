using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.learn.write;

/// <summary>
/// Draws the template of the tracing surface it sits in, under the ink: strokes already written filled in
/// the ink's colour, the stroke to trace now in a bright colour, the strokes to come pale. Each stroke is
/// its own picture of the shape the judged points lie on.
/// </summary>
public sealed class TemplateLayer : Component, IDrawable
{
    public static readonly Color PaleColor = new(240, 196, 184);
    public static readonly Color CurrentColor = new(255, 150, 40);

    private DrawLineFont? _surface;

    /// <summary>The colour a stroke is drawn in now.</summary>
    public Color ColorOf(int stroke)
    {
        _surface ??= Node.Parent?.GetComponent<DrawLineFont>();
        if (_surface == null) return PaleColor;
        if (_surface.isSuccess || stroke < _surface.strokeIndex) return _surface.color;
        return stroke == _surface.strokeIndex ? CurrentColor : PaleColor;
    }

    public void Draw(DrawList list)
    {
        _surface ??= Node.Parent?.GetComponent<DrawLineFont>();
        if (_surface?.template is not { } template) return;
        var scale = Node.WorldScale.X;
        var alpha = Node.WorldAlpha;
        for (var i = 0; i < template.Count; i++)
        {
            var picture = template.Picture(i);
            if (picture == null) continue;
            var (min, size) = template.PictureBounds(i);
            // The picture's top-left corner is the bounds' upper-left in the surface's y-up space.
            var topLeft = _surface.ToWorld(new Vector2(min.X, min.Y + size.Y));
            list.Picture(picture, new RectF(topLeft.X, topLeft.Y, size.X * scale, size.Y * scale), ColorOf(i).WithAlpha(alpha));
        }
    }
}
