namespace Tavelin.Content.Media;

/// <summary>Turns WAV files into mono OGG Vorbis with oggenc.</summary>
public static class OggEncoder
{
    /// <summary>Quality -1 to 10; low values keep voices and music small, which the packages need.</summary>
    public static void Encode(string wavPath, string oggPath, int quality = 0, int? resample = null)
    {
        // A fixed stream serial (oggenc picks a random one) makes the output repeatable.
        var arguments = new List<string> { "-Q", "-q", quality.ToString(), "--downmix", "-s", "20240101" };
        if (resample is int rate)
            arguments.AddRange(["--resample", rate.ToString()]);
        arguments.AddRange(["-o", oggPath, wavPath]);
        ExternalTool.Run("oggenc", arguments);
    }

    /// <summary>Encodes synthesised samples straight to an OGG file.</summary>
    public static void EncodeSamples(float[] samples, int sampleRate, string oggPath, int quality = 0)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"tavelin-{Guid.NewGuid():N}.wav");
        try
        {
            WaveFile.Write(wav, samples, sampleRate);
            Encode(wav, oggPath, quality);
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
