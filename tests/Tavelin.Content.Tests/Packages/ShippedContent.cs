using Tavelin.Packages;
using Tavelin.Content.Packages;

namespace Tavelin.Content.Tests.Packages;

/// <summary>The committed catalogue and the shipped files the tests check.</summary>
public static class ShippedContent
{
    public static List<CatalogueEntry> Catalogue { get; } = CatalogueEntry.Read(ContentPaths.Catalogue);

    public static string PackagePath(int number) => Path.Combine(ContentPaths.ShippedPackages, $"characterinfo{number:D3}.ab");

    public static CatalogueEntry ByName(string name) => Catalogue.First(r => r.Name == name);
}
