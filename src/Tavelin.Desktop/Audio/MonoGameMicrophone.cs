/*
 * Records from the microphone into a clip of fixed length. Start allocates the clip and starts the
 * device; Advance must then be called each frame, so that Collect drains the device into _captured
 * and Fill resamples that into Recording. Recording ends when the time is up, when End is called,
 * when a read fails, or when a new Start replaces it. The finished clip stays in Recording until
 * the next successful Start.
 */
using Microsoft.Xna.Framework.Audio;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Audio;

/// <summary>
/// Records from MonoGame's default microphone for a fixed number of seconds; the device's samples are
/// collected each frame and resampled to the rate the application asked for.
/// </summary>
public sealed class MonoGameMicrophone : IMicrophone
{
    private readonly Microphone _device;
    private readonly ILog _log;
    /// <summary>
    /// Samples at the device's own rate, scaled to -1 up to just under 1; Fill converts the rate.
    /// </summary>
    private readonly List<float> _captured = new();
    private byte[] _buffer = [];
    private int _seconds;
    private int _rate;
    private float _elapsed;

    private MonoGameMicrophone(Microphone device, ILog log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>The default microphone, or <see cref="NoMicrophone"/> when there is none or it cannot be opened.</summary>
    public static IMicrophone Open(ILog log)
    {
        try
        {
            var device = Microphone.Default;
            if (device != null) return new MonoGameMicrophone(device, log);
            log.Info("microphone: none found");
        }
        catch (Exception ex)
        {
            log.Info($"microphone: none usable ({ex.GetType().Name}: {ex.Message})");
        }
        return new NoMicrophone();
    }

    public bool IsAvailable => true;
    public bool IsRecording { get; private set; }
    public AudioClip? Recording { get; private set; }

    public bool Start(int seconds, int sampleRate)
    {
        if (seconds <= 0 || sampleRate <= 0) return false;
        // Finishes a running recording before its captured samples and rate are overwritten.
        End();
        try
        {
            _captured.Clear();
            _seconds = seconds;
            _rate = sampleRate;
            _elapsed = 0;
            _device.Start();
            IsRecording = true;
            // Allocated at full length up front: 5 seconds at 16000 is 80000 samples, which stay
            // zero until Fill reaches them.
            Recording = new AudioClip("mic", new float[seconds * sampleRate], 1, sampleRate);
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"microphone: cannot record ({ex.GetType().Name}: {ex.Message})");
            return false;
        }
    }

    public void End()
    {
        if (!IsRecording) return;
        // Takes the samples still waiting in the device before it is stopped; the Fill below then
        // copies them into the clip.
        Collect();
        IsRecording = false;
        try { _device.Stop(); }
        catch (Exception ex) { _log.Error($"microphone: stop failed ({ex.GetType().Name}: {ex.Message})"); }
        Fill();
    }

    public void Advance(float seconds)
    {
        if (!IsRecording) return;
        _elapsed += seconds;
        Collect();
        Fill();
        // The limit follows the time passed in by the caller, not the number of samples received.
        if (_elapsed >= _seconds) End();
    }

    private void Collect()
    {
        try
        {
            var size = _device.GetSampleSizeInBytes(TimeSpan.FromSeconds(0.5));
            if (_buffer.Length < size) _buffer = new byte[size];
            int n;
            // Reads until the device has no more, so no backlog grows between frames. Two bytes
            // make one sample, low byte first: 0x00, 0x40 is 16384, stored as 0.5.
            while ((n = _device.GetData(_buffer, 0, _buffer.Length)) > 0)
                for (var i = 0; i + 1 < n; i += 2)
                    _captured.Add((short)(_buffer[i] | (_buffer[i + 1] << 8)) / 32768f);
        }
        catch (Exception ex)
        {
            _log.Error($"microphone: read failed ({ex.GetType().Name}: {ex.Message})");
            // A failed read ends the recording, but what was captured before remains, and the
            // caller's Fill still copies it.
            IsRecording = false;
        }
    }

    /// <summary>Copies what was captured so far into the recording at the asked rate (linear resampling).</summary>
    private void Fill()
    {
        if (Recording == null) return;
        var target = Recording.Samples;
        // Device samples per target sample: 44100 to 16000 gives 2.75625, so target 100 sits at
        // 275.625 and mixes samples 275 and 276 with weights 0.375 and 0.625.
        var ratio = (double)_device.SampleRate / _rate;
        for (var i = 0; i < target.Length; i++)
        {
            var pos = i * ratio;
            var j = (int)pos;
            // Interpolation needs the following sample too; the rest waits for a later Fill, which
            // starts again from index 0.
            if (j + 1 >= _captured.Count) break;
            var t = (float)(pos - j);
            target[i] = _captured[j] * (1 - t) + _captured[j + 1] * t;
        }
    }
}
