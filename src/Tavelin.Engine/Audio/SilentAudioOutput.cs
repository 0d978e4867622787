namespace Tavelin.Engine.Audio;

/// <summary>No sound device: players still run on the clock, so waiting for a voice to end behaves the same.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsSilent => true;
    public IAudioVoice CreateVoice() => new SilentVoice();

    private sealed class SilentVoice : IAudioVoice
    {
        public void Start(AudioClip clip, int offsetSamples, bool loop, float volume) { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void Dispose() { }
    }
}
