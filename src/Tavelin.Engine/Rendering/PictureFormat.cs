namespace Tavelin.Engine.Rendering;

public enum PictureFormat
{
    Png,
    Jpeg,
    Svg,
    /// <summary>Raw pixels, 4 bytes per pixel (R, G, B, A), rows top to bottom; for frames that change often.</summary>
    Rgba32,
}
