using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavelin.Content.Strokes;

/// <summary>
/// The stored form of a character's stroke data for the tracing surface: the character, an index,
/// the kind of each stroke, the number of points of each stroke and all points concatenated, and the outline
/// of each stroke as SVG path data, all in the surface's coordinates (origin at its centre, x right, y up,
/// layout units). Points and outlines go through one transform, so the drawn template and the judged points
/// coincide.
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
    [JsonPropertyName("outlines")] public List<string> Outlines { get; set; } = [];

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
            data.Outlines.Add(OutlineToSurface(strokes.Outlines[i]) ?? "");
        }
        return data;
    }

    /// <summary>A point of the design box (y down) in surface coordinates: the one transform of points and outlines.</summary>
    public static SurfacePoint Transform(float x, float yDown)
    {
        const float scale = SurfaceSize / CharacterStrokes.DesignSize;
        const float half = CharacterStrokes.DesignSize / 2;
        return new SurfacePoint((x - half) * scale, (half - yDown) * scale);
    }

    /// <summary>
    /// The outline path of the source (absolute M, L, Q, C and Z in its y-up box) moved into surface
    /// coordinates; null when the path holds anything else.
    /// </summary>
    public static string? OutlineToSurface(string path)
    {
        var tokens = path.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var result = new System.Text.StringBuilder(path.Length);
        int i = 0;
        while (i < tokens.Length)
        {
            var command = tokens[i++];
            int pairs = command switch { "M" or "L" => 1, "Q" => 2, "C" => 3, "Z" => 0, _ => -1 };
            if (pairs < 0)
                return null;
            if (result.Length > 0) result.Append(' ');
            result.Append(command);
            for (int k = 0; k < pairs; k++)
            {
                if (i + 1 >= tokens.Length
                    || !float.TryParse(tokens[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(tokens[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var y))
                    return null;
                i += 2;
                var p = Transform(x, CharacterStrokes.SourceBaseline - y);
                result.Append(' ').Append(Number(p.X)).Append(' ').Append(Number(p.Y));
            }
        }
        return result.Length == 0 ? null : result.ToString();
    }

    static string Number(float v) => MathF.Round(v, 1).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The centre line in surface coordinates, with extra points wherever two lie too far apart.</summary>
    public static List<SurfacePoint> ToSurface(IReadOnlyList<StrokePoint> median)
    {
        var source = StrokeGeometry.Simplify(median, 12);
        var result = new List<SurfacePoint>();
        for (int i = 0; i < source.Count; i++)
        {
            var p = Transform(source[i].X, source[i].Y);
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
                || data.ArraySize.Any(n => n < 1) || data.ArraySize.Sum() != data.VectorSize.Count
                || data.Outlines.Count != 0 && data.Outlines.Count != data.ArraySize.Count)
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
