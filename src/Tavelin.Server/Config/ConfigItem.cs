using System.Text.Json.Nodes;

namespace Tavelin.Server.Config;

/// <summary>One named item of the client configuration list: "n" and up to four values.</summary>
internal sealed record ConfigItem(string N, string? V1, string? V2, string? V3, string? V4)
{
    public JsonObject ToJson()
    {
        var item = new JsonObject { ["n"] = N };
        foreach (var (key, value) in new[] { ("v1", V1), ("v2", V2), ("v3", V3), ("v4", V4) })
            if (value is not null)
                item[key] = value;
        return item;
    }
}
