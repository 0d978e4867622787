/*
 * Simulates recording by copying a prepared sample array into a clip as time passes. Start
 * allocates the full-length silent clip, Advance adds the frame's time and copies what that time
 * covers, and End or reaching the requested length stops it.
 */
namespace Tavelin.Engine.Audio;

/// <summary>A microphone for tests: "records" the given samples over the recording's length on the clock.</summary>
public sealed class ScriptedMicrophone : IMicrophone
{
    private float[] _source;
    private float _elapsed;
    private int _seconds;
    private int _rate;

    public ScriptedMicrophone(float[] source) => _source = source;

    public void SetSource(float[] source) => _source = source;

    public bool IsAvailable => true;
    public bool IsRecording { get; private set; }
    public AudioClip? Recording { get; private set; }

    public bool Start(int seconds, int sampleRate)
    {
        _seconds = seconds; _rate = sampleRate; _elapsed = 0;
        IsRecording = true;
        Recording = new AudioClip("mic", new float[seconds * sampleRate], 1, sampleRate);
        return true;
    }

    public void End()
    {
        if (!IsRecording) return;
        IsRecording = false;
        Fill();
    }

    public void Advance(float seconds)
    {
        if (!IsRecording) return;
        _elapsed += seconds;
        Fill();
        if (_elapsed >= _seconds) IsRecording = false;
    }

    private void Fill()
    {
        if (Recording == null) return;
        // Half a second at 16000 Hz covers 8000 samples. Each call copies again from the start,
        // limited by both clip and source; a shorter source leaves silence behind it.
        var n = (int)Math.Min(Recording.Samples.Length, _elapsed * _rate);
        Array.Copy(_source, 0, Recording.Samples, 0, Math.Min(n, _source.Length));
    }
}
