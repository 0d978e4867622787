namespace Tavelin.Content.Packages;

/// <summary>One named asset of a content package and its bytes.</summary>
public sealed record PackageAsset(string Name, string Kind, string Entry, byte[] Data)
{
    public static PackageAsset Create(string name, string kind, byte[] data, string? extension = null) =>
        new(name, kind, AssetKind.EntryFor(kind, name, extension), data);
}
