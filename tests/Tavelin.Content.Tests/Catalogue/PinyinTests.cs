/*
 * Pins down both directions of pinyin handling with plain tables: FromNumbered turns a syllable
 * with a tone digit into one with a tone mark, and IsValidSyllable judges marked syllables.
 */
using Tavelin.Content.Catalogue;

namespace Tavelin.Content.Tests.Catalogue;

public class PinyinTests
{
    /// <summary>
    /// Both "u:" and "v" stand for ü, and capitals become small. Tone 5 adds no mark. An unknown
    /// syllable or a tone of 6 gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("xiao3", "xiǎo")]
    [InlineData("lu:4", "lǜ")]
    [InlineData("nv3", "nǚ")]
    [InlineData("lüe4", "lüè")]
    [InlineData("gou3", "gǒu")]
    [InlineData("gui4", "guì")]
    [InlineData("liu2", "liú")]
    [InlineData("de5", "de")]
    [InlineData("er4", "èr")]
    [InlineData("Zhong1", "zhōng")]
    [InlineData("xx3", "")]
    [InlineData("ma6", "")]
    [InlineData("", "")]
    public void NumberedSyllablesBecomeMarked(string numbered, string marked) =>
        Assert.Equal(marked, Pinyin.FromNumbered(numbered));

    /// <summary>
    /// Surrounding spaces, capitals and digits are refused, not cleaned up.
    /// </summary>
    [Theory]
    [InlineData("xiǎo", true)]
    [InlineData("ér", true)]
    [InlineData("nǚ", true)]
    [InlineData("de", true)]
    [InlineData("guì", true)]
    [InlineData("xíao", false)]
    [InlineData("gùi", false)]
    [InlineData("xiao3", false)]
    [InlineData("xiǎo xiǎo", false)]
    [InlineData("bǎng ", false)]
    [InlineData("fǒng", false)]
    [InlineData("Xiǎo", false)]
    [InlineData("", false)]
    public void SyllablesAreValidatedAgainstTheTable(string syllable, bool valid) =>
        Assert.Equal(valid, Pinyin.IsValidSyllable(syllable));
}
