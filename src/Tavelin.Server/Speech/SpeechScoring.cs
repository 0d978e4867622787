/*
 * Turns raw audio into a score and the score into the XML a client reads. Score measures the
 * loudness of each frame of 16-bit little-endian samples and maps the share of voiced frames to a
 * number; ResultDocument writes that number and the text into a fixed template. Both are pure
 * functions.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security;

namespace Tavelin.Server.Speech;

/// <summary>Stand-in scoring: a recording with enough loud 20 ms frames counts as spoken and scores high.</summary>
internal static class SpeechScoring
{
    private const int FrameSamples = 320;
    private const double VoicedRms = 500;
    private const double SpokenFraction = 0.05;

    public static double Score(ReadOnlySpan<byte> pcm)
    {
        var samples = pcm.Length / 2;
        if (samples == 0)
            return 5;
        int frames = 0, voiced = 0;
        for (var start = 0; start < samples; start += FrameSamples)
        {
            // The last frame may be shorter, so its mean is taken over its real sample count.
            var count = Math.Min(FrameSamples, samples - start);
            double sum = 0;
            for (var i = 0; i < count; i++)
            {
                double s = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice((start + i) * 2, 2));
                sum += s * s;
            }
            frames++;
            if (Math.Sqrt(sum / count) >= VoicedRms)
                voiced++;
        }
        var fraction = (double)voiced / frames;
        // With 50 frames, 2 voiced give 0.04 and a score of 5.8, while 3 give 0.06 and 73. From
        // half the frames voiced the score stays at 95.
        return fraction < SpokenFraction ? 5 + 20 * fraction : Math.Round(70 + 25 * Math.Min(1, fraction * 2), 2);
    }

    /// <summary>The result document; total_score is the last attribute of its element, where the client looks for it.</summary>
    public static string ResultDocument(string text, double score, long audioBytes)
    {
        // Escaping keeps quotes and angle brackets in the text from breaking the attribute.
        var content = SecurityElement.Escape(text.TrimStart('\uFEFF')) ?? "";
        var total = score.ToString("F6", CultureInfo.InvariantCulture);
        var end = (audioBytes / 320).ToString(CultureInfo.InvariantCulture);
        return "<?xml version=\"1.0\" encoding=\"UTF-8\"?><xml_result><read_syllable lan=\"cn\" type=\"study\" version=\"7,0,0,1024\"><rec_paper>"
               + $"<read_syllable beg_pos=\"0\" content=\"{content}\" end_pos=\"{end}\" except_info=\"0\" is_rejected=\"false\" total_score=\"{total}\">"
               + $"<sentence beg_pos=\"0\" content=\"{content}\" end_pos=\"{end}\" total_score=\"{total}\"></sentence>"
               + "</read_syllable></rec_paper></read_syllable></xml_result>";
    }
}
