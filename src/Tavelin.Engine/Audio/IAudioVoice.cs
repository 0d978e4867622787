namespace Tavelin.Engine.Audio;

/// <summary>One channel of the sound device that a player drives.</summary>
public interface IAudioVoice : IDisposable
{
    void Start(AudioClip clip, int offsetSamples, bool loop, float volume);
    void Stop();
    void Pause();
    void Resume();
}
