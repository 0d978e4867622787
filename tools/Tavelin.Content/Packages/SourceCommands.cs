using System.Buffers.Binary;
using Tavelin.Content.Media;
using Tavelin.Content.Strokes;
using Tavelin.Packages;

namespace Tavelin.Content.Packages;

/// <summary>
/// Distils the committed package sources: the stroke file from the stroke-data cache, and each book's voice
/// stream with espeak-ng and oggenc. Packages are then built from these by managed code alone.
/// </summary>
public static class SourceCommands
{
    public static string SourcesDirectory => Path.Combine(ContentPaths.RepositoryRoot, "content", "sources");
    public static string StrokeFilePath => Path.Combine(SourcesDirectory, "strokes.tsv");
    public static string VoiceDirectory => Path.Combine(SourcesDirectory, "voices");

    // espeak-ng speaks at 22050 Hz and the stream is kept at 16 kHz: 441 frames in become exactly 320 out,
    // so each voice is padded with silence to a multiple of 441 and its range is exact after resampling.
    const int SpeechRate = 22050, StreamRate = 16000, InBlock = 441, OutBlock = 320;

    /// <summary>`distil-strokes`: one line per catalogue character that the stroke data holds.</summary>
    public static void DistilStrokes(TextWriter output)
    {
        var catalogue = CatalogueEntry.Read(ContentPaths.Catalogue);
        var source = StrokeDataSource.Open(ContentPaths.Cache);
        var names = StrokeNameTable.Open(ContentPaths.Cache);
        var lines = new List<string>();
        foreach (var record in catalogue)
        {
            if (source.Find(record.Name[0]) is not { } strokes)
            {
                output.WriteLine($"warning: no stroke data for {record.Name} (ID {record.ID})");
                continue;
            }
            var outlines = strokes.Outlines.Select(CharacterOutline.Compact).ToList();
            // The source's points are y-down here; the stroke file keeps the source's own y-up integers.
            var medians = strokes.Medians
                .Select(m => (IReadOnlyList<(int, int)>)m.Select(p => ((int)Math.Round(p.X), (int)Math.Round(CharacterStrokes.SourceBaseline - p.Y))).ToList())
                .ToList();
            var strokeNames = names?.Find(record.Name[0]) is { } n && n.Count == outlines.Count ? n.ToList() : outlines.Select(_ => "").ToList();
            lines.Add(new CharacterOutline(record.Name[0], strokeNames, outlines, medians).ToLine());
        }
        Directory.CreateDirectory(SourcesDirectory);
        File.WriteAllText(StrokeFilePath + ".tmp", string.Join('\n', lines) + "\n");
        File.Move(StrokeFilePath + ".tmp", StrokeFilePath, overwrite: true);
        output.WriteLine($"{StrokeFilePath}: {lines.Count} characters, {new FileInfo(StrokeFilePath).Length:N0} bytes");
    }

    /// <summary>`voices N... [--out DIR]`: the voice stream and index of each book.</summary>
    public static void BuildVoices(IEnumerable<int> books, string directory, TextWriter output)
    {
        ExternalTool.Require("espeak-ng");
        ExternalTool.Require("oggenc");
        var catalogue = CatalogueEntry.Read(ContentPaths.Catalogue);
        Directory.CreateDirectory(directory);
        foreach (var book in books)
        {
            var clips = catalogue.Where(r => r.ABFileNumber == book).SelectMany(r => new[]
            {
                ($"{r.ID}Name", NameText(r), 110),
                ($"{r.ID}Phrase", r.SpokenPhrase, SpeechVoice.ChildRate),
                ($"{r.ID}Sentence", r.SpokenSentence, SpeechVoice.ChildRate),
                ($"{r.ID}Explain", r.SpokenExplain, SpeechVoice.ChildRate),
            }).ToList();
            if (clips.Count == 0)
                throw new InvalidOperationException($"the catalogue has no characters for book {book}");
            var samples = new short[clips.Count][];
            Parallel.For(0, clips.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                i => samples[i] = Speak(clips[i].Item2, clips[i].Item3));
            var voices = new List<VoiceStream.Voice>();
            var all = new List<short>();
            for (int i = 0; i < clips.Count; i++)
            {
                var padded = (samples[i].Length + InBlock - 1) / InBlock * InBlock;
                voices.Add(new VoiceStream.Voice(clips[i].Item1, all.Count / InBlock * OutBlock, padded / InBlock * OutBlock));
                all.AddRange(samples[i]);
                all.AddRange(new short[padded - samples[i].Length]);
            }
            var wav = Path.Combine(Path.GetTempPath(), $"tavelin-book-{Guid.NewGuid():N}.wav");
            var ogg = VoiceStream.OggPath(directory, book);
            try
            {
                WaveFile.Write(wav, all.ToArray(), SpeechRate);
                OggEncoder.Encode(wav, ogg + ".tmp", quality: -1, resample: StreamRate);
                File.Move(ogg + ".tmp", ogg, overwrite: true);
            }
            finally
            {
                File.Delete(wav);
                File.Delete(ogg + ".tmp");
            }
            File.WriteAllText(VoiceStream.IndexPath(directory, book), VoiceStream.IndexText(voices));
            output.WriteLine($"{ogg}: {voices.Count} voices, {new FileInfo(ogg).Length:N0} bytes");
        }
    }

    /// <summary>
    /// The reading to say: the catalogue's pinyin with tone digits, so a character with several readings
    /// is said the way the catalogue teaches it; the character itself when there is no usable pinyin.
    /// </summary>
    public static string NameText(CatalogueEntry record)
    {
        var pinyin = Pinyin.ToToneDigits(record.Pronunciation);
        return pinyin.Length > 0 ? pinyin : record.Name;
    }

    /// <summary>The 16-bit samples espeak-ng speaks for the text.</summary>
    static short[] Speak(string text, int rate)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"tavelin-{Guid.NewGuid():N}.wav");
        try
        {
            SpeechVoice.SpeakWave(text, wav, rate);
            var d = File.ReadAllBytes(wav);
            // espeak-ng writes a plain 44-byte header; anything else is not what the stream is made for.
            if (d.Length < 44 || BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(24)) != SpeechRate || BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(34)) != 16)
                throw new InvalidDataException("espeak-ng did not write 16-bit speech at 22050 Hz");
            var samples = new short[(d.Length - 44) / 2];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(44 + 2 * i));
            return samples;
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
