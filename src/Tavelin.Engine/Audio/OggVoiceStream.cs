using NVorbis;

namespace Tavelin.Engine.Audio;

/// <summary>
/// One OGG Vorbis stream holding many voices back to back, kept open so that each voice costs one seek and
/// its own decode: NVorbis indexes the stream's pages on the first seek, which is most of the cost.
/// </summary>
public sealed class OggVoiceStream : IDisposable
{
    private readonly object _gate = new();
    private readonly byte[] _data;
    private VorbisReader _reader;

    private OggVoiceStream(byte[] data, VorbisReader reader)
    {
        _data = data;
        _reader = reader;
    }

    public static OggVoiceStream? Open(byte[] data)
    {
        try { return new OggVoiceStream(data, new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true)); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>The frames [start, start + frames); null when the stream is damaged or shorter.</summary>
    public AudioClip? Load(string name, long start, long frames)
    {
        lock (_gate)
        {
            try
            {
                if (frames <= 0 || frames > 48000L * 60 * 10 || start < 0) return null;
                var channels = _reader.Channels;
                // NVorbis can land a few hundred frames off when asked for an arbitrary frame, but lands exactly
                // on a page's end; so seek to a page well before the run and decode forward to its first frame.
                var target = AudioClipLoader.PageEndBefore(_data, start - 4096);
                if (target > 0) _reader.SeekTo(target);
                else
                {
                    // NVorbis refuses a seek to the very start; a fresh reader is there already.
                    _reader.Dispose();
                    _reader = new VorbisReader(new MemoryStream(_data, writable: false), closeOnDispose: true);
                }
                var skip = new float[Math.Min(1 << 16, Math.Max(1, (start - target) * channels))];
                for (var left = (start - target) * channels; left > 0;)
                {
                    var got = _reader.ReadSamples(skip, 0, (int)Math.Min(skip.Length, left));
                    if (got <= 0) return null;
                    left -= got;
                }
                var samples = new float[frames * channels];
                var read = 0;
                int n;
                while (read < samples.Length && (n = _reader.ReadSamples(samples, read, samples.Length - read)) > 0) read += n;
                return read < samples.Length ? null : new AudioClip(name, samples, channels, _reader.SampleRate);
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
            {
                return null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) _reader.Dispose();
    }
}
