using System.Text.Json.Serialization;

namespace Tavelin.Content.Packages;

/// <summary>The "manifest.json" entry of a package: {"format": 1, "name": ..., "assets": [{name, kind, entry}]}.</summary>
public sealed class PackageManifest
{
    public const int CurrentFormat = 1;

    /// <summary>
    /// The initial value stays when the key is absent, so such a manifest reads as format 1.
    /// </summary>
    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("assets")] public List<Item> Assets { get; set; } = [];

    public sealed class Item
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("kind")] public string Kind { get; set; } = "";
        [JsonPropertyName("entry")] public string Entry { get; set; } = "";
        // A part of the entry: a byte range, or a sound's run of sample frames.
        [JsonPropertyName("offset")] public long? Offset { get; set; }
        [JsonPropertyName("length")] public long? Length { get; set; }
        [JsonPropertyName("start")] public long? Start { get; set; }
        [JsonPropertyName("frames")] public long? Frames { get; set; }
    }
}
