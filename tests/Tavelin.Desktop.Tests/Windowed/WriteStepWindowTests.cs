using System.Globalization;
using System.Numerics;
using System.Text;
using SkiaSharp;
using Tavelin.App.learn.strokes;
using Tavelin.App.learn.write;
using Tavelin.Engine.Content;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>The Write step in the real window: the child traces the first stroke of 爸 with a pointer path.</summary>
public class WriteStepWindowTests
{
    private const int BaId = 4;
    // The tracing surface's centre in a 1920 x 1080 window (layout units are pixels there).
    private static readonly Vector2 SurfaceCentre = new(960, 565);

    private static string ResourcesRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavelin.sln"))) return Path.Combine(d.FullName, "assets", "Resources");
        throw new InvalidOperationException("repository root not found");
    }

    [WindowedFact]
    public void The_write_step_for_ba_shows_the_template_the_current_stroke_and_a_written_one()
    {
        using var dir = new TempFolder();
        var data = FontStokeDataLoader.Load(new ResourceLibrary(ResourcesRoot(), new MemoryLog()), BaId, new MemoryLog())!;
        var template = new StrokeTemplate(data, SceneWriteLayout.InkHalfWidth);
        // Once the hand demonstrates, the first stroke, one finger position every few units; the script's points are
        // from the surface's top-left with y down, the stroke data's from its centre with y up.
        var trace = new StringBuilder("trace Canvas/draw");
        var first = data.stokes[0];
        for (var i = 1; i < first.Count; i++)
            for (var s = 0; s < 5; s++)
            {
                var p = Vector2.Lerp(first[i - 1], first[i], s / 5f);
                trace.Append(CultureInfo.InvariantCulture, $" {320 + p.X:0.#} {320 - p.Y:0.#}");
            }
        trace.Append(CultureInfo.InvariantCulture, $" {320 + first[^1].X:0.#} {320 - first[^1].Y:0.#}");
        var shot = dir.File("write.png");
        File.WriteAllText(dir.File("script.txt"), $"wait-visible Canvas/draw/hand 20\n{trace}\nframes 40\nshot {shot}\nquit\n");
        File.WriteAllText(dir.File("settings.json"), "{\"FirstCharacter\": \"爸\", \"ServerUrl\": \"http://127.0.0.1:9\"}");

        var r = DesktopProcess.Run(["--data-dir", dir.File("data"), "--settings", dir.File("settings.json"), "--size", "1920x1080",
            "--first-scene", "SceneWrite", "--script", dir.File("script.txt"), "--text-log", dir.File("texts.txt")]);
        Assert.True(r.ExitCode == 0, r.StandardError);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1920, 1080), (bitmap.Width, bitmap.Height));
        // No font glyph: the character itself is never drawn as text.
        Assert.DoesNotContain("爸", File.ReadAllText(dir.File("write.texts.txt")));

        // The hand demonstrates stroke 2 and hangs below and right of its fingertip: keep clear of it.
        var (handMin, handSize) = template.PictureBounds(1);
        bool UnderHand(Vector2 p) => p.X > handMin.X - 40 && p.X < handMin.X + handSize.X + 150 && p.Y > handMin.Y - 180 && p.Y < handMin.Y + handSize.Y + 40;
        static bool Dark(SKColor c) => c.Red < 110 && c.Green < 110 && c.Blue < 110;
        static bool Orange(SKColor c) => c.Red > 225 && c.Green is > 110 and < 200 && c.Blue < 120;
        static bool Pale(SKColor c) => Near(c, TemplateLayer.PaleColor.R, TemplateLayer.PaleColor.G, TemplateLayer.PaleColor.B);

        Assert.True(Share(bitmap, template, 0, UnderHand, Dark) > 0.9, "the traced stroke is not filled in ink");
        Assert.True(Share(bitmap, template, 1, _ => false, Orange) > 0.3, "the current stroke is not highlighted");
        for (var k = 2; k < template.Count; k++)
            Assert.True(Share(bitmap, template, k, UnderHand, Pale) > 0.9, $"stroke {k + 1} to come is not drawn pale");
    }

    private static bool Near(SKColor c, byte r, byte g, byte b) => Math.Abs(c.Red - r) < 25 && Math.Abs(c.Green - g) < 25 && Math.Abs(c.Blue - b) < 25;

    /// <summary>Of the pixels inside stroke k only (clear of the other strokes), the share that passes the test.</summary>
    private static double Share(SKBitmap bitmap, StrokeTemplate template, int k, Func<Vector2, bool> skip, Func<SKColor, bool> test)
    {
        var (min, size) = template.PictureBounds(k);
        int inside = 0, passed = 0;
        for (var y = min.Y; y < min.Y + size.Y; y += 3)
            for (var x = min.X; x < min.X + size.X; x += 3)
            {
                var p = new Vector2(x, y);
                if (template.DistanceTo(k, p) > 0 || template.DistanceTo(k, p + new Vector2(4, 0)) > 0 || template.DistanceTo(k, p - new Vector2(4, 0)) > 0
                    || template.DistanceTo(k, p + new Vector2(0, 4)) > 0 || template.DistanceTo(k, p - new Vector2(0, 4)) > 0 || skip(p)) continue;
                if (Enumerable.Range(0, template.Count).Any(j => j != k && template.DistanceTo(j, p) < 6)) continue;
                inside++;
                if (test(bitmap.GetPixel((int)MathF.Round(SurfaceCentre.X + x), (int)MathF.Round(SurfaceCentre.Y - y)))) passed++;
            }
        Assert.True(inside > 20, $"stroke {k + 1}: only {inside} pixels to look at");
        return (double)passed / inside;
    }
}
