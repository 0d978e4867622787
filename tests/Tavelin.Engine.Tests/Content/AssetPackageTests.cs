/*
 * Builds small zip packages in a temporary folder and checks how AssetPackage opens and reads
 * them. The first class covers whole entries: loading by kind, replacement on disk, damaged or
 * hostile archives, and memory use. The second covers assets that are only a part of a shared
 * entry, either a byte range or a run of sound frames, and compares real voices with a full decode
 * of their stream. In both, helpers write the archive, Open returns a package or null, and the
 * MemoryLog shows what was reported.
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
    /// xUnit creates a new instance for each test, so folder and log start empty every time. The
    /// checks that count files and log lines depend on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavelin-pkg-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public AssetPackageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so a failed delete
        // leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // smallest PNG header that gives a size: 2 x 3
    private static readonly byte[] Png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0 };

    /// <summary>
    /// Values go into the JSON without escaping, so a caller has to pass them already escaped. With
    /// no arguments the result is a valid manifest with an empty asset list.
    /// </summary>
    private static string Manifest(params (string Name, string Kind, string Entry)[] assets) =>
        "{\"format\": 1, \"name\": \"characterinfo001\", \"assets\": [" +
        string.Join(",", assets.Select(a => $"{{\"name\": \"{a.Name}\", \"kind\": \"{a.Kind}\", \"entry\": \"{a.Entry}\"}}")) + "]}";

    /// <summary>
    /// Entry names are stored exactly as given, even ../evil.bin, which is how the hostile cases
    /// are made. Create mode refuses an existing file, so a name can be used once per test.
    /// </summary>
    private string Write(string name, params (string Entry, byte[] Data)[] entries)
    {
        var path = Path.Combine(_dir, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // Disposed in each round, because a zip being created allows only one open entry at a
            // time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }
        return path;
    }

    /// <summary>
    /// One asset of each of the five kinds, each under its own entry, with content just large
    /// enough for its loader to show a recognisable result.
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
        // The size comes from the PNG header alone; the test data holds no pixels.
        Assert.Equal((2, 3), (picture.Width, picture.Height));
        Assert.Equal(800, package.LoadClip("12Name")!.LengthSamples);
        Assert.Equal("{\"width\": 10}", package.LoadText("12_SkeletonData"));
        Assert.Equal("{\"texture\": \"12_Atlas\"}", package.LoadText("12_Material"));
        Assert.Equal("GIF89a"u8.ToArray(), package.LoadBytes("12Strokes"));
        // Checked before the failing loads, so that the two errors counted below can only be
        // theirs.
        Assert.Empty(_log.Errors);

        // The first name exists but is a sound, the second does not exist at all; each gives null
        // and one error.
        Assert.Null(package.LoadPicture("12Name"));
        Assert.Null(package.LoadClip("13Name"));
        Assert.Equal(2, _log.Errors.Count());
    }

    [Fact]
    public void A_package_replaced_on_disk_keeps_reading_what_it_was_opened_on()
    {
        var path = GoodPackage();
        using var package = AssetPackage.Open(path, _log)!;
        // The replacement lists no assets, so the old bytes can only come from what the first
        // package was opened on.
        var replacement = Write("download.tmp", ("manifest.json", Encoding.UTF8.GetBytes(Manifest())));
        File.Move(replacement, path, overwrite: true);
        Assert.Equal("GIF89a"u8.ToArray(), package.LoadBytes("12Strokes"));
        using var reopened = AssetPackage.Open(path, _log)!;
        // Opening the path again finds the empty package, which proves that the file was really
        // replaced.
        Assert.Equal(0, reopened.Count);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below. A name without its own branch
    /// falls to the last one and is tested as an empty file.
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
        var m = (string entry) => Encoding.UTF8.GetBytes(Manifest(("a", "bytes", entry)));
        // Each branch breaks one thing. The badly named entries do exist in the archive, so they
        // are refused for the name and not for being absent. In the backslash case the JSON text
        // a\\b means a\b, which matches the entry.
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
        // One log line per refused package: no silent refusal and no second report of the same
        // fault.
        Assert.Single(_log.Errors);
        Assert.Single(Directory.GetFiles(_dir));               // nothing was extracted
    }

    [Fact]
    public void A_compression_bomb_under_the_size_limit_is_refused_too()
    {
        // 30 MiB of zeros shrink to a few dozen kilobytes. The log must mention compression, so a
        // refusal for plain size would not pass.
        var path = Write("ratio", ("manifest.json", Encoding.UTF8.GetBytes(Manifest(("a", "bytes", "a.bin")))), ("a.bin", new byte[30 << 20]));
        Assert.Null(AssetPackage.Open(path, _log));
        Assert.Contains(_log.Errors, l => l.Contains("compressed"));
    }

    [Fact]
    public void A_missing_file_opens_as_null()
    {
        Assert.Null(AssetPackage.Open(Path.Combine(_dir, "characterinfo013.ab"), _log));
        // Counts lines of every level, leaving open whether a missing file is logged as an error.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Thirteen_open_packages_keep_little_memory()
    {
        var big = new byte[4 << 20];
        new Random(1).NextBytes(big);                          // incompressible: 4 MB in the archive
        var paths = Enumerable.Range(1, 13).Select(i => Write($"characterinfo{i:D3}.ab",
            ("manifest.json", Encoding.UTF8.GetBytes(Manifest(("big", "bytes", "bytes/big.bin")))), ("bytes/big.bin", big))).ToList();
        // Clears what building the archives left behind, including objects waiting for finalizers,
        // so that it does not distort the first measurement.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var before = GC.GetTotalMemory(true);
        var packages = paths.Select(p => AssetPackage.Open(p, _log)!).ToList();
        var after = GC.GetTotalMemory(true);
        // Using the list after the second measurement also keeps the packages alive during it;
        // otherwise they might be collected and cost nothing.
        Assert.All(packages, Assert.NotNull);
        // The 13 archives hold 13 × 4 = 52 MiB, so the 20 MiB limit fails as soon as packages keep
        // their content in memory.
        Assert.True(after - before < 20L << 20, $"{(after - before) >> 20} MB for 13 packages");
        foreach (var p in packages) p.Dispose();
    }

    /// <summary>
    /// Keeps the first two thirds, so 900 bytes become 600. A zip has its directory at the end, so
    /// that is lost. The file is rewritten in place, which keeps the folder at one file.
    /// </summary>
    private string Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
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

public sealed class SharedEntryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavelin-shared-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public SharedEntryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A real voice stream of the repository: book 1's voices back to back, with its index.</summary>
    private static (byte[] Ogg, string[] Index) BookOne()
    {
        // Climbs from the test's output folder until a parent contains the voices. The index is
        // read from the same folder, so it has to lie beside the stream.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var voices = Path.Combine(d.FullName, "content", "sources", "voices");
            if (File.Exists(Path.Combine(voices, "book001.ogg")))
                return (File.ReadAllBytes(Path.Combine(voices, "book001.ogg")), File.ReadAllLines(Path.Combine(voices, "book001.tsv")));
        }
        throw new DirectoryNotFoundException("content/sources/voices");
    }

    /// <summary>
    /// Takes the asset list as raw JSON, so a test can write ranges, even malformed ones. The
    /// random file name lets one test build several packages.
    /// </summary>
    private string Package(string assetsJson, params (string Entry, byte[] Data)[] entries)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".ab");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries.Prepend(("manifest.json", Encoding.UTF8.GetBytes("{\"format\": 1, \"name\": \"p\", \"assets\": [" + assetsJson + "]}"))))
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }
        return path;
    }

    [Fact]
    public void Voices_in_one_stream_load_as_their_own_runs_of_frames_and_pictures_as_byte_ranges()
    {
        var (ogg, index) = BookOne();
        // Takes the first three voices, every fortieth and the last: 100 lines would give 0, 1, 2,
        // 40, 80 and 99. That covers direct neighbours, long jumps and the end of the stream. The
        // fields are name, first frame and number of frames.
        var picked = index.Where((_, i) => i < 3 || i % 40 == 0 || i == index.Length - 1).Select(l => l.Split('\t')).ToList();
        string first = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\"/>", second = first.Replace("20", "30").Replace("10", "40");
        var svg = first + second;
        var sounds = picked.Select(f => $"{{\"name\": \"{f[0]}\", \"kind\": \"sound\", \"entry\": \"sound/voices.ogg\", \"start\": {f[1]}, \"frames\": {f[2]}}}");
        // Offsets count bytes, and the text is pure ASCII, so string lengths serve directly: the
        // second picture starts where the first ends.
        var pictures = "{\"name\": \"a\", \"kind\": \"picture\", \"entry\": \"picture/s.svgs\", \"offset\": 0, \"length\": " + first.Length + "}," +
                       "{\"name\": \"b\", \"kind\": \"picture\", \"entry\": \"picture/s.svgs\", \"offset\": " + first.Length + ", \"length\": " + second.Length + "}";
        using var package = AssetPackage.Open(Package(string.Join(",", sounds) + "," + pictures,
            ("sound/voices.ogg", ogg), ("picture/s.svgs", Encoding.UTF8.GetBytes(svg))), _log);
        Assert.True(package != null, string.Join("\n", _log.Lines));
        // The second picture is loaded first, and the sizes differ, so a wrong range would show.
        Assert.Equal((30, 40), (package.LoadPicture("b")!.Width, package.LoadPicture("b")!.Height));
        Assert.Equal(20, package.LoadPicture("a")!.Width);

        // The reference for the comparison: the same stream decoded in one go, without seeking.
        var whole = Tavelin.Engine.Audio.AudioClipLoader.LoadOgg("all", ogg)!;
        // Forwards and back again: the package keeps the stream open between voices.
        foreach (var f in picked.Concat(Enumerable.Reverse(picked)))
        {
            var clip = package.LoadClip(f[0])!;
            long start = long.Parse(f[1]), frames = long.Parse(f[2]);
            Assert.Equal(frames, clip.LengthSamples);
            // Seeking lands on the very frame: the run matches the same stretch of the whole decode.
            var worst = 0f;
            // Compares one sample per frame at the same index, which holds only for a mono stream.
            for (var i = 0; i < frames; i++) worst = MathF.Max(worst, MathF.Abs(clip.Samples[i] - whole.Samples[start + i]));
            Assert.True(worst < 1e-3f, $"{f[0]} differs from the stream by {worst}");
            // Two silent stretches would match as well, so each voice must also reach an audible
            // peak.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{f[0]} is silent");
        }
    }

    /// <summary>
    /// A range needs both of its numbers, as whole non-negative JSON numbers, and only one kind of
    /// range per asset. The offset 1333000 and the start 14236800 must lie past the end of book 1's
    /// stream, so a longer recording would need larger values here.
    /// </summary>
    [Theory]
    [InlineData("\"offset\": 0")]
    [InlineData("\"frames\": 10")]
    [InlineData("\"offset\": -1, \"length\": 2")]
    [InlineData("\"offset\": 1.5, \"length\": 2")]
    [InlineData("\"offset\": \"0\", \"length\": 2")]
    [InlineData("\"offset\": 1333000, \"length\": 100")]
    [InlineData("\"start\": 0, \"frames\": 0")]
    [InlineData("\"start\": 0, \"frames\": 10, \"offset\": 0, \"length\": 2")]
    [InlineData("\"start\": 14236800, \"frames\": 1")]
    public void A_half_given_negative_fractional_or_out_of_range_part_refuses_the_package(string range)
    {
        var (ogg, _) = BookOne();
        // The second asset is sound in itself; one bad range still refuses the whole package, not
        // just its own asset.
        var path = Package($"{{\"name\": \"v\", \"kind\": \"sound\", \"entry\": \"sound/v.ogg\", {range}}}," +
                           "{\"name\": \"p\", \"kind\": \"bytes\", \"entry\": \"bytes/p\"}", ("sound/v.ogg", ogg), ("bytes/p", new byte[64]));
        Assert.Null(AssetPackage.Open(path, _log));
        Assert.Contains(_log.Lines, l => l.Contains("unusable"));
    }

    [Fact]
    public void A_run_of_frames_is_for_sounds_only()
    {
        var (ogg, _) = BookOne();
        // Entry and range would suit a sound, so the kind bytes is what gets this package refused.
        var path = Package("{\"name\": \"v\", \"kind\": \"bytes\", \"entry\": \"sound/v.ogg\", \"start\": 0, \"frames\": 10}", ("sound/v.ogg", ogg));
        Assert.Null(AssetPackage.Open(path, _log));
    }
}
