using System.Globalization;
using System.Text.Json;

namespace Tavelin.Server.UserData;

/// <summary>
/// The names a learned list can hold: the three status entries, the catalogue's characters and the unit exams
/// (one after every fifth character, named by the count of characters before it). Bounding the names bounds
/// the rows an account can add.
/// </summary>
internal static class LearnedNames
{
    private static readonly Lazy<HashSet<string>> Characters = new(LoadCatalogue);

    public static int CatalogueSize => Characters.Value.Count;

    public static IReadOnlyCollection<string> CatalogueCharacters => Characters.Value;

    public static bool IsKnown(string v)
    {
        if (v.Length < 3 || v[0] != '<' || v[^1] != '>')
            return false;
        var name = v[1..^1];
        if (name is "s" or "x" or "y")
            return true;
        if (name[0] is >= '1' and <= '9' && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            return count % 5 == 0 && count <= CatalogueSize;
        return Characters.Value.Contains(name);
    }

    private static HashSet<string> LoadCatalogue()
    {
        using var stream = typeof(LearnedNames).Assembly.GetManifestResourceStream("Tavelin.Server.Catalogue.json")
                           ?? throw new InvalidOperationException("the catalogue is missing from the server build");
        using var document = JsonDocument.Parse(stream);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in document.RootElement.GetProperty("MyCharacterList").EnumerateArray())
            if (entry.TryGetProperty("Name", out var name) && name.GetString() is { Length: > 0 } text)
                names.Add(text);
        return names;
    }
}
