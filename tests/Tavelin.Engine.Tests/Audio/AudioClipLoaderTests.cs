/*
 * Feeds AudioClipLoader hand-built WAV data, damaged bytes and, where one is found, a real OGG
 * file. Good data must come back as interleaved float samples, and bad data as null instead of an
 * exception. Wav16 also supplies the sound for the asset package tests.
 */
using System.Text;
using Tavelin.Engine.Audio;

namespace Tavelin.Engine.Tests.Audio;

public class AudioClipLoaderTests
{
    /// <summary>
    /// Takes interleaved 16-bit samples, so the block size is channels * 2 bytes: stereo at 22050
    /// Hz gives 4 bytes a block and 88200 bytes a second.
    /// </summary>
    public static byte[] Wav16(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("LIST"u8.ToArray()); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });     // odd chunk with pad byte
        w.Write("data"u8.ToArray()); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Decodes_a_16_bit_stereo_wav_past_other_chunks()
    {
        var clip = AudioClipLoader.Load("w", Wav16(new short[] { 0, 16384, -32768, 32767, 0, 0 }, 2, 22050))!;
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        // Six values over two channels make three samples per channel.
        Assert.Equal(3, clip.LengthSamples);
        // Values are divided by 32768, so -32768 gives exactly -1 while 32767 stays just under 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f, 0, 0 }, clip.Samples);
    }

    /// <summary>
    /// In order: no data, a WAVE header without chunks, an Ogg signature with no usable page after
    /// it, and an unknown signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void Damaged_or_unknown_data_gives_null(byte[] data) => Assert.Null(AudioClipLoader.Load("bad", data));

    [Fact]
    public void Decodes_a_shipped_ogg_vorbis_sound()
    {
        var dir = AppContext.BaseDirectory;
        string? file = null;
        // Climbs from the test output folder towards the drive root and stops at the first folder
        // whose assets/Resources holds an OGG file.
        for (var d = new DirectoryInfo(dir); d != null && file == null; d = d.Parent)
        {
            var res = Path.Combine(d.FullName, "assets", "Resources");
            if (Directory.Exists(res)) file = Directory.EnumerateFiles(res, "*.ogg", SearchOption.AllDirectories).FirstOrDefault();
        }
        if (file == null) return; // no shipped OGG in this checkout
        var clip = AudioClipLoader.Load("ogg", File.ReadAllBytes(file))!;
        Assert.NotNull(clip);
        Assert.True(clip.Length > 0.05f);
        Assert.InRange(clip.SampleRate, 8000, 96000);
        // a cut-off file still gives null or a shorter clip, never an exception
        var bytes = File.ReadAllBytes(file);
        _ = AudioClipLoader.Load("cut", bytes[..(bytes.Length / 2)]);
    }
}
