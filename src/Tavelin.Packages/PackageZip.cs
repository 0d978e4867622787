using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavelin.Packages;

/// <summary>
/// Writes a package: a ZIP archive with "manifest.json" and its entries. An asset names its entry and may
/// name a part of it: a byte range (offset, length) or, for a sound, a run of sample frames (start, frames).
/// </summary>
public static class PackageZip
{
    // A fixed entry time, so rebuilding unchanged content gives an identical file.
    static readonly DateTimeOffset FixedTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public sealed record Entry(string Path, byte[] Data, bool Deflate);

    public sealed class Asset
    {
        [JsonPropertyName("name")] public required string Name { get; init; }
        [JsonPropertyName("kind")] public required string Kind { get; init; }
        [JsonPropertyName("entry")] public required string Entry { get; init; }
        [JsonPropertyName("offset"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? Offset { get; init; }
        [JsonPropertyName("length"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? Length { get; init; }
        [JsonPropertyName("start"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? Start { get; init; }
        [JsonPropertyName("frames"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? Frames { get; init; }
    }

    sealed class Manifest
    {
        [JsonPropertyName("format")] public int Format { get; init; } = 1;
        [JsonPropertyName("name")] public required string Name { get; init; }
        [JsonPropertyName("assets")] public required List<Asset> Assets { get; init; }
    }

    /// <summary>Writes the manifest and the entries; see <see cref="WriteAtomically"/>.</summary>
    public static void Write(string path, string packageName, IReadOnlyList<Asset> assets, IReadOnlyList<Entry> entries)
    {
        var known = entries.ToDictionary(e => e.Path, e => e.Data.LongLength, StringComparer.Ordinal);
        var seen = new HashSet<(string, string)>();
        foreach (var a in assets)
        {
            if (!known.TryGetValue(a.Entry, out var size))
                throw new ArgumentException($"asset {a.Name} names a missing entry {a.Entry}");
            if (a.Offset is { } o && (o < 0 || a.Length is not { } l || l < 0 || o + l > size))
                throw new ArgumentException($"asset {a.Name} has a byte range outside {a.Entry}");
            if (!seen.Add((a.Name, a.Kind)))
                throw new ArgumentException($"asset {a.Name} ({a.Kind}) is listed twice");
        }
        WriteAtomically(path, zip =>
        {
            var manifest = JsonSerializer.SerializeToUtf8Bytes(new Manifest { Name = packageName, Assets = assets.ToList() });
            Add(zip, new Entry("manifest.json", manifest, true));
            foreach (var entry in entries)
                Add(zip, entry);
        });
    }

    /// <summary>
    /// Fills a new archive beside the target and renames it into place only once complete, so a reader (or a
    /// download in progress) never sees half a package.
    /// </summary>
    public static void WriteAtomically(string path, Action<ZipArchive> fill)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = System.IO.Path.Combine(directory, $".{System.IO.Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
                fill(zip);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    /// <summary>A new entry carrying the fixed time, open for writing.</summary>
    public static Stream OpenEntry(ZipArchive zip, string entryPath, CompressionLevel level)
    {
        var entry = zip.CreateEntry(entryPath, level);
        entry.LastWriteTime = FixedTime;
        return entry.Open();
    }

    static void Add(ZipArchive zip, Entry entry)
    {
        using var output = OpenEntry(zip, entry.Path, entry.Deflate ? CompressionLevel.SmallestSize : CompressionLevel.NoCompression);
        output.Write(entry.Data);
    }
}
