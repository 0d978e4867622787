using System.Diagnostics;
using FontStashSharp;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Rendering;

/// <summary>
/// The fonts text is drawn with: the shipped Kai font first, then system CJK fonts for any glyph it
/// lacks (the font system falls back glyph by glyph in the order the fonts were added).
/// </summary>
public static class FontLibrary
{
    public const string ShippedFont = "Fonts/TavelinKai.ttf";

    private static readonly string[] KnownFallbacks =
    [
        "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>The font files to use, in fallback order; the shipped font leads when it exists.</summary>
    public static IReadOnlyList<string> FindFonts(string? assetsDirectory)
    {
        var list = new List<string>();
        if (assetsDirectory != null)
        {
            var shipped = Path.Combine(assetsDirectory, ShippedFont);
            if (File.Exists(shipped)) list.Add(shipped);
        }
        foreach (var f in KnownFallbacks)
            if (File.Exists(f)) list.Add(f);
        if (list.Count < 2)
            foreach (var f in SystemChineseFonts())
                if (!list.Contains(f)) list.Add(f);
        return list;
    }

    public static FontSystem Create(IReadOnlyList<string> files, ILog log)
    {
        var fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0 });
        var added = 0;
        foreach (var f in files)
        {
            try
            {
                var bytes = File.ReadAllBytes(f);
                if (FontCollection.IsCollection(bytes)) bytes = FontCollection.ExtractFace(bytes, " SC") ?? throw new InvalidDataException("damaged font collection");
                fonts.AddFont(bytes);
                added++;
                log.Info($"font {f}");
            }
            catch (Exception ex)
            {
                log.Error($"font {f} cannot be used: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (added == 0) log.Error("no usable font found: texts will not be drawn");
        return fonts;
    }

    /// <summary>CJK fonts that fontconfig knows, for machines without the usual packages.</summary>
    private static IEnumerable<string> SystemChineseFonts()
    {
        var found = new List<string>();
        try
        {
            var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(":lang=zh");
            psi.ArgumentList.Add("file");
            using var p = Process.Start(psi);
            if (p == null) return found;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var line in output.Split('\n'))
            {
                var file = line.Trim().TrimEnd(':').Trim();
                if (file.Length > 0 && File.Exists(file)) found.Add(file);
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no fontconfig: only the shipped font is used
        }
        found.Sort(StringComparer.Ordinal);
        return found.Take(2);
    }
}
