/*
 * Checks that FontCollection.ExtractFace turns one face of a font collection into a font that
 * FontStashSharp can load, and that it answers damaged bytes with null. Without the Noto file the
 * first test returns early and counts as passed.
 */
using FontStashSharp;
using Tavelin.Desktop.Rendering;

namespace Tavelin.Desktop.Tests.Rendering;

public class FontCollectionTests
{
    private const string NotoCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Fact]
    public void Simplified_chinese_face_of_a_collection_becomes_a_usable_font()
    {
        if (!File.Exists(NotoCollection)) return; // fonts-noto-cjk not installed: nothing to take apart
        var face = FontCollection.ExtractFace(File.ReadAllBytes(NotoCollection), " SC");
        Assert.NotNull(face);
        Assert.False(FontCollection.IsCollection(face));
        var fonts = new FontSystem();
        fonts.AddFont(face);
        Assert.True(fonts.GetFont(32).MeasureString("汉字").X > 40);
    }

    /// <summary>
    /// Both begin with a valid ttcf tag. The first puts its only face at offset 65535 in 16 bytes
    /// of data, and the second claims 0x7F000000 faces but lists none.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0xFF, 0xFF })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0x7F, 0, 0, 0 })]
    public void Damaged_collection_gives_null(byte[] data) => Assert.Null(FontCollection.ExtractFace(data, " SC"));
}
