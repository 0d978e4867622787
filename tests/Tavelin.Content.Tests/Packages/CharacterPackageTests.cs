/*
 * Inspects the shipped character packages against the catalogue and the handwritten stroke data
 * they should match. One test looks up each expected asset by name and kind, another checks the
 * leading bytes of the image formats, and the last follows the links of an animation from material
 * to atlas and from skeleton to regions. Stroke counts come from the handwritten JSON, so packages
 * and stroke data must be rebuilt together.
 */
using System.Text.Json;
using Tavelin.Content.Packages;
using Tavelin.Content.Strokes;

namespace Tavelin.Content.Tests.Packages;

public class CharacterPackageTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Shipped_package_holds_every_asset_of_its_characters(int number)
    {
        var path = ShippedContent.PackagePath(number);
        // 15 shifted left by 20 is 15 × 1,048,576 = 15,728,640 bytes.
        Assert.True(new FileInfo(path).Length < 15L << 20, "a shipped package should stay under 15 MB");
        using var package = PackageReader.Open(path, out var error);
        Assert.True(package != null, error);
        Assert.Equal($"characterinfo{number:D3}", package.Manifest.Name);

        var records = ShippedContent.Catalogue.Where(r => r.ABFileNumber == number).ToList();
        Assert.Equal(100, records.Count);
        // Missing assets are gathered and asserted once at the end, so a failure lists them
        // together.
        var missing = new List<string>();
        void Expect(string name, string kind)
        {
            if (package.Find(name, kind) == null)
                missing.Add($"{name} ({kind})");
        }
        foreach (var r in records)
        {
            Expect($"{r.ID}Glyph", AssetKind.Picture);
            foreach (var voice in new[] { "Name", "Phrase", "Sentence", "Explain" })
                Expect($"{r.ID}{voice}", AssetKind.Sound);
            Expect($"{r.ID}Strokes", AssetKind.Bytes);
            // Each entry of ArraySize is one stroke and calls for one numbered picture. A
            // character of three strokes needs Strokes001 to Strokes003.
            var strokes = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{r.ID}.json")))!;
            for (int step = 1; step <= strokes.ArraySize.Count; step++)
                Expect($"{r.ID}Strokes{step:D3}", AssetKind.Picture);
            // The number after the last must be absent, which catches pictures left over from data
            // with more strokes.
            Assert.Null(package.Find($"{r.ID}Strokes{strokes.ArraySize.Count + 1:D3}", AssetKind.Picture));
            // Only records with HaveSpine 0 are required to carry a skeleton and a material.
            if (r.HaveSpine == 0)
            {
                Expect($"{r.ID}_SkeletonData", AssetKind.Skeleton);
                Expect($"{r.ID}_Material", AssetKind.Material);
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Stroke_order_animation_is_a_gif_and_pictures_are_png()
    {
        using var package = PackageReader.Open(ShippedContent.PackagePath(1), out _)!;
        var id = ShippedContent.Catalogue.First(r => r.ABFileNumber == 1).ID;
        // The first six bytes of a GIF name its version; the animation is stored as plain bytes,
        // so its kind alone does not reveal the format.
        Assert.Equal("GIF89a"u8.ToArray(), package.Read($"{id}Strokes", AssetKind.Bytes)![..6]);
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G'];
        Assert.Equal(png, package.Read($"{id}Glyph", AssetKind.Picture)![..4]);
        var step = package.Read($"{id}Strokes001", AssetKind.Picture)!;
        Assert.Equal(png, step[..4]);
        // Step pictures are palette PNGs; they must still decode to full-size pictures.
        using var decoded = SkiaSharp.SKBitmap.Decode(step);
        Assert.Equal((200, 200), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void Character_animation_names_its_atlas_and_has_one_part_per_stroke()
    {
        using var package = PackageReader.Open(ShippedContent.PackagePath(1), out _)!;
        // A record with HaveSpine 0 is needed, because the others need not have the two assets
        // read below.
        var record = ShippedContent.Catalogue.First(r => r.ABFileNumber == 1 && r.HaveSpine == 0);
        using var material = JsonDocument.Parse(package.Read($"{record.ID}_Material", AssetKind.Material)!);
        var texture = material.RootElement.GetProperty("texture").GetString()!;
        // The material names its texture by asset name, and that name has to resolve to a picture
        // in the same package.
        Assert.NotNull(package.Find(texture, AssetKind.Picture));

        using var skeleton = JsonDocument.Parse(package.Read($"{record.ID}_SkeletonData", AssetKind.Skeleton)!);
        var strokes = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{record.ID}.json")))!;
        var parts = skeleton.RootElement.GetProperty("parts").EnumerateArray().ToList();
        // Parts and timelines are both counted against the strokes, so each stroke can be shown on
        // its own.
        Assert.Equal(strokes.ArraySize.Count, parts.Count);
        var animation = skeleton.RootElement.GetProperty("animations").GetProperty("animation");
        var duration = animation.GetProperty("duration").GetDouble();
        var timelines = animation.GetProperty("timelines").EnumerateArray().ToList();
        Assert.Equal(parts.Count, timelines.Count);
        // Strokes appear in writing order: each becomes visible later than the one before.
        var shownAt = timelines.Select(t => t.GetProperty("keys").EnumerateArray().First(k => k.GetProperty("alpha").GetDouble() >= 1).GetProperty("time").GetDouble()).ToList();
        Assert.Equal(shownAt.OrderBy(t => t), shownAt);
        Assert.All(shownAt, t => Assert.InRange(t, 0, duration));
        // Every region lies inside the atlas.
        var atlas = SkiaSharp.SKBitmap.Decode(package.Read(texture, AssetKind.Picture));
        foreach (var part in parts)
        {
            // A region is x, y, width and height in pixels, so x + width may equal the atlas width
            // but not exceed it.
            var region = part.GetProperty("region").EnumerateArray().Select(v => v.GetInt32()).ToArray();
            Assert.True(region[0] >= 0 && region[1] >= 0 && region[0] + region[2] <= atlas.Width && region[1] + region[3] <= atlas.Height);
        }
    }
}
