/*
 * Turns the catalogue records of one book into a single package archive. Build loads the three
 * sources, lets Character produce the assets and entries of each record in parallel, then joins
 * them in catalogue order behind the shared voice entry and hands everything to PackageZip. Assets
 * are the named things, entries the stored bytes, and several assets may point into one entry. A
 * character without stroke data still gets its voices, but a missing voice stops the build.
 */
using System.Text;

namespace Tavelin.Packages;

/// <summary>
/// Builds character package n from committed sources only (catalogue, stroke file, the book's voice stream),
/// with managed code: pictures are SVG from the stroke outlines, the stroke-order GIF is drawn and encoded
/// here, and every voice is a run of frames of the one shared sound entry.
/// </summary>
public sealed class CharacterPackage(string cataloguePath, string strokeFile, string voiceDirectory)
{
    public const string VoiceEntry = "sound/voices.ogg";

    /// <summary>The sources a content folder must hold; "content/sources" of the repository.</summary>
    public static CharacterPackage FromSources(string repositoryRoot) => new(
        Path.Combine(repositoryRoot, "assets", "Resources", "ConfigData", "AllCharacterInfoAsset.json"),
        Path.Combine(repositoryRoot, "content", "sources", "strokes.tsv"),
        Path.Combine(repositoryRoot, "content", "sources", "voices"));

    /// <summary>
    /// Checks only that the files exist; their content is first read, and may still be rejected, in
    /// Build.
    /// </summary>
    public bool HasSources(int book) =>
        File.Exists(cataloguePath) && File.Exists(strokeFile) && File.Exists(VoiceStream.OggPath(voiceDirectory, book));

    public void Build(int book, string path, TextWriter? log = null)
    {
        var records = CatalogueEntry.Read(cataloguePath).Where(r => r.ABFileNumber == book).ToList();
        if (records.Count == 0)
            throw new InvalidOperationException($"the catalogue has no characters for book {book}");
        var strokes = StrokeFile.Read(strokeFile);
        var voices = VoiceStream.Read(voiceDirectory, book);
        // ToDictionary throws on a repeated voice name, so each name must occur once in the
        // stream.
        var voiceByName = voices.Voices.ToDictionary(v => v.Name, StringComparer.Ordinal);

        // Each parallel run fills only the slot of its own record, so no lock is needed and the
        // package order does not depend on which character finishes first.
        var built = new (List<PackageZip.Asset> Assets, List<PackageZip.Entry> Entries)[records.Count];
        Parallel.For(0, records.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => built[i] = Character(records[i], strokes.GetValueOrDefault(records[i].Name[0]), voiceByName, log));
        var assets = built.SelectMany(b => b.Assets).ToList();
        // The voice stream is added once and stored without deflate; the sound assets of all
        // characters refer to it by frame range.
        var entries = new List<PackageZip.Entry> { new(VoiceEntry, voices.Ogg, false) };
        entries.AddRange(built.SelectMany(b => b.Entries));
        // Write rejects repeated entry paths and repeated name and kind pairs, so two records of a
        // book sharing an ID fail here, before the target file is replaced.
        PackageZip.Write(path, $"characterinfo{book:D3}", assets, entries);
        log?.WriteLine($"characterinfo{book:D3}.ab: {records.Count} characters, {assets.Count} assets, {new FileInfo(path).Length:N0} bytes");
    }

    static (List<PackageZip.Asset>, List<PackageZip.Entry>) Character(CatalogueEntry record, CharacterOutline? strokes,
        Dictionary<string, VoiceStream.Voice> voices, TextWriter? log)
    {
        var id = record.ID;
        var assets = new List<PackageZip.Asset>();
        var entries = new List<PackageZip.Entry>();
        // Adds an asset that owns its entire entry, which is why it carries no byte range.
        void Whole(string name, string kind, string entry, byte[] data, bool deflate)
        {
            assets.Add(new PackageZip.Asset { Name = name, Kind = kind, Entry = entry });
            entries.Add(new PackageZip.Entry(entry, data, deflate));
        }
        if (strokes != null)
            Whole($"{id}Glyph", "picture", $"picture/{id}Glyph.svg", SvgPictures.Utf8(SvgPictures.Glyph(strokes, id)), true);
        foreach (var suffix in CatalogueEntry.VoiceSuffixes)
        {
            // This runs inside Parallel.For, so the caller of Build receives the exception wrapped
            // in an AggregateException.
            if (!voices.TryGetValue($"{id}{suffix}", out var voice))
                throw new InvalidDataException($"the voice stream lacks {id}{suffix}");
            assets.Add(new PackageZip.Asset { Name = voice.Name, Kind = "sound", Entry = VoiceEntry, Start = voice.Start, Frames = voice.Frames });
        }
        if (strokes == null)
        {
            log?.WriteLine($"warning: no stroke data for {record.Name} (ID {id}); its pictures and animation are left out");
            return (assets, entries);
        }
        // GIF data is already LZW-packed, so the entry is stored without deflate.
        Whole($"{id}Strokes", "bytes", $"bytes/{id}Strokes.gif", GifWriter.Write(StrokeOrderFrames.All(strokes), StrokeOrderFrames.FramesPerSecond), false);
        // All step pictures of a character in one deflated entry: they share every outline.
        var steps = new MemoryStream();
        var stepEntry = $"picture/{id}Strokes.svgs";
        for (int step = 1; step <= strokes.Count; step++)
        {
            var svg = Encoding.UTF8.GetBytes(SvgPictures.Step(strokes, step));
            // Offset is taken before the write, so it is where this picture begins in the
            // uncompressed entry. If step 1 takes 900 bytes, step 2 has offset 900. The length
            // counts UTF-8 bytes, not characters.
            assets.Add(new PackageZip.Asset { Name = $"{id}Strokes{step:D3}", Kind = "picture", Entry = stepEntry, Offset = steps.Length, Length = svg.Length });
            steps.Write(svg);
        }
        entries.Add(new PackageZip.Entry(stepEntry, steps.ToArray(), true));
        // A HaveSpine field that is missing or not a number was read as 0, so such a record gets
        // the generated animation too.
        if (record.HaveSpine == 0)
        {
            // The material refers to its texture by this name, so the same value must go to Build
            // and to the picture asset below.
            var atlasName = $"{id}_Atlas";
            var animation = StrokeAnimation.Build(strokes, SvgPictures.ColourFor(id), atlasName);
            Whole($"{id}_SkeletonData", "skeleton", $"skeleton/{id}_SkeletonData.json", Encoding.UTF8.GetBytes(animation.SkeletonJson), true);
            Whole($"{id}_Material", "material", $"material/{id}_Material.json", Encoding.UTF8.GetBytes(animation.MaterialJson), true);
            Whole(atlasName, "picture", $"picture/{atlasName}.svg", SvgPictures.Utf8(animation.AtlasSvg), true);
        }
        return (assets, entries);
    }
}
