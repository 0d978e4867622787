using System.Globalization;
using System.Runtime.InteropServices;
using ScottPlot;
using SkiaSharp;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.learn.report;

/// <summary>
/// The report's bar charts of the last 30 days, drawn with ScottPlot on SkiaSharp into pictures the screen
/// shows, with the labels in the application's Kai font. A chart is drawn again only when its days or
/// values change. The plotting library keeps process-wide state (its font list, its caches), so every use
/// of it goes through one lock: the background warm-up and the screen never draw at the same time.
/// </summary>
public sealed class ReportCharts
{
    public const string FontName = "TavelinKai";

    private static readonly object Gate = new();
    private static string? _registeredFont;
    private static Task? _warmUp;

    private readonly string _fontFile;
    private readonly Dictionary<string, (string Signature, Picture Picture)> _drawn = new(StringComparer.Ordinal);

    public ReportCharts(string fontFile) => _fontFile = fontFile;

    /// <summary>How many charts have been drawn; a chart whose data did not change is not drawn again.</summary>
    public int DrawCount { get; private set; }

    /// <summary>The font shipped with the application, beside the resources folder.</summary>
    public static string ShippedFontFile(string resourcesRoot) => Path.GetFullPath(Path.Combine(resourcesRoot, "..", "Fonts", FontName + ".ttf"));

    /// <summary>
    /// Loads the plotting library and draws one small chart off the frame thread, so the first report
    /// of a run opens without that cost. Started once per process.
    /// </summary>
    public static void WarmUp(string fontFile)
    {
        lock (Gate)
            _warmUp ??= Task.Run(() =>
            {
                try { Pixels(fontFile, new double[ReportFigures.ChartDays], new DateTime(2000, 1, 1), new SKColor(0, 0, 0), 64, 48); }
                catch (Exception) { /* the screen draws it itself then, and reports a failure there */ }
            });
    }

    /// <summary>The chart as a picture; the same picture while the data is unchanged.</summary>
    public Picture Chart(string key, double[] values, DateTime lastDay, SKColor colour, int width, int height)
    {
        var signature = lastDay.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ":" + string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + ":" + width + "x" + height;
        if (_drawn.TryGetValue(key, out var known) && known.Signature == signature) return known.Picture;
        var pixels = Pixels(_fontFile, values, lastDay, colour, width, height);
        DrawCount++;
        // A new key each time: the renderer keeps pictures by key.
        var picture = Picture.FromRgba("report:" + key + ":" + DrawCount.ToString(CultureInfo.InvariantCulture), width, height, pixels)!;
        _drawn[key] = (signature, picture);
        return picture;
    }

    /// <summary>A chart drawn onto a Skia canvas at the given place (the shared picture).</summary>
    public void DrawOnto(SKCanvas canvas, SKRect place, double[] values, DateTime lastDay, SKColor colour)
    {
        canvas.Save();
        canvas.Translate(place.Left, place.Top);
        // The library clears what it may draw on; the clip keeps the rest of the picture.
        canvas.ClipRect(new SKRect(0, 0, place.Width, place.Height));
        Render(canvas, _fontFile, values, lastDay, colour, (int)place.Width, (int)place.Height);
        canvas.Restore();
    }

    /// <summary>RGBA pixels, top row first.</summary>
    private static byte[] Pixels(string fontFile, double[] values, DateTime lastDay, SKColor colour, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
            Render(canvas, fontFile, values, lastDay, colour, width, height);
        var pixels = new byte[width * height * 4];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        return pixels;
    }

    /// <summary>A bar chart of values for the days ending at lastDay.</summary>
    private static void Render(SKCanvas canvas, string fontFile, double[] values, DateTime lastDay, SKColor colour, int width, int height)
    {
        lock (Gate)
        {
            var font = RegisterFont(fontFile);
            using var plot = new Plot();
            plot.Font.Set(font);
            var paper = new ScottPlot.Color(255, 250, 238);
            plot.FigureBackground.Color = paper;
            plot.DataBackground.Color = paper;
            plot.Grid.MajorLineColor = new ScottPlot.Color(62, 44, 35, 28);
            plot.Axes.Frame(false);
            plot.Axes.Bottom.FrameLineStyle.Width = 1;
            plot.Axes.Bottom.FrameLineStyle.Color = new ScottPlot.Color(62, 44, 35, 120);

            var fill = new ScottPlot.Color(colour.Red, colour.Green, colour.Blue);
            var bars = new List<Bar>(values.Length);
            for (var i = 0; i < values.Length; i++)
                bars.Add(new Bar { Position = i, Value = values[i], FillColor = fill, LineWidth = 0, Size = 0.72 });
            plot.Add.Bars(bars);

            // Dates under every fifth day, ending with today's.
            var ticks = new List<Tick>();
            for (var i = values.Length - 1; i >= 0; i -= 5)
            {
                var day = lastDay.AddDays(i - (values.Length - 1));
                ticks.Add(new Tick(i, i == values.Length - 1 ? "今天" : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", day.Month, day.Day)));
            }
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true, MinorTickGenerator = new ScottPlot.TickGenerators.EvenlySpacedMinorTickGenerator(1) };
            plot.Axes.Left.MinorTickStyle.Length = 0;
            plot.Axes.Left.TickLabelStyle.FontSize = 16;
            plot.Axes.Bottom.TickLabelStyle.FontSize = 16;
            plot.Axes.Left.TickLabelStyle.ForeColor = new ScottPlot.Color(110, 90, 80);
            plot.Axes.Bottom.TickLabelStyle.ForeColor = new ScottPlot.Color(110, 90, 80);
            var top = Math.Max(4, values.Length == 0 ? 0 : values.Max());
            plot.Axes.SetLimits(-0.8, values.Length - 0.2, 0, top * 1.12);

            plot.Render(canvas, width, height);
        }
    }

    /// <summary>The font's name for the plotting library; its default font when the file is missing.</summary>
    private static string RegisterFont(string fontFile)
    {
        if (_registeredFont != null) return _registeredFont;
        if (!File.Exists(fontFile)) return ScottPlot.Fonts.Default;
        ScottPlot.Fonts.AddFontFile(FontName, fontFile);
        return _registeredFont = FontName;
    }
}
