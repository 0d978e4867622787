/*
 * Tests how SourceDistiller condenses dictionary, frequency, reading and stroke files into
 * characters.tsv. WriteSmallDictionaries lays down tiny versions of the four sources in a
 * temporary cache, and Run is then called on that cache with hand-chosen words and a log. The
 * second test leaves the cache empty to see the run refused.
 */
using Tavelin.Content.Catalogue;

namespace Tavelin.Content.Tests.Catalogue;

public sealed class SourceDistillerTests : IDisposable
{
    private readonly string cache = Directory.CreateTempSubdirectory("tavelin-cache-").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    private void Write(string relative, params string[] lines)
    {
        var path = Path.Combine(cache, relative);
        // The source names may contain subdirectories, so the parent is created first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllLines(path, lines);
    }

    private void WriteSmallDictionaries()
    {
        // The lines imitate a script module wrapping the dictionary text, so the wrapper has to be
        // skipped. The entries include a capitalised name, 小王, and 小伙子, which has no frequency
        // below.
        Write(SourceDistiller.DictionaryFile,
            "module.exports = `# CC-CEDICT",
            "小時 小时 [xiao3 shi2] /hour/",
            "小鳥 小鸟 [xiao3 niao3] /bird/(slang) something rude/",
            "小王 小王 [Xiao3 Wang2] /Little Wang/",
            "大小 大小 [da4 xiao3] /size/",
            "小心 小心 [xiao3 xin1] /careful/",
            "小夥子 小伙子 [xiao3 huo3 zi5] /young man/",
            "少女 少女 [shao4 nu:3] /girl/",
            "多少 多少 [duo1 shao3] /how many/",
            "`;");
        Write(SourceDistiller.FrequencyFile,
            "小时 8143 n", "小鸟 300 n", "小王 5000 nr", "大小 5841 n", "小心 2441 a", "少女 2727 n", "多少 10457 m");
        Write(SourceDistiller.ReadingsFile, "U+5C0F\tkMandarin\txiǎo", "U+5C11\tkMandarin\tshǎo");
        Write(SourceDistiller.StrokesFile, "U+5C0F\tkTotalStrokes\t3", "U+5C11\tkTotalStrokes\t4");
    }

    [Fact]
    public void DistillingRanksSuitableWordsAndKeepsHandChosenOnes()
    {
        WriteSmallDictionaries();
        var output = Path.Combine(cache, "characters.tsv");
        var log = new StringWriter();

        // 小鸟 is in the dictionary and 小猫 is not, so one choice is kept and the other only logged;
        // the exit code stays 0.
        var code = SourceDistiller.Run(cache, output, new Dictionary<string, string[]> { ["小"] = ["小鸟", "小猫"] }, log);

        Assert.Equal(0, code);
        // ToDictionary throws on a repeated key, so this also proves one line per character.
        var lines = File.ReadAllLines(output).Where(l => !l.StartsWith('#')).ToDictionary(l => l.Split('\t')[0]);
        // The hand-chosen word comes first although its senses would keep it out of the suggestions;
        // names, and words the frequency list lacks, are never suggested.
        Assert.Equal("小\t3\txiǎo\t小鸟/xiǎo/300;小时/xiǎo/8143;大小/xiǎo/5841;小心/xiǎo/2441\txiǎo", lines["小"]);
        // The reading is taken from the character's own place in the word: second syllable in 多少,
        // first in 少女.
        Assert.Equal("少\t4\tshǎo\t多少/shǎo/10457;少女/shào/2727\tshào,shǎo", lines["少"]);
        Assert.Contains("小: \"小猫\" is not in the dictionary", log.ToString());
        Assert.Equal(1300, lines.Count);
    }

    [Fact]
    public void AMissingSourceIsReportedAndNothingIsWritten()
    {
        var output = Path.Combine(cache, "characters.tsv");
        var log = new StringWriter();
        Assert.Equal(1, SourceDistiller.Run(cache, output, new Dictionary<string, string[]>(), log));
        Assert.Contains("missing source file", log.ToString());
        Assert.False(File.Exists(output));
    }
}
