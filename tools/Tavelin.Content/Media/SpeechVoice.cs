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
        var work = Path.Combine(Path.GetTempPath(), $"tavelin-{Guid.NewGuid():N}");
        var textFile = work + ".txt";
        var wav = work + ".wav";
        try
        {
            // The text goes through a file so that no text can be taken for an option.
            File.WriteAllText(textFile, text);
            ExternalTool.Run("espeak-ng", ["-v", Voice, "-s", rate.ToString(), "-p", "60", "-f", textFile, "-w", wav]);
            OggEncoder.Encode(wav, oggPath, quality: -1, resample: 16000);
        }
        finally
        {
            File.Delete(textFile);
            File.Delete(wav);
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
