/*
 * Turns stroke outlines into one atlas picture plus the JSON that places and fades its pieces.
 * Build works in a fixed order: measure each outline, pack the rectangles, paint them, then
 * describe parts and timelines. The stroke index links all of it: regions, places and the names
 * stroke1, stroke2 and so on must keep the same order, or a part would show another stroke's
 * picture.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Tavelin.Content.Strokes;

/// <summary>
/// Builds the character animation "animation": every stroke is a part cut from one atlas picture, and
/// the strokes appear one after another, each fading in while it settles from a slightly larger size.
/// </summary>
public static class StrokeAnimationBuilder
{
    public const string AnimationName = "animation";
    public const int BoxSize = 512;
    /// <summary>
    /// Time between the starts of neighbouring strokes; being longer than FadeSeconds, it leaves
    /// 0.25 s with a stroke fully shown before the next begins.
    /// </summary>
    public const float StrokeSeconds = 0.6f;
    public const float FadeSeconds = 0.35f;
    public const float HoldSeconds = 1.0f;

    public sealed record Result(byte[] AtlasPng, string SkeletonJson, string MaterialJson);

    public static Result Build(CharacterStrokes strokes, SKColor colour, string atlasAssetName)
    {
        const int padding = 3;
        var regions = new List<(SKPath Path, SKRectI Bounds)>();
        for (int i = 0; i < strokes.Count; i++)
        {
            var path = StrokePainter.Outline(strokes, i, BoxSize);
            var b = path.Bounds;
            // Rounding the left edge down can cost almost a pixel on the right, which the extra 1
            // restores. Left 10.9 and width 20 end at 30.9; without padding the box runs from 10
            // to 31, and with it from 7 to 34.
            var bounds = SKRectI.Create((int)MathF.Floor(b.Left) - padding, (int)MathF.Floor(b.Top) - padding,
                (int)MathF.Ceiling(b.Width) + 2 * padding + 1, (int)MathF.Ceiling(b.Height) + 2 * padding + 1);
            regions.Add((path, bounds));
        }

        // Shelf packing, tallest first, into an atlas 512 pixels wide.
        const int atlasWidth = BoxSize;
        // Sorts indices, not regions, so stroke order survives; with the tallest first, the first
        // piece on a shelf sets its height.
        var order = Enumerable.Range(0, regions.Count).OrderByDescending(i => regions[i].Bounds.Height).ToList();
        var places = new SKPointI[regions.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var r = regions[i].Bounds;
            // Widths 300, 150 and 100 show the wrap: the third would end at 550, past 512, so it
            // starts a new shelf at x 0, below the tallest piece of the last.
            if (x + r.Width > atlasWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = new SKPointI(x, y);
            x += r.Width;
            shelf = Math.Max(shelf, r.Height);
        }
        // With no strokes the sum is 0, and a bitmap needs at least one row.
        int atlasHeight = Math.Max(1, y + shelf);

        using var atlas = new SKBitmap(atlasWidth, atlasHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(atlas))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = colour };
            for (int i = 0; i < regions.Count; i++)
            {
                canvas.Save();
                // Shifts the box so that the region's top left corner lands on its place in the
                // atlas.
                canvas.Translate(places[i].X - regions[i].Bounds.Left, places[i].Y - regions[i].Bounds.Top);
                canvas.DrawPath(regions[i].Path, paint);
                canvas.Restore();
            }
        }
        using var data = atlas.Encode(SKEncodedImageFormat.Png, 100);

        var parts = new JsonArray();
        var timelines = new JsonArray();
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i].Bounds;
            parts.Add(new JsonObject
            {
                ["name"] = $"stroke{i + 1}",
                ["region"] = new JsonArray(places[i].X, places[i].Y, r.Width, r.Height),
                // Where the region's centre sits in the box.
                ["x"] = r.Left + r.Width / 2f,
                ["y"] = r.Top + r.Height / 2f,
                ["pivot"] = new JsonArray(0.5, 0.5),
            });
            // For three strokes the starts are 0, 0.6 and 1.2 s and the last fade ends at 1.55 s;
            // all timelines run to 3 * 0.6 + 1.0 = 2.8 s. The key at time 0 keeps later strokes
            // invisible until their start.
            float start = i * StrokeSeconds;
            timelines.Add(new JsonObject
            {
                ["part"] = $"stroke{i + 1}",
                ["keys"] = new JsonArray(
                    Key(0, 0, 1.2f),
                    Key(start, 0, 1.2f),
                    Key(start + FadeSeconds, 1, 1),
                    Key(regions.Count * StrokeSeconds + HoldSeconds, 1, 1)),
            });
        }
        var skeleton = new JsonObject
        {
            ["width"] = BoxSize,
            ["height"] = BoxSize,
            ["parts"] = parts,
            ["animations"] = new JsonObject
            {
                [AnimationName] = new JsonObject
                {
                    ["duration"] = regions.Count * StrokeSeconds + HoldSeconds,
                    ["timelines"] = timelines,
                },
            },
        };
        // The paths hold native memory and are needed until the atlas is painted, so they are
        // released only now.
        foreach (var (path, _) in regions)
            path.Dispose();
        var material = new JsonObject { ["texture"] = atlasAssetName };
        return new Result(data.ToArray(), skeleton.ToJsonString(), material.ToJsonString());
    }

    /// <summary>
    /// Position and rotation stay 0 in all keys, so only alpha and scale change; rounding to
    /// milliseconds keeps float noise out of the times.
    /// </summary>
    static JsonObject Key(float time, float alpha, float scale) => new()
    {
        ["time"] = MathF.Round(time, 3),
        ["alpha"] = alpha,
        ["x"] = 0,
        ["y"] = 0,
        ["rotation"] = 0,
        ["scale"] = scale,
    };
}
