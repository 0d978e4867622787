namespace Tavelin.Engine.Audio;

/// <summary>
/// Plays one clip at a time: play, stop, pause, resume, loop. Its position advances on the host's frame
/// clock whether or not a sound device makes it audible.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private readonly IAudioVoice _voice;
    private double _position; // seconds into the clip

    internal AudioPlayer(IAudioVoice voice) => _voice = voice;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Position in sample frames.</summary>
    public int TimeSamples => Clip == null ? 0 : (int)Math.Min(Clip.LengthSamples, Math.Floor(_position * Clip.SampleRate));
    public float Time => (float)_position;

    public void Play()
    {
        if (Clip == null) return;
        _position = 0;
        IsPlaying = true;
        IsPaused = false;
        _voice.Start(Clip, 0, Loop, Volume);
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = false;
        IsPaused = false;
        _position = 0;
        _voice.Stop();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        _voice.Pause();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        _voice.Resume();
    }

    internal void Advance(float seconds)
    {
        if (!IsPlaying || Clip == null) return;
        _position += seconds;
        var length = Clip.Length;
        if (_position < length) return;
        if (Loop && length > 0) _position %= length;
        else { _position = 0; IsPlaying = false; _voice.Stop(); }
    }

    public void Dispose() => _voice.Dispose();
}
