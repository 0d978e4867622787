/*
 * Holds a rig's parts and clips, filled through the chained Add methods or by Parse from JSON
 * text. Parse is strict about the whole and lenient about details: invalid JSON, a root that is no
 * object or a missing size gives null and a reason, while unusable entries are skipped and
 * unusable values fall back to defaults through Number, Value and Text. SkeletonAnimation looks
 * its clips up here and draws the parts in list order.
 */
using System.Numerics;
using System.Text.Json;
using Tavelin.Engine.Geometry;

namespace Tavelin.Engine.Animation;

/// <summary>
/// A rig: picture parts in a Width x Height box and its named animations. Read from our JSON format
/// {"width", "height", "parts": [{"name", "region": [x, y, w, h], "x", "y", "pivot": [px, py]}],
/// "animations": {"name": {"duration", "timelines": [{"part", "keys": [{"time", "alpha", "x", "y",
/// "rotation", "scale"}]}]}}} or built in code. A key's missing fields take the rest values
/// (alpha 1, no offset, no rotation, scale 1).
/// </summary>
public sealed class SkeletonData
{
    private readonly List<SkeletonPart> _parts = new();
    /// <summary>
    /// Names are compared ordinally, so "Walk" and "walk" are two animations.
    /// </summary>
    private readonly Dictionary<string, SkeletonClip> _animations = new(StringComparer.Ordinal);

    /// <summary>
    /// The size is not checked here, only in Parse; SkeletonAnimation.Draw skips a rig whose width
    /// or height is not positive.
    /// </summary>
    public SkeletonData(float width, float height)
    {
        Width = width;
        Height = height;
    }

    public float Width { get; }
    public float Height { get; }
    /// <summary>In drawing order: later parts are drawn over earlier ones.</summary>
    public IReadOnlyList<SkeletonPart> Parts => _parts;
    public IReadOnlyDictionary<string, SkeletonClip> Animations => _animations;

    /// <summary>
    /// Add parts before the rig goes to SkeletonAnimation.Initialize, which sizes its pose array by
    /// their count while Draw indexes it by part. If two parts share a name, both are drawn but
    /// timelines move only the first.
    /// </summary>
    public SkeletonData AddPart(SkeletonPart part)
    {
        _parts.Add(part);
        return this;
    }

    /// <summary>
    /// A clip with a name already present replaces the earlier one, so the last duplicate in the
    /// JSON wins.
    /// </summary>
    public SkeletonData AddAnimation(SkeletonClip clip)
    {
        _animations[clip.Name] = clip;
        return this;
    }

    public SkeletonClip? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>Reads a rig; null with the reason when the text is not one.</summary>
    public static SkeletonData? Parse(string json, out string error)
    {
        error = "";
        try
        {
            // Elements are readable only until doc is disposed, so everything the rig keeps is
            // copied out into floats, strings and lists.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the skeleton is no JSON object"; return null; }
            var width = Number(root, "width", 0);
            var height = Number(root, "height", 0);
            // A missing or non-numeric size arrives as 0 and is refused here too, since drawing
            // divides by both sides.
            if (!(width > 0) || !(height > 0)) { error = "the skeleton has no size"; return null; }
            var data = new SkeletonData(width, height);
            if (root.TryGetProperty("parts", out var parts) && parts.ValueKind == JsonValueKind.Array)
                foreach (var p in parts.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object) continue;
                    var name = Text(p, "name");
                    if (name.Length == 0) continue;
                    RectF? region = null;
                    // Only an array of exactly four is taken, which keeps the indexes below in
                    // range; otherwise the region stays null. An unusable number inside it becomes
                    // 0.
                    if (p.TryGetProperty("region", out var r) && r.ValueKind == JsonValueKind.Array && r.GetArrayLength() == 4)
                    {
                        var v = r.EnumerateArray().Select(e => Value(e, 0f)).ToArray();
                        region = new RectF(v[0], v[1], v[2], v[3]);
                    }
                    // The pivot is a fraction of the part's size, by default its centre. With
                    // pivot (0, 0), an unrotated part drawn at 100x40 has its centre 50 right of
                    // and 20 below the pivot point.
                    var pivot = new Vector2(0.5f, 0.5f);
                    if (p.TryGetProperty("pivot", out var pv) && pv.ValueKind == JsonValueKind.Array && pv.GetArrayLength() == 2)
                    {
                        var v = pv.EnumerateArray().Select(e => Value(e, 0.5f)).ToArray();
                        pivot = new Vector2(v[0], v[1]);
                    }
                    data.AddPart(new SkeletonPart { Name = name, Region = region, X = Number(p, "x", 0), Y = Number(p, "y", 0), Pivot = pivot });
                }
            if (root.TryGetProperty("animations", out var animations) && animations.ValueKind == JsonValueKind.Object)
                foreach (var a in animations.EnumerateObject())
                {
                    if (a.Value.ValueKind != JsonValueKind.Object) continue;
                    var timelines = new List<SkeletonTimeline>();
                    if (a.Value.TryGetProperty("timelines", out var tl) && tl.ValueKind == JsonValueKind.Array)
                        foreach (var t in tl.EnumerateArray())
                        {
                            if (t.ValueKind != JsonValueKind.Object) continue;
                            var keys = new List<SkeletonKey>();
                            if (t.TryGetProperty("keys", out var ks) && ks.ValueKind == JsonValueKind.Array)
                                foreach (var k in ks.EnumerateArray())
                                    if (k.ValueKind == JsonValueKind.Object)
                                        keys.Add(new SkeletonKey(Number(k, "time", 0), Number(k, "alpha", 1), Number(k, "x", 0),
                                            Number(k, "y", 0), Number(k, "rotation", 0), Number(k, "scale", 1)));
                            // A timeline without a part name is kept but moves nothing, because
                            // nameless parts were skipped above. Its keys still count towards the
                            // clip's length.
                            timelines.Add(new SkeletonTimeline(Text(t, "part"), keys));
                        }
                    // Without a duration the 0 makes SkeletonClip use the last key: keys at 0, 0.5
                    // and 1.2 give 1.2 seconds.
                    data.AddAnimation(new SkeletonClip(a.Name, Number(a.Value, "duration", 0), timelines));
                }
            return data;
        }
        catch (JsonException ex)
        {
            error = "the skeleton is not valid JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>The texture's asset name from a material ({"texture": name}); empty when there is none.</summary>
    public static string ReadTextureName(string? materialJson)
    {
        if (string.IsNullOrWhiteSpace(materialJson)) return "";
        try
        {
            // Default options apply here, so unlike in Parse a comment or trailing comma counts as
            // invalid and gives an empty name.
            using var doc = JsonDocument.Parse(materialJson);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? Text(doc.RootElement, "texture") : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    /// <summary>
    /// The element must be a JSON object, as TryGetProperty throws InvalidOperationException on
    /// other kinds, which the callers do not catch; they check ValueKind first.
    /// </summary>
    private static float Number(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? Value(v, fallback) : fallback;

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on anything but a number. A quoted
    /// "2.5" gives the fallback, as does 1e9 or more in either direction.
    /// </summary>
    private static float Value(JsonElement v, float fallback) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e9 ? (float)d : fallback;

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
