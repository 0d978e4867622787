namespace Tavelin.Content.Media;

/// <summary>Mandarin speech with espeak-ng, stored as small mono OGG files.</summary>
public static class SpeechVoice
{
    // The pinyin variant of the Mandarin voice reads both characters and tone-digit pinyin
    // ("xing2"); the plain voice spells many pinyin syllables as English.
    const string Voice = "cmn-latn-pinyin";

    // Slower than the default 175 words per minute: the listeners are small children.
    public const int ChildRate = 130;

    public static void Speak(string text, string oggPath, int rate = ChildRate)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new ArgumentException("nothing to speak", nameof(text));
        var wav = Path.Combine(Path.GetTempPath(), $"tavelin-{Guid.NewGuid():N}.wav");
        try
        {
            SpeakWave(text, wav, rate);
            OggEncoder.Encode(wav, oggPath, quality: -1, resample: 16000);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>The WAV file espeak-ng writes for the text (16-bit mono, 22050 Hz).</summary>
    public static void SpeakWave(string text, string wavPath, int rate = ChildRate)
    {
        var textFile = Path.Combine(Path.GetTempPath(), $"tavelin-{Guid.NewGuid():N}.txt");
        try
        {
            // The text goes through a file so that no text can be taken for an option.
            File.WriteAllText(textFile, text);
            ExternalTool.Run("espeak-ng", ["-v", Voice, "-s", rate.ToString(), "-p", "60", "-f", textFile, "-w", wavPath]);
        }
        finally
        {
            File.Delete(textFile);
        }
    }

    /// <summary>The phoneme string espeak-ng would speak, used to tell whether it knows a reading.</summary>
    public static string Phonemes(string text)
    {
        var textFile = Path.Combine(Path.GetTempPath(), $"tavelin-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(textFile, text);
            return ExternalTool.Run("espeak-ng", ["-v", Voice, "-q", "-x", "-f", textFile]).Trim();
        }
        finally
        {
            File.Delete(textFile);
        }
    }
}
