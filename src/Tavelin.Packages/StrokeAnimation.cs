/*
 * Generates the atlas picture, skeleton JSON and material JSON that animate a character being
 * written. Build measures each stroke's outline, packs the resulting rectangles into an atlas,
 * then emits one part and one timeline per stroke. Rectangles and atlas places are both indexed by
 * stroke number, and the atlas drawing receives the same lists as the skeleton, so the two agree
 * on where each stroke lies.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Tavelin.Packages;

/// <summary>
/// The character animation "animation": each stroke is a part cut from one atlas, and the strokes appear one
/// after another, each fading in while it settles from a slightly larger size.
/// </summary>
public static class StrokeAnimation
{
    public const string AnimationName = "animation";
    public const int BoxSize = 512;
    public const float StrokeSeconds = 0.6f;
    public const float FadeSeconds = 0.35f;
    public const float HoldSeconds = 1.0f;

    public sealed record Result(string AtlasSvg, string SkeletonJson, string MaterialJson);

    public static Result Build(CharacterOutline strokes, string colour, string atlasAssetName)
    {
        const int padding = 3;
        var bounds = new List<SKRectI>();
        for (int i = 0; i < strokes.Count; i++)
        {
            using var path = StrokeGeometry.Outline(strokes, i, BoxSize);
            var b = path.Bounds;
            // The extra 1 covers rounding: left 10.9 and width 20.2 end at 31.1, but floor 10 plus
            // ceiling 21 reaches only 31. The padding then leaves a margin on every side.
            bounds.Add(SKRectI.Create((int)MathF.Floor(b.Left) - padding, (int)MathF.Floor(b.Top) - padding,
                (int)MathF.Ceiling(b.Width) + 2 * padding + 1, (int)MathF.Ceiling(b.Height) + 2 * padding + 1));
        }

        // Shelf packing, tallest first, into an atlas 512 wide.
        var order = Enumerable.Range(0, bounds.Count).OrderByDescending(i => bounds[i].Height).ToList();
        var places = new SKPointI[bounds.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var r = bounds[i];
            // A stroke that does not fit starts a new shelf below: after a width of 300, one of
            // 250 would reach 550 and wraps.
            if (x + r.Width > BoxSize)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            // Stored under the stroke's own index, not its packing position, so the loop below can
            // run in writing order.
            places[i] = new SKPointI(x, y);
            x += r.Width;
            shelf = Math.Max(shelf, r.Height);
        }
        // Keeps the atlas at least one pixel high when there are no strokes.
        int atlasHeight = Math.Max(1, y + shelf);

        var parts = new JsonArray();
        var timelines = new JsonArray();
        for (int i = 0; i < bounds.Count; i++)
        {
            var r = bounds[i];
            parts.Add(new JsonObject
            {
                ["name"] = $"stroke{i + 1}",
                ["region"] = new JsonArray(places[i].X, places[i].Y, r.Width, r.Height),
                ["x"] = r.Left + r.Width / 2f,
                ["y"] = r.Top + r.Height / 2f,
                ["pivot"] = new JsonArray(0.5, 0.5),
            });
            // Stroke 2 stays hidden until 0.6 s and is fully shown at 0.95 s. The second key holds
            // the hidden state, without which the fade would begin at 0.
            float start = i * StrokeSeconds;
            timelines.Add(new JsonObject
            {
                ["part"] = $"stroke{i + 1}",
                ["keys"] = new JsonArray(Key(0, 0, 1.2f), Key(start, 0, 1.2f), Key(start + FadeSeconds, 1, 1),
                    Key(bounds.Count * StrokeSeconds + HoldSeconds, 1, 1)),
            });
        }
        // Part positions are rectangle centres in this box, so the finished strokes line up as in
        // the character. Three strokes last 3 * 0.6 + 1 = 2.8 s.
        var skeleton = new JsonObject
        {
            ["width"] = BoxSize,
            ["height"] = BoxSize,
            ["parts"] = parts,
            ["animations"] = new JsonObject
            {
                [AnimationName] = new JsonObject { ["duration"] = bounds.Count * StrokeSeconds + HoldSeconds, ["timelines"] = timelines },
            },
        };
        var material = new JsonObject { ["texture"] = atlasAssetName };
        return new Result(SvgPictures.Atlas(strokes, bounds, places, BoxSize, atlasHeight, colour), skeleton.ToJsonString(), material.ToJsonString());
    }

    /// <summary>
    /// Position and rotation stay 0, so only opacity and size change. Times are rounded to
    /// milliseconds to keep float noise out of the JSON.
    /// </summary>
    static JsonObject Key(float time, float alpha, float scale) => new()
    {
        ["time"] = MathF.Round(time, 3), ["alpha"] = alpha, ["x"] = 0, ["y"] = 0, ["rotation"] = 0, ["scale"] = scale,
    };
}
