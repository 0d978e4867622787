/*
 * Copies the back buffer into a SkiaSharp bitmap, encodes it as PNG and writes it, creating the
 * folder when needed. An exception on the way is returned as text instead of being thrown.
 */
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Color = Microsoft.Xna.Framework.Color;

namespace Tavelin.Desktop.Rendering;

/// <summary>Saves what the window shows as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Reads the back buffer (call after drawing, before the frame is presented); an error text or null.</summary>
    public static string? Save(GraphicsDevice device, string file)
    {
        try
        {
            var w = device.PresentationParameters.BackBufferWidth;
            var h = device.PresentationParameters.BackBufferHeight;
            var pixels = new Color[w * h];
            device.GetBackBufferData(pixels);
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
            using var bitmap = new SKBitmap(info);
            var bytes = new byte[w * h * 4];
            for (var i = 0; i < pixels.Length; i++)
            {
                var p = pixels[i];
                // Pixel i fills bytes i * 4 to i * 4 + 3, so pixel 2 starts at byte 8. Alpha is
                // forced to 255 to match the opaque bitmap, whatever the back buffer holds.
                bytes[i * 4] = p.R; bytes[i * 4 + 1] = p.G; bytes[i * 4 + 2] = p.B; bytes[i * 4 + 3] = 255;
            }
            System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            // The full path is taken first so that a bare name such as shot.png yields the current
            // folder instead of an empty one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = File.Create(file);
            data.SaveTo(stream);
            return null;
        }
        catch (Exception ex)
        {
            return $"screenshot {file} cannot be saved: {ex.GetType().Name}: {ex.Message}";
        }
    }
}
