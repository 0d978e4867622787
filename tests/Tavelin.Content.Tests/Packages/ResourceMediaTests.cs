/*
 * Checks the shipped media against what the content code lists: the sound clips against
 * ResourceSoundList, and the font against the characters of the catalogue. Sounds are decoded with
 * VoiceClipTests.Measure and the font's texts come from ShippedContent.Catalogue, so these tests
 * read real files from the folders in ContentPaths. The remaining tests compare the stroke names
 * with their enum and pin how pinyin readings turn into tone digits.
 */
using SkiaSharp;
using Tavelin.Content.Media;
using Tavelin.Content.Packages;

namespace Tavelin.Content.Tests.Packages;

public class ResourceMediaTests
{
    [Fact]
    public void Every_resource_sound_is_shipped_as_decodable_audio()
    {
        foreach (var sound in ResourceSoundList.All)
        {
            var file = Path.Combine(ContentPaths.Resources, sound.Path + ".ogg");
            Assert.True(File.Exists(file), $"{sound.Path} is missing");
            // The limit is exclusive: a clip of exactly 409600 bytes already fails.
            Assert.True(new FileInfo(file).Length < 400 * 1024, $"{sound.Path} is too large");
            var (seconds, rms, _) = VoiceClipTests.Measure(File.ReadAllBytes(file));
            Assert.True(seconds > 0.05 && rms > 0.01, $"{sound.Path} is empty or silent");
        }
        // Paths with PleaseWrite are left out of the 32, so adding such a clip does not change
        // this count, while another clip under the same folder does.
        Assert.Equal(32, ResourceSoundList.All.Count(s => s.Path.StartsWith("Sounds/SceneWrite/") && !s.Path.Contains("PleaseWrite")));
        Assert.Equal(14, ResourceSoundList.All.Count(s => s.Path.StartsWith("Sounds/SceneExamNormal/Right")));
        Assert.Equal(9, ResourceSoundList.All.Count(s => s.Path.StartsWith("Sounds/SceneExamNormal/Wrong")));
    }

    [Fact]
    public void Stroke_sounds_are_named_after_the_stroke_kinds()
    {
        var names = ResourceSoundList.StrokeNames.Select(s => s.Kind).ToList();
        // Enum.GetNames sorts by value, so StrokeNames has to keep that order as well as hold the
        // same names.
        Assert.Equal(Enum.GetNames<Tavelin.Content.Strokes.StokeEnum>(), names);
    }

    [Fact]
    public void Background_music_loops_at_a_moderate_length()
    {
        foreach (var path in new[] { "Sounds/Normal/BackgroundMusicMain", "Sounds/Normal/BackgroundMusicTimeout" })
        {
            var (seconds, _, _) = VoiceClipTests.Measure(File.ReadAllBytes(Path.Combine(ContentPaths.Resources, path + ".ogg")));
            Assert.InRange(seconds, 15, 30);
        }
    }

    [Fact]
    public void Shipped_font_covers_the_catalogue_and_pinyin()
    {
        using var typeface = SKTypeface.FromFile(Path.Combine(ContentPaths.Fonts, "TavelinKai.ttf"));
        using var font = new SKFont(typeface);
        Assert.NotNull(typeface);
        Assert.Equal("TavelinKai", typeface.FamilyName);
        var texts = ShippedContent.Catalogue.SelectMany(r => new[] { r.Name, r.Phrase, r.Phrase1, r.Sentence, r.Explain, r.Pronunciation });
        // Runes are used and not chars, so a character stored as a surrogate pair is tested as
        // one.
        var missing = string.Concat(texts).EnumerateRunes().Where(r => r.Value > 32 && !char.IsWhiteSpace((char)r.Value)).Distinct()
            .Where(r => !font.ContainsGlyphs(r.ToString())).Select(r => r.ToString()).ToList();
        // Comparing a list and not a flag makes the failure show the missing characters.
        Assert.Empty(missing);
        Assert.True(font.ContainsGlyphs("āáǎàōóǒòēéěèīíǐìūúǔùǖǘǚǜü，。！？、：；“”《》（）"));
        Assert.True(File.Exists(Path.Combine(ContentPaths.Fonts, "OFL.txt")));
    }

    /// <summary>
    /// The tone mark becomes a digit after its syllable and ü becomes v, so lǜ gives lv4. A
    /// syllable without a mark gets 5, and text without letters gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("xíng", "xing2")]
    [InlineData("cháng", "chang2")]
    [InlineData("lǜ", "lv4")]
    [InlineData("nǚ", "nv3")]
    [InlineData("de", "de5")]
    [InlineData("Zhōng guó", "zhong1 guo2")]
    [InlineData("hao3", "hao3")]
    [InlineData("", "")]
    [InlineData("123", "")]
    public void Pinyin_readings_become_tone_digits_for_the_voice(string reading, string expected) =>
        Assert.Equal(expected, Pinyin.ToToneDigits(reading));
}
