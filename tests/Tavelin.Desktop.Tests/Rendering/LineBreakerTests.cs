/*
 * Checks where LineBreaker.Break cuts a string for a given width. Break returns start and length
 * pairs, and the helper turns them back into substrings so each case compares readable lines.
 */
using Tavelin.Desktop.Rendering;

namespace Tavelin.Desktop.Tests.Rendering;

public class LineBreakerTests
{
    // every character one unit wide, so widths are character counts
    private static string[] Lines(string text, float width) =>
        LineBreaker.Break(text, width, (_, length) => length).Select(l => text.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// At width 7 the bracketed run that would straddle the edge moves down whole, leaving a first
    /// line of only 3. At width 5 the 12-character run fits no line, so it is cut anyway.
    /// </summary>
    [Theory]
    [InlineData("我们一起学习汉字", 3, new[] { "我们一", "起学习", "汉字" })]
    [InlineData("hello big world", 9, new[] { "hello big", "world" })]
    [InlineData("你好，世界", 2, new[] { "你", "好，", "世界" })]
    [InlineData("他说“走吧”", 3, new[] { "他说", "“走", "吧”" })]
    [InlineData("abcdefgh", 3, new[] { "abc", "def", "gh" })]
    [InlineData("一行\n\n两行", 10, new[] { "一行", "", "两行" })]
    [InlineData("读book了", 4, new[] { "读", "book", "了" })]
    [InlineData("no wrap at all here", -1, new[] { "no wrap at all here" })]
    [InlineData("请进入【家长设置】看看", 7, new[] { "请进入", "【家长设置】看", "看" })]
    [InlineData("【一二三四五六七八九十】", 5, new[] { "【一二三四", "五六七八九", "十】" })]
    public void Breaks_chinese_anywhere_latin_at_spaces_and_keeps_punctuation_attached(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));
}
