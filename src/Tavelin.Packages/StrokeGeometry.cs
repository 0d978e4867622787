using SkiaSharp;

namespace Tavelin.Packages;

/// <summary>Stroke outlines placed in a square picture (y down), shared by the SVG and bitmap painters.</summary>
public static class StrokeGeometry
{
    /// <summary>The transform from the source box (y up, baseline 900) into a square of the given side.</summary>
    public static SKMatrix ToSquare(float side)
    {
        float s = side / CharacterOutline.DesignSize;
        return new SKMatrix(s, 0, 0, 0, -s, CharacterOutline.SourceBaseline * s, 0, 0, 1);
    }

    public static SKPath Outline(CharacterOutline strokes, int index, float side)
    {
        var path = SKPath.ParseSvgPathData(strokes.Outlines[index]) ?? new SKPath();
        path.Transform(ToSquare(side));
        return path;
    }

    /// <summary>The bounds of the whole character in source units (control points included).</summary>
    public static SKRect SourceBounds(CharacterOutline strokes)
    {
        var bounds = SKRect.Empty;
        foreach (var outline in strokes.Outlines)
        {
            using var path = SKPath.ParseSvgPathData(outline) ?? new SKPath();
            bounds = bounds.IsEmpty ? path.Bounds : SKRect.Union(bounds, path.Bounds);
        }
        return bounds;
    }
}
