using System.Numerics;

namespace Tavelin.Desktop.Rendering;

/// <summary>
/// Fits the design resolution into the window keeping its aspect ratio; the rest of the window is bars.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float Width, float Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 design)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || design.X <= 0 || design.Y <= 0) return new Letterbox(1, 0, 0, design.X, design.Y);
        var scale = MathF.Min(windowWidth / design.X, windowHeight / design.Y);
        var w = design.X * scale;
        var h = design.Y * scale;
        return new Letterbox(scale, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 ToLayout(Vector2 pixels) => new((pixels.X - OffsetX) / Scale, (pixels.Y - OffsetY) / Scale);

    public Vector2 ToScreen(Vector2 layout) => new(layout.X * Scale + OffsetX, layout.Y * Scale + OffsetY);
}
