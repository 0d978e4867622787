using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tavelin.App.learn.strokes;

/// <summary>
/// The filled shape of one stroke: SVG path data (absolute M, L, Q, C, Z) in the tracing surface's space
/// (y up), flattened into closed rings. The rings are what the template draws, so judging, the hand and the
/// drawn picture all measure the same shape. Filled with the non-zero rule, as SVG fills it.
/// </summary>
public sealed class StrokeOutline
{
    private const int CurveSteps = 8;

    private StrokeOutline(string pathData, List<Vector2[]> rings)
    {
        PathData = pathData;
        Rings = rings;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var ring in rings)
            foreach (var p in ring)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        Min = min;
        Max = max;
    }

    public string PathData { get; }
    public IReadOnlyList<Vector2[]> Rings { get; }
    /// <summary>Lower-left corner of the bounds (y up).</summary>
    public Vector2 Min { get; }
    /// <summary>Upper-right corner of the bounds (y up).</summary>
    public Vector2 Max { get; }

    /// <summary>The outline, or null with the reason when the text is not path data we can fill.</summary>
    public static StrokeOutline? Parse(string? pathData, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(pathData))
        {
            error = "the path is empty";
            return null;
        }
        var tokens = pathData.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var rings = new List<Vector2[]>();
        var ring = new List<Vector2>();
        var at = 0;
        bool Number(out float v)
        {
            v = 0;
            return at < tokens.Length && float.TryParse(tokens[at++], NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        }
        bool Point(out Vector2 p)
        {
            p = default;
            if (!Number(out var x) || !Number(out var y)) return false;
            p = new Vector2(x, y);
            return true;
        }
        void CloseRing()
        {
            if (ring.Count >= 3) rings.Add(ring.ToArray());
            ring = new List<Vector2>();
        }
        while (at < tokens.Length)
        {
            var command = tokens[at++];
            var current = ring.Count > 0 ? ring[^1] : Vector2.Zero;
            switch (command)
            {
                case "M":
                    CloseRing();
                    if (!Point(out var m)) return Damaged(out error, command);
                    ring.Add(m);
                    break;
                case "L":
                    if (ring.Count == 0 || !Point(out var l)) return Damaged(out error, command);
                    ring.Add(l);
                    break;
                case "Q":
                    if (ring.Count == 0 || !Point(out var q1) || !Point(out var q2)) return Damaged(out error, command);
                    for (var i = 1; i <= CurveSteps; i++)
                    {
                        var t = (float)i / CurveSteps;
                        var u = 1 - t;
                        ring.Add(u * u * current + 2 * u * t * q1 + t * t * q2);
                    }
                    break;
                case "C":
                    if (ring.Count == 0 || !Point(out var c1) || !Point(out var c2) || !Point(out var c3)) return Damaged(out error, command);
                    for (var i = 1; i <= CurveSteps; i++)
                    {
                        var t = (float)i / CurveSteps;
                        var u = 1 - t;
                        ring.Add(u * u * u * current + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * c3);
                    }
                    break;
                case "Z":
                    CloseRing();
                    break;
                default:
                    error = $"unknown path command \"{command}\"";
                    return null;
            }
        }
        CloseRing();
        if (rings.Count == 0)
        {
            error = "the path encloses nothing";
            return null;
        }
        return new StrokeOutline(pathData, rings);
    }

    private static StrokeOutline? Damaged(out string error, string command)
    {
        error = $"path command \"{command}\" lacks its points";
        return null;
    }

    /// <summary>Inside the filled shape (non-zero winding).</summary>
    public bool Contains(Vector2 p)
    {
        if (p.X < Min.X || p.Y < Min.Y || p.X > Max.X || p.Y > Max.Y) return false;
        var winding = 0;
        foreach (var ring in Rings)
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            {
                var a = ring[j];
                var b = ring[i];
                if (a.Y <= p.Y)
                {
                    if (b.Y > p.Y && Cross(a, b, p) > 0) winding++;
                }
                else if (b.Y <= p.Y && Cross(a, b, p) < 0) winding--;
            }
        return winding != 0;
    }

    /// <summary>How far the point lies from the filled shape: 0 inside.</summary>
    public float DistanceTo(Vector2 p)
    {
        if (Contains(p)) return 0;
        var best = float.MaxValue;
        foreach (var ring in Rings)
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
                best = MathF.Min(best, SegmentDistance(p, ring[j], ring[i]));
        return best;
    }

    /// <summary>
    /// Where the line through p along direction d crosses the outline, as distances from p along d, sorted.
    /// Consecutive pairs bound the filled runs of the line.
    /// </summary>
    public List<float> Crossings(Vector2 p, Vector2 d)
    {
        var result = new List<float>();
        foreach (var ring in Rings)
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            {
                var a = ring[j];
                var e = ring[i] - a;
                var denominator = d.X * e.Y - d.Y * e.X;
                if (MathF.Abs(denominator) < 1e-9f) continue;
                var w = a - p;
                var s = (w.X * e.Y - w.Y * e.X) / denominator;
                var t = (w.X * d.Y - w.Y * d.X) / denominator;
                if (t >= 0 && t < 1) result.Add(s);
            }
        result.Sort();
        return result;
    }

    /// <summary>A white picture of the shape over its bounds and a margin, y turned down for SVG.</summary>
    public string ToSvg(float margin)
    {
        var x = Min.X - margin;
        var y = -Max.Y - margin;
        var w = Max.X - Min.X + 2 * margin;
        var h = Max.Y - Min.Y + 2 * margin;
        var s = new StringBuilder(PathData.Length + 200);
        s.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w:0.#}\" height=\"{h:0.#}\" viewBox=\"{x:0.#} {y:0.#} {w:0.#} {h:0.#}\">");
        s.Append("<path fill=\"#ffffff\" transform=\"scale(1,-1)\" d=\"").Append(PathData).Append("\"/></svg>");
        return s.ToString();
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }
}
