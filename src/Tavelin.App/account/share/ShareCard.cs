using SkiaSharp;

namespace Tavelin.App.account.share;

/// <summary>The child's card beside the referral code: the name and how many characters the child knows.</summary>
public static class ShareCard
{
    // The same name the shelf and the board show for a child without one.
    public const string NoName = Tavelin.App.learn.select.ScriptSceneSelect.DefaultBabyName;
    public const string KnowsLine = "已经认识了";
    public const int Gap = 64, Width = 440, Padding = 32;

    /// <summary>The card's rectangle in top-down pixels, left of a code placed at x, y (from the bottom); null when it does not fit.</summary>
    public static SKRectI? Place(int pictureWidth, int pictureHeight, int x, int y, int size)
    {
        var top = pictureHeight - y - size - Padding;
        var right = x - Gap;
        var left = Math.Max(8, right - Width);
        if (right - left < 240 || top < 0 || top + size + 2 * Padding > pictureHeight || right > pictureWidth) return null;
        return new SKRectI(left, top, right, top + size + 2 * Padding);
    }

    /// <summary>Draws the card; false when it has no room or no font could be loaded.</summary>
    public static bool Draw(ShareTexture picture, int x, int y, int size, string? name, int learned, IEnumerable<string> fontFiles)
    {
        if (Place(picture.Width, picture.Height, x, y, size) is not { } card) return false;
        var shown = string.IsNullOrWhiteSpace(name) ? NoName : name.Trim();
        var count = learned + "个汉字";
        using var face = LoadFace(fontFiles, shown + KnowsLine + count);
        if (face == null) return false;
        picture.Draw(canvas =>
        {
            using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawRoundRect(card, 36, 36, white);
            var centre = card.MidX;
            var scale = card.Height / 320f;
            Line(canvas, face, shown, centre, card.Top + 100 * scale, 64 * scale, card.Width - 40, new SKColor(0x4A, 0x3B, 0x2A));
            Line(canvas, face, KnowsLine, centre, card.Top + 180 * scale, 46 * scale, card.Width - 40, new SKColor(0x8A, 0x75, 0x60));
            Line(canvas, face, count, centre, card.Top + 280 * scale, 76 * scale, card.Width - 40, new SKColor(0xFF, 0x7A, 0x29));
        });
        return true;
    }

    private static void Line(SKCanvas canvas, SKTypeface face, string text, float x, float y, float size, float maxWidth, SKColor colour)
    {
        using var font = new SKFont(face, size);
        var width = font.MeasureText(text);
        if (width > maxWidth) font.Size = size * maxWidth / width;
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, paint);
    }

    // The first font that has every glyph of the texts, else the first one that loads: a name may use rare characters.
    private static SKTypeface? LoadFace(IEnumerable<string> files, string texts)
    {
        SKTypeface? first = null;
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            var face = SKTypeface.FromFile(file);
            if (face == null) continue;
            using var probe = new SKFont(face);
            if (probe.ContainsGlyphs(texts))
            {
                if (first != face) first?.Dispose();
                return face;
            }
            if (first == null) first = face;
            else face.Dispose();
        }
        return first;
    }
}
