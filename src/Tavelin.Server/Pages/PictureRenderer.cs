/*
 * Draws a fixed set of pictures with Skia and serves them as PNG bytes from memory. Render looks
 * in the cache first; on a miss Draw matches the name to Share, Notice or Order, which paint
 * through Picture and the small shape helpers. The constructor chooses the typeface before any
 * drawing, and all text uses it. Two simultaneous first requests may both draw a picture, but the
 * cache keeps one result and gives it to both.
 */
using System.Collections.Concurrent;
using SkiaSharp;
using Tavelin.Server.Content;

namespace Tavelin.Server.Pages;

/// <summary>Draws the share, notice and study-order pictures once and keeps the PNG bytes.</summary>
internal sealed class PictureRenderer
{
    /// <summary>
    /// The three arrays run in parallel and Order indexes them from 0 to 4. Adding an order means
    /// extending all of them and the digit range in Draw.
    /// </summary>
    private static readonly string[] OrderTitles = ["顺序一", "顺序二", "顺序三", "顺序四", "顺序五"];
    private static readonly string[] OrderSamples = ["小少多", "人口大", "天地人", "一二三", "一二三"];
    private static readonly SKColor[] OrderColours =
        [new(0xFF, 0x8C, 0x42), new(0x4C, 0xC3, 0x8A), new(0x4A, 0x9D, 0xF0), new(0xB3, 0x7B, 0xE8), new(0xF0, 0x5D, 0x8C)];

    /// <summary>
    /// Nothing is evicted, yet Draw knows only 12 names: two single pictures and five orders, each
    /// on and off. The arrays are handed out without copying, so callers must not change them.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all text drawing for the life of the renderer, which is why Text disposes its font
    /// but leaves this alone.
    /// </summary>
    private readonly SKTypeface typeface;

    public PictureRenderer(ServerOptions options, ILogger<PictureRenderer> log)
    {
        // A missing font does not stop the server: the default typeface takes over and the warning
        // below tells the operator.
        typeface = LoadTypeface(options.AssetsDirectory) ?? SKTypeface.Default;
        if (typeface == SKTypeface.Default)
            log.LogWarning("找不到字体 Fonts/TavelinKai.ttf，图片上的文字画不出来");
    }

    // The bundled Skia has no font lookup of its own, so the shipped Kai font is loaded from the assets folder.
    private static SKTypeface? LoadTypeface(string? packagesDirectory)
    {
        var repository = PackageProvider.FindRepositoryRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        // Tried in this order; a location that is not known stays null and is skipped. The first
        // path goes up one level, so Fonts is expected beside the given folder: /srv/packages
        // leads to /srv/Fonts.
        string?[] candidates =
        [
            packagesDirectory is null ? null : Path.Combine(packagesDirectory, "..", "Fonts", "TavelinKai.ttf"),
            repository is null ? null : Path.Combine(repository, "assets", "Fonts", "TavelinKai.ttf"),
            "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
        ];
        // FromFile gives null for a file that Skia cannot read as a font, in which case the search
        // moves on to the next candidate.
        foreach (var path in candidates)
            if (path is not null && File.Exists(path) && SKTypeface.FromFile(path) is { } face)
                return face;
        return null;
    }

    /// <summary>
    /// PNG bytes of a known picture name ("ShareImage", "SelectNotice", "Order3On", …), else null. Only drawn
    /// pictures are kept, so strangers' names cannot grow the cache.
    /// </summary>
    public byte[]? Render(string name) =>
        cache.TryGetValue(name, out var png) ? png : Draw(name) is { } drawn ? cache.GetOrAdd(name, drawn) : null;

    /// <summary>
    /// Unknown names leave this count unchanged, since Render stores a picture only after Draw has
    /// returned one.
    /// </summary>
    internal int CachedCount => cache.Count;

    private byte[]? Draw(string name)
    {
        if (name == "ShareImage")
            return Share();
        if (name == "SelectNotice")
            return Notice();
        // The lengths fit "Order3On" (8) and "Order3Off" (9), and testing them first makes the
        // index 5 valid. The rest is compared exactly below, so "Order3Onn" is still refused.
        if (name.StartsWith("Order", StringComparison.Ordinal) && name.Length is 8 or 9 && name[5] is >= '1' and <= '5')
        {
            var rest = name[6..];
            // Subtracting '1' turns the digit into an array index: '3' gives 2, the third title,
            // sample and colour.
            if (rest is "On" or "Off")
                return Order(name[5] - '1', rest == "On");
        }
        return null;
    }

    /// <summary>
    /// Common path of all pictures: the callback paints first, then the snapshot is taken and
    /// encoded. The alpha channel is what lets Notice and Order have transparent corners.
    /// </summary>
    private byte[] Picture(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The bytes are copied into a managed array because the native buffer is released when the
        // method returns.
        return data.ToArray();
    }

    /// <summary>
    /// x is the middle of the text, but y is its baseline and not its top, so the glyphs stand
    /// mostly above the given y.
    /// </summary>
    private void Text(SKCanvas canvas, string text, float x, float y, float size, SKColor colour)
    {
        using var font = new SKFont(typeface, size);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, paint);
    }

    private static void RoundRect(SKCanvas canvas, SKRect rect, float radius, SKColor colour)
    {
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawRoundRect(rect, radius, radius, paint);
    }

    private static void Circle(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawCircle(x, y, r, paint);
    }

    /// <summary>Where the application draws the referral code (top-down pixels): 600, 1300 from the bottom, 256 wide.</summary>
    internal static readonly SKRectI ShareCode = new(600, 1920 - 1300 - 256, 856, 1920 - 1300);
    /// <summary>The white card left of the code on which the application writes the child's name and count.</summary>
    internal static readonly SKRectI ShareCard = new(96, ShareCode.Top - 32, 536, ShareCode.Bottom + 32);
    /// <summary>The white quiet zone around the code, inside the green frame.</summary>
    internal static readonly SKRectI ShareQuietZone = new(ShareCode.Left - 32, ShareCode.Top - 32, ShareCode.Right + 32, ShareCode.Bottom + 32);

    // 1080 x 1920: the app's name on an orange header, the child's card and the code's frame, character tiles, the invitation.
    private byte[] Share() => Picture(1080, 1920, canvas =>
    {
        var orange = new SKColor(0xFF, 0x8C, 0x42);
        var green = new SKColor(0x4C, 0xC3, 0x8A);
        var brown = new SKColor(0x4A, 0x3B, 0x2A);
        canvas.Clear(new SKColor(0xFF, 0xF3, 0xD6));
        // The rectangle reaches 60 pixels past the top, left and right edges, as much as its
        // radius. All four rounded corners lie outside the picture, and a straight band 250 pixels
        // high remains.
        RoundRect(canvas, new SKRect(-60, -60, 1140, 250), 60, orange);
        Circle(canvas, 110, 120, 46, new SKColor(0xFF, 0xD1, 0x66));
        Circle(canvas, 970, 130, 34, new SKColor(0xFF, 0xD1, 0x66));
        Text(canvas, "小朋友识字", 540, 165, 112, SKColors.White);

        var card = ShareCard;
        // The shadow is the same shape 10 pixels lower. It has to be painted before the white
        // card, which covers all of it but a strip at the bottom.
        RoundRect(canvas, new SKRect(card.Left, card.Top + 10, card.Right, card.Bottom + 10), 36, new SKColor(0xF3, 0xD9, 0xA4));
        RoundRect(canvas, card, 36, SKColors.White);
        var zone = ShareQuietZone;
        // The green goes first and the white zone on top, leaving a frame 16 pixels wide. The zone
        // spans 568 to 888 across and 332 to 652 down, so the frame starts at 552, 16 pixels right
        // of the card's edge.
        RoundRect(canvas, new SKRect(zone.Left - 16, zone.Top - 16, zone.Right + 16, zone.Bottom + 16), 40, green);
        using (var white = new SKPaint { Color = SKColors.White }) canvas.DrawRect(zone, white);
        // Placed relative to the zone, so it follows if the code's position changes; with the
        // present values the baseline is at 762. The tiles and everything below them have fixed
        // positions.
        Text(canvas, "扫码注册 一起学习", 540, zone.Bottom + 110, 60, green);

        // Character tiles: the three steps of every character.
        string[] tiles = ["认", "读", "写"];
        SKColor[] colours = [orange, green, new SKColor(0x4A, 0x9D, 0xF0)];
        for (var i = 0; i < 3; i++)
        {
            // The tiles start at 120, 420 and 720. Each is 240 wide, which leaves gaps of 60 and
            // equal margins of 120 at both sides of the 1080 pixels.
            var left = 120 + i * 300;
            RoundRect(canvas, new SKRect(left, 870, left + 240, 1110), 48, colours[i]);
            // A white shape inset by 16 pixels turns the coloured tile into a border; the
            // character is then drawn in the same colour.
            RoundRect(canvas, new SKRect(left + 16, 886, left + 224, 1094), 36, SKColors.White);
            Text(canvas, tiles[i], left + 120, 1050, 170, colours[i]);
        }
        Text(canvas, "认一认，读一读，写一写", 540, 1210, 56, brown);

        RoundRect(canvas, new SKRect(90, 1310, 990, 1610), 60, SKColors.White);
        Text(canvas, "和我一起快乐识字！", 540, 1430, 84, new SKColor(0xE8, 0x6A, 0x1F));
        Text(canvas, "1300个常用汉字，一本一百个", 540, 1540, 52, new SKColor(0x8A, 0x75, 0x60));
        Circle(canvas, 150, 1770, 60, new SKColor(0xFF, 0xAA, 0xA5));
        Circle(canvas, 540, 1800, 40, new SKColor(0xA8, 0xE6, 0xCF));
        Circle(canvas, 930, 1760, 70, new SKColor(0xFF, 0xD1, 0x66));
    });

    /// <summary>
    /// The canvas is cleared to transparent, so the page behind shows at the rounded corners. The
    /// cream shape lies 30 pixels inside the orange one and leaves it as a border.
    /// </summary>
    private byte[] Notice() => Picture(900, 560, canvas =>
    {
        canvas.Clear(SKColors.Transparent);
        RoundRect(canvas, new SKRect(0, 0, 900, 560), 60, new SKColor(0xFF, 0xB3, 0x47));
        RoundRect(canvas, new SKRect(30, 30, 870, 530), 44, new SKColor(0xFF, 0xF8, 0xE7));
        Text(canvas, "新书上线啦！", 450, 230, 96, new SKColor(0xE8, 0x6A, 0x1F));
        Text(canvas, "快来学习新的汉字吧", 450, 360, 58, new SKColor(0x4A, 0x3B, 0x2A));
        Circle(canvas, 120, 450, 36, new SKColor(0x4C, 0xC3, 0x8A));
        Circle(canvas, 780, 450, 36, new SKColor(0x4A, 0x9D, 0xF0));
    });

    /// <summary>
    /// Draws the tile of one study order; index must be 0 to 4, which Draw ensures. The off state
    /// keeps the layout and replaces the colours with greys.
    /// </summary>
    private byte[] Order(int index, bool on) => Picture(420, 240, canvas =>
    {
        var colour = on ? OrderColours[index] : new SKColor(0xC8, 0xC2, 0xB8);
        canvas.Clear(SKColors.Transparent);
        RoundRect(canvas, new SKRect(0, 0, 420, 240), 48, colour);
        RoundRect(canvas, new SKRect(14, 14, 406, 226), 38, on ? SKColors.White : new SKColor(0xEE, 0xEA, 0xE4));
        Text(canvas, OrderTitles[index], 210, 96, 56, on ? colour : new SKColor(0x9A, 0x92, 0x88));
        Text(canvas, OrderSamples[index], 210, 190, 68, on ? new SKColor(0x4A, 0x3B, 0x2A) : new SKColor(0xA8, 0xA0, 0x96));
        // The green dot marks the chosen state by more than colour alone. It spans 348 to 392
        // across and 28 to 72 down, inside the inner panel.
        if (on)
            Circle(canvas, 370, 50, 22, new SKColor(0x4C, 0xC3, 0x8A));
    });
}
