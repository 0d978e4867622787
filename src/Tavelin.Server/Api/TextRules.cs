using System.Text.Json;

namespace Tavelin.Server.Api;

/// <summary>
/// Text that no store keeps faithfully (NUL, a half of a surrogate pair) is refused where it enters,
/// so a request is either taken whole or not at all.
/// </summary>
internal static class TextRules
{
    public const string Refusal = "请求中含有无法识别的字符";

    public static bool IsClean(string? text)
    {
        if (text is null)
            return true;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0')
                return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
                return false;
        }
        return true;
    }

    /// <summary>False when the text is JSON holding an unclean string or member name; text that is not JSON is left to the format checks.</summary>
    public static bool IsCleanJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return true;
        try
        {
            using var document = JsonDocument.Parse(text);
            return IsClean(document.RootElement);
        }
        catch (JsonException)
        {
            return true;
        }
    }

    public static bool IsClean(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    return IsClean(element.GetString());
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!IsClean(item))
                            return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                        if (!IsClean(member.Name) || !IsClean(member.Value))
                            return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud83d") cannot even be decoded.
            return false;
        }
    }

    /// <summary>At most <paramref name="length"/> UTF-16 units, never ending in half a pair.</summary>
    public static string Cut(string text, int length)
    {
        if (text.Length <= length)
            return text;
        return char.IsHighSurrogate(text[length - 1]) ? text[..(length - 1)] : text[..length];
    }
}
