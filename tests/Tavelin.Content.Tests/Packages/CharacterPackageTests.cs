/*
 * Checks character packages against the catalogue and the stroke file: two shipped ones, and book
 * 13, which BuiltBook builds into a temporary directory. xUnit creates that fixture once for the
 * class and disposes it after the last test, so the slow build is shared. One test works out the
 * asset names each character must have and then decodes a sample of them; the other follows one
 * character's animation from material to atlas to skeleton. Both take the expected stroke counts
 * from Strokes.
 */
using System.Text.Json;
using Tavelin.Content.Packages;
using Tavelin.Engine.Content;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Services;
using Tavelin.Packages;

namespace Tavelin.Content.Tests.Packages;

/// <summary>Book 13 built once from the committed sources, as the server builds a book it does not ship.</summary>
public sealed class BuiltBook : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so Path13 is already valid when the build
    /// starts. The property hides the class of the same name, which is why System.IO.Directory is
    /// written out in full.
    /// </summary>
    public string Directory { get; } = System.IO.Directory.CreateTempSubdirectory("tavelin-built-").FullName;
    public string Path13 => Path.Combine(Directory, "characterinfo013.ab");

    /// <summary>
    /// Building in the fixture's constructor means that a failed build fails the tests of the whole
    /// class, not only the row for book 13.
    /// </summary>
    public BuiltBook() => CharacterPackage.FromSources(ContentPaths.RepositoryRoot).Build(13, Path13);

    public void Dispose() => System.IO.Directory.Delete(Directory, true);
}

public class CharacterPackageTests(BuiltBook built) : IClassFixture<BuiltBook>
{
    /// <summary>
    /// Keyed by character; indexing throws when a catalogue character has no entry in the stroke
    /// file.
    /// </summary>
    static readonly Dictionary<char, CharacterOutline> Strokes = StrokeFile.Read(SourceCommands.StrokeFilePath);

    string PathOf(int number) => number == 13 ? built.Path13 : ShippedContent.PackagePath(number);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(13)]
    public void Package_holds_every_asset_of_its_characters_and_each_loads(int number)
    {
        var path = PathOf(number);
        Assert.True(new FileInfo(path).Length <= 3_500_000, $"{path} is {new FileInfo(path).Length:N0} bytes");
        var log = new MemoryLog();
        using var package = AssetPackage.Open(path, log);
        // Open reports a bad package as null and through the log, so the log lines become the
        // failure message.
        Assert.True(package != null, string.Join("\n", log.Lines));
        Assert.Equal($"characterinfo{number:D3}", package.Name);

        var records = ShippedContent.Catalogue.Where(r => r.ABFileNumber == number).ToList();
        Assert.Equal(100, records.Count);
        // Absent assets are collected rather than asserted one by one, so a single failure lists
        // all of them with their kinds.
        var missing = new List<string>();
        void Expect(string name, string kind)
        {
            if (!package.Contains(name, kind))
                missing.Add($"{name} ({kind})");
        }
        foreach (var r in records)
        {
            var strokes = Strokes[r.Name[0]];
            Expect($"{r.ID}Glyph", "picture");
            foreach (var voice in new[] { "Name", "Phrase", "Sentence", "Explain" })
                Expect($"{r.ID}{voice}", "sound");
            Expect($"{r.ID}Strokes", "bytes");
            for (int step = 1; step <= strokes.Count; step++)
                Expect($"{r.ID}Strokes{step:D3}", "picture");
            // Step pictures are numbered from 001 without extras: a character of three strokes has
            // Strokes001 to Strokes003, and Strokes004 must not exist.
            Assert.False(package.Contains($"{r.ID}Strokes{strokes.Count + 1:D3}", "picture"));
            // Contrary to what the name suggests, 0 marks the characters that do have an
            // animation; the test below selects its record by the same value.
            if (r.HaveSpine == 0)
            {
                Expect($"{r.ID}_SkeletonData", "skeleton");
                Expect($"{r.ID}_Material", "material");
                Expect($"{r.ID}_Atlas", "picture");
            }
        }
        Assert.Empty(missing);

        // Every asset of a few characters decodes the way the screens load it.
        foreach (var r in records.Where((_, i) => i % 33 == 0))
        {
            // With 100 records the filter keeps indexes 0, 33, 66 and 99, so four characters are
            // fully decoded per package.
            var glyph = package.LoadPicture($"{r.ID}Glyph")!;
            Assert.Equal((PictureFormat.Svg, 512, 512), (glyph.Format, glyph.Width, glyph.Height));
            var step = package.LoadPicture($"{r.ID}Strokes001")!;
            Assert.Equal((PictureFormat.Svg, 200, 200), (step.Format, step.Width, step.Height));
            using var gif = SkiaSharp.SKCodec.Create(new MemoryStream(package.LoadBytes($"{r.ID}Strokes")!));
            Assert.Equal((256, 256), (gif.Info.Width, gif.Info.Height));
            // The frame count grows by four per stroke: three strokes give 1 + 12 + 12 = 25
            // frames.
            Assert.Equal(1 + 4 * Strokes[r.Name[0]].Count + 12, gif.FrameCount);
            foreach (var voice in new[] { "Name", "Phrase", "Sentence", "Explain" })
            {
                var clip = package.LoadClip($"{r.ID}{voice}")!;
                Assert.Equal((1, 16000), (clip.Channels, clip.SampleRate));
                Assert.InRange(clip.Length, 0.3, 30);
                // The root mean square measures loudness, so a clip with the right length and
                // format but only silence in it still fails.
                var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
                Assert.True(rms > 0.02, $"{r.ID}{voice} is nearly silent (RMS {rms:F4})");
            }
        }
        // Checked last so that errors logged while loading the samples count as well as those from
        // opening.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Character_animation_names_its_atlas_and_has_one_part_per_stroke_inside_it()
    {
        using var package = AssetPackage.Open(ShippedContent.PackagePath(1), new MemoryLog())!;
        var record = ShippedContent.Catalogue.First(r => r.ABFileNumber == 1 && r.HaveSpine == 0);
        using var material = JsonDocument.Parse(package.LoadText($"{record.ID}_Material")!);
        // The material refers to its atlas by asset name, and that name must load as a picture
        // from the same package.
        var texture = material.RootElement.GetProperty("texture").GetString()!;
        var atlas = package.LoadPicture(texture)!;

        using var skeleton = JsonDocument.Parse(package.LoadText($"{record.ID}_SkeletonData")!);
        var parts = skeleton.RootElement.GetProperty("parts").EnumerateArray().ToList();
        Assert.Equal(Strokes[record.Name[0]].Count, parts.Count);
        var animation = skeleton.RootElement.GetProperty("animations").GetProperty("animation");
        var duration = animation.GetProperty("duration").GetDouble();
        var timelines = animation.GetProperty("timelines").EnumerateArray().ToList();
        Assert.Equal(parts.Count, timelines.Count);
        // Strokes appear in writing order: each becomes visible later than the one before.
        var shownAt = timelines.Select(t => t.GetProperty("keys").EnumerateArray().First(k => k.GetProperty("alpha").GetDouble() >= 1).GetProperty("time").GetDouble()).ToList();
        // A stroke counts as shown at its first key with alpha of at least 1, and First throws if
        // there is none. Comparing the times with their sorted copy checks the order: 0.2, 0.5,
        // 0.9 passes and 0.5, 0.2 fails.
        Assert.Equal(shownAt.OrderBy(t => t), shownAt);
        Assert.All(shownAt, t => Assert.InRange(t, 0, duration));
        foreach (var part in parts)
        {
            var region = part.GetProperty("region").EnumerateArray().Select(v => v.GetInt32()).ToArray();
            // A region is x, y, width and height in atlas pixels: x 10 with width 50 needs an
            // atlas at least 60 wide.
            Assert.True(region[0] >= 0 && region[1] >= 0 && region[0] + region[2] <= atlas.Width && region[1] + region[3] <= atlas.Height);
        }
    }
}
