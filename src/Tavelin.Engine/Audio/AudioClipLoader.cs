/*
 * Turns encoded sound bytes into an AudioClip, choosing the decoder from the leading bytes and not
 * from the name. WAV chunks are parsed here by hand, while OGG goes through NVorbis. Two further
 * methods read only OGG page headers, without decoding: one counts a stream's frames, the other
 * gives OggVoiceStream a page end to seek to. The methods are static and keep no state between
 * calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Tavelin.Engine.Audio;

/// <summary>Decodes WAV (PCM 8/16/24/32-bit, float 32) and OGG Vorbis; damaged data gives null.</summary>
public static class AudioClipLoader
{
    public static AudioClip? Load(string name, byte[] data)
    {
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F') return LoadWav(name, data);
        if (data.Length >= 4 && IsOggPage(data, 0)) return LoadOgg(name, data);
        return null;
    }

    public static AudioClip? LoadOgg(string name, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var total = reader.TotalSamples * channels;
            // The cap is ten minutes at 48 kHz, 28,800,000 frames per channel, checked before the
            // array is allocated from a length the stream itself declares.
            if (total <= 0 || total > 48000L * 60 * 10 * channels) return null;
            var samples = new float[total];
            var read = 0;
            int n;
            while (read < samples.Length && (n = reader.ReadSamples(samples, read, samples.Length - read)) > 0) read += n;
            // A stream that ends before its declared length keeps the samples that were decoded.
            if (read < samples.Length) Array.Resize(ref samples, read);
            return new AudioClip(name, samples, channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return null;
        }
    }

    // every OGG page starts with the capture pattern "OggS"
    private static bool IsOggPage(byte[] data, int i) => data.AsSpan(i, 4).SequenceEqual("OggS"u8);

    /// <summary>The largest page granule position at or below the frame; 0 when there is none.</summary>
    internal static long PageEndBefore(byte[] data, long frame)
    {
        long best = 0;
        for (var i = 0; i + 27 <= data.Length; i++)
        {
            if (!IsOggPage(data, i)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i + 6));
            // Stopping here relies on granule positions rising through the stream; a negative
            // frame stops at a first page of 0 and so gives 0.
            if (granule > frame) break;
            if (granule > best) best = granule;
            // Skip the page body: header of 27 bytes, segment table, then the segments.
            var segments = data[i + 26];
            if (i + 27 + segments > data.Length) break;
            var body = 0;
            for (var k = 0; k < segments; k++) body += data[i + 27 + k];
            // The loop's own i++ supplies the last byte: with 2 segments totalling 300 bytes, i
            // grows by 328 and then 1, landing on the next page 329 bytes on.
            i += 27 + segments + body - 1;
        }
        return best;
    }

    /// <summary>Sample frames in an OGG stream, from the granule position of its last page; 0 when it is none.</summary>
    public static long OggFrameCount(byte[] data)
    {
        // Scans backwards so that the first match is the last page; 27 bytes is the fixed header,
        // and shorter data skips the loop and gives 0.
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (!IsOggPage(data, i)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i + 6));
            return granule > 0 ? granule : 0;
        }
        return 0;
    }

    public static AudioClip? LoadWav(string name, byte[] d)
    {
        try
        {
            if (d.Length < 12 || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E') return null;
            int channels = 0, rate = 0, bits = 0, format = 0;
            var pos = 12;
            while (pos + 8 <= d.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
                // The declared size is clamped to the bytes left, so a cut-off data chunk still
                // yields the samples present.
                var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4)), (uint)(d.Length - pos - 8));
                var body = pos + 8;
                if (id == "fmt " && size >= 16)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                    // 0xFFFE marks the extensible layout, whose real format code is the first two
                    // bytes of the subformat at offset 24.
                    if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
                }
                else if (id == "data" && channels > 0 && rate > 0 && bits > 0)
                {
                    var bytesPer = bits / 8;
                    if (bytesPer == 0) return null;
                    var count = size / bytesPer;
                    var samples = new float[count];
                    for (var i = 0; i < count; i++)
                    {
                        var o = body + i * bytesPer;
                        // Integers are divided by half their range to reach [-1, 1). 8-bit is
                        // unsigned around 128, so 0 gives -1; in 24-bit the sbyte cast carries the
                        // sign, so FF FF FF is -1 before division. Unlisted widths give silence.
                        samples[i] = (format, bits) switch
                        {
                            (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(d.AsSpan(o)),
                            (_, 8) => (d[o] - 128) / 128f,
                            (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(o)) / 32768f,
                            (_, 24) => ((d[o] | (d[o + 1] << 8) | ((sbyte)d[o + 2] << 16))) / 8388608f,
                            (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(o)) / 2147483648f,
                            _ => 0f,
                        };
                    }
                    return new AudioClip(name, samples, channels, rate);
                }
                // Chunks are padded to an even length: a size of 5 moves on by 6.
                pos = body + size + (size & 1);
            }
            return null;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
