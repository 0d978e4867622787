using System.Collections.Concurrent;
using SkiaSharp;

namespace Tavelin.Server.Pages;

/// <summary>Draws the share, notice and study-order pictures once and keeps the PNG bytes.</summary>
internal sealed class PictureRenderer
{
    private static readonly string[] OrderTitles = ["顺序一", "顺序二", "顺序三", "顺序四", "顺序五"];
    private static readonly string[] OrderSamples = ["小少多", "人口大", "天地人", "一二三", "一二三"];
    private static readonly SKColor[] OrderColours =
        [new(0xFF, 0x8C, 0x42), new(0x4C, 0xC3, 0x8A), new(0x4A, 0x9D, 0xF0), new(0xB3, 0x7B, 0xE8), new(0xF0, 0x5D, 0x8C)];

    /// <summary>The only names drawn; anything else is answered 404 and never kept, so strangers cannot grow the cache.</summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(
        new[] { "ShareImage", "SelectNotice" }.Concat(Enumerable.Range(1, 5).SelectMany(i => new[] { $"Order{i}On", $"Order{i}Off" })),
        StringComparer.Ordinal);

    private readonly ConcurrentDictionary<string, byte[]?> cache = new(StringComparer.Ordinal);
    private readonly SKTypeface typeface = SKFontManager.Default.MatchCharacter('字') ?? SKTypeface.Default;

    /// <summary>PNG bytes of a known picture name ("ShareImage", "SelectNotice", "Order3On", …), else null.</summary>
    public byte[]? Render(string name) => Names.Contains(name) ? cache.GetOrAdd(name, Draw) : null;

    internal int CachedCount => cache.Count;

    private byte[]? Draw(string name)
    {
        if (name == "ShareImage")
            return Share();
        if (name == "SelectNotice")
            return Notice();
        if (name.StartsWith("Order", StringComparison.Ordinal) && name.Length is 8 or 9 && name[5] is >= '1' and <= '5')
        {
            var rest = name[6..];
            if (rest is "On" or "Off")
                return Order(name[5] - '1', rest == "On");
        }
        return null;
    }

    private byte[] Picture(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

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

    // 1080 x 1920 with a white square at (600, 1300), 256 wide, where the application draws its QR code.
    private byte[] Share() => Picture(1080, 1920, canvas =>
    {
        canvas.Clear(new SKColor(0xFF, 0xF3, 0xD6));
        Circle(canvas, 180, 260, 140, new SKColor(0xFF, 0xD1, 0x66));
        Circle(canvas, 900, 420, 90, new SKColor(0xA8, 0xE6, 0xCF));
        Circle(canvas, 140, 1500, 110, new SKColor(0xFF, 0xAA, 0xA5));
        Text(canvas, "和我一起快乐识字", 540, 520, 96, new SKColor(0xE8, 0x6A, 0x1F));
        RoundRect(canvas, new SKRect(140, 620, 940, 1120), 60, SKColors.White);
        Text(canvas, "人 口 手", 540, 820, 150, new SKColor(0x4A, 0x3B, 0x2A));
        Text(canvas, "认一认 · 读一读 · 写一写", 540, 1000, 56, new SKColor(0x4C, 0xA3, 0x7A));
        Text(canvas, "扫码注册", 330, 1420, 64, new SKColor(0x4A, 0x3B, 0x2A));
        Text(canvas, "一起学习 →", 330, 1510, 56, new SKColor(0x8A, 0x75, 0x60));
        RoundRect(canvas, new SKRect(584, 1284, 872, 1572), 24, SKColors.White);
    });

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

    private byte[] Order(int index, bool on) => Picture(420, 240, canvas =>
    {
        var colour = on ? OrderColours[index] : new SKColor(0xC8, 0xC2, 0xB8);
        canvas.Clear(SKColors.Transparent);
        RoundRect(canvas, new SKRect(0, 0, 420, 240), 48, colour);
        RoundRect(canvas, new SKRect(14, 14, 406, 226), 38, on ? SKColors.White : new SKColor(0xEE, 0xEA, 0xE4));
        Text(canvas, OrderTitles[index], 210, 96, 56, on ? colour : new SKColor(0x9A, 0x92, 0x88));
        Text(canvas, OrderSamples[index], 210, 190, 68, on ? new SKColor(0x4A, 0x3B, 0x2A) : new SKColor(0xA8, 0xA0, 0x96));
        if (on)
            Circle(canvas, 370, 50, 22, new SKColor(0x4C, 0xC3, 0x8A));
    });
}
