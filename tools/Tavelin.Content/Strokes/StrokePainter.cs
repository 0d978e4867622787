using SkiaSharp;

namespace Tavelin.Content.Strokes;

/// <summary>Draws a character's strokes: the stroke-step pictures, the frames of the stroke-order animation and single strokes.</summary>
public static class StrokePainter
{
    static readonly SKColor Paper = new(0xFF, 0xF8, 0xE7);
    static readonly SKColor Frame = new(0xFF, 0x8A, 0x65);
    static readonly SKColor Guide = new(0xFF, 0xB4, 0x9C);
    static readonly SKColor Ghost = new(0xE6, 0xE0, 0xD6);
    static readonly SKColor Written = new(0x3D, 0x3D, 0x4E);
    static readonly SKColor Current = new(0xFF, 0x3B, 0x30);

    /// <summary>The outline of stroke i scaled into a square of the given side (y downward).</summary>
    public static SKPath Outline(CharacterStrokes strokes, int index, float side)
    {
        var path = SKPath.ParseSvgPathData(strokes.Outlines[index]) ?? new SKPath();
        float s = side / CharacterStrokes.DesignSize;
        path.Transform(new SKMatrix(s, 0, 0, 0, -s, CharacterStrokes.SourceBaseline * s, 0, 0, 1));
        return path;
    }

    /// <summary>The 田-grid writing square children know from their exercise books.</summary>
    /// <param name="opaque">Fills the corners too; GIF frames must be opaque to be stored as small differences.</param>
    public static void DrawGrid(SKCanvas canvas, float side, bool opaque = false)
    {
        canvas.Clear(opaque ? Paper : SKColors.Transparent);
        float inset = side * 0.02f;
        var box = new SKRect(inset, inset, side - inset, side - inset);
        using var fill = new SKPaint { Color = Paper, IsAntialias = true };
        canvas.DrawRoundRect(box, side * 0.06f, side * 0.06f, fill);
        using var dashes = new SKPaint
        {
            Color = Guide, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, side / 160),
            PathEffect = SKPathEffect.CreateDash([side / 40, side / 50], 0),
        };
        canvas.DrawLine(side / 2, inset, side / 2, side - inset, dashes);
        canvas.DrawLine(inset, side / 2, side - inset, side / 2, dashes);
        using var border = new SKPaint { Color = Frame, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, side / 60) };
        canvas.DrawRoundRect(box, side * 0.06f, side * 0.06f, border);
    }

    /// <summary>Step picture k (from 1): strokes before k written, stroke k highlighted, the rest as a faint guide.</summary>
    public static SKBitmap StepPicture(CharacterStrokes strokes, int step, int side)
    {
        var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        DrawGrid(canvas, side);
        for (int i = 0; i < strokes.Count; i++)
        {
            using var path = Outline(strokes, i, side);
            using var paint = new SKPaint { IsAntialias = true, Color = i < step - 1 ? Written : i == step - 1 ? Current : Ghost };
            canvas.DrawPath(path, paint);
        }
        return bitmap;
    }

    /// <summary>
    /// One animation frame: strokes before the current one written, the current one drawn along its
    /// centre line up to the given fraction, the others faint.
    /// </summary>
    public static SKBitmap AnimationFrame(CharacterStrokes strokes, int current, float fraction, int side)
    {
        var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        DrawGrid(canvas, side, opaque: true);
        for (int i = 0; i < strokes.Count; i++)
        {
            using var path = Outline(strokes, i, side);
            if (i < current || i >= strokes.Count)
            {
                using var paint = new SKPaint { IsAntialias = true, Color = Written };
                canvas.DrawPath(path, paint);
                continue;
            }
            using (var ghost = new SKPaint { IsAntialias = true, Color = Ghost })
                canvas.DrawPath(path, ghost);
            if (i == current && fraction > 0)
            {
                canvas.Save();
                canvas.ClipPath(path, antialias: true);
                using var brush = BrushAlong(strokes.Medians[i], side, fraction);
                using var ink = new SKPaint
                {
                    IsAntialias = true, Color = Current, Style = SKPaintStyle.Stroke, StrokeWidth = side * 0.16f,
                    StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
                };
                canvas.DrawPath(brush, ink);
                canvas.Restore();
            }
        }
        return bitmap;
    }

    /// <summary>The first part of a stroke's centre line, extended a little at both ends so the brush covers the tips.</summary>
    static SKPath BrushAlong(IReadOnlyList<StrokePoint> median, int side, float fraction)
    {
        float s = side / CharacterStrokes.DesignSize;
        using var line = new SKPath();
        var points = median.Select(p => new SKPoint(p.X * s, p.Y * s)).ToList();
        if (points.Count == 1)
            points.Add(new SKPoint(points[0].X + 1, points[0].Y + 1));
        // Lengthen the ends: the centre line stops short of the outline's tips.
        var extend = side * 0.06f;
        points[0] = Extend(points[1], points[0], extend);
        points[^1] = Extend(points[^2], points[^1], extend);
        line.MoveTo(points[0]);
        foreach (var p in points.Skip(1))
            line.LineTo(p);
        using var measure = new SKPathMeasure(line);
        var partial = new SKPath();
        measure.GetSegment(0, measure.Length * Math.Clamp(fraction, 0, 1), partial, true);
        return partial;
    }

    static SKPoint Extend(SKPoint from, SKPoint to, float by)
    {
        var d = to - from;
        var length = d.Length;
        return length < 0.001f ? to : to + new SKPoint(d.X / length * by, d.Y / length * by);
    }
}
