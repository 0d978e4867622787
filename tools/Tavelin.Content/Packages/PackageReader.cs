/*
 * Gives read access to a zip package through its manifest. The private constructor makes Open the
 * way in: it checks the manifest and each listed asset first, and returns either a reader or null
 * with a reason. Find, SizeOf and Read then rely on those checks and on the zip staying open,
 * which the reader owns until Dispose.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Tavelin.Content.Packages;

/// <summary>Opens and checks a package file; damaged or hostile files are reported, never trusted.</summary>
public sealed class PackageReader : IDisposable
{
    public const string ManifestEntry = "manifest.json";
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes (4 MiB), compared with the manifest's uncompressed size
    /// before any of it is parsed.
    /// </summary>
    const long MaximumManifestBytes = 4 << 20;

    readonly ZipArchive zip;

    public PackageManifest Manifest { get; }

    PackageReader(ZipArchive zip, PackageManifest manifest)
    {
        this.zip = zip;
        Manifest = manifest;
    }

    /// <summary>A relative path of plain segments: no "..", no root, no backslashes, no empty segments.</summary>
    public static bool IsSafeEntryPath(string entry) =>
        !string.IsNullOrEmpty(entry) && !entry.StartsWith('/') && !entry.Contains('\\') && !entry.Contains(':')
        && entry.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");

    /// <summary>Opens the package, or gives the reason it cannot be used.</summary>
    public static PackageReader? Open(string path, out string error)
    {
        error = "";
        ZipArchive? zip = null;
        try
        {
            zip = ZipFile.OpenRead(path);
            var manifestEntry = zip.GetEntry(ManifestEntry);
            if (manifestEntry == null)
                return Fail(zip, out error, "no manifest.json");
            if (manifestEntry.Length > MaximumManifestBytes)
                return Fail(zip, out error, "manifest.json is too large");
            PackageManifest? manifest;
            using (var stream = manifestEntry.Open())
                manifest = JsonSerializer.Deserialize<PackageManifest>(stream);
            if (manifest == null || manifest.Format != PackageManifest.CurrentFormat)
                return Fail(zip, out error, "manifest.json has an unknown format");
            // One bad asset rejects the whole package, so the methods below can count on a known
            // kind and an existing entry for each item listed at opening.
            foreach (var item in manifest.Assets)
            {
                if (!AssetKind.All.Contains(item.Kind))
                    return Fail(zip, out error, $"asset {item.Name} has unknown kind '{item.Kind}'");
                if (!IsSafeEntryPath(item.Entry))
                    return Fail(zip, out error, $"asset {item.Name} has an unsafe entry path '{item.Entry}'");
                if (zip.GetEntry(item.Entry) == null)
                    return Fail(zip, out error, $"asset {item.Name} names a missing entry '{item.Entry}'");
            }
            return new PackageReader(zip, manifest);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            // Still null when OpenRead itself failed, hence the conditional call.
            zip?.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Closes the archive because no reader will take it over; the null result lets callers report
    /// and leave in one statement.
    /// </summary>
    static PackageReader? Fail(ZipArchive zip, out string error, string reason)
    {
        zip.Dispose();
        error = reason;
        return null;
    }

    /// <summary>
    /// Name and kind together form the key, compared case-sensitively; if a pair occurs twice, the
    /// first in manifest order wins.
    /// </summary>
    public PackageManifest.Item? Find(string name, string kind) =>
        Manifest.Assets.FirstOrDefault(a => a.Name == name && a.Kind == kind);

    /// <summary>
    /// A byte range reports its own length; an item without one, including a run of sound frames,
    /// reports the uncompressed size of the whole entry.
    /// </summary>
    public long SizeOf(PackageManifest.Item item) => item.Length ?? zip.GetEntry(item.Entry)?.Length ?? 0;

    /// <summary>The asset's bytes, or null when it is missing or larger than the limit.</summary>
    public byte[]? Read(string name, string kind, long maximumBytes = 64 << 20)
    {
        var item = Find(name, kind);
        var entry = item == null ? null : zip.GetEntry(item.Entry);
        // The limit applies to the whole entry, not to the part asked for: a 10-byte range inside
        // a 65 MiB entry gives null under the default of 64 MiB.
        if (entry == null || entry.Length > maximumBytes)
            return null;
        using var stream = entry.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        var data = memory.ToArray();
        // A sound's run of frames comes back as the whole shared stream; the caller cuts it.
        if (item!.Offset is long offset && item.Length is long length)
            return offset >= 0 && length >= 0 && offset + length <= data.Length ? data.AsSpan((int)offset, (int)length).ToArray() : null;
        // Reached when offset or length is absent, so the item stands for the complete entry.
        return data;
    }

    public void Dispose() => zip.Dispose();
}
