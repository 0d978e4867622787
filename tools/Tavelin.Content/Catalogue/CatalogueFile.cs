using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Tavelin.Content.Catalogue;

/// <summary>Reads and writes the catalogue file {"MyCharacterList": [...]}.</summary>
internal static class CatalogueFile
{
    public const string RelativePath = "assets/Resources/ConfigData/AllCharacterInfoAsset.json";

    private sealed class Root
    {
        public List<CatalogueRecord>? MyCharacterList { get; set; }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        // Chinese stays readable in the file and in diffs.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        WriteIndented = true,
    };

    public static void Write(string path, IReadOnlyList<CatalogueRecord> records)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var json = JsonSerializer.Serialize(new Root { MyCharacterList = records.ToList() }, Options);
        // Write beside and move, so a failed run never leaves half a catalogue.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, json + "\n");
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The records, or null with the reason when the file is missing or is not a catalogue.</summary>
    public static List<CatalogueRecord>? TryRead(string path, out string error)
    {
        error = "";
        try
        {
            var root = JsonSerializer.Deserialize<Root>(File.ReadAllText(path), Options);
            if (root?.MyCharacterList is null)
            {
                error = $"{path}: no \"MyCharacterList\" array";
                return null;
            }
            if (root.MyCharacterList.Any(r => r is null))
            {
                error = $"{path}: \"MyCharacterList\" holds a null record";
                return null;
            }
            return root.MyCharacterList;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }
}
