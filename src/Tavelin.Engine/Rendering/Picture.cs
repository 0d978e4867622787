namespace Tavelin.Engine.Rendering;

/// <summary>
/// A picture to draw: encoded bytes (PNG, JPEG or SVG) with their intrinsic size. The renderer decodes or
/// rasterises each picture once, keyed by <see cref="Key"/>.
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
    public byte[] Data { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads the size from the bytes' header; gives null when the bytes are no picture we know.</summary>
    public static Picture? FromBytes(string key, byte[] data) =>
        PictureHeader.TryRead(data, out var format, out var w, out var h) ? new Picture(key, format, data, w, h) : null;
}
