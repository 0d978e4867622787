/*
 * Converts the learned list between JSON text and entries. Parse is all or nothing: one bad item,
 * too many items or broken JSON gives null, while an empty array gives an empty list. Write puts
 * down the entries as they come, without Parse's limits, and always writes the time as a string.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tavelin.Server.Storage;

namespace Tavelin.Server.UserData;

/// <summary>The learned list as it travels: a compact JSON array of {"v": "&lt;name&gt;", "t": "decimal"}.</summary>
internal static class LearnedListFormat
{
    public const int MaxEntries = 10_000;
    private const int MaxNameLength = 64;
    private const int MaxTimeLength = 32;

    /// <summary>Null when the text is not a learned list; nothing of a damaged upload is kept.</summary>
    public static IReadOnlyList<LearnedEntry>? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array || document.RootElement.GetArrayLength() > MaxEntries)
                return null;
            var entries = new List<LearnedEntry>();
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("v", out var v) || v.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("t", out var t) || t.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
                    return null;
                var name = v.GetString() ?? "";
                // A numeric time keeps its exact spelling, so 12.50 stays "12.50" instead of
                // passing through a floating-point type.
                var time = t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : t.GetRawText();
                // The length test comes first because name[0] and name[^1] would throw on an empty
                // name. The brackets count towards the length: "<a>" is the shortest name
                // accepted, and 62 characters fit between them at most.
                if (name.Length < 3 || name.Length > MaxNameLength || name[0] != '<' || name[^1] != '>' || time.Length > MaxTimeLength
                    || name.Any(char.IsControl) || time.Any(char.IsControl))
                    return null;
                entries.Add(new LearnedEntry(name, time));
            }
            return entries;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Write(IEnumerable<LearnedEntry> entries)
    {
        using var buffer = new MemoryStream();
        // The inner using must end before the buffer is read, since disposing the writer flushes
        // its last bytes. The relaxed encoder leaves the angle brackets and Chinese characters
        // unescaped, which keeps the text short.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartArray();
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("v", entry.V);
                writer.WriteString("t", entry.T);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
