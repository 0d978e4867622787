namespace Tavelin.Content.Media;

/// <summary>
/// Re-encodes a set of pictures that share their colours as 8-bit palette PNGs with one common palette
/// (ffmpeg), which makes flat drawings less than half the size of full-colour PNGs.
/// </summary>
public static class PalettePng
{
    public static List<byte[]> Reduce(IReadOnlyList<byte[]> pngs, int maximumColours = 48)
    {
        if (pngs.Count == 0)
            return [];
        var work = Directory.CreateTempSubdirectory("tavelin-palette-");
        try
        {
            for (int i = 0; i < pngs.Count; i++)
                File.WriteAllBytes(Path.Combine(work.FullName, $"in{i + 1:D4}.png"), pngs[i]);
            ExternalTool.Run("ffmpeg", [
                "-hide_banner", "-loglevel", "error", "-y", "-i", Path.Combine(work.FullName, "in%04d.png"),
                "-filter_complex", $"[0:v]split[a][b];[a]palettegen=max_colors={maximumColours}:reserve_transparent=1:stats_mode=full[p];[b][p]paletteuse=dither=none:alpha_threshold=128",
                "-start_number", "1", Path.Combine(work.FullName, "out%04d.png")]);
            var result = new List<byte[]>();
            for (int i = 0; i < pngs.Count; i++)
            {
                var output = Path.Combine(work.FullName, $"out{i + 1:D4}.png");
                // Keep the original where the reduced one is missing or, for a tiny picture, not smaller.
                result.Add(File.Exists(output) && new FileInfo(output).Length < pngs[i].Length ? File.ReadAllBytes(output) : pngs[i]);
            }
            return result;
        }
        finally
        {
            work.Delete(true);
        }
    }
}
