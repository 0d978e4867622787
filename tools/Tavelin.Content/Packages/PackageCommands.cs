using Tavelin.Content.Media;

namespace Tavelin.Content.Packages;

/// <summary>The package, media and font commands of the content tool.</summary>
public static class PackageCommands
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        switch (args[0])
        {
            case "sounds":
                ResourceSoundList.Build(args.Contains("--essential") ? ResourceSoundList.Essential : ResourceSoundList.All, ContentPaths.Resources, output);
                return 0;
            case "font":
                BuildFont(Options(args, "--text"), output);
                return 0;
            default:
                error.WriteLine($"error: unknown command '{args[0]}' (try --help)");
                return 2;
        }
    }

    /// <summary>Every value following the given option.</summary>
    static List<string> Options(string[] args, string name)
    {
        var values = new List<string>();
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
        if (File.Exists(ContentPaths.Catalogue))
            texts.Add(File.ReadAllText(ContentPaths.Catalogue));
        FontSubsetter.Build(ContentPaths.SourceKaiFont, Path.Combine(ContentPaths.Fonts, "TavelinKai.ttf"), texts, output);
    }
}
