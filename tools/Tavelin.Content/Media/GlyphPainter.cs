using SkiaSharp;

namespace Tavelin.Content.Media;

/// <summary>Draws a character as a bright picture for children: a coloured Kai glyph with a white rim and a shadow.</summary>
public static class GlyphPainter
{
    /// <summary>Cheerful fill colours, top and bottom of the gradient; a character keeps the same pair everywhere.</summary>
    static readonly (SKColor Top, SKColor Bottom)[] Palette =
    [
        (new SKColor(0xFF, 0x8A, 0x3D), new SKColor(0xFF, 0x3D, 0x6E)),
        (new SKColor(0x3D, 0xB8, 0xFF), new SKColor(0x5B, 0x4D, 0xFF)),
        (new SKColor(0x4C, 0xD9, 0x64), new SKColor(0x12, 0x9E, 0x6A)),
        (new SKColor(0xFF, 0xC8, 0x2E), new SKColor(0xFF, 0x7A, 0x1A)),
        (new SKColor(0xD9, 0x6B, 0xFF), new SKColor(0x8A, 0x3D, 0xFF)),
        (new SKColor(0xFF, 0x6B, 0x9D), new SKColor(0xE0, 0x30, 0x5A)),
    ];

    public static SKColor ColourFor(int id) => Palette[Math.Abs(id) % Palette.Length].Bottom;

    public static byte[] Paint(string text, int id, string fontPath, int side = 512)
    {
        using var typeface = SKTypeface.FromFile(fontPath) ?? throw new InvalidOperationException($"cannot load font {fontPath}");
        using var font = new SKFont(typeface, side * 0.78f);
        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var bounds = path.Bounds;
        // Centre the ink itself, not the advance box, so every character sits in the middle.
        path.Transform(SKMatrix.CreateTranslation(side / 2f - bounds.MidX, side / 2f - bounds.MidY));
        var (top, bottom) = Palette[Math.Abs(id) % Palette.Length];

        using var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var shadow = new SKPaint
            {
                // A crisp offset shadow: flat style, and far smaller as PNG than a blurred one.
                IsAntialias = true, Color = new SKColor(0, 0, 0, 45), Style = SKPaintStyle.StrokeAndFill, StrokeWidth = side * 0.05f,
                StrokeJoin = SKStrokeJoin.Round,
            };
            canvas.Save();
            canvas.Translate(side * 0.012f, side * 0.02f);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
            using var rim = new SKPaint
            {
                IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = side * 0.05f, StrokeJoin = SKStrokeJoin.Round,
            };
            canvas.DrawPath(path, rim);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, path.Bounds.Top), new SKPoint(0, path.Bounds.Bottom), [top, bottom], SKShaderTileMode.Clamp),
            };
            canvas.DrawPath(path, fill);
            // A light highlight along the upper part gives the glyph a friendly, toy-like look.
            canvas.Save();
            canvas.ClipPath(path, antialias: true);
            using var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 50) };
            canvas.DrawRect(new SKRect(0, 0, side, path.Bounds.Top + path.Bounds.Height * 0.38f), gloss);
            canvas.Restore();
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
