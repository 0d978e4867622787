/*
 * Generates effects as mono float samples by mixing simple waves into a buffer. An effect method
 * allocates its length with Silence, calls Add methods that add to the samples already there, and
 * finishes with Normalize. Sums may exceed 1 while mixing, so the scaling has to come last. Start
 * times and lengths are in seconds, and a note that passes the end of the buffer is either cut or
 * wrapped to the beginning, depending on the method.
 */
namespace Tavelin.Content.Media;

/// <summary>Small additive synthesiser for the interface effects and the background music.</summary>
public static class SoundSynth
{
    /// <summary>
    /// Used both to turn seconds into sample positions here and as the rate given to the encoder;
    /// the two must agree or pitch and speed change.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// The cast drops a fraction of a sample: 0.09 s is 1984.5 samples and gives 1984.
    /// </summary>
    public static float[] Silence(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Twelve steps double the frequency, counted from note 69 at 440 Hz, so note 81 gives 880 Hz.
    /// </summary>
    public static double Frequency(int midiNote) => 440.0 * Math.Pow(2, (midiNote - 69) / 12.0);

    /// <summary>A soft bell/marimba-like tone: a few harmonics with an exponential decay.</summary>
    public static void AddBell(float[] buffer, double start, double frequency, double length, double gain, double decay = 5, bool wrap = false)
    {
        // Start must not be negative, since it would lead to a negative index.
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            if (index >= buffer.Length)
            {
                // One-shot effects lose the rest of the note here; looping music sets wrap to
                // carry it over to the start.
                if (!wrap) break;
                index %= buffer.Length;
            }
            double t = (double)i / SampleRate;
            // A 6 ms rise from zero avoids the click of a sudden start.
            double attack = Math.Min(1, t / 0.006);
            double envelope = attack * Math.Exp(-decay * t);
            double w = 2 * Math.PI * frequency * t;
            // Higher partials fade faster on top of the shared envelope: with decay 5, the second
            // falls at a rate of 8 and the third at 13. The factor 3.01 puts the third slightly
            // out of tune, as in a struck bar.
            double value = Math.Sin(w) + 0.35 * Math.Sin(2 * w) * Math.Exp(-3 * t) + 0.12 * Math.Sin(3.01 * w) * Math.Exp(-8 * t);
            buffer[index] += (float)(gain * envelope * value);
        }
    }

    /// <summary>A sustained, gently rounded tone for melodies (sine with a little second harmonic and vibrato).</summary>
    public static void AddFlute(float[] buffer, double start, double frequency, double length, double gain)
    {
        int first = (int)(start * SampleRate);
        // The additional 0.08 s holds the release, so the note sounds slightly longer than length.
        int count = (int)((length + 0.08) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            int index = (first + i) % buffer.Length; // notes that ring past the end wrap round: the music loops
            double t = (double)i / SampleRate;
            double attack = Math.Min(1, t / 0.03);
            // Full level until length, then a straight fall to zero: for a 0.15 s note the factor
            // at 0.19 s is 0.5.
            double release = t > length ? Math.Max(0, 1 - (t - length) / 0.08) : 1;
            double envelope = attack * release * (0.75 + 0.25 * Math.Exp(-4 * t));
            double vibrato = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3);
            double w = 2 * Math.PI * frequency * vibrato * t;
            buffer[index] += (float)(gain * envelope * (Math.Sin(w) + 0.2 * Math.Sin(2 * w) + 0.05 * Math.Sin(3 * w)));
        }
    }

    /// <summary>A plucked bass: triangle wave with decay.</summary>
    public static void AddBass(float[] buffer, double start, double frequency, double length, double gain)
    {
        int first = (int)(start * SampleRate);
        int count = (int)((length + 0.05) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            int index = (first + i) % buffer.Length;
            double t = (double)i / SampleRate;
            double phase = frequency * t % 1.0;
            // Phase 0 gives 1, 0.25 gives 0, 0.5 gives -1 and 0.75 gives 0 again.
            double triangle = 4 * Math.Abs(phase - 0.5) - 1;
            double envelope = Math.Min(1, t / 0.01) * Math.Exp(-2.2 * t) * (t > length ? Math.Max(0, 1 - (t - length) / 0.05) : 1);
            buffer[index] += (float)(gain * envelope * triangle);
        }
    }

    /// <summary>A short noise tick for a light shaker rhythm.</summary>
    public static void AddTick(float[] buffer, double start, double gain, Random random, double length = 0.05)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double previous = 0;
        for (int i = 0; i < count; i++)
        {
            int index = (first + i) % buffer.Length;
            double t = (double)i / SampleRate;
            double noise = random.NextDouble() * 2 - 1;
            double high = noise - previous; // crude high-pass keeps it airy
            previous = noise;
            // The time constant is a quarter of the length, so the noise has dropped to about 2%
            // when the tick ends.
            buffer[index] += (float)(gain * Math.Exp(-t / (length / 4)) * high);
        }
    }

    /// <summary>A gliding sine from one frequency to another.</summary>
    public static void AddGlide(float[] buffer, double start, double fromFrequency, double toFrequency, double length, double gain)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            double x = (double)i / count;
            // Interpolates by ratio, so the pitch rises evenly to the ear: halfway from 500 to
            // 1500 Hz is about 866 Hz. Both frequencies must be positive.
            double frequency = fromFrequency * Math.Pow(toFrequency / fromFrequency, x);
            // Summing the phase step by step keeps the wave continuous while the frequency
            // changes.
            phase += 2 * Math.PI * frequency / SampleRate;
            double envelope = Math.Sin(Math.PI * x);
            buffer[first + i] += (float)(gain * envelope * Math.Sin(phase));
        }
    }

    /// <summary>Scales the buffer so that its peak is at the given level.</summary>
    public static float[] Normalize(float[] buffer, double peak = 0.85)
    {
        float max = 0;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        // A silent buffer has no peak to scale by and is returned unchanged, which avoids a
        // division by zero.
        if (max > 0)
        {
            float factor = (float)(peak / max);
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= factor;
        }
        // This is the caller's own array, scaled in place.
        return buffer;
    }

    public static float[] Click()
    {
        var buffer = Silence(0.09);
        AddBell(buffer, 0, 1320, 0.09, 0.8, decay: 55);
        AddBell(buffer, 0, 2640, 0.03, 0.25, decay: 120);
        return Normalize(buffer, 0.7);
    }

    public static float[] Reward()
    {
        var buffer = Silence(1.6);
        int[] notes = [72, 76, 79, 84];
        // The last of these bells starts at 0.33 s and ends at 1.53 s, inside the 1.6 s buffer.
        for (int i = 0; i < notes.Length; i++)
            AddBell(buffer, i * 0.11, Frequency(notes[i]), 1.2, 0.5, decay: 3.5);
        AddBell(buffer, 0.5, Frequency(88), 1.0, 0.25, decay: 4);
        AddBell(buffer, 0.58, Frequency(91), 0.9, 0.2, decay: 4);
        return Normalize(buffer);
    }

    public static float[] FlowerMove()
    {
        var buffer = Silence(0.9);
        AddGlide(buffer, 0, 500, 1500, 0.8, 0.5);
        AddGlide(buffer, 0.05, 750, 2250, 0.75, 0.2);
        var random = new Random(7);
        // The steps of 5 modulo 12 scatter the notes within one octave: 84, 89, 94, 87, 92, 85,
        // 90, 95. The last would ring until 1.0 s and is cut at 0.9 s.
        for (int i = 0; i < 8; i++)
            AddBell(buffer, 0.1 * i, Frequency(84 + (i * 5) % 12), 0.3, 0.12, decay: 12);
        return Normalize(buffer, 0.7);
    }

    public static float[] ReceiveAward()
    {
        // Long enough for the last flute note, ending at 1.46 s, and the last bell, at 2.14 s; a
        // shorter buffer would wrap flute tails onto the opening.
        var buffer = Silence(2.2);
        (int note, double at, double length)[] fanfare = [(67, 0, 0.15), (67, 0.16, 0.15), (67, 0.32, 0.15), (72, 0.48, 0.9)];
        foreach (var (note, at, length) in fanfare)
        {
            AddFlute(buffer, at, Frequency(note), length, 0.4);
            AddFlute(buffer, at, Frequency(note + 4), length, 0.2);
        }
        foreach (var (note, i) in new[] { 84, 88, 91, 96 }.Select((n, i) => (n, i)))
            AddBell(buffer, 0.5 + i * 0.08, Frequency(note), 1.4, 0.2, decay: 3);
        return Normalize(buffer);
    }
}
