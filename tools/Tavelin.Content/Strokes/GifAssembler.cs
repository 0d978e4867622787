using SkiaSharp;
using Tavelin.Content.Media;

namespace Tavelin.Content.Strokes;

/// <summary>
/// Assembles opaque animation frames into a looping GIF with ffmpeg: one shared palette, no dithering, and
/// each frame stored as its difference from the one before, which keeps a stroke animation a few KB.
/// </summary>
public static class GifAssembler
{
    public static byte[] Assemble(IEnumerable<SKBitmap> frames, int framesPerSecond, int maximumColours = 32)
    {
        var work = Directory.CreateTempSubdirectory("tavelin-gif-");
        try
        {
            int count = 0;
            foreach (var frame in frames)
            {
                using (frame)
                using (var file = File.Create(Path.Combine(work.FullName, $"frame{count:D4}.png")))
                    frame.Encode(file, SKEncodedImageFormat.Png, 100);
                count++;
            }
            if (count == 0)
                throw new ArgumentException("an animation needs at least one frame", nameof(frames));
            var output = Path.Combine(work.FullName, "animation.gif");
            ExternalTool.Run("ffmpeg", [
                "-hide_banner", "-loglevel", "error", "-y", "-framerate", framesPerSecond.ToString(),
                "-i", Path.Combine(work.FullName, "frame%04d.png"),
                "-filter_complex", $"[0:v]split[a][b];[a]palettegen=max_colors={maximumColours}:reserve_transparent=0:stats_mode=full[p];[b][p]paletteuse=dither=none:diff_mode=rectangle",
                "-gifflags", "+offsetting+transdiff", "-loop", "0", output]);
            return File.ReadAllBytes(output);
        }
        finally
        {
            work.Delete(true);
        }
    }
}
