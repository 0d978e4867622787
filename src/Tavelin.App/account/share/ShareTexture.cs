using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tavelin.App.account.share;

/// <summary>
/// An RGBA picture whose rows count from the bottom, as the share placement is given (the code's lower-left
/// corner at pixel x, y). Decoded and encoded with SkiaSharp.
/// </summary>
public sealed class ShareTexture
{
    /// <summary>Pictures larger than this are refused rather than decoded.</summary>
    public const long MaxPixels = 4096L * 4096L;

    public ShareTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new ArgumentOutOfRangeException(nameof(width), "picture size out of range");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>R, G, B, A per pixel; row 0 is the bottom row.</summary>
    public byte[] Pixels { get; }

    public int Offset(int x, int y) => (y * Width + x) * 4;

    /// <summary>Decodes PNG or JPEG bytes; null when they are no picture or too large.</summary>
    public static ShareTexture? FromEncoded(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        using var codec = SKCodec.Create(new SKMemoryStream(bytes));
        if (codec == null) return null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return null;
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
        var topDown = new byte[info.Width * info.Height * 4];
        Marshal.Copy(bitmap.GetPixels(), topDown, 0, topDown.Length);
        var texture = new ShareTexture(info.Width, info.Height);
        FlipRows(topDown, texture.Pixels, info.Width, info.Height);
        return texture;
    }

    /// <summary>JPEG bytes at the given quality (alpha is dropped).</summary>
    public byte[] EncodeToJpg(int quality)
    {
        var topDown = new byte[Pixels.Length];
        FlipRows(Pixels, topDown, Width, Height);
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(topDown, 0, bitmap.GetPixels(), topDown.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data?.ToArray() ?? Array.Empty<byte>();
    }

    /// <summary>
    /// Writes a block of size x size pixels (rows from the bottom) with its lower-left corner at (x, y);
    /// pixels of the block that fall outside the picture are left out. False when any were.
    /// </summary>
    public bool SetBlock(int x, int y, int size, byte[] block)
    {
        var whole = true;
        for (var r = 0; r < size; r++)
        {
            var ty = y + r;
            for (var c = 0; c < size; c++)
            {
                var tx = x + c;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) { whole = false; continue; }
                Buffer.BlockCopy(block, (r * size + c) * 4, Pixels, Offset(tx, ty), 4);
            }
        }
        return whole;
    }

    /// <summary>Lets a Skia canvas draw on the picture in its own top-down coordinates.</summary>
    public void Draw(Action<SKCanvas> draw)
    {
        var topDown = new byte[Pixels.Length];
        FlipRows(Pixels, topDown, Width, Height);
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(topDown, 0, bitmap.GetPixels(), topDown.Length);
        using (var canvas = new SKCanvas(bitmap))
            draw(canvas);
        Marshal.Copy(bitmap.GetPixels(), topDown, 0, topDown.Length);
        FlipRows(topDown, Pixels, Width, Height);
    }

    private static void FlipRows(byte[] from, byte[] to, int width, int height)
    {
        var stride = width * 4;
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(from, row * stride, to, (height - 1 - row) * stride, stride);
    }
}
