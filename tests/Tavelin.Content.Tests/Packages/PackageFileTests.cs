/*
 * Covers the package file format from both sides: PackageWriter must replace a file only on
 * success and give repeatable bytes, and PackageReader must answer bad archives with null and a
 * reason. The Asset helper makes small skeleton assets for the writer. For the reader, the theory
 * builds broken archives by hand with the local Write method, because the writer itself refuses
 * such content.
 */
using System.IO.Compression;
using System.Text;
using Tavelin.Content.Packages;

namespace Tavelin.Content.Tests.Packages;

public class PackageFileTests
{
    static PackageAsset Asset(string name, string text = "x") => PackageAsset.Create(name, AssetKind.Skeleton, Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Written_package_reads_back_and_a_failed_rewrite_keeps_the_old_file()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "characterinfo005.ab");
        PackageWriter.Write(path, "characterinfo005", [Asset("5_SkeletonData", "{\"width\":1}")]);
        var before = File.ReadAllBytes(path);

        // Two assets with the same name and kind are rejected, and so is an entry path that leaves
        // the archive.
        Assert.Throws<ArgumentException>(() => PackageWriter.Write(path, "characterinfo005", [Asset("a"), Asset("a")]));
        Assert.Throws<ArgumentException>(() => PackageWriter.Write(path, "characterinfo005", [new PackageAsset("b", AssetKind.Picture, "../b.png", [1])]));

        Assert.Equal(before, File.ReadAllBytes(path));
        // After the failed writes neither the package has changed nor has a partial file stayed
        // beside it.
        Assert.Equal(["characterinfo005.ab"], Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName));
        using var package = PackageReader.Open(path, out var error);
        Assert.True(package != null, error);
        Assert.Equal("{\"width\":1}", Encoding.UTF8.GetString(package.Read("5_SkeletonData", AssetKind.Skeleton)!));
        // Lookup uses name and kind together, so the right name under another kind finds nothing.
        Assert.Null(package.Read("5_SkeletonData", AssetKind.Picture));
    }

    [Fact]
    public void Rebuilding_the_same_content_gives_the_same_bytes()
    {
        using var dir = new TempDirectory();
        var a = Path.Combine(dir.Path, "a.ab");
        var b = Path.Combine(dir.Path, "b.ab");
        PackageWriter.Write(a, "p", [Asset("one", "1"), Asset("two", "2")]);
        PackageWriter.Write(b, "p", [Asset("one", "1"), Asset("two", "2")]);
        // Comparing whole files includes the zip metadata, so entry order and times must not
        // depend on when the package is built.
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
    }

    /// <summary>
    /// The second value is the entry path put into the manifest; rows that leave it empty do not
    /// use it.
    /// </summary>
    public static TheoryData<string, string> HostileArchives => new()
    {
        { "not a zip", "" },
        { "no manifest", "" },
        { "escaping entry", "../evil.png" },
        { "absolute entry", "/etc/evil.png" },
        { "missing entry", "picture/absent.png" },
        { "bad manifest", "" },
    };

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void Damaged_or_hostile_archives_are_refused_with_a_reason(string kind, string entry)
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "bad.ab");
        if (kind == "not a zip")
            File.WriteAllText(path, "PK but not really");
        else
        {
            // The archive is disposed at the end of this block, which writes its directory. Opened
            // any earlier, each case would look like a broken zip.
            using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
            if (kind == "bad manifest")
                Write(zip, "manifest.json", "{\"format\": 1, \"assets\": [");
            else if (kind != "no manifest")
                Write(zip, "manifest.json", $"{{\"format\":1,\"name\":\"bad\",\"assets\":[{{\"name\":\"x\",\"kind\":\"picture\",\"entry\":\"{entry}\"}}]}}");
            // A real entry is present in each zip, so the manifest is what decides the refusal.
            Write(zip, "picture/present.png", "png");
        }
        using var package = PackageReader.Open(path, out var error);
        Assert.Null(package);
        Assert.NotEqual("", error);
    }

    static void Write(ZipArchive zip, string name, string text)
    {
        // The stream has to close before the next entry is created, since an archive in create
        // mode allows one open entry at a time.
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
