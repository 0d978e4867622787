/*
 * Renders a character as a lazy sequence of bitmaps that show it being written stroke by stroke.
 * All decides which stroke is current and how much of it is inked, and Frame paints one picture
 * from those values alone, so no state passes between frames. BrushAlong turns a stroke's centre
 * line into a partial path, which Frame draws as a thick line clipped to the stroke's outline. The
 * consumer receives each bitmap and has to dispose it.
 */
using SkiaSharp;

namespace Tavelin.Packages;

/// <summary>The frames of the stroke-order animation: each stroke drawn along its centre line in red, then the whole character held.</summary>
public static class StrokeOrderFrames
{
    public const int Side = 256;
    public const int FramesPerSecond = 8;
    const int FramesPerStroke = 4;

    static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Yields 1 empty frame, 4 per stroke and 12 held ones, so five strokes give 33. A bitmap is
    /// made only when the consumer asks for the next one.
    /// </summary>
    public static IEnumerable<SKBitmap> All(CharacterOutline strokes)
    {
        yield return Frame(strokes, 0, 0);
        for (int i = 0; i < strokes.Count; i++)
            for (int f = 1; f <= FramesPerStroke; f++)
                yield return Frame(strokes, i, f / (float)FramesPerStroke);
        // Hold the finished character for a second and a half before the loop starts again.
        for (int f = 0; f < FramesPerSecond * 3 / 2; f++)
            yield return Frame(strokes, strokes.Count, 1);
    }

    /// <summary>An opaque frame (GIF frames are stored as differences): grid, written strokes, the current one up to the fraction.</summary>
    public static SKBitmap Frame(CharacterOutline strokes, int current, float fraction)
    {
        const int side = Side;
        var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(C(SvgPictures.Paper));
        float inset = side * 0.02f;
        var box = new SKRect(inset, inset, side - inset, side - inset);
        using (var dashes = new SKPaint
        {
            Color = C(SvgPictures.Guide), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, side / 160f),
            PathEffect = SKPathEffect.CreateDash([side / 40f, side / 50f], 0),
        })
        {
            canvas.DrawLine(side / 2f, inset, side / 2f, side - inset, dashes);
            canvas.DrawLine(inset, side / 2f, side - inset, side / 2f, dashes);
        }
        using (var border = new SKPaint { Color = C(SvgPictures.Frame), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, side / 60f) })
            canvas.DrawRoundRect(box, side * 0.06f, side * 0.06f, border);
        for (int i = 0; i < strokes.Count; i++)
        {
            using var path = StrokeGeometry.Outline(strokes, i, side);
            // With current equal to strokes.Count this branch takes every stroke, which is how the
            // finished character is drawn.
            if (i < current)
            {
                using var paint = new SKPaint { IsAntialias = true, Color = C(SvgPictures.Written) };
                canvas.DrawPath(path, paint);
                continue;
            }
            using (var ghost = new SKPaint { IsAntialias = true, Color = C(SvgPictures.Ghost) })
                canvas.DrawPath(path, ghost);
            if (i == current && fraction > 0)
            {
                canvas.Save();
                // The brush is about 41 pixels wide (0.16 × 256), so it is the clip that gives the
                // ink its shape. Without the Restore below, later strokes would be clipped to this
                // one too.
                canvas.ClipPath(path, antialias: true);
                using var brush = BrushAlong(strokes.Medians[i], side, fraction);
                using var ink = new SKPaint
                {
                    IsAntialias = true, Color = C(SvgPictures.Current), Style = SKPaintStyle.Stroke, StrokeWidth = side * 0.16f,
                    StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
                };
                canvas.DrawPath(brush, ink);
                canvas.Restore();
            }
        }
        return bitmap;
    }

    /// <summary>The first part of a centre line, lengthened a little at both ends so the brush covers the tips.</summary>
    static SKPath BrushAlong(IReadOnlyList<(int X, int Y)> median, int side, float fraction)
    {
        // Same mapping as StrokeGeometry.ToSquare, so that the brush lies over the outline; the
        // two must change together.
        float s = side / CharacterOutline.DesignSize;
        var points = median.Select(p => new SKPoint(p.X * s, (CharacterOutline.SourceBaseline - p.Y) * s)).ToList();
        // A single point has no direction, so a second one pixel away gives Extend a line to
        // follow.
        if (points.Count == 1)
            points.Add(new SKPoint(points[0].X + 1, points[0].Y + 1));
        var extend = side * 0.06f;
        points[0] = Extend(points[1], points[0], extend);
        // With only two points, points[^2] is the start that was just moved, but it moved along
        // the same line, so the direction holds.
        points[^1] = Extend(points[^2], points[^1], extend);
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        foreach (var p in points.Skip(1))
            builder.LineTo(p);
        using var line = builder.Detach();
        using var measure = new SKPathMeasure(line);
        using var partial = new SKPathBuilder();
        // The fraction is taken of the lengthened line, so the added tips count towards it.
        measure.GetSegment(0, measure.Length * Math.Clamp(fraction, 0, 1), partial, true);
        return partial.Detach();
    }

    static SKPoint Extend(SKPoint from, SKPoint to, float by)
    {
        var d = to - from;
        var length = d.Length;
        // Points that coincide give no direction and would divide by zero, so the end stays put.
        // Otherwise (0, 0) to (3, 4) by 10 has length 5 and gives (9, 12).
        return length < 0.001f ? to : to + new SKPoint(d.X / length * by, d.Y / length * by);
    }
}
