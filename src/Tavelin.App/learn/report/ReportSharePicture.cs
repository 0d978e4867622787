/*
 * Paints the learning report onto one fixed-size canvas and returns it as a texture ready to
 * share. Draw works from top to bottom with fixed coordinates, takes its numbers from the
 * ReportFigures it is given and leaves the two charts to ReportCharts. The Text helper does the
 * lettering, so one typeface serves all of it outside the charts. Nothing is kept between calls.
 */
using System.Globalization;
using SkiaSharp;
using Tavelin.App.account.share;

namespace Tavelin.App.learn.report;

/// <summary>The report as one picture to share: name and date, the figures, both charts, the books and the difficult characters.</summary>
public static class ReportSharePicture
{
    /// <summary>
    /// The coordinates in Draw are worked out for this size. Just the header band and its centred
    /// text follow Width, so a new size means laying out the rest again.
    /// </summary>
    public const int Width = 1600, Height = 1240;

    private static readonly SKColor Paper = new(255, 250, 238), Ink = new(62, 44, 35), Title = new(196, 74, 41), Soft = new(110, 90, 80);
    /// <summary>The report's colours in Skia's form; the screen's charts are drawn in the same orange and blue.</summary>
    internal static readonly SKColor Orange = new(247, 148, 52), Green = new(92, 184, 92), Blue = new(74, 158, 222), Pink = new(236, 104, 138);
    private static readonly SKColor Track = new(240, 226, 205);

    public static ShareTexture Draw(ReportFigures f, ReportCharts charts, string childName, string fontFile)
    {
        // A missing or unreadable font file leaves this null and Skia's default typeface is used.
        // The loaded typeface is disposed when Draw returns, so the painting below has to be
        // finished by then.
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : null;
        var face = typeface ?? SKTypeface.Default;
        var texture = new ShareTexture(Width, Height);
        texture.Draw(canvas =>
        {
            canvas.Clear(Paper);
            using var fill = new SKPaint { IsAntialias = true };
            fill.Color = Orange;
            // The band starts 40 above the picture with a corner radius of 40, so its upper
            // corners fall outside and just the lower two look round.
            canvas.DrawRoundRect(new SKRect(0, -40, Width, 170), 40, 40, fill);
            Text(canvas, face, childName + "的学习报告", Width / 2f, 95, 72, SKColors.White, SKTextAlign.Center);
            Text(canvas, face, string.Format(CultureInfo.InvariantCulture, "{0}年{1}月{2}日", f.Today.Year, f.Today.Month, f.Today.Day),
                Width / 2f, 148, 34, SKColors.White, SKTextAlign.Center);

            (string Value, string Caption, SKColor Colour)[] tiles =
            {
                (f.Learned + "个", "已学会的字", Orange), (f.ThisWeek + "个", "本周学会", Green),
                (f.Streak + "天", "连续学习", Blue), (f.TotalMinutes + "分钟", "累计学习", Pink),
            };
            for (var i = 0; i < tiles.Length; i++)
            {
                // Tiles are 350 wide with 30 between them: the fourth starts at 50 + 3 * 380 =
                // 1190 and ends at 1540.
                var x = 50 + i * 380f;
                fill.Color = tiles[i].Colour;
                canvas.DrawRoundRect(new SKRect(x, 200, x + 350, 350), 28, 28, fill);
                Text(canvas, face, tiles[i].Value, x + 175, 285, 64, SKColors.White, SKTextAlign.Center);
                Text(canvas, face, tiles[i].Caption, x + 175, 333, 32, SKColors.White, SKTextAlign.Center);
            }

            Text(canvas, face, "每天学会的字（最近30天）", 412, 410, 34, Title, SKTextAlign.Center);
            Text(canvas, face, "每天学习分钟（最近30天）", 1188, 410, 34, Title, SKTextAlign.Center);
            charts.DrawOnto(canvas, new SKRect(50, 430, 775, 790), f.LearnedPerDay, f.Today, Orange);
            charts.DrawOnto(canvas, new SKRect(825, 430, 1550, 790), f.MinutesPerDay, f.Today, Blue);

            Text(canvas, face, "每册进度", 50, 850, 34, Title, SKTextAlign.Left);
            for (var b = 0; b < f.BookTotal.Length; b++)
            {
                // Thirteen books fill the row: the last bar runs from 50 + 12 * 116 = 1442 to
                // 1542, and a fourteenth would cross the right edge.
                var x = 50 + b * 116f;
                Text(canvas, face, "第" + (b + 1).ToString(CultureInfo.InvariantCulture) + "册", x + 50, 895, 24, Ink, SKTextAlign.Center);
                fill.Color = Track;
                canvas.DrawRoundRect(new SKRect(x, 910, x + 100, 926), 8, 8, fill);
                // A book without characters counts as share 0, which avoids dividing by zero and
                // leaves its track empty.
                var share = f.BookTotal[b] == 0 ? 0 : (float)f.BookLearned[b] / f.BookTotal[b];
                if (share > 0)
                {
                    fill.Color = b % 2 == 0 ? Orange : Green;
                    // The bar is at least 16 wide, twice its corner radius, so 3 of 100 learned
                    // still shows as a round dot; 25 of 100 gives 25.
                    canvas.DrawRoundRect(new SKRect(x, 910, x + Math.Max(16, 100 * share), 926), 8, 8, fill);
                }
                Text(canvas, face, f.BookLearned[b] + "/" + f.BookTotal[b], x + 50, 956, 22, Soft, SKTextAlign.Center);
            }

            Text(canvas, face, "难认的字", 50, 1030, 34, Title, SKTextAlign.Left);
            if (f.Difficult.Count == 0)
                Text(canvas, face, ScriptSceneReport.NoDifficultText, 50, 1120, 44, Green, SKTextAlign.Left);
            // Thirteen cards fit at this spacing. With 20 difficult characters, 13 are drawn and
            // the note at the right says 7 more.
            var shown = Math.Min(f.Difficult.Count, 13);
            for (var i = 0; i < shown; i++)
            {
                var card = f.Difficult[i];
                var x = 50 + i * 116f;
                fill.Color = SKColors.White;
                canvas.DrawRoundRect(new SKRect(x, 1050, x + 100, 1190), 18, 18, fill);
                Text(canvas, face, card.Character, x + 50, 1135, 72, Ink, SKTextAlign.Center);
                Text(canvas, face, card.Pinyin, x + 50, 1176, 22, Title, SKTextAlign.Center);
            }
            if (f.Difficult.Count > shown)
                Text(canvas, face, "还有" + (f.Difficult.Count - shown) + "个", 1550, 1030, 28, Soft, SKTextAlign.Right);
        });
        return texture;
    }

    /// <summary>
    /// The alignment decides whether x is the left end, middle or right end of the text, and y is
    /// its baseline. Text is neither wrapped nor shrunk. The face belongs to the caller and is not
    /// disposed here.
    /// </summary>
    private static void Text(SKCanvas canvas, SKTypeface face, string text, float x, float y, float size, SKColor colour, SKTextAlign align)
    {
        using var font = new SKFont(face, size);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawText(text, x, y, align, font, paint);
    }
}
