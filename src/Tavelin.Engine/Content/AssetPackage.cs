using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Services;

namespace Tavelin.Engine.Content;

/// <summary>
/// An opened content package: a ZIP archive whose "manifest.json" lists every asset as {name, kind, entry}.
/// Opening checks the whole archive and gives null on anything damaged or hostile; assets are read and
/// decoded only when loaded, and nothing is ever extracted to disk. The file stays open, so a package
/// replaced on disk by a download keeps reading the archive it was opened on.
/// </summary>
public sealed class AssetPackage : IDisposable
{
    public const string ManifestEntry = "manifest.json";
    public const int CurrentFormat = 1;
    public const long MaxEntryBytes = 64L << 20;
    public const long MaxTotalBytes = 1L << 30;
    public const long MaxManifestBytes = 4L << 20;
    public const int MaxEntries = 50_000;
    /// <summary>Uncompressed to compressed size beyond which a large entry counts as a compression bomb.</summary>
    public const long MaxCompressionRatio = 200;

    private static readonly HashSet<string> Kinds = new(StringComparer.Ordinal) { "picture", "sound", "skeleton", "material", "bytes" };

    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<(string Name, string Kind), AssetRef> _assets;

    private readonly ILog _log;
    // The voice stream last played from, opened on first use; one at a time keeps an open package small.
    private (ZipArchiveEntry Entry, OggVoiceStream Stream)? _voices;
    private readonly string _keyPrefix;
    private bool _disposed;

    /// <summary>Where an asset lies: a whole entry, a byte range of it, or a run of sample frames of a sound entry.</summary>
    private sealed record AssetRef(ZipArchiveEntry Entry, long Offset = -1, long Length = -1, long Start = -1, long Frames = -1);

    private AssetPackage(string path, string name, ZipArchive zip, Dictionary<(string, string), AssetRef> assets,
        ILog log)
    {
        FilePath = path;
        Name = name;
        _zip = zip;
        _assets = assets;
        _log = log;
        // Pictures are cached by key in the renderer; a re-opened (re-downloaded) package must not reuse old textures.
        _keyPrefix = $"{Path.GetFileName(path)}#{Guid.NewGuid():N}/";
    }

    public string FilePath { get; }
    /// <summary>The name the manifest gives the package.</summary>
    public string Name { get; }
    public int Count => _assets.Count;
    public IEnumerable<string> AssetNames => _assets.Keys.Select(k => k.Name).Distinct();

    /// <summary>Opens and checks the package; null with a log line when it is missing, damaged or hostile.</summary>
    public static AssetPackage? Open(string path, ILog log)
    {
        FileStream? file = null;
        ZipArchive? zip = null;
        try
        {
            if (!File.Exists(path))
            {
                log.Info($"content package {path} not found");
                return null;
            }
            // Delete sharing lets a download replace the file while this copy stays readable.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var problem = Check(zip, out var name, out var assets);
            if (problem != null)
            {
                log.Error($"content package {path} is unusable: {problem}");
                zip.Dispose();
                return null;
            }
            return new AssetPackage(Path.GetFullPath(path), name, zip, assets, log);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException
                                       or JsonException or ArgumentException or InvalidOperationException or OverflowException)
        {
            log.Error($"content package {path} is unusable: {ex.GetType().Name}: {ex.Message}");
            if (zip != null) zip.Dispose();
            else file?.Dispose();
            return null;
        }
    }

    /// <summary>A relative path of plain segments: no root, no drive, no backslash, no "." or "..".</summary>
    public static bool IsSafeEntryPath(string entry)
    {
        if (string.IsNullOrEmpty(entry) || entry.StartsWith('/') || entry.Contains('\\') || entry.Contains(':') || entry.Contains('\0'))
            return false;
        var segments = entry.TrimEnd('/').Split('/');
        return segments.All(s => s.Length > 0 && s != "." && s != "..");
    }

    private static string? Check(ZipArchive zip, out string name, out Dictionary<(string, string), AssetRef> assets)
    {
        name = "";
        assets = new();
        var streams = new Dictionary<ZipArchiveEntry, long>();
        if (zip.Entries.Count > MaxEntries) return $"more than {MaxEntries} entries";
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var e in zip.Entries)
        {
            if (!IsSafeEntryPath(e.FullName)) return $"entry path '{e.FullName}' leaves the package";
            if (e.Length < 0 || e.Length > MaxEntryBytes) return $"entry '{e.FullName}' is too large ({e.Length} bytes)";
            total += e.Length;
            if (total > MaxTotalBytes) return "the package unpacks to more than 1 GB";
            if (e.Length > (1 << 20) && e.Length > e.CompressedLength * MaxCompressionRatio)
                return $"entry '{e.FullName}' is compressed suspiciously well";
            if (!entries.TryAdd(e.FullName, e)) return $"entry '{e.FullName}' appears twice";
        }
        if (!entries.TryGetValue(ManifestEntry, out var manifestEntry)) return "no manifest.json";
        if (manifestEntry.Length > MaxManifestBytes) return "manifest.json is too large";
        var manifestBytes = ReadEntry(manifestEntry, MaxManifestBytes);
        if (manifestBytes == null) return "manifest.json cannot be read";
        using var doc = JsonDocument.Parse(manifestBytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "manifest.json is no object";
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var f) || f != CurrentFormat)
            return "manifest.json has an unknown format";
        name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array) return "manifest.json lists no assets";
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) return "manifest.json has an asset that is no object";
            var assetName = Text(item, "name");
            var kind = Text(item, "kind");
            var entry = Text(item, "entry");
            if (assetName.Length == 0) return "manifest.json has an asset without a name";
            if (!Kinds.Contains(kind)) return $"asset {assetName} has unknown kind '{kind}'";
            if (!IsSafeEntryPath(entry) || entry == ManifestEntry) return $"asset {assetName} has an unsafe entry path '{entry}'";
            if (!entries.TryGetValue(entry, out var zipEntry)) return $"asset {assetName} names a missing entry '{entry}'";
            long start = -1, frames = -1;
            var problem = Range(item, "offset", "length", out var offset, out var length) ?? Range(item, "start", "frames", out start, out frames);
            if (problem != null) return $"asset {assetName}: {problem}";
            if (offset >= 0 && start >= 0) return $"asset {assetName} gives both a byte range and a run of frames";
            if (offset >= 0 && offset + length > zipEntry.Length) return $"asset {assetName}: its byte range runs past the end of '{entry}'";
            if (start >= 0)
            {
                if (kind != "sound") return $"asset {assetName}: only a sound can be a run of frames";
                if (frames == 0) return $"asset {assetName}: an empty run of frames";
                // Only the stream's length is kept: thirteen open packages must not hold every book's voices.
                if (!streams.TryGetValue(zipEntry, out var frameCount))
                {
                    frameCount = AudioClipLoader.OggFrameCount(ReadEntry(zipEntry, MaxEntryBytes) ?? []);
                    streams[zipEntry] = frameCount;
                }
                if (start + frames > frameCount) return $"asset {assetName}: its frames run past the end of '{entry}'";
            }
            if (!assets.TryAdd((assetName, kind), new AssetRef(zipEntry, offset, length, start, frames))) return $"asset {assetName} ({kind}) is listed twice";
        }
        return null;
    }

    /// <summary>An optional pair of whole, non-negative numbers; -1 for both when absent, a problem when only one is given.</summary>
    private static string? Range(JsonElement item, string first, string second, out long a, out long b)
    {
        a = b = -1;
        var hasA = item.TryGetProperty(first, out var va);
        var hasB = item.TryGetProperty(second, out var vb);
        if (!hasA && !hasB) return null;
        if (hasA != hasB) return $"'{first}' and '{second}' must be given together";
        if (!Whole(va, out a) || !Whole(vb, out b)) return $"'{first}' and '{second}' must be whole numbers, not negative";
        return null;
    }

    private static bool Whole(JsonElement value, out long number)
    {
        number = -1;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out number) && number >= 0 && number <= MaxTotalBytes * 8;
    }

    private static string Text(JsonElement item, string property) =>
        item.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>Reads an entry, never more than its declared size nor the limit; null when the data is short, long or damaged.</summary>
    private static byte[]? ReadEntry(ZipArchiveEntry entry, long limit)
    {
        var declared = entry.Length;
        if (declared > limit) return null;
        using var stream = entry.Open();
        var buffer = new byte[declared];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) return null; // shorter than declared: truncated
            read += n;
        }
        // A header that understates the size would let the data grow past the limit.
        return stream.ReadByte() == -1 ? buffer : null;
    }

    public bool Contains(string name) => _assets.Keys.Any(k => k.Name == name);

    public bool Contains(string name, string kind) => _assets.ContainsKey((name, kind));

    /// <summary>The raw bytes of an asset of the given kind, or null with a log line.</summary>
    private byte[]? Read(string name, string kind)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                _log.Error($"content package {Name}: {name} asked for after the package was closed");
                return null;
            }
            if (!_assets.TryGetValue((name, kind), out var asset))
            {
                var other = _assets.Keys.FirstOrDefault(k => k.Name == name).Kind;
                _log.Error(other == null
                    ? $"content package {Name}: no asset {name}"
                    : $"content package {Name}: asset {name} is a {other}, not a {kind}");
                return null;
            }
            try
            {
                var data = ReadEntry(asset.Entry, MaxEntryBytes);
                if (data == null) _log.Error($"content package {Name}: asset {name} is damaged");
                else if (asset.Offset >= 0) data = data.AsSpan((int)asset.Offset, (int)asset.Length).ToArray();
                return data;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or NotSupportedException)
            {
                _log.Error($"content package {Name}: asset {name} cannot be read: {ex.Message}");
                return null;
            }
        }
    }

    public Picture? LoadPicture(string name)
    {
        var data = Read(name, "picture");
        if (data == null) return null;
        var picture = Picture.FromBytes(_keyPrefix + name, data);
        if (picture == null) _log.Error($"content package {Name}: picture {name} is no picture we can read");
        return picture;
    }

    public AudioClip? LoadClip(string name)
    {
        var run = _assets.GetValueOrDefault((name, "sound"));
        AudioClip? clip;
        if (run is { Start: >= 0 })
        {
            var stream = VoiceStream(name, run.Entry);
            if (stream == null) return null;
            clip = stream.Load(name, run.Start, run.Frames);
        }
        else
        {
            var data = Read(name, "sound");
            if (data == null) return null;
            clip = AudioClipLoader.Load(name, data);
        }
        if (clip == null) _log.Error($"content package {Name}: sound {name} cannot be decoded");
        return clip;
    }

    private OggVoiceStream? VoiceStream(string name, ZipArchiveEntry entry)
    {
        lock (_gate)
        {
            if (_voices is { } open && open.Entry == entry) return open.Stream;
        }
        var data = Read(name, "sound");
        var stream = data == null ? null : OggVoiceStream.Open(data);
        if (stream == null) return null;
        lock (_gate)
        {
            if (_disposed)
            {
                stream.Dispose();
                return null;
            }
            _voices?.Stream.Dispose();
            _voices = (entry, stream);
        }
        return stream;
    }

    /// <summary>The JSON text of a skeleton or material asset.</summary>
    public string? LoadText(string name)
    {
        var kind = _assets.ContainsKey((name, "skeleton")) ? "skeleton" : _assets.ContainsKey((name, "material")) ? "material" : "skeleton";
        var data = Read(name, kind);
        if (data == null) return null;
        try { return new UTF8Encoding(false, true).GetString(data).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException)
        {
            _log.Error($"content package {Name}: {kind} {name} is not UTF-8 text");
            return null;
        }
    }

    public byte[]? LoadBytes(string name) => Read(name, "bytes");

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _voices?.Stream.Dispose();
            _voices = null;
            _zip.Dispose();
        }
    }
}
