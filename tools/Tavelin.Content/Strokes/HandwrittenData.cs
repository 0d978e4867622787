using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavelin.Content.Strokes;

/// <summary>
/// The stored form of a character's stroke data for the tracing surface: the character, an index,
/// the kind of each stroke, the number of points of each stroke and all points concatenated, in the
/// surface's coordinates (origin at its centre, x right, y up, layout units).
/// </summary>
public sealed class HandwrittenData
{
    /// <summary>Side of the square tracing surface in layout units that the points are made for.</summary>
    public const float SurfaceSize = 640;

    /// <summary>Longest gap between consecutive points, well inside the surface's 300-unit stray limit.</summary>
    public const float MaximumSpacing = 60;

    [JsonPropertyName("font")] public string Font { get; set; } = "";
    [JsonPropertyName("fontIndex")] public int FontIndex { get; set; }
    [JsonPropertyName("stokesType")] public List<int> StokesType { get; set; } = [];
    [JsonPropertyName("arraySize")] public List<int> ArraySize { get; set; } = [];
    [JsonPropertyName("vectorSize")] public List<SurfacePoint> VectorSize { get; set; } = [];

    public sealed record SurfacePoint([property: JsonPropertyName("x")] float X, [property: JsonPropertyName("y")] float Y);

    static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // keeps the character readable in the file
    };

    public static HandwrittenData From(CharacterStrokes strokes, IReadOnlyList<StokeEnum> kinds, int index)
    {
        var data = new HandwrittenData { Font = strokes.Character.ToString(), FontIndex = index };
        for (int i = 0; i < strokes.Count; i++)
        {
            var points = ToSurface(strokes.Medians[i]);
            data.StokesType.Add((int)kinds[i]);
            data.ArraySize.Add(points.Count);
            data.VectorSize.AddRange(points);
        }
        return data;
    }

    /// <summary>The centre line in surface coordinates, with extra points wherever two lie too far apart.</summary>
    public static List<SurfacePoint> ToSurface(IReadOnlyList<StrokePoint> median)
    {
        const float scale = SurfaceSize / CharacterStrokes.DesignSize;
        const float half = CharacterStrokes.DesignSize / 2;
        var source = StrokeGeometry.Simplify(median, 12);
        var result = new List<SurfacePoint>();
        for (int i = 0; i < source.Count; i++)
        {
            var p = new SurfacePoint((source[i].X - half) * scale, (half - source[i].Y) * scale);
            if (result.Count > 0)
            {
                var last = result[^1];
                var gap = MathF.Sqrt((p.X - last.X) * (p.X - last.X) + (p.Y - last.Y) * (p.Y - last.Y));
                int pieces = (int)MathF.Ceiling(gap / MaximumSpacing);
                for (int k = 1; k < pieces; k++)
                    result.Add(Rounded(last.X + (p.X - last.X) * k / pieces, last.Y + (p.Y - last.Y) * k / pieces));
            }
            result.Add(Rounded(p.X, p.Y));
        }
        return result;
    }

    static SurfacePoint Rounded(float x, float y) => new(MathF.Round(x, 1), MathF.Round(y, 1));

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Parses a stored record; null for a damaged file or one whose counts do not add up.</summary>
    public static HandwrittenData? Parse(string json)
    {
        try
        {
            var data = JsonSerializer.Deserialize<HandwrittenData>(json, Options);
            if (data == null || data.Font.Length != 1 || data.StokesType.Count != data.ArraySize.Count
                || data.ArraySize.Any(n => n < 1) || data.ArraySize.Sum() != data.VectorSize.Count)
                return null;
            return data;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The strokes cut back out of the flat point list.</summary>
    public List<List<SurfacePoint>> Strokes()
    {
        var result = new List<List<SurfacePoint>>();
        int at = 0;
        foreach (var count in ArraySize)
        {
            result.Add(VectorSize.GetRange(at, count));
            at += count;
        }
        return result;
    }
}
