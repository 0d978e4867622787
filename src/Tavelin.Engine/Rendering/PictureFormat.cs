namespace Tavelin.Engine.Rendering;

public enum PictureFormat
{
    Png,
    Jpeg,
    Svg,
}
