/*
 * Produces one catalogue record for each character of OrderListOne.Text, in that order. Build
 * loads the two tab-separated sources into dictionaries keyed by character, then joins them while
 * walking the list, and ChoosePhrases settles the three words and the pronunciation. Problems are
 * collected in the caller's errors list and the work goes on with blanks or fallbacks, so one run
 * can report many of them. A returned list is therefore complete in length but fit for use only if
 * no errors were added.
 */
namespace Tavelin.Content.Catalogue;

/// <summary>
/// Joins the distilled dictionary data (characters.tsv) with the authored texts (texts.tsv) into catalogue records.
/// </summary>
internal static class CatalogueBuilder
{
    /// <summary>
    /// Build reads the paths it is given; this constant and the next serve there only to name the
    /// file in messages.
    /// </summary>
    public const string CharactersFile = "content/sources/characters.tsv";
    public const string TextsFile = "content/sources/texts.tsv";

    // Presentation kind by stroke count: the simplest characters are animated, middling ones get a glyph
    // picture, dense ones are shown as text because a picture of them at child size is unreadable.
    public const int MaxStrokesAnimated = 4;
    public const int MaxStrokesPicture = 9;

    private sealed record DictionaryRow(int Strokes, string Reading, List<(string Word, string Reading)> Words, string[] Readings);

    private sealed record TextRow(string Sentence, string Explain, string[] Phrases, string Pronunciation);

    /// <summary>
    /// Both limits are inclusive: 4 strokes give 0, 5 and 9 give 1, and 10 gives 2.
    /// </summary>
    public static int HaveSpineFor(int strokes) =>
        strokes <= MaxStrokesAnimated ? 0 : strokes <= MaxStrokesPicture ? 1 : 2;

    /// <summary>Builds all records; every problem with the inputs is added to <paramref name="errors"/>.</summary>
    public static List<CatalogueRecord> Build(string charactersTsv, string textsTsv, List<string> errors)
    {
        var dictionary = ReadCharacters(charactersTsv, errors);
        var texts = ReadTexts(textsTsv, errors);
        var records = new List<CatalogueRecord>(OrderListOne.Text.Length);
        for (var i = 0; i < OrderListOne.Text.Length; i++)
        {
            var name = OrderListOne.Text[i].ToString();
            // Both numbers follow from the position. Integer division puts indexes 0 to 99 in book
            // 1 and index 100 in book 2, the same formula CatalogueChecker tests against.
            var record = new CatalogueRecord { ID = i + 1, Name = name, ABFileNumber = i / CatalogueChecker.CharactersPerBook + 1 };
            // Added before the lookups, so a character without dictionary data still holds its
            // place and later records keep their positions.
            records.Add(record);
            if (!dictionary.TryGetValue(name, out var row))
            {
                errors.Add($"{name}: not in {CharactersFile}");
                continue;
            }
            record.HaveSpine = HaveSpineFor(row.Strokes);
            // A missing text leaves null here: the sentence and explanation become blank, and the
            // phrases come from the dictionary alone.
            texts.TryGetValue(name, out var text);
            if (text is null) errors.Add($"{name}: no sentence and explanation in {TextsFile} yet");
            record.Sentence = text?.Sentence ?? "";
            record.Explain = text?.Explain ?? "";
            ChoosePhrases(record, row, text, errors);
        }
        // The reverse check: a text whose character is outside the list would otherwise be dropped
        // silently.
        foreach (var name in texts.Keys.Where(k => !OrderListOne.Text.Contains(k, StringComparison.Ordinal)))
        {
            errors.Add($"{TextsFile}: {name} is not a catalogue character");
        }
        return records;
    }

    // Authored phrases come first; the dictionary's most frequent words fill the rest, preferring words in which
    // the character has the same reading as in the first phrase, so the three words teach one sound.
    private static void ChoosePhrases(CatalogueRecord record, DictionaryRow row, TextRow? text, List<string> errors)
    {
        // Keeps first-seen order without repeats. Authored phrases are not capped here, but only
        // the first three reach the record.
        var chosen = new List<string>();
        foreach (var phrase in text?.Phrases ?? [])
        {
            if (!chosen.Contains(phrase)) chosen.Add(phrase);
        }
        // When no word matches, FirstOrDefault yields a default tuple whose Reading is null, which
        // is turned into a blank to mean "unknown".
        string ReadingIn(string word) => row.Words.FirstOrDefault(w => w.Word == word).Reading ?? "";

        // The first source that applies decides: the authored pronunciation, the dictionary
        // reading of the first authored phrase, the reading of the first dictionary word, then the
        // row's own reading. A first phrase the dictionary lacks gives a blank and does not move
        // on to the next source; the steps below deal with that.
        var pronunciation = text?.Pronunciation is { Length: > 0 } given ? given
            : chosen.Count > 0 ? ReadingIn(chosen[0])
            : row.Words.Count > 0 ? row.Words[0].Reading
            : row.Reading;
        // A phrase the dictionary lacks still has a known reading when every dictionary word reads the character alike.
        if (pronunciation.Length == 0 && row.Readings.Length == 1) pronunciation = row.Readings[0];
        // Still unknown, so the character has several readings or none listed. The row's reading
        // is filled in to complete the record, but the error asks for an authored decision.
        if (pronunciation.Length == 0)
        {
            errors.Add($"{record.Name}: its reading in \"{chosen.FirstOrDefault()}\" is unknown; give it in {TextsFile}");
            pronunciation = row.Reading;
        }
        // The first pass takes only words with the chosen reading, the second any that remain.
        // With words w1 (a), w2 (b), w3 (a), reading a and no authored phrases, the result is w1,
        // w3, w2.
        foreach (var sameReading in new[] { true, false })
        {
            foreach (var (word, reading) in row.Words)
            {
                // Leaves only the inner loop; a second pass with three words already chosen stops
                // here at its first word.
                if (chosen.Count >= 3) break;
                if (sameReading && reading != pronunciation) continue;
                if (!chosen.Contains(word)) chosen.Add(word);
            }
        }
        if (chosen.Count < 3) errors.Add($"{record.Name}: fewer than three phrases; add some in {TextsFile}");
        record.Phrase = chosen.ElementAtOrDefault(0) ?? "";
        record.Phrase1 = chosen.ElementAtOrDefault(1) ?? "";
        record.Phrase2 = chosen.ElementAtOrDefault(2) ?? "";
        record.Pronunciation = pronunciation;
    }

    private static Dictionary<string, DictionaryRow> ReadCharacters(string path, List<string> errors)
    {
        var result = new Dictionary<string, DictionaryRow>(StringComparer.Ordinal);
        foreach (var (line, fields) in TsvLines(path, errors))
        {
            // The length test counts UTF-16 units, so a character that needs a surrogate pair is
            // rejected along with longer names.
            if (fields.Length != 5 || fields[0].Length != 1 || !int.TryParse(fields[1], out var strokes))
            {
                errors.Add($"{path}:{line}: expected Name, Strokes, Reading, Words, Readings");
                continue;
            }
            var words = new List<(string, string)>();
            foreach (var item in fields[3].Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = item.Split('/');
                // An item needs three parts split by slashes and a word of at least two
                // characters. The third part must be present but is not stored. A bad item is
                // reported and left out, while the rest of the row is kept.
                if (parts.Length == 3 && parts[0].Length > 1) words.Add((parts[0], parts[1]));
                else errors.Add($"{path}:{line}: bad word \"{item}\"");
            }
            // On a duplicate the first row stays in force and the later one is only reported.
            if (!result.TryAdd(fields[0], new DictionaryRow(strokes, fields[2], words, fields[4].Split(',', StringSplitOptions.RemoveEmptyEntries))))
            {
                errors.Add($"{path}:{line}: {fields[0]} appears twice");
            }
        }
        return result;
    }

    /// <summary>The hand-chosen phrases of texts.tsv by character, for the distiller to look up.</summary>
    public static Dictionary<string, string[]> ReadAuthoredPhrases(string textsTsv, List<string> errors) =>
        ReadTexts(textsTsv, errors).ToDictionary(p => p.Key, p => p.Value.Phrases, StringComparer.Ordinal);

    private static Dictionary<string, TextRow> ReadTexts(string path, List<string> errors)
    {
        var result = new Dictionary<string, TextRow>(StringComparer.Ordinal);
        foreach (var (line, fields) in TsvLines(path, errors))
        {
            // Phrases and pronunciation are optional trailing columns, so three to five fields are
            // accepted.
            if (fields.Length is < 3 or > 5 || fields[0].Length != 1)
            {
                errors.Add($"{path}:{line}: expected Name, Sentence, Explain[, Phrases[, Pronunciation]]");
                continue;
            }
            var phrases = fields.Length > 3
                ? fields[3].Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : [];
            var pronunciation = fields.Length > 4 ? fields[4].Trim() : "";
            if (!result.TryAdd(fields[0], new TextRow(fields[1].Trim(), fields[2].Trim(), phrases, pronunciation)))
            {
                errors.Add($"{path}:{line}: {fields[0]} appears twice");
            }
        }
        return result;
    }

    /// <summary>
    /// An iterator: the file is read, and a read error recorded, only once a caller starts to
    /// enumerate.
    /// </summary>
    private static IEnumerable<(int Line, string[] Fields)> TsvLines(string path, List<string> errors)
    {
        string[] lines;
        try
        {
            // Read in full before the first yield, because C# does not allow yield return inside a
            // try block that has a catch.
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file then counts as an empty one, so Build goes on to report each
            // character as missing from it.
            errors.Add($"{path}: {e.Message}");
            yield break;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].TrimEnd('\r');
            if (text.Length == 0 || text.StartsWith('#')) continue;
            // Counted from the raw index, so skipped blank and comment lines do not shift the line
            // numbers in messages.
            yield return (i + 1, text.Split('\t'));
        }
    }
}
