using System.Text.Json;

namespace Tavelin.Server.UserData;

/// <summary>The settings record travels as a JSON array of objects; anything else is refused rather than stored.</summary>
internal static class SettingsFormat
{
    public const int MaxLength = 64 * 1024;

    public static bool IsValid(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength)
            return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Array
                   && document.RootElement.EnumerateArray().All(item => item.ValueKind == JsonValueKind.Object);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The child's name from a stored settings text, for the user centre page; empty when unreadable.</summary>
    public static string ReadMember(string? text, string member)
    {
        if (!IsValid(text))
            return "";
        using var document = JsonDocument.Parse(text!);
        try
        {
            foreach (var item in document.RootElement.EnumerateArray())
                if (item.TryGetProperty(member, out var value))
                    return value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
        }
        catch (InvalidOperationException)
        {
            // A record stored before such text was refused may hold half a surrogate pair.
        }
        return "";
    }
}
