using System.Globalization;
using System.Numerics;
using System.Text;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.learn.strokes;

/// <summary>
/// The template of a character as the tracing surface draws it: each stroke's outline, or, for a stroke
/// without one, a band of the ink's width along its points. No font glyph: what is drawn is what is judged.
/// </summary>
public sealed class StrokeTemplate
{
    /// <summary>Room around each stroke's picture so its smoothed edge is not cut.</summary>
    public const float PictureMargin = 2;

    private readonly StrokeOutline?[] _outlines;
    private readonly List<List<Vector2>> _points;
    private readonly Picture?[] _pictures;
    private readonly string _key;

    public StrokeTemplate(FontStokeData data, float bandHalfWidth, string key = "template")
    {
        _points = data.stokes;
        BandHalfWidth = bandHalfWidth;
        _key = key;
        _outlines = new StrokeOutline?[data.stokes.Count];
        _pictures = new Picture?[data.stokes.Count];
        for (var i = 0; i < _outlines.Length && i < data.outlines.Count; i++)
            _outlines[i] = StrokeOutline.Parse(data.outlines[i], out _);
    }

    public int Count => _outlines.Length;
    public float BandHalfWidth { get; }

    /// <summary>The stroke's drawn outline; null when it draws as a band along its points.</summary>
    public StrokeOutline? Outline(int stroke) => _outlines[stroke];

    /// <summary>How far a point lies from the drawn stroke: 0 on the ink.</summary>
    public float DistanceTo(int stroke, Vector2 p)
    {
        if (_outlines[stroke] is { } outline) return outline.DistanceTo(p);
        var points = _points[stroke];
        if (points.Count == 0) return float.MaxValue;
        var best = Vector2.Distance(p, points[0]);
        for (var i = 1; i < points.Count; i++) best = MathF.Min(best, StrokeOutline.SegmentDistance(p, points[i - 1], points[i]));
        return MathF.Max(0, best - BandHalfWidth);
    }

    /// <summary>Lower-left corner and size of the stroke's picture in surface units (y up).</summary>
    public (Vector2 Min, Vector2 Size) PictureBounds(int stroke)
    {
        Vector2 min, max;
        if (_outlines[stroke] is { } outline)
        {
            min = outline.Min;
            max = outline.Max;
        }
        else
        {
            var points = _points[stroke];
            min = points.Count > 0 ? points[0] : Vector2.Zero;
            max = min;
            foreach (var p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            min -= new Vector2(BandHalfWidth);
            max += new Vector2(BandHalfWidth);
        }
        min -= new Vector2(PictureMargin);
        max += new Vector2(PictureMargin);
        return (min, max - min);
    }

    /// <summary>A white picture of the stroke, to be tinted with the stroke's state; made once.</summary>
    public Picture? Picture(int stroke)
    {
        if (_pictures[stroke] != null) return _pictures[stroke];
        var svg = _outlines[stroke]?.ToSvg(PictureMargin) ?? BandSvg(stroke);
        if (svg == null) return null;
        // Keyed by the shape, so the same character opened again reuses what the renderer made of it.
        var key = _key + "/" + svg.GetHashCode().ToString("x8", CultureInfo.InvariantCulture) + "/" + stroke;
        return _pictures[stroke] = Engine.Rendering.Picture.FromBytes(key, Encoding.UTF8.GetBytes(svg));
    }

    private string? BandSvg(int stroke)
    {
        var points = _points[stroke];
        if (points.Count == 0) return null;
        var (min, size) = PictureBounds(stroke);
        var top = min.Y + size.Y;
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{size.X:0.#}\" height=\"{size.Y:0.#}\" viewBox=\"{min.X:0.#} {-top:0.#} {size.X:0.#} {size.Y:0.#}\">");
        // A single point still needs a visible dot: a zero-length line with round caps.
        var path = points.Count == 1 ? new List<Vector2> { points[0], points[0] } : points;
        s.Append("<polyline fill=\"none\" stroke=\"#ffffff\" stroke-linecap=\"round\" stroke-linejoin=\"round\"");
        s.Append(CultureInfo.InvariantCulture, $" stroke-width=\"{2 * BandHalfWidth:0.#}\" points=\"");
        foreach (var p in path) s.Append(CultureInfo.InvariantCulture, $"{p.X:0.#},{-p.Y:0.#} ");
        s.Append("\"/></svg>");
        return s.ToString();
    }
}
