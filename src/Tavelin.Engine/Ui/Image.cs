using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Ui;

/// <summary>
/// A picture stretched over the node's rectangle, or, without a picture, a filled rounded rectangle
/// (backgrounds and panels). Takes presses by default so that what lies below does not.
/// </summary>
public class Image : Component, IDrawable, IHitTarget
{
    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public Color BorderColor { get; set; }
    public float BorderWidth { get; set; }
    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    public bool RaycastTarget { get; set; } = true;

    public virtual void Draw(DrawList list)
    {
        var rect = Node.WorldRect;
        var alpha = Node.WorldAlpha;
        if (Picture != null)
        {
            if (PreserveAspect && Picture.Width > 0 && Picture.Height > 0)
            {
                var scale = MathF.Min(rect.Width / Picture.Width, rect.Height / Picture.Height);
                rect = RectF.FromCenter(rect.Center, new(Picture.Width * scale, Picture.Height * scale));
            }
            list.Picture(Picture, rect, Color.WithAlpha(alpha));
        }
        else if (Color.A > 0 || BorderWidth > 0)
        {
            list.Rectangle(rect, Color.WithAlpha(alpha), CornerRadius * Node.WorldScale.X, BorderColor.WithAlpha(alpha), BorderWidth);
        }
    }
}
