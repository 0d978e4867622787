using System.IO.Compression;
using System.Text.Json;
using Tavelin.Packages;

namespace Tavelin.Content.Packages;

/// <summary>Writes a package file: a ZIP archive with "manifest.json" and one entry per asset.</summary>
public static class PackageWriter
{
    /// <summary>Writes like every package: in place only once complete, entries at a fixed time (<see cref="PackageZip"/>).</summary>
    public static void Write(string path, string packageName, IReadOnlyList<PackageAsset> assets)
    {
        var seen = new HashSet<string>();
        foreach (var asset in assets)
        {
            if (!AssetKind.All.Contains(asset.Kind))
                throw new ArgumentException($"asset {asset.Name} has unknown kind {asset.Kind}");
            if (!PackageReader.IsSafeEntryPath(asset.Entry) || asset.Entry == PackageReader.ManifestEntry)
                throw new ArgumentException($"asset {asset.Name} has an unusable entry path {asset.Entry}");
            if (!seen.Add(asset.Kind + "\n" + asset.Name))
                throw new ArgumentException($"asset {asset.Name} ({asset.Kind}) is listed twice");
        }
        PackageZip.WriteAtomically(path, zip =>
        {
            var manifest = new PackageManifest
            {
                Name = packageName,
                Assets = assets.Select(a => new PackageManifest.Item { Name = a.Name, Kind = a.Kind, Entry = a.Entry }).ToList(),
            };
            using (var writer = PackageZip.OpenEntry(zip, PackageReader.ManifestEntry, CompressionLevel.Optimal))
                JsonSerializer.Serialize(writer, manifest, new JsonSerializerOptions { WriteIndented = true });
            foreach (var asset in assets)
            {
                // PNG, OGG and GIF are compressed already; deflating them again only costs time.
                var level = asset.Kind is AssetKind.Skeleton or AssetKind.Material ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                using var output = PackageZip.OpenEntry(zip, asset.Entry, level);
                output.Write(asset.Data);
            }
        });
    }
}
