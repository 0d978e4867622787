using System.Text.Json;

namespace Tavelin.Server.Api;

/// <summary>The error texts a client delivers in the "message" member of the client information it sends with a login.</summary>
internal sealed record ClientReport(string UniqueId, string AppVersion, string Message)
{
    private const int MaxInfoLength = 64 * 1024;
    private const int MaxMessageLength = 4000;

    /// <summary>
    /// False only when the information holds text no store can keep; a missing, oversized or unreadable
    /// information, or one without a message, gives true and no report.
    /// </summary>
    public static bool TryRead(string? equipmentInfo, out ClientReport? report)
    {
        report = null;
        if (string.IsNullOrEmpty(equipmentInfo) || equipmentInfo.Length > MaxInfoLength)
            return true;
        try
        {
            using var document = JsonDocument.Parse(equipmentInfo);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return true;
            if (!TextRules.IsClean(root))
                return false;
            string Member(string name) =>
                root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            var message = Member("message");
            if (message.Length > 0)
                report = new ClientReport(TextRules.Cut(Member("unique_id"), 64), TextRules.Cut(Member("app_version"), 32), TextRules.Cut(message, MaxMessageLength));
            return true;
        }
        catch (JsonException)
        {
            return true;
        }
    }
}
