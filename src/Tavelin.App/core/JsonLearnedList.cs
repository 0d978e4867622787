using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tavelin.App.core;

/// <summary>
/// The learned list read as {"Data": [entries]}. The stored form is the entries joined by "," without brackets;
/// the upload form is the JSON array. Reading never throws: a text that is not such a list reads as empty.
/// </summary>
public sealed class JsonLearnedList
{
    public List<VelkJsonLearned> Data { get; set; } = new();

    /// <summary>True when the text read as a list (the empty text does); false when it was damaged and read as empty.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Reads the stored form: entries separated by "," with no enclosing brackets.</summary>
    public static JsonLearnedList FromStoredText(string? text) => Read(text, wrapInArray: true);

    /// <summary>Reads the upload or server form: a JSON array of entries.</summary>
    public static JsonLearnedList FromArrayText(string? text) => Read(text, wrapInArray: false);

    /// <summary>The stored form of these entries.</summary>
    public string ToStoredText()
    {
        var sb = new StringBuilder(Data.Count * 24);
        foreach (var e in Data)
        {
            if (sb.Length > 0) sb.Append(',');
            VelkJsonLearned.AppendJson(sb, e.v, e.t);
        }
        return sb.ToString();
    }

    /// <summary>The upload form: "[" + entries + "]".</summary>
    public string ToArrayText() => "[" + ToStoredText() + "]";

    private static JsonLearnedList Read(string? text, bool wrapInArray)
    {
        var result = new JsonLearnedList();
        if (string.IsNullOrWhiteSpace(text)) return result;
        if (wrapInArray && TryReadCanonical(text, result.Data)) return result;
        result.Data.Clear();
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 2;
        var buffer = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = 0;
            if (wrapInArray) buffer[n++] = (byte)'[';
            n += Encoding.UTF8.GetBytes(text, 0, text.Length, buffer, n);
            if (wrapInArray) buffer[n++] = (byte)']';
            if (!TryReadEntries(new ReadOnlySpan<byte>(buffer, 0, n), result.Data))
            {
                result.Data.Clear();
                result.IsReadable = false;
            }
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or EncoderFallbackException)
        {
            result.Data.Clear();
            result.IsReadable = false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return result;
    }

    /// <summary>
    /// The form this application writes, {"v":"…","t":"…"} joined by ",", read straight from the text; anything
    /// else (escapes, spaces, other members) is left to the JSON reader.
    /// </summary>
    private static bool TryReadCanonical(string text, List<VelkJsonLearned> into)
    {
        const string head = "{\"v\":\"";
        const string middle = "\",\"t\":\"";
        var span = text.AsSpan();
        var pos = 0;
        while (true)
        {
            if (!span[pos..].StartsWith(head, StringComparison.Ordinal)) return false;
            pos += head.Length;
            var vEnd = span[pos..].IndexOfAny('"', '\\');
            if (vEnd < 0 || span[pos + vEnd] != '"') return false;
            var v = span.Slice(pos, vEnd);
            pos += vEnd;
            if (!span[pos..].StartsWith(middle, StringComparison.Ordinal)) return false;
            pos += middle.Length;
            var tEnd = span[pos..].IndexOfAny('"', '\\');
            if (tEnd < 0 || span[pos + tEnd] != '"') return false;
            var t = span.Slice(pos, tEnd);
            pos += tEnd + 1;
            if (pos >= span.Length || span[pos] != '}') return false;
            pos++;
            if (v.ContainsAnyInRange('\0', '\u001f') || t.ContainsAnyInRange('\0', '\u001f')) return false;
            into.Add(new VelkJsonLearned(v.ToString(), t.ToString()));
            if (pos == span.Length) return true;
            if (span[pos] != ',') return false;
            pos++;
        }
    }

    // A hand-written reader: the list is parsed at every rebuild of the study list, so no reflection here.
    private static bool TryReadEntries(ReadOnlySpan<byte> json, List<VelkJsonLearned> into)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
        while (true)
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.EndArray) break;
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartObject) return false;
            var entry = new VelkJsonLearned();
            while (true)
            {
                if (!reader.Read()) return false;
                if (reader.TokenType == JsonTokenType.EndObject) break;
                if (reader.TokenType != JsonTokenType.PropertyName) return false;
                var isV = reader.ValueTextEquals("v"u8);
                var isT = !isV && reader.ValueTextEquals("t"u8);
                if (!reader.Read()) return false;
                if (isV || isT)
                {
                    string? value = reader.TokenType switch
                    {
                        JsonTokenType.String => reader.GetString(),
                        JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                        JsonTokenType.Null => "",
                        _ => null,
                    };
                    if (value == null) return false;
                    if (isV) entry.v = value;
                    else entry.t = value;
                }
                else if (!reader.TrySkip()) return false;
            }
            into.Add(entry);
        }
        // Nothing may follow the list.
        return !reader.Read();
    }
}
