/*
 * Turns catalogue records into the assets of one character package. Build picks the records with
 * the package's number, runs BuildCharacter on them in parallel, and passes the joined results to
 * PackageWriter. BuildCharacter paints the glyph and records the speech first, then adds stroke
 * pictures and an animation when stroke data exists. The stroke source and the log are shared by
 * the parallel calls, so both must tolerate concurrent use.
 */
using System.Collections.Concurrent;
using SkiaSharp;
using Tavelin.Content.Media;
using Tavelin.Content.Strokes;

namespace Tavelin.Content.Packages;

/// <summary>Builds character package n from the catalogue records whose ABFileNumber is n.</summary>
public sealed class CharacterPackageBuilder(StrokeDataSource strokeData, string glyphFont, TextWriter log)
{
    public const int StepPictureSide = 200;
    public const int AnimationSide = 256;
    public const int AnimationFramesPerSecond = 8;
    /// <summary>
    /// At 8 frames per second, a stroke takes half a second to draw.
    /// </summary>
    const int FramesPerStroke = 4;

    /// <summary>The assets of one character, in a fixed order.</summary>
    public List<PackageAsset> BuildCharacter(CharacterRecord record)
    {
        var id = record.ID;
        var assets = new List<PackageAsset>
        {
            PackageAsset.Create($"{id}Glyph", AssetKind.Picture, GlyphPainter.Paint(record.Name, id, glyphFont)),
            PackageAsset.Create($"{id}Name", AssetKind.Sound, Speak(NameText(record), rate: 110)),
            PackageAsset.Create($"{id}Phrase", AssetKind.Sound, Speak(record.SpokenPhrase)),
            PackageAsset.Create($"{id}Sentence", AssetKind.Sound, Speak(record.SpokenSentence)),
            PackageAsset.Create($"{id}Explain", AssetKind.Sound, Speak(record.SpokenExplain)),
        };
        // Requires a non-empty name; ReadCatalogue lets through only names of length one.
        var strokes = strokeData.Find(record.Name[0]);
        // A character without stroke data still goes into the package, with its glyph and four
        // sounds.
        if (strokes == null)
        {
            log.WriteLine($"warning: no stroke data for {record.Name} (ID {id}); its stroke pictures and animation are left out");
            return assets;
        }
        assets.Add(PackageAsset.Create($"{id}Strokes", AssetKind.Bytes, StrokeOrderGif(strokes), ".gif"));
        var steps = new List<byte[]>();
        // Step numbers start at 1, and the last step equals the stroke count.
        for (int step = 1; step <= strokes.Count; step++)
        {
            using var picture = StrokePainter.StepPicture(strokes, step, StepPictureSide);
            using var png = picture.Encode(SKEncodedImageFormat.Png, 100);
            steps.Add(png.ToArray());
        }
        // The pictures are reduced as one batch. The result must keep their number and order,
        // since the next loop matches them to step numbers by index.
        steps = PalettePng.Reduce(steps);
        for (int step = 1; step <= strokes.Count; step++)
            assets.Add(PackageAsset.Create($"{id}Strokes{step:D3}", AssetKind.Picture, steps[step - 1]));
        // A record that lacks this field is read as 0 and therefore gets a generated animation as
        // well.
        if (record.HaveSpine == 0)
        {
            // The animation builder and the picture asset below must receive the same name, so
            // that the atlas can be found by it.
            var atlasName = $"{id}_Atlas";
            var animation = StrokeAnimationBuilder.Build(strokes, GlyphPainter.ColourFor(id), atlasName);
            assets.Add(PackageAsset.Create($"{id}_SkeletonData", AssetKind.Skeleton, System.Text.Encoding.UTF8.GetBytes(animation.SkeletonJson)));
            assets.Add(PackageAsset.Create($"{id}_Material", AssetKind.Material, System.Text.Encoding.UTF8.GetBytes(animation.MaterialJson)));
            assets.Add(PackageAsset.Create(atlasName, AssetKind.Picture, animation.AtlasPng));
        }
        return assets;
    }

    /// <summary>
    /// The reading to say: the catalogue's pinyin with tone digits, so a character with several readings
    /// is said the way the catalogue teaches it; the character itself when there is no usable pinyin.
    /// </summary>
    public static string NameText(CharacterRecord record)
    {
        // An empty result means there is no usable pinyin, and the character itself is spoken.
        var pinyin = Pinyin.ToToneDigits(record.Pronunciation);
        return pinyin.Length > 0 ? pinyin : record.Name;
    }

    static byte[] Speak(string text, int rate = SpeechVoice.ChildRate)
    {
        // A fresh name per call keeps parallel characters from overwriting each other's clip.
        var file = Path.Combine(Path.GetTempPath(), $"tavelin-voice-{Guid.NewGuid():N}.ogg");
        try
        {
            SpeechVoice.Speak(text, file, rate);
            return File.ReadAllBytes(file);
        }
        finally
        {
            // Runs after a failure too; deleting a file that was never created does not throw.
            File.Delete(file);
        }
    }

    /// <summary>
    /// Yields one opening frame, four per stroke and twelve to hold the end: three strokes make 25
    /// frames, a little over three seconds.
    /// </summary>
    static byte[] StrokeOrderGif(CharacterStrokes strokes)
    {
        IEnumerable<SKBitmap> Frames()
        {
            yield return StrokePainter.AnimationFrame(strokes, 0, 0, AnimationSide);
            for (int i = 0; i < strokes.Count; i++)
            {
                // Starts at 1 because progress 0 would repeat the finished state of the previous
                // stroke; the values are 0.25, 0.5, 0.75 and 1.
                for (int f = 1; f <= FramesPerStroke; f++)
                    yield return StrokePainter.AnimationFrame(strokes, i, f / (float)FramesPerStroke, AnimationSide);
            }
            // Hold the finished character for a second and a half before the loop starts again.
            for (int f = 0; f < AnimationFramesPerSecond * 3 / 2; f++)
                yield return StrokePainter.AnimationFrame(strokes, strokes.Count, 1, AnimationSide);
        }
        return GifAssembler.Assemble(Frames(), AnimationFramesPerSecond);
    }

    /// <summary>Builds every character of the package in parallel and writes the package file.</summary>
    public void Build(PackageName name, IReadOnlyList<CharacterRecord> catalogue, string outputDirectory)
    {
        var records = catalogue.Where(r => r.ABFileNumber == name.Number).ToList();
        // Stops here so that a number without records does not produce an empty package.
        if (records.Count == 0)
            throw new InvalidOperationException($"the catalogue has no characters for {name.FileName}");
        // Keyed by record index, because the parallel calls finish in no fixed order.
        var built = new ConcurrentDictionary<int, List<PackageAsset>>();
        // Leaves one processor free, but uses at least one. An exception in any character reaches
        // the caller wrapped in an AggregateException.
        Parallel.For(0, records.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) },
            i => built[i] = BuildCharacter(records[i]));
        // Reading by index restores catalogue order, so the asset order does not depend on thread
        // timing.
        var assets = Enumerable.Range(0, records.Count).SelectMany(i => built[i]).ToList();
        var path = Path.Combine(outputDirectory, name.FileName);
        PackageWriter.Write(path, name.BaseName, assets);
        log.WriteLine($"{name.FileName}: {records.Count} characters, {assets.Count} assets, {new FileInfo(path).Length / 1048576.0:F1} MB");
    }
}
