namespace Tavelin.Content.Strokes;

/// <summary>Measurements of a stroke's centre line used to tell stroke kinds apart.</summary>
public static class StrokeGeometry
{
    /// <summary>Drops points closer than the given distance to their predecessor (keeps the last point).</summary>
    public static List<StrokePoint> Simplify(IReadOnlyList<StrokePoint> points, float minimumSpacing = 24)
    {
        var result = new List<StrokePoint>();
        foreach (var p in points)
            if (result.Count == 0 || result[^1].DistanceTo(p) >= minimumSpacing)
                result.Add(p);
        if (points.Count > 0 && result[^1] != points[^1])
            result[^1] = points[^1];
        return result;
    }

    /// <summary>
    /// The stroke as a sequence of compass moves, neighbours merged: E (right), S (down), W (left),
    /// N (up), SW, SE, NE, NW, each move at least a tenth of the stroke's length.
    /// </summary>
    public static List<string> Directions(IReadOnlyList<StrokePoint> points)
    {
        var simple = Simplify(points);
        float total = 0;
        for (int i = 1; i < simple.Count; i++) total += simple[i - 1].DistanceTo(simple[i]);
        var moves = new List<(string Direction, float Length)>();
        for (int i = 1; i < simple.Count; i++)
        {
            var dx = simple[i].X - simple[i - 1].X;
            var dy = simple[i].Y - simple[i - 1].Y;
            var direction = Compass(dx, dy);
            var length = MathF.Sqrt(dx * dx + dy * dy);
            if (moves.Count > 0 && moves[^1].Direction == direction)
                moves[^1] = (direction, moves[^1].Length + length);
            else
                moves.Add((direction, length));
        }
        var kept = moves.Where(m => m.Length >= total * 0.1f || m == moves[^1] && m.Length >= 30).Select(m => m.Direction).ToList();
        var merged = new List<string>();
        foreach (var d in kept)
            if (merged.Count == 0 || merged[^1] != d)
                merged.Add(d);
        return merged;
    }

    /// <summary>Compass name of a move in y-down coordinates.</summary>
    public static string Compass(float dx, float dy)
    {
        var angle = MathF.Atan2(-dy, dx) * 180 / MathF.PI; // counter-clockwise from east, y up
        if (angle < 0) angle += 360;
        string[] names = ["E", "NE", "N", "NW", "W", "SW", "S", "SE"];
        return names[(int)MathF.Round(angle / 45) % 8];
    }

    /// <summary>The largest change of heading at a single point, in degrees.</summary>
    public static float SharpestTurn(IReadOnlyList<StrokePoint> points)
    {
        var simple = Simplify(points, 40);
        float sharpest = 0;
        for (int i = 1; i < simple.Count - 1; i++)
        {
            var a = MathF.Atan2(simple[i].Y - simple[i - 1].Y, simple[i].X - simple[i - 1].X);
            var b = MathF.Atan2(simple[i + 1].Y - simple[i].Y, simple[i + 1].X - simple[i].X);
            var turn = MathF.Abs(b - a) * 180 / MathF.PI;
            if (turn > 180) turn = 360 - turn;
            sharpest = MathF.Max(sharpest, turn);
        }
        return sharpest;
    }
}
