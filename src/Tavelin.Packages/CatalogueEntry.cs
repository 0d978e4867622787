/*
 * Loads the character catalogue from JSON and supplies the wording for a character's voices. Read
 * turns each array item into a record through two tolerant field readers, then filters it; the
 * Spoken properties fill blank texts from the fields that remain.
 */
using System.Text.Json;

namespace Tavelin.Packages;

/// <summary>The fields of a catalogue record a character package is made from.</summary>
public sealed record CatalogueEntry(int ID, string Name, string Phrase, string Phrase1, string Sentence, string Explain, int HaveSpine, int ABFileNumber, string Pronunciation)
{
    /// <summary>Reads {"MyCharacterList": [...]}; records without a one-character name are skipped.</summary>
    public static List<CatalogueEntry> Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var list = new List<CatalogueEntry>();
        foreach (var item in document.RootElement.GetProperty("MyCharacterList").EnumerateArray())
        {
            var record = new CatalogueEntry(Int(item, "ID"), Text(item, "Name"), Text(item, "Phrase"), Text(item, "Phrase1"), Text(item, "Sentence"),
                Text(item, "Explain"), Int(item, "HaveSpine"), Int(item, "ABFileNumber"), Text(item, "Pronunciation"));
            // Length counts UTF-16 units, so an empty name and a character stored as a surrogate
            // pair are both dropped, as is a record whose ID was unreadable and became 0.
            if (record.Name.Length == 1 && record.ID > 0)
                list.Add(record);
        }
        return list;
    }

    static string Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>
    /// A missing field, a non-number or a number outside the int range gives 0 instead of an
    /// exception.
    /// </summary>
    static int Int(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : 0;

    public string SpokenPhrase => Phrase.Length > 0 ? Phrase : Name;

    /// <summary>
    /// Without a sentence, the non-empty phrases are joined; if both are empty, DefaultIfEmpty
    /// leaves just the name.
    /// </summary>
    public string SpokenSentence => Sentence.Length > 0 ? Sentence : string.Join("，", new[] { Phrase, Phrase1 }.Where(p => p.Length > 0).DefaultIfEmpty(Name));

    public string SpokenExplain => Explain.Length > 0 ? Explain : $"{Name}，{SpokenPhrase}的{Name}。";

    /// <summary>The four voices of a character, in stream order.</summary>
    public static readonly string[] VoiceSuffixes = ["Name", "Phrase", "Sentence", "Explain"];
}
