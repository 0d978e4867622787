using System.Globalization;
using System.Text;

namespace Tavelin.Content.Media;

/// <summary>Conversions of pinyin readings for the speech synthesiser.</summary>
public static class Pinyin
{
    const string Marked = "āáǎàēéěèīíǐìōóǒòūúǔùǖǘǚǜ";
    const string Plain = "aaaaeeeeiiiioooouuuuüüüü";

    /// <summary>
    /// "xíng" → "xing2", "lǜ" → "lv4", "de" → "de5". Several syllables separated by spaces are converted one by one.
    /// Never throws; text that is not pinyin comes back lower-cased without tone digits.
    /// </summary>
    public static string ToToneDigits(string reading)
    {
        var syllables = (reading ?? "").Trim().Normalize(NormalizationForm.FormC)
            .Split([' ', ',', '，', '/', '|', ';'], StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" ", syllables.Select(ConvertSyllable).Where(s => s.Length > 0));
    }

    static string ConvertSyllable(string syllable)
    {
        var builder = new StringBuilder();
        int tone = 5;
        foreach (var raw in syllable.ToLowerInvariant())
        {
            var c = raw;
            int index = Marked.IndexOf(c);
            if (index >= 0)
            {
                tone = index % 4 + 1;
                c = Plain[index];
            }
            if (c >= '1' && c <= '5')
            {
                tone = c - '0';
                continue;
            }
            if (c == 'ü')
            {
                builder.Append('v');
                continue;
            }
            if (char.IsAsciiLetterLower(c))
                builder.Append(c);
        }
        return builder.Length == 0 ? "" : builder.Append(tone.ToString(CultureInfo.InvariantCulture)).ToString();
    }
}
