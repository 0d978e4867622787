/*
 * Maps the first command-line argument to a build or inspection step and returns the process exit
 * code: 0 for done, 1 for a package that cannot be used, 2 for wrong usage. Results go to the
 * output writer and usage errors to the error writer, while exceptions from the builders pass
 * through to the caller. The shipped command chains the same helpers that serve the sounds,
 * strokes, package and font commands, so a change to one of them also changes the shipped build.
 */
using Tavelin.Packages;
using Tavelin.Content.Media;

namespace Tavelin.Content.Packages;

/// <summary>The package, media and font commands of the content tool.</summary>
public static class PackageCommands
{
    /// <summary>
    /// Needs at least one argument, because the command name is read from the first without a
    /// length check.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        switch (args[0])
        {
            case "sounds":
                ResourceSoundList.Build(args.Contains("--essential") ? ResourceSoundList.Essential : ResourceSoundList.All, ContentPaths.Resources, output);
                return 0;
            case "package":
                return BuildPackage(args, output, error);
            case "inspect":
                return Inspect(args, output, error);
            case "strokes":
                BuildHandwrittenData([1, 2], output);
                return 0;
            case "shipped":
                BuildShipped(output);
                return 0;
            case "distil-strokes":
                SourceCommands.DistilStrokes(output);
                return 0;
            case "voices":
                // Book numbers are the arguments between the command and the first one starting
                // with "--". When there are none, DefaultIfEmpty leaves a single 0, which the next
                // line turns into books 1 to 13; "voices 3 5 --out d" gives 3 and 5. A word that
                // is not a number makes int.Parse throw.
                var books = args.Skip(1).TakeWhile(a => !a.StartsWith("--")).Select(int.Parse).DefaultIfEmpty().ToList();
                SourceCommands.BuildVoices(books.Count == 1 && books[0] == 0 ? Enumerable.Range(1, 13) : books,
                    Options(args, "--out").LastOrDefault() ?? SourceCommands.VoiceDirectory, output);
                return 0;
            case "font":
                BuildFont(Options(args, "--text"), output);
                return 0;
            default:
                error.WriteLine($"error: unknown command '{args[0]}' (try --help)");
                return 2;
        }
    }

    /// <summary>`package NAME --out DIR`: the interface the companion server calls to build a package on demand.</summary>
    static int BuildPackage(string[] args, TextWriter output, TextWriter error)
    {
        // A missing argument and an unknown name both end as null, so they share one error
        // message, with empty quotes in the first case.
        var name = args.Length > 1 ? PackageName.Parse(args[1]) : null;
        var outDirectory = Options(args, "--out").LastOrDefault();
        if (name == null)
        {
            error.WriteLine($"error: '{(args.Length > 1 ? args[1] : "")}' is not a package name; use characterinfo001.ab … characterinfo013.ab, picturebook001.ab or picturebook002.ab");
            return 2;
        }
        if (string.IsNullOrEmpty(outDirectory))
        {
            error.WriteLine("error: missing --out DIR");
            return 2;
        }
        Build(name, outDirectory, output);
        return 0;
    }

    static void Build(PackageName name, string outDirectory, TextWriter output)
    {
        // The return at the end of this branch matters: the code below it builds character
        // packages only.
        if (name.IsPictureBook)
        {
            // Fail early, before any work, when a program the package needs is missing.
            ExternalTool.Require("espeak-ng");
            ExternalTool.Require("oggenc");
            PictureBookPackageBuilder.Build(name, outDirectory, output);
            return;
        }
        // Character packages come from the committed sources by managed code alone.
        Tavelin.Packages.CharacterPackage.FromSources(ContentPaths.RepositoryRoot).Build(name.Number, Path.Combine(outDirectory, name.FileName), output);
    }

    static int Inspect(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 2)
        {
            error.WriteLine("error: usage: inspect FILE");
            return 2;
        }
        // Open gives null together with a reason on failure; a using declaration accepts null, so
        // the early return below needs no special care.
        using var package = PackageReader.Open(args[1], out var problem);
        if (package == null)
        {
            error.WriteLine($"error: {args[1]} is not a usable package: {problem}");
            return 1;
        }
        output.WriteLine($"{package.Manifest.Name}: {package.Manifest.Assets.Count} assets");
        foreach (var item in package.Manifest.Assets)
            output.WriteLine($"{item.Name}\t{item.Kind}\t{package.SizeOf(item)}");
        return 0;
    }

    /// <summary>The tracing data of every character of the given packages, as resources "HandwrittenData/{ID}".</summary>
    static void BuildHandwrittenData(int[] packages, TextWriter output)
    {
        var catalogue = CatalogueEntry.Read(ContentPaths.Catalogue);
        var source = Strokes.StrokeDataSource.Open(ContentPaths.Cache);
        var classifier = new Strokes.StrokeKindClassifier(Strokes.StrokeNameTable.Open(ContentPaths.Cache));
        Directory.CreateDirectory(ContentPaths.HandwrittenData);
        int written = 0;
        // Selects characters by the package number in their catalogue record; the shipped and
        // strokes commands pass 1 and 2.
        foreach (var record in catalogue.Where(r => packages.Contains(r.ABFileNumber)))
        {
            var strokes = source.Find(record.Name[0]);
            if (strokes == null)
            {
                // A character without strokes is only reported: the run goes on, the final count
                // leaves it out, and a JSON file from an earlier run stays in place.
                output.WriteLine($"warning: no stroke data for {record.Name} (ID {record.ID})");
                continue;
            }
            var data = Strokes.HandwrittenData.From(strokes, classifier.Classify(strokes), record.ID);
            var target = Path.Combine(ContentPaths.HandwrittenData, $"{record.ID}.json");
            // Writing beside the target and then moving over it keeps a half-written JSON file
            // from taking the final name if the run stops midway.
            File.WriteAllText(target + ".tmp", data.ToJson());
            File.Move(target + ".tmp", target, overwrite: true);
            written++;
        }
        output.WriteLine($"HandwrittenData: {written} characters");
    }

    static void BuildShipped(TextWriter output)
    {
        ResourceSoundList.Build(ResourceSoundList.All, ContentPaths.Resources, output);
        BuildHandwrittenData([1, 2], output);
        // These names go through the same parser as user input, so each number must stay within
        // the range PackageName accepts; otherwise the helper yields null and Build fails on it.
        foreach (var name in new[] { PackageName.Character(1), PackageName.Character(2), PackageName.PictureBook(1), PackageName.PictureBook(2) })
            Build(name, ContentPaths.ShippedPackages, output);
        // With no extra text files, the font's characters come from the catalogue and the picture
        // book pages alone.
        BuildFont([], output);
    }

    /// <summary>Every value following the given option.</summary>
    static List<string> Options(string[] args, string name)
    {
        var values = new List<string>();
        // Starts after the command and stops one short of the end so that a following value
        // exists; an option in last place is therefore ignored. "font --text a --text b" yields
        // both files, while callers that take LastOrDefault let the last repeat win.
        for (int i = 1; i < args.Length - 1; i++)
            if (args[i] == name)
                values.Add(args[i + 1]);
        return values;
    }

    static void BuildFont(List<string> textFiles, TextWriter output)
    {
        var texts = new List<string>();
        foreach (var file in textFiles)
            texts.Add(File.ReadAllText(file));
        // The catalogue is optional here: without it the subset is built from the remaining texts.
        if (File.Exists(ContentPaths.Catalogue))
            texts.Add(File.ReadAllText(ContentPaths.Catalogue));
        texts.AddRange(PictureBookPackageBuilder.PageTexts.Values);
        FontSubsetter.Build(ContentPaths.SourceKaiFont, Path.Combine(ContentPaths.Fonts, "TavelinKai.ttf"), texts, output);
    }
}
