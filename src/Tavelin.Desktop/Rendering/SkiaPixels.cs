/*
 * Runs a drawing callback on a cleared bitmap and copies the result into a new texture, which the
 * caller owns and must dispose. The callback runs before ToTexture returns, and its exceptions
 * reach the caller.
 */
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Tavelin.Desktop.Rendering;

/// <summary>Moves SkiaSharp drawings into textures: premultiplied RGBA, the format the sprite batch blends.</summary>
internal static class SkiaPixels
{
    public static Texture2D? ToTexture(GraphicsDevice device, int width, int height, Action<SKCanvas> draw)
    {
        if (width <= 0 || height <= 0) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        return Upload(device, bitmap);
    }

    public static Texture2D Upload(GraphicsDevice device, SKBitmap bitmap)
    {
        var texture = new Texture2D(device, bitmap.Width, bitmap.Height, false, SurfaceFormat.Color);
        // Nothing is converted here, so the bitmap must already hold four bytes per pixel in RGBA
        // order.
        texture.SetData(bitmap.Bytes);
        return texture;
    }
}
