/*
 * Checks the rules of CatalogueChecker by starting from a catalogue that passes and breaking it in
 * one known way. ValidCatalogue builds a fresh list on each call, so a test may change its records
 * freely. Single-record faults run through one theory fed by BrokenRecords, while faults that need
 * several records, such as duplicates or a wrong count, have tests of their own.
 */
using Tavelin.Content.Catalogue;

namespace Tavelin.Content.Tests.Catalogue;

public class CatalogueCheckerTests
{
    // A complete catalogue that passes, to be broken one field at a time.
    internal static List<CatalogueRecord> ValidCatalogue() =>
        OrderListOne.Text.Select((c, i) => new CatalogueRecord
        {
            ID = i + 1,
            Name = c.ToString(),
            Phrase = $"{c}一",
            Phrase1 = $"{c}二",
            Phrase2 = $"三{c}",
            Sentence = $"我看见{c}了。",
            Explain = "一个解释。",
            HaveSpine = i % 3,
            ABFileNumber = i / 100 + 1,
            Pronunciation = "mā",
        }).ToList();

    [Fact]
    public void AValidCatalogueHasNoFailures() => Assert.Empty(CatalogueChecker.Check(ValidCatalogue()));

    /// <summary>
    /// Each row holds a label, the change and a part of the expected message. The long sentence
    /// counts 1 + 19 + 1 = 21 characters, one over the limit of 20.
    /// </summary>
    public static TheoryData<string, Action<CatalogueRecord>, string> BrokenRecords => new()
    {
        { "empty phrase", r => r.Phrase1 = "", "Phrase1 is empty" },
        { "phrase without the character", r => r.Phrase = "白云", "does not contain" },
        { "one-character phrase", r => r.Phrase2 = r.Name, "not a word of two or more" },
        { "repeated phrase", r => r.Phrase2 = r.Phrase, "not distinct" },
        { "sentence without the character", r => r.Sentence = "白云飘飘。", "does not contain" },
        { "sentence of 21 units", r => r.Sentence = r.Name + new string('天', 19) + "。", "longer than 20" },
        { "template sentence", r => r.Sentence = $"这是{r.Name}字。", "template" },
        { "latin letters in a sentence", r => r.Sentence = $"{r.Name} is here", "other than Chinese" },
        { "empty explanation", r => r.Explain = " ", "Explain is empty" },
        { "number pinyin", r => r.Pronunciation = "ma1", "not a pinyin syllable" },
        { "mark on the wrong vowel", r => r.Pronunciation = "xíao", "wrong vowel" },
        { "two tone marks", r => r.Pronunciation = "xíǎo", "more than one" },
        { "missing tone mark", r => r.Pronunciation = "xiao", "no tone mark" },
        { "zero ID", r => r.ID = 0, "not positive" },
        { "wrong book", r => r.ABFileNumber = 2, "ABFileNumber 2, expected 1" },
        { "unknown presentation", r => r.HaveSpine = 3, "HaveSpine 3" },
        { "wrong character", r => r.Name = "龙", "expected the character" },
        { "null text", r => r.Sentence = null!, "Sentence is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void ABrokenRecordIsReportedByPosition(string why, Action<CatalogueRecord> breakIt, string expected)
    {
        var catalogue = ValidCatalogue();
        // Index 7 is record 8, which belongs to book 1; that is why book 2 counts as wrong for it.
        breakIt(catalogue[7]);
        var failures = CatalogueChecker.Check(catalogue);
        Assert.True(failures.Count > 0, why);
        // Failures name the position and not the ID, so the prefix holds even when the ID was set
        // to 0. No other record may be reported.
        Assert.All(failures, f => Assert.StartsWith("record 8 ", f));
        Assert.Contains(failures, f => f.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void NeutralToneIsAllowedOnlyForParticles()
    {
        var catalogue = ValidCatalogue();
        var de = catalogue.Single(r => r.Name == "的");
        de.Pronunciation = "de";
        Assert.Empty(CatalogueChecker.Check(catalogue));
        // 的 keeps its unmarked reading here, so the single failure belongs to the first record.
        catalogue[0].Pronunciation = "xiao";
        Assert.Single(CatalogueChecker.Check(catalogue));
    }

    [Fact]
    public void CatalogueWideRulesAreChecked()
    {
        var catalogue = ValidCatalogue();
        // Three independent faults go into one catalogue: record 6 takes the ID of record 5,
        // HaveSpine 2 disappears, and the last record is dropped, leaving 1299. The checker has to
        // report them together and not stop at the first.
        catalogue[5].ID = catalogue[4].ID;
        foreach (var r in catalogue) r.HaveSpine = r.HaveSpine == 2 ? 1 : r.HaveSpine;
        catalogue.RemoveAt(catalogue.Count - 1);

        var failures = CatalogueChecker.Check(catalogue);

        Assert.Contains("catalogue has 1299 records, expected 1300", failures);
        Assert.Contains(failures, f => f.StartsWith("record 6 ") && f.Contains("used twice"));
        Assert.Contains("no record has HaveSpine 2", failures);
    }

    [Fact]
    public void ASentenceUsedTwiceIsReported()
    {
        var catalogue = ValidCatalogue();
        // 小 and 少 both occur in this sentence, so only the repetition is wrong.
        catalogue[0].Sentence = "小朋友少吃糖。";
        catalogue[1].Sentence = "小朋友少吃糖。";
        // Only the later use is reported, and the message points back to the character that had
        // the sentence first.
        var failure = Assert.Single(CatalogueChecker.Check(catalogue));
        Assert.Contains("also the sentence of 小", failure);
    }
}
