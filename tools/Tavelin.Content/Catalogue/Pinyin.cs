using System.Text;

namespace Tavelin.Content.Catalogue;

/// <summary>Single pinyin syllables: numbered-to-marked conversion and validation against the syllable table.</summary>
internal static class Pinyin
{
    private const string MarkedVowels = "āáǎàēéěèīíǐìōóǒòūúǔùǖǘǚǜ";
    private const string PlainVowels = "aeiouü";

    // Every syllable of standard Mandarin without tone; interjection-only forms (hm, ng, ê) are left out
    // because no catalogue character is read that way.
    private static readonly HashSet<string> Syllables = new(
        """
        a ai an ang ao
        ba bai ban bang bao bei ben beng bi bian biao bie bin bing bo bu
        ca cai can cang cao ce cen ceng cha chai chan chang chao che chen cheng chi chong chou chu chua chuai chuan
        chuang chui chun chuo ci cong cou cu cuan cui cun cuo
        da dai dan dang dao de dei den deng di dia dian diao die ding diu dong dou du duan dui dun duo
        e ei en eng er
        fa fan fang fei fen feng fo fou fu
        ga gai gan gang gao ge gei gen geng gong gou gu gua guai guan guang gui gun guo
        ha hai han hang hao he hei hen heng hong hou hu hua huai huan huang hui hun huo
        ji jia jian jiang jiao jie jin jing jiong jiu ju juan jue jun
        ka kai kan kang kao ke kei ken keng kong kou ku kua kuai kuan kuang kui kun kuo
        la lai lan lang lao le lei leng li lia lian liang liao lie lin ling liu lo long lou lu luan lun luo lü lüe
        ma mai man mang mao me mei men meng mi mian miao mie min ming miu mo mou mu
        na nai nan nang nao ne nei nen neng ni nian niang niao nie nin ning niu nong nou nu nuan nuo nü nüe
        o ou
        pa pai pan pang pao pei pen peng pi pian piao pie pin ping po pou pu
        qi qia qian qiang qiao qie qin qing qiong qiu qu quan que qun
        ran rang rao re ren reng ri rong rou ru rua ruan rui run ruo
        sa sai san sang sao se sen seng sha shai shan shang shao she shei shen sheng shi shou shu shua shuai shuan
        shuang shui shun shuo si song sou su suan sui sun suo
        ta tai tan tang tao te teng ti tian tiao tie ting tong tou tu tuan tui tun tuo
        wa wai wan wang wei wen weng wo wu
        xi xia xian xiang xiao xie xin xing xiong xiu xu xuan xue xun
        ya yan yang yao ye yi yin ying yo yong you yu yuan yue yun
        za zai zan zang zao ze zei zen zeng zha zhai zhan zhang zhao zhe zhei zhen zheng zhi zhong zhou zhu zhua
        zhuai zhuan zhuang zhui zhun zhuo zi zong zou zu zuan zui zun zuo
        """.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries),
        StringComparer.Ordinal);

    /// <summary>Turns a numbered syllable ("xiao3", "lu:4", "de5") into its marked form; empty when it is not one.</summary>
    public static string FromNumbered(string numbered)
    {
        if (string.IsNullOrEmpty(numbered)) return "";
        var text = numbered.Trim().ToLowerInvariant().Replace("u:", "ü").Replace('v', 'ü');
        var tone = 5;
        if (text.Length > 0 && char.IsAsciiDigit(text[^1]))
        {
            tone = text[^1] - '0';
            text = text[..^1];
        }
        if (tone is < 1 or > 5 || !Syllables.Contains(text)) return "";
        if (tone == 5) return text;
        var at = MarkPosition(text);
        if (at < 0) return "";
        var vowel = PlainVowels.IndexOf(text[at]);
        var marked = MarkedVowels[vowel * 4 + tone - 1];
        return string.Concat(text.AsSpan(0, at), marked.ToString(), text.AsSpan(at + 1));
    }

    /// <summary>True for one lower-case syllable of the table with at most one tone mark, placed where pinyin puts it.</summary>
    public static bool IsValidSyllable(string syllable) => Describe(syllable) is null;

    /// <summary>Null when valid, else why not.</summary>
    public static string? Describe(string syllable)
    {
        if (string.IsNullOrEmpty(syllable)) return "empty";
        var plain = new StringBuilder(syllable.Length);
        var markAt = -1;
        for (var i = 0; i < syllable.Length; i++)
        {
            var c = syllable[i];
            var marked = MarkedVowels.IndexOf(c);
            if (marked >= 0)
            {
                if (markAt >= 0) return "more than one tone mark";
                markAt = i;
                plain.Append(PlainVowels[marked / 4]);
            }
            else
            {
                plain.Append(c);
            }
        }
        var bare = plain.ToString();
        if (!Syllables.Contains(bare)) return $"\"{bare}\" is not a pinyin syllable";
        if (markAt >= 0 && markAt != MarkPosition(bare)) return "tone mark on the wrong vowel";
        return null;
    }

    /// <summary>True when the syllable carries no tone mark (neutral tone).</summary>
    public static bool IsNeutral(string syllable) => syllable.All(c => MarkedVowels.IndexOf(c) < 0);

    // a or e takes the mark, o in "ou", otherwise the last vowel.
    private static int MarkPosition(string bare)
    {
        var a = bare.IndexOf('a');
        if (a >= 0) return a;
        var e = bare.IndexOf('e');
        if (e >= 0) return e;
        var ou = bare.IndexOf("ou", StringComparison.Ordinal);
        if (ou >= 0) return ou;
        for (var i = bare.Length - 1; i >= 0; i--)
        {
            if (PlainVowels.IndexOf(bare[i]) >= 0) return i;
        }
        return -1;
    }
}
