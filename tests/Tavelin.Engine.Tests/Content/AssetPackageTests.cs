/*
 * Builds zip packages in a temporary folder and opens them with AssetPackage, checking what loads,
 * what is refused and what gets logged. Write and Manifest make the archives, GoodPackage combines
 * them into a valid one, and Truncate and WriteRaw make files that are not whole archives. Each
 * test has its own folder and log, so the counts of files and errors belong to that test alone.
 */
using System.IO.Compression;
using System.Text;
using Tavelin.Engine.Content;
using Tavelin.Engine.Services;
using Tavelin.Engine.Tests.Audio;

namespace Tavelin.Engine.Tests.Content;

public sealed class AssetPackageTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavelin-pkg-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public AssetPackageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failed one, so the folder
        // may be left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // smallest PNG header that gives a size: 2 x 3
    private static readonly byte[] Png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0 };

    /// <summary>
    /// Names and entries go into the JSON unescaped, so a caller must pass text that is already
    /// escaped.
    /// </summary>
    private static string Manifest(params (string Name, string Kind, string Entry)[] assets) =>
        "{\"format\": 1, \"name\": \"characterinfo001\", \"assets\": [" +
        string.Join(",", assets.Select(a => $"{{\"name\": \"{a.Name}\", \"kind\": \"{a.Kind}\", \"entry\": \"{a.Entry}\"}}")) + "]}";

    /// <summary>
    /// The name must be new within the test, since Create mode fails on an existing file.
    /// </summary>
    private string Write(string name, params (string Entry, byte[] Data)[] entries)
    {
        var path = Path.Combine(_dir, name);
        // Disposed on return, which writes the zip's directory; only then can the caller open the
        // path.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // Closed on each pass, because an archive in Create mode allows one open entry at a
            // time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }
        return path;
    }

    /// <summary>
    /// Holds one asset of each kind the tests load: picture, sound, skeleton, material and bytes.
    /// </summary>
    private string GoodPackage(string name = "characterinfo001.ab") => Write(name,
        ("manifest.json", Encoding.UTF8.GetBytes(Manifest(
            ("12Glyph", "picture", "picture/12Glyph.png"),
            ("12Name", "sound", "sound/12Name.wav"),
            ("12_SkeletonData", "skeleton", "skeleton/12_SkeletonData.json"),
            ("12_Material", "material", "material/12_Material.json"),
            ("12Strokes", "bytes", "bytes/12Strokes.gif")))),
        ("picture/12Glyph.png", Png),
        ("sound/12Name.wav", AudioClipLoaderTests.Wav16(new short[800], 1, 8000)),
        ("skeleton/12_SkeletonData.json", Encoding.UTF8.GetBytes("{\"width\": 10}")),
        ("material/12_Material.json", Encoding.UTF8.GetBytes("{\"texture\": \"12_Atlas\"}")),
        ("bytes/12Strokes.gif", "GIF89a"u8.ToArray()));

    [Fact]
    public void A_good_package_loads_each_kind_and_refuses_the_wrong_kind()
    {
        using var package = AssetPackage.Open(GoodPackage(), _log)!;
        Assert.Equal("characterinfo001", package.Name);
        var picture = package.LoadPicture("12Glyph")!;
        Assert.Equal((2, 3), (picture.Width, picture.Height));
        Assert.Equal(800, package.LoadClip("12Name")!.LengthSamples);
        Assert.Equal("{\"width\": 10}", package.LoadText("12_SkeletonData"));
        Assert.Equal("{\"texture\": \"12_Atlas\"}", package.LoadText("12_Material"));
        Assert.Equal("GIF89a"u8.ToArray(), package.LoadBytes("12Strokes"));
        Assert.Empty(_log.Errors);

        // The first name exists but is a sound, the second is not in the package; each request
        // gives null and logs one error.
        Assert.Null(package.LoadPicture("12Name"));
        Assert.Null(package.LoadClip("13Name"));
        Assert.Equal(2, _log.Errors.Count());
    }

    [Fact]
    public void A_package_replaced_on_disk_keeps_reading_what_it_was_opened_on()
    {
        var path = GoodPackage();
        using var package = AssetPackage.Open(path, _log)!;
        // This manifest lists no assets, so the old and new package are easy to tell apart: the
        // first still has its bytes, the reopened one counts 0.
        var replacement = Write("download.tmp", ("manifest.json", Encoding.UTF8.GetBytes(Manifest())));
        File.Move(replacement, path, overwrite: true);
        Assert.Equal("GIF89a"u8.ToArray(), package.LoadBytes("12Strokes"));
        using var reopened = AssetPackage.Open(path, _log)!;
        Assert.Equal(0, reopened.Count);
    }

    /// <summary>
    /// Each name picks an arm of the switch below and is also the file name. A name without its own
    /// arm falls to the default and is tested as an empty file, so add both together.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "dotdot", "absolute", "backslash", "unlisted-dotdot", "no-manifest", "bad-json", "wrong-format",
        "missing-entry", "unknown-kind", "size-bomb", "truncated", "not-zip", "empty-file",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Damaged_or_hostile_packages_open_as_null_with_a_log_line(string kind)
    {
        // Lists a single bytes asset at the given entry. For the backslash case the C# literal
        // yields two backslashes, which JSON reads as one, matching the entry name in the archive.
        var m = (string entry) => Encoding.UTF8.GetBytes(Manifest(("a", "bytes", entry)));
        // Most arms break one rule in an otherwise readable zip. In "unlisted-dotdot" the manifest
        // is fine and lists nothing, so the entry's name alone must cause the refusal. "size-bomb"
        // holds 70 MB of zeros, which takes little room on disk.
        var path = kind switch
        {
            "dotdot" => Write(kind, ("manifest.json", m("../evil.bin")), ("../evil.bin", new byte[1])),
            "absolute" => Write(kind, ("manifest.json", m("/etc/evil")), ("/etc/evil", new byte[1])),
            "backslash" => Write(kind, ("manifest.json", m("a\\\\b")), ("a\\b", new byte[1])),
            "unlisted-dotdot" => Write(kind, ("manifest.json", Encoding.UTF8.GetBytes(Manifest())), ("x/../../evil", new byte[1])),
            "no-manifest" => Write(kind, ("picture/a.png", Png)),
            "bad-json" => Write(kind, ("manifest.json", "{\"format\": 1, \"assets\": ["u8.ToArray())),
            "wrong-format" => Write(kind, ("manifest.json", "{\"format\": 2, \"assets\": []}"u8.ToArray())),
            "missing-entry" => Write(kind, ("manifest.json", m("bytes/a.bin"))),
            "unknown-kind" => Write(kind, ("manifest.json", Encoding.UTF8.GetBytes(Manifest(("a", "script", "a.bin")))), ("a.bin", new byte[1])),
            "size-bomb" => Write(kind, ("manifest.json", m("bytes/zero.bin")), ("bytes/zero.bin", new byte[70 << 20])),
            "truncated" => Truncate(GoodPackage(kind)),
            "not-zip" => WriteRaw(kind, Encoding.UTF8.GetBytes("<html>404 not found</html>")),
            _ => WriteRaw(kind, Array.Empty<byte>()),
        };
        Assert.Null(AssetPackage.Open(path, _log));
        // Exactly one error, so a refusal must not be reported again further up.
        Assert.Single(_log.Errors);
        Assert.Single(Directory.GetFiles(_dir));               // nothing was extracted
    }

    [Fact]
    public void A_compression_bomb_under_the_size_limit_is_refused_too()
    {
        // 30 MB of zeros deflates about a thousandfold. The message is checked too, so that the
        // refusal is known to come from the compression and not from the size.
        var path = Write("ratio", ("manifest.json", Encoding.UTF8.GetBytes(Manifest(("a", "bytes", "a.bin")))), ("a.bin", new byte[30 << 20]));
        Assert.Null(AssetPackage.Open(path, _log));
        Assert.Contains(_log.Errors, l => l.Contains("compressed"));
    }

    [Fact]
    public void A_missing_file_opens_as_null()
    {
        Assert.Null(AssetPackage.Open(Path.Combine(_dir, "characterinfo013.ab"), _log));
        // Counts the lines of the whole log, not just the errors.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Thirteen_open_packages_keep_little_memory()
    {
        var big = new byte[4 << 20];
        // The fixed seed gives the same bytes on each run.
        new Random(1).NextBytes(big);                          // incompressible: 4 MB in the archive
        var paths = Enumerable.Range(1, 13).Select(i => Write($"characterinfo{i:D3}.ab",
            ("manifest.json", Encoding.UTF8.GetBytes(Manifest(("big", "bytes", "bytes/big.bin")))), ("bytes/big.bin", big))).ToList();
        // Clears the garbage left from building the archives, including what finalizers release,
        // so that it does not blur the baseline.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var before = GC.GetTotalMemory(true);
        var packages = paths.Select(p => AssetPackage.Open(p, _log)!).ToList();
        var after = GC.GetTotalMemory(true);
        Assert.All(packages, Assert.NotNull);
        // Held in memory, the 13 archives would take about 52 MB, far over the 20 MB allowed.
        Assert.True(after - before < 20L << 20, $"{(after - before) >> 20} MB for 13 packages");
        foreach (var p in packages) p.Dispose();
    }

    private string Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // A zip keeps its directory at the end, so keeping the first two thirds loses it.
        File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
        return path;
    }

    private string WriteRaw(string name, byte[] data)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
