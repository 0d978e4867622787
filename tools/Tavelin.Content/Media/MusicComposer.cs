namespace Tavelin.Content.Media;

/// <summary>The two background tunes, composed as note lists and rendered so that they loop without a seam.</summary>
public static class MusicComposer
{
    // Each bar: a chord root (MIDI) and the melody as (note, beats); 0 = rest.
    record Bar(int Root, bool Minor, (int Note, double Beats)[] Melody);

    public static float[] MainTheme()
    {
        // Cheerful C major at 104 beats per minute: 8 bars, about 18 s before it loops.
        Bar[] bars =
        [
            new(48, false, [(72, 1), (74, 1), (76, 1), (72, 1)]),
            new(43, false, [(74, 1), (76, 0.5), (74, 0.5), (71, 2)]),
            new(45, true,  [(76, 1), (77, 1), (79, 1.5), (76, 0.5)]),
            new(41, false, [(77, 1), (76, 1), (74, 2)]),
            new(48, false, [(79, 1), (76, 1), (77, 1), (79, 1)]),
            new(41, false, [(81, 1.5), (79, 0.5), (77, 1), (76, 1)]),
            new(43, false, [(74, 1), (76, 1), (77, 1), (71, 1)]),
            new(48, false, [(72, 3), (0, 1)]),
        ];
        return Render(bars, beatsPerMinute: 104, shaker: true, seed: 1);
    }

    public static float[] Timeout()
    {
        // A calm lullaby in F major for the rest screen, slower and without rhythm section.
        Bar[] bars =
        [
            new(41, false, [(72, 2), (69, 1), (70, 1)]),
            new(36, false, [(72, 1.5), (70, 0.5), (67, 2)]),
            new(38, true,  [(69, 1), (70, 1), (72, 1), (74, 1)]),
            new(34, false, [(72, 3), (0, 1)]),
            new(41, false, [(77, 2), (76, 1), (74, 1)]),
            new(34, false, [(72, 1.5), (70, 0.5), (69, 2)]),
            new(36, false, [(67, 1), (69, 1), (70, 1), (67, 1)]),
            new(41, false, [(65, 3), (0, 1)]),
        ];
        return Render(bars, beatsPerMinute: 84, shaker: false, seed: 2);
    }

    static float[] Render(Bar[] bars, double beatsPerMinute, bool shaker, int seed)
    {
        double beat = 60 / beatsPerMinute;
        var buffer = new float[(int)(bars.Length * 4 * beat * SoundSynth.SampleRate)];
        var random = new Random(seed);
        for (int b = 0; b < bars.Length; b++)
        {
            var bar = bars[b];
            double barStart = b * 4 * beat;
            double at = barStart;
            foreach (var (note, beats) in bar.Melody)
            {
                if (note > 0)
                    SoundSynth.AddFlute(buffer, at, SoundSynth.Frequency(note), beats * beat * 0.92, 0.32);
                at += beats * beat;
            }
            // Second voice: the chord broken into a gentle eighth-note pattern.
            int third = bar.Minor ? 3 : 4;
            int[] chord = [bar.Root + 12, bar.Root + 12 + third, bar.Root + 19, bar.Root + 24];
            int[] pattern = [0, 2, 1, 2, 3, 2, 1, 2];
            for (int i = 0; i < 8; i++)
                SoundSynth.AddBell(buffer, barStart + i * beat / 2, SoundSynth.Frequency(chord[pattern[i]]), beat * 1.5, 0.09, decay: 4, wrap: true);
            // Bass on beats one and three.
            SoundSynth.AddBass(buffer, barStart, SoundSynth.Frequency(bar.Root), beat * 1.8, 0.3);
            SoundSynth.AddBass(buffer, barStart + 2 * beat, SoundSynth.Frequency(bar.Root + 7), beat * 1.8, 0.22);
            if (shaker)
                for (int i = 0; i < 8; i++)
                    SoundSynth.AddTick(buffer, barStart + i * beat / 2, i % 2 == 0 ? 0.05 : 0.03, random);
        }
        return SoundSynth.Normalize(buffer, 0.6);
    }
}
