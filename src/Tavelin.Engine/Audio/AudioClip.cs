namespace Tavelin.Engine.Audio;

/// <summary>Decoded sound: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = Math.Max(1, channels);
        SampleRate = Math.Max(1, sampleRate);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int LengthSamples => Samples.Length / Channels;
    public float Length => (float)LengthSamples / SampleRate;
}
