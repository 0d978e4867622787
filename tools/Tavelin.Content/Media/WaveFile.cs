/*
 * Builds a plain PCM WAV: a 44-byte header, then the samples. The float overload clamps, scales by
 * 32000 (so 1.0 becomes 32000, just under the 16-bit limit), rounds, and hands over to the short
 * overload, which does the writing.
 */
namespace Tavelin.Content.Media;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class WaveFile
{
    /// <summary>From float samples in [-1, 1].</summary>
    public static void Write(string path, float[] samples, int sampleRate) =>
        Write(path, Array.ConvertAll(samples, sample => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32000)), sampleRate);

    /// <summary>From 16-bit samples as they are.</summary>
    public static void Write(string path, short[] samples, int sampleRate)
    {
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        // This size counts what follows it: 100 samples give 200 data bytes and 236 here.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in samples)
            writer.Write(sample);
    }
}
