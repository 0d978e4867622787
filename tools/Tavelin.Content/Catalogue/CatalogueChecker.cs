/*
 * Checks a finished catalogue against the character order and the rules for its texts, and returns
 * a message for each rule found broken. Check makes one pass over the records; an empty result
 * means the catalogue passed. Some rules span records, so the pass carries the IDs, sentences and
 * presentation kinds seen so far, and the kinds are judged after the loop. A failure does not stop
 * the check, so one record can yield several messages. The private helpers classify characters and
 * text, and Pinyin judges the spelling of the pronunciation.
 */
namespace Tavelin.Content.Catalogue;

/// <summary>Finds every record of a catalogue that the application or a child would stumble over.</summary>
internal static class CatalogueChecker
{
    /// <summary>
    /// The limits are inclusive and count punctuation: a sentence of 20 characters passes, one of
    /// 21 fails.
    /// </summary>
    public const int MaxSentenceLength = 20;
    public const int MaxExplainLength = 30;
    /// <summary>
    /// CatalogueBuilder numbers the books with this same constant, so changing it moves both sides
    /// together.
    /// </summary>
    public const int CharactersPerBook = 100;

    // Particles whose reading in their phrase is the neutral tone; every other character needs a tone mark.
    public const string NeutralToneCharacters = "的了么吗呢吧着啊呀哦啦们过";

    // Punctuation a sentence or explanation may use besides Chinese characters.
    private const string AllowedPunctuation = "，。！？、：；“”‘’《》…—";

    public static List<string> Check(IReadOnlyList<CatalogueRecord> records)
    {
        var failures = new List<string>();
        var expected = OrderListOne.Text;
        // A wrong count is reported without stopping; the loop covers the records that exist, and
        // the index test inside it keeps extra ones from reading past the end of the order.
        if (records.Count != expected.Length)
        {
            failures.Add($"catalogue has {records.Count} records, expected {expected.Length}");
        }

        var ids = new HashSet<int>();
        var sentences = new Dictionary<string, string>(StringComparer.Ordinal);
        var kinds = new HashSet<int>();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var name = record.Name ?? "";
            var where = $"record {i + 1} ({name})";
            void Fail(string what) => failures.Add($"{where}: {what}");

            if (i < expected.Length && name != expected[i].ToString())
            {
                Fail($"expected the character {expected[i]} at this position");
            }
            // An ID of zero or below is reported once and kept out of the set, so several of them
            // do not also count as duplicates.
            if (record.ID <= 0) Fail($"ID {record.ID} is not positive");
            else if (!ids.Add(record.ID)) Fail($"ID {record.ID} is used twice");
            if (record.ABFileNumber != i / CharactersPerBook + 1)
            {
                Fail($"ABFileNumber {record.ABFileNumber}, expected {i / CharactersPerBook + 1}");
            }
            // Only valid kinds are remembered, so a bad value cannot satisfy the check after the
            // loop.
            if (record.HaveSpine is < 0 or > 2) Fail($"HaveSpine {record.HaveSpine} is not 0, 1 or 2");
            else kinds.Add(record.HaveSpine);

            var texts = new (string Field, string? Value)[]
            {
                ("Name", record.Name), ("Phrase", record.Phrase), ("Phrase1", record.Phrase1),
                ("Phrase2", record.Phrase2), ("Sentence", record.Sentence), ("Explain", record.Explain),
                ("Pronunciation", record.Pronunciation),
            };
            foreach (var (field, value) in texts)
            {
                // Missing texts are reported here, which is why the later checks pass over
                // zero-length values.
                if (string.IsNullOrWhiteSpace(value)) Fail($"{field} is empty");
            }
            if (name.Length != 1) Fail("Name is not one character");
            // Every string contains a zero-length one, so the "contains the name" checks would
            // mean nothing without a name.
            if (name.Length == 0) continue;

            var phrases = new[] { ("Phrase", record.Phrase ?? ""), ("Phrase1", record.Phrase1 ?? ""), ("Phrase2", record.Phrase2 ?? "") };
            foreach (var (field, phrase) in phrases)
            {
                if (phrase.Length == 0) continue;
                if (phrase.Length < 2) Fail($"{field} \"{phrase}\" is not a word of two or more characters");
                if (!phrase.Contains(name, StringComparison.Ordinal)) Fail($"{field} \"{phrase}\" does not contain {name}");
                if (!phrase.All(IsHan)) Fail($"{field} \"{phrase}\" holds something other than Chinese characters");
            }
            // Compares the distinct non-blank phrases with all non-blank ones. Two equal phrases
            // and a blank give 1 against 2 and fail; one phrase and two blanks give 1 against 1
            // and pass, the blanks having been reported already.
            if (phrases.Select(p => p.Item2).Where(p => p.Length > 0).Distinct(StringComparer.Ordinal).Count()
                != phrases.Count(p => p.Item2.Length > 0))
            {
                Fail("Phrase, Phrase1 and Phrase2 are not distinct");
            }

            var sentence = record.Sentence ?? "";
            if (sentence.Length > 0)
            {
                if (!sentence.Contains(name, StringComparison.Ordinal)) Fail($"Sentence \"{sentence}\" does not contain {name}");
                if (sentence.Length > MaxSentenceLength) Fail($"Sentence \"{sentence}\" is longer than {MaxSentenceLength}");
                if (!IsChineseText(sentence)) Fail($"Sentence \"{sentence}\" holds characters other than Chinese text");
                // Matches anywhere in the sentence: for 人, a longer sentence that contains "这是人字"
                // is refused as well.
                if (IsTemplate(sentence, name)) Fail($"Sentence \"{sentence}\" is a template, not a sentence");
                if (sentences.TryGetValue(sentence, out var other)) Fail($"Sentence \"{sentence}\" is also the sentence of {other}");
                else sentences[sentence] = name;
            }
            var explain = record.Explain ?? "";
            if (explain.Length > MaxExplainLength) Fail($"Explain \"{explain}\" is longer than {MaxExplainLength}");
            if (explain.Length > 0 && !IsChineseText(explain)) Fail($"Explain \"{explain}\" holds characters other than Chinese text");

            var pinyin = record.Pronunciation ?? "";
            if (pinyin.Length > 0)
            {
                var problem = Pinyin.Describe(pinyin);
                // A null from Describe means the spelling is accepted; only then is the tone
                // looked at, so a malformed reading gets one message instead of two.
                if (problem is not null) Fail($"Pronunciation \"{pinyin}\": {problem}");
                else if (Pinyin.IsNeutral(pinyin) && !NeutralToneCharacters.Contains(name, StringComparison.Ordinal))
                {
                    Fail($"Pronunciation \"{pinyin}\" has no tone mark");
                }
            }
        }

        // Each of the kinds 0, 1 and 2 must occur at least once, so a catalogue without records
        // gets three failures here.
        for (var kind = 0; kind <= 2; kind++)
        {
            if (!kinds.Contains(kind)) failures.Add($"no record has HaveSpine {kind}");
        }
        return failures;
    }

    // Filler that names the character instead of using it.
    private static bool IsTemplate(string sentence, string name) =>
        new[] { $"这是{name}字", $"这个{name}字", $"一个{name}字", $"认识{name}字", $"学会了{name}字", $"学会了{name}。", $"这是{name}。" }
            .Any(t => sentence.Contains(t, StringComparison.Ordinal));

    /// <summary>
    /// Covers one Unicode block, U+4E00 to U+9FFF. Digits, Latin letters, punctuation and
    /// characters from the extension blocks are outside it.
    /// </summary>
    private static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF';

    /// <summary>
    /// Spaces and ASCII punctuation are refused, so "," fails where "，" passes.
    /// </summary>
    private static bool IsChineseText(string text) => text.All(c => IsHan(c) || AllowedPunctuation.Contains(c));
}
