/*
 * Decodes shipped speech and picture-book pages to confirm that clips have a plausible length and
 * are not silent. Character voices are loaded through AssetPackage, the engine's loader, while
 * picture books are read as raw bytes through PackageReader, so their OGG sound goes through
 * Measure.
 */
using NVorbis;
using Tavelin.Content.Packages;

namespace Tavelin.Content.Tests.Packages;

public class VoiceClipTests
{
    /// <summary>Decodes an OGG Vorbis clip and gives its length in seconds and its RMS level.</summary>
    internal static (double Seconds, double Rms, int Channels) Measure(byte[] ogg)
    {
        using var reader = new VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
        var buffer = new float[4096];
        double sum = 0;
        long count = 0;
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // ReadSamples returns interleaved channels, so sum and count cover all channels
            // together.
            for (int i = 0; i < read; i++) sum += buffer[i] * buffer[i];
            count += read;
        }
        // Dividing by the channel count turns samples into time: 32000 samples at 16000 Hz last 2
        // s in mono and 1 s in stereo. Max(1, count) keeps an empty clip at level 0 instead of
        // NaN.
        return (count / (double)reader.Channels / reader.SampleRate, Math.Sqrt(sum / Math.Max(1, count)), reader.Channels);
    }

    /// <summary>
    /// The upper bounds grow with the kind of text, from 3 s for a name to 30 s for an explanation.
    /// </summary>
    [Theory]
    [InlineData("Name", 0.3, 3)]
    [InlineData("Phrase", 0.5, 6)]
    [InlineData("Sentence", 0.5, 20)]
    [InlineData("Explain", 0.5, 30)]
    public void Character_voice_decodes_to_audible_speech(string voice, double shortest, double longest)
    {
        using var package = Tavelin.Engine.Content.AssetPackage.Open(ShippedContent.PackagePath(1), new Tavelin.Engine.Services.MemoryLog())!;
        var clip = package.LoadClip($"{ShippedContent.ByName("长").ID}{voice}")!;
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, shortest, longest);
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"clip is nearly silent (RMS {rms:F4})");
    }

    [Fact]
    public void Picture_book_pages_have_a_picture_and_a_spoken_page_each()
    {
        // Pairs the number in the file name with the id that prefixes the asset names inside.
        foreach (var (book, id) in new[] { (1, 10000), (2, 10001) })
        {
            using var package = PackageReader.Open(Path.Combine(ContentPaths.ShippedPackages, $"picturebook{book:D3}.ab"), out var error);
            Assert.True(package != null, error);
            var pages = PictureBookPackageBuilder.Pages(id);
            Assert.Equal(3, pages.Count);
            for (int page = 1; page <= pages.Count; page++)
            {
                var picture = SkiaSharp.SKBitmap.Decode(package.Read($"{id}_{page:D3}_Picture", AssetKind.Picture));
                Assert.Equal((1280, 720), (picture.Width, picture.Height));
                var (seconds, rms, _) = Measure(package.Read($"{id}_{page:D3}_Sound", AssetKind.Sound)!);
                Assert.True(seconds > 1 && rms > 0.02);
            }
            // Three pages are expected, so a fourth picture would mean the package and the page
            // list disagree.
            Assert.Null(package.Find($"{id}_004_Picture", AssetKind.Picture));
        }
    }
}
