namespace Tavelin.Content.Media;

/// <summary>One sound of the application's own resources: a spoken text or a synthesised effect.</summary>
public sealed record ResourceSound(string Path, string? Speech, Func<float[]>? Synthesise, int Quality = 0)
{
    public static ResourceSound Spoken(string path, string text) => new(path, text, null);
    public static ResourceSound Effect(string path, Func<float[]> synthesise, int quality = 0) => new(path, null, synthesise, quality);
}
