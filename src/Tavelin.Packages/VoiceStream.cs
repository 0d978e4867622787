using System.Globalization;

namespace Tavelin.Packages;

/// <summary>
/// A book's voices as one OGG Vorbis stream ("bookNNN.ogg") and its index ("bookNNN.tsv": name, first sample
/// frame, frame count per line), so the codec setup is stored once per book, not once per clip.
/// </summary>
public sealed record VoiceStream(byte[] Ogg, IReadOnlyList<VoiceStream.Voice> Voices)
{
    public sealed record Voice(string Name, long Start, long Frames);

    public static string OggPath(string directory, int book) => Path.Combine(directory, $"book{book:D3}.ogg");
    public static string IndexPath(string directory, int book) => Path.Combine(directory, $"book{book:D3}.tsv");

    public static VoiceStream Read(string directory, int book)
    {
        var voices = new List<Voice>();
        foreach (var line in File.ReadLines(IndexPath(directory, book)))
        {
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length != 3 || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var start)
                || !long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                throw new InvalidDataException($"{IndexPath(directory, book)}: bad line '{line}'");
            voices.Add(new Voice(f[0], start, frames));
        }
        return new VoiceStream(File.ReadAllBytes(OggPath(directory, book)), voices);
    }

    public static string IndexText(IEnumerable<Voice> voices) =>
        string.Concat(voices.Select(v => FormattableString.Invariant($"{v.Name}\t{v.Start}\t{v.Frames}\n")));
}
