namespace Tavelin.Engine.Rendering;

/// <summary>
/// A picture to draw: encoded bytes (PNG, JPEG or SVG) or raw RGBA pixels, with its size. The renderer
/// decodes or uploads each picture once, keyed by <see cref="Key"/> and <see cref="Version"/>; a picture
/// whose pixels change (a video frame) bumps its version.
/// </summary>
public sealed class Picture
{
    public Picture(string key, PictureFormat format, byte[] data, int width, int height)
    {
        Key = key;
        Format = format;
        Data = data;
        Width = width;
        Height = height;
    }

    public string Key { get; }
    public PictureFormat Format { get; }
    public byte[] Data { get; private set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Grows each time the pixels are replaced, so the renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Reads the size from the bytes' header; gives null when the bytes are no picture we know.</summary>
    public static Picture? FromBytes(string key, byte[] data) =>
        PictureHeader.TryRead(data, out var format, out var w, out var h) ? new Picture(key, format, data, w, h) : null;

    /// <summary>A raw RGBA picture; null when the buffer does not hold width x height pixels.</summary>
    public static Picture? FromRgba(string key, int width, int height, byte[] pixels) =>
        width > 0 && height > 0 && pixels.Length == (long)width * height * 4
            ? new Picture(key, PictureFormat.Rgba32, pixels, width, height)
            : null;

    /// <summary>Replaces the pixels of a raw picture (same size); false when the format or size does not fit.</summary>
    public bool ReplacePixels(byte[] pixels)
    {
        if (Format != PictureFormat.Rgba32 || pixels.Length != (long)Width * Height * 4) return false;
        Data = pixels;
        Version++;
        return true;
    }
}
