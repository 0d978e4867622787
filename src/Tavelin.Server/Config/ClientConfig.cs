using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavelin.Server.Config;

internal sealed record ClientConfig(int MinimumVersion, string ServerNotice, string UpdateAddress, IReadOnlyList<ConfigItem> Items)
{
    /// <summary>The item list as the compact JSON text the client stores, with "{base}" filled in.</summary>
    public string ItemsText(string baseAddress)
    {
        // Filled value by value before serialising, so nothing in the address can change the JSON's shape.
        var array = new JsonArray(Items
            .Select(i => (JsonNode)new ConfigItem(i.N, FillOrNull(i.V1), FillOrNull(i.V2), FillOrNull(i.V3), FillOrNull(i.V4)).ToJson())
            .ToArray());
        return array.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

        string? FillOrNull(string? value) => value is null ? null : Fill(value, baseAddress);
    }

    public static string Fill(string text, string baseAddress) => text.Replace("{base}", baseAddress, StringComparison.Ordinal);
}

/// <summary>The client configuration as one address sees it.</summary>
internal sealed record FilledConfig(int MinimumVersion, string ServerNotice, string ItemsText, string UpdateAddress);
