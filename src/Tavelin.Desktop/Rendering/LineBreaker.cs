namespace Tavelin.Desktop.Rendering;

/// <summary>
/// Greedy line breaking for mixed Chinese and Latin text: Chinese may break between any two characters,
/// Latin at spaces; closing punctuation never starts a line and opening punctuation never ends one;
/// a control's name in 【】 stays on one line; a word wider than the line is cut.
/// </summary>
public static class LineBreaker
{
    /// <param name="measure">Width of text[start, start+length).</param>
    /// <param name="maxWidth">Line width, or a negative number for no wrapping (lines break at '\n' only).</param>
    public static List<(int Start, int Length)> Break(string text, float maxWidth, Func<int, int, float> measure)
    {
        var lines = new List<(int, int)>();
        var paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            var nl = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = nl < 0 ? text.Length : nl;
            var end = paragraphEnd > paragraphStart && text[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            if (maxWidth < 0 || end == paragraphStart) lines.Add((paragraphStart, end - paragraphStart));
            else BreakParagraph(text, paragraphStart, end, maxWidth, measure, lines);
            if (nl < 0) break;
            paragraphStart = nl + 1;
        }
        return lines;
    }

    private static void BreakParagraph(string text, int start, int end, float maxWidth, Func<int, int, float> measure, List<(int, int)> lines)
    {
        var lineStart = start;
        while (lineStart < end)
        {
            var fit = lineStart;
            while (fit < end)
            {
                var next = fit + (char.IsHighSurrogate(text[fit]) && fit + 1 < end ? 2 : 1);
                if (fit > lineStart && measure(lineStart, next - lineStart) > maxWidth) break;
                fit = next;
            }
            if (fit >= end)
            {
                lines.Add((lineStart, TrimEnd(text, lineStart, end) - lineStart));
                return;
            }
            var cut = fit;
            while (cut > lineStart && !CanBreakBefore(text, cut)) cut--;
            if (cut == lineStart) cut = fit; // nothing better: cut the word
            lines.Add((lineStart, TrimEnd(text, lineStart, cut) - lineStart));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    public static bool CanBreakBefore(string text, int i)
    {
        if (i <= 0 || i >= text.Length) return false;
        var prev = text[i - 1];
        var cur = text[i];
        if (char.IsLowSurrogate(cur)) return false;
        if (IsNoLineStart(cur) || IsNoLineEnd(prev)) return false;
        if (IsInsideBracketedName(text, i)) return false;
        if (cur == ' ') return prev != ' '; // the space is dropped at the line's end
        if (prev == ' ') return true;
        return IsWide(cur) || IsWide(prev);
    }

    // Help texts point parents to controls as 【家长设置】; a name split over two lines is hard to find on screen.
    private const int MaxBracketedName = 10;

    private static bool IsInsideBracketedName(string text, int i)
    {
        var open = text.LastIndexOf('【', i - 1, Math.Min(i, MaxBracketedName));
        if (open < 0) return false;
        var close = text.IndexOf('】', open);
        return close >= i && close - open <= MaxBracketedName;
    }

    private static bool IsWide(char c) => c >= 0x2E80 && !(c >= 0xFF01 && c <= 0xFF5E && char.IsLetterOrDigit(c));

    private static bool IsNoLineStart(char c) => "，。、；：！？）》」』”’〉】…·,.;:!?)]}%".Contains(c);

    private static bool IsNoLineEnd(char c) => "（《「『“‘〈【([{".Contains(c);
}
