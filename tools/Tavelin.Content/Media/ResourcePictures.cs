/*
 * Renders a fixed table of small badge cells and writes them as PNG files below a resources
 * directory. All pairs each resource path with a function that paints it through Cell, and Build
 * goes through the table, painting, writing and logging one picture at a time.
 */
using SkiaSharp;

namespace Tavelin.Content.Media;

/// <summary>The few pictures the application loads from its resources by path (cell backgrounds of the list editors).</summary>
public static class ResourcePictures
{
    public const int CellSide = 128;

    /// <summary>
    /// Paths carry no extension because Build appends ".png". The functions delay painting until
    /// they are called, so reading the table draws nothing.
    /// </summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Paint)> All { get; } =
    [
        // Difficult-characters grid: characters the system marked, and characters a parent added by hand.
        ("Pictures/SceneOptionDifficultCharacters/UIOptionDifficultCharacterSystem",
            () => Cell(new SKColor(0xE3, 0xF2, 0xFF), new SKColor(0x5B, 0xA8, 0xFF), Badge.Star)),
        ("Pictures/SceneOptionDifficultCharacters/UIOptionDifficultCharacterManual",
            () => Cell(new SKColor(0xFF, 0xEE, 0xDD), new SKColor(0xFF, 0x8A, 0x3D), Badge.Heart)),
    ];

    enum Badge { Star, Heart }

    static byte[] Cell(SKColor fill, SKColor accent, Badge badge)
    {
        using var bitmap = new SKBitmap(CellSide, CellSide, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The 4 px inset leaves room for the rim: its 5 px stroke is centred on this edge and
            // reaches 2.5 px outwards.
            var box = new SKRect(4, 4, CellSide - 4, CellSide - 4);
            using var paper = new SKPaint { IsAntialias = true, Color = fill };
            canvas.DrawRoundRect(box, 22, 22, paper);
            using var rim = new SKPaint { IsAntialias = true, Color = accent, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
            canvas.DrawRoundRect(box, 22, 22, rim);
            using var mark = new SKPaint { IsAntialias = true, Color = accent };
            using var path = new SKPath();
            // The badge sits in the top right corner, centred at (104, 24) for a side of 128.
            float cx = CellSide - 24, cy = 24;
            if (badge == Badge.Star)
            {
                for (int i = 0; i < 10; i++)
                {
                    var a = -MathF.PI / 2 + i * MathF.PI / 5;
                    // Alternating outer and inner radius turns the ten corners into a five-pointed
                    // star.
                    var r = i % 2 == 0 ? 13f : 5.5f;
                    var p = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                    if (i == 0) path.MoveTo(p); else path.LineTo(p);
                }
            }
            else
            {
                path.MoveTo(cx, cy + 11);
                path.CubicTo(cx - 17, cy, cx - 8, cy - 12, cx, cy - 4);
                path.CubicTo(cx + 8, cy - 12, cx + 17, cy, cx, cy + 11);
            }
            path.Close();
            canvas.DrawPath(path, mark);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static void Build(string resourcesDirectory, TextWriter log)
    {
        foreach (var (path, paint) in All)
        {
            var target = Path.Combine(resourcesDirectory, path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The picture goes to a temporary file beside the target and is then moved over it, so
            // a failure while painting or writing leaves an existing picture untouched.
            File.WriteAllBytes(target + ".tmp", paint());
            File.Move(target + ".tmp", target, overwrite: true);
            log.WriteLine($"{path}.png");
        }
    }
}
