/*
 * Plays clips through MonoGame by converting their float samples to 16-bit PCM sound effects. A
 * voice asks the shared output for an effect, then plays its own instance of it, so several voices
 * can play one clip. Exceptions while building or playing end in Fail, which sets the one IsSilent
 * flag; from then on EffectFor returns null and voices skip their device calls.
 */
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Audio;

/// <summary>
/// Sound through MonoGame (OpenAL). The device is first touched by the first sound; when that fails
/// (no sound hardware, no OpenAL), every voice turns silent for the rest of the run and the players go
/// on keeping time on the clock.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    private readonly ILog _log;
    /// <summary>
    /// Keys are held weakly, so caching an effect does not keep its clip alive.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _effects = new();

    public MonoGameAudioOutput(ILog log) => _log = log;

    public bool IsSilent { get; private set; }

    public IAudioVoice CreateVoice() => new Voice(this);

    /// <summary>Turns the output silent after a device failure; logged once.</summary>
    internal void Fail(Exception ex)
    {
        // Later failures return here, so the log holds only the first one.
        if (IsSilent) return;
        IsSilent = true;
        _log.Warning($"audio: no usable sound device ({ex.GetType().Name}: {ex.Message}); running silently");
    }

    internal SoundEffect? EffectFor(AudioClip clip, int offsetSamples)
    {
        if (IsSilent) return null;
        try
        {
            // Only the effect for the whole clip is cached; a start from an offset converts the
            // remaining samples anew.
            if (offsetSamples <= 0 && _effects.TryGetValue(clip, out var cached)) return cached;
            var pcm = ToPcm16(clip, Math.Max(0, offsetSamples));
            // An offset at or past the end leaves no samples. That is not a device failure: the
            // voice just plays nothing.
            if (pcm.Length == 0) return null;
            var effect = new SoundEffect(pcm, clip.SampleRate, clip.Channels >= 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            if (offsetSamples <= 0) _effects.AddOrUpdate(clip, effect);
            return effect;
        }
        catch (Exception ex)
        {
            Fail(ex);
            return null;
        }
    }

    /// <summary>16-bit little-endian PCM, mono or the first two channels.</summary>
    internal static byte[] ToPcm16(AudioClip clip, int offsetFrames)
    {
        var channels = Math.Min(2, clip.Channels);
        // 1000 frames from offset 400 leave 600, which in stereo take 600 * 2 * 2 = 2400 bytes; an
        // offset beyond the end gives 0 instead of a negative size.
        var frames = Math.Max(0, clip.LengthSamples - offsetFrames);
        var bytes = new byte[frames * channels * 2];
        var o = 0;
        for (var f = offsetFrames; f < offsetFrames + frames; f++)
            for (var ch = 0; ch < channels; ch++)
            {
                // Samples are interleaved, so the index steps by the clip's full channel count
                // even when only two channels are kept.
                var v = clip.Samples[f * clip.Channels + ch];
                // 1.0 becomes 32767; a sample of 2.0 would be 65534 and is clamped, as the bare
                // cast would wrap it to -2.
                var s = (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
                bytes[o++] = (byte)s;
                bytes[o++] = (byte)(s >> 8);
            }
        return bytes;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly MonoGameAudioOutput _output;
        private SoundEffectInstance? _instance;

        public Voice(MonoGameAudioOutput output) => _output = output;

        public void Start(AudioClip clip, int offsetSamples, bool loop, float volume)
        {
            // A voice holds one instance at a time; the previous one ends even when the new clip
            // yields no effect.
            Stop();
            var effect = _output.EffectFor(clip, offsetSamples);
            if (effect == null) return;
            Guard(() =>
            {
                var instance = effect.CreateInstance();
                instance.IsLooped = loop;
                instance.Volume = Math.Clamp(volume, 0f, 1f);
                instance.Play();
                // Stored only once Play has succeeded, so Pause and Resume never meet an instance
                // that failed to start.
                _instance = instance;
            });
        }

        public void Stop()
        {
            var i = _instance;
            // Cleared before the device calls, so a second Stop or Dispose finds nothing to do.
            _instance = null;
            if (i != null) Guard(() => { i.Stop(); i.Dispose(); });
        }

        public void Pause()
        {
            if (_instance is { } i) Guard(i.Pause);
        }

        public void Resume()
        {
            if (_instance is { } i) Guard(i.Resume);
        }

        public void Dispose() => Stop();

        private void Guard(Action a)
        {
            if (_output.IsSilent) return;
            try { a(); }
            catch (Exception ex) { _output.Fail(ex); _instance = null; }
        }
    }
}
