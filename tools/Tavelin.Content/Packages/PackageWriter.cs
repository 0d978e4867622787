using System.IO.Compression;
using System.Text.Json;

namespace Tavelin.Content.Packages;

/// <summary>Writes a package file: a ZIP archive with "manifest.json" and one entry per asset.</summary>
public static class PackageWriter
{
    // Entries carry a fixed time so that rebuilding unchanged content gives an identical file.
    static readonly DateTimeOffset FixedTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes to a temporary file beside the target and renames it into place only once complete, so a
    /// reader (or a download in progress) never sees half a package.
    /// </summary>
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
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                var manifest = new PackageManifest
                {
                    Name = packageName,
                    Assets = assets.Select(a => new PackageManifest.Item { Name = a.Name, Kind = a.Kind, Entry = a.Entry }).ToList(),
                };
                var manifestEntry = zip.CreateEntry(PackageReader.ManifestEntry, CompressionLevel.Optimal);
                manifestEntry.LastWriteTime = FixedTime;
                using (var writer = manifestEntry.Open())
                    JsonSerializer.Serialize(writer, manifest, new JsonSerializerOptions { WriteIndented = true });
                foreach (var asset in assets)
                {
                    // PNG, OGG and GIF are compressed already; deflating them again only costs time.
                    var level = asset.Kind is AssetKind.Skeleton or AssetKind.Material ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                    var entry = zip.CreateEntry(asset.Entry, level);
                    entry.LastWriteTime = FixedTime;
                    using var output = entry.Open();
                    output.Write(asset.Data);
                }
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }
}
