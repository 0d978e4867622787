namespace Tavelin.Content.Packages;

/// <summary>The kinds of asset a content package holds, with the folder and extension of their entries.</summary>
public static class AssetKind
{
    public const string Picture = "picture";
    public const string Sound = "sound";
    public const string Skeleton = "skeleton";
    public const string Material = "material";
    public const string Bytes = "bytes";

    public static readonly IReadOnlyList<string> All = [Picture, Sound, Skeleton, Material, Bytes];

    public static string EntryFor(string kind, string name, string? extension = null) =>
        $"{kind}/{name}{extension ?? kind switch
        {
            Picture => ".png",
            Sound => ".ogg",
            Skeleton or Material => ".json",
            _ => ".bin",
        }}";
}
