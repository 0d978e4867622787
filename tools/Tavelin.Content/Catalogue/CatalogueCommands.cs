/*
 * Turns a command line into a catalogue build or a catalogue check and reports the outcome as an
 * exit code: 0 for success, 1 for problems or a caught exception, 2 for a usage mistake or a root
 * that cannot be found. Run takes --root out of the arguments, settles the root directory and
 * hands the rest to one method per command. A build writes the file and then checks the records it
 * still holds in memory, while a check first reads its records back from disk.
 */
namespace Tavelin.Content.Catalogue;

/// <summary>
/// The "catalogue" command builds assets/Resources/ConfigData/AllCharacterInfoAsset.json from content/sources;
/// "check" validates a catalogue file and lists every failing record.
/// </summary>
public static class CatalogueCommands
{
    public const string Usage =
        """
        catalogue [--from-cache] [--root DIR]   build the catalogue from content/sources
                                                (--from-cache first redistils content/sources/characters.tsv
                                                from the raw dictionaries in content/cache)
        check [FILE] [--root DIR]               validate the catalogue (default: the built one)
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            if (args.Length == 0)
            {
                error.WriteLine(Usage);
                return 2;
            }
            // A separate list, because TakeOption and BuildCatalogue remove from it what they have
            // handled.
            var rest = args.Skip(1).ToList();
            var root = TakeOption(rest, "--root") ?? FindRepositoryRoot(Directory.GetCurrentDirectory());
            if (root is null)
            {
                error.WriteLine("cannot find the repository root (Tavelin.sln); pass --root DIR");
                return 2;
            }
            return args[0] switch
            {
                "catalogue" => BuildCatalogue(root, rest, output, error),
                "check" => CheckCatalogue(rest.Count > 0 ? rest[0] : Path.Combine(root, CatalogueFile.RelativePath), output, error),
                _ => Unknown(args[0], error),
            };
        }
        catch (Exception e)
        {
            error.WriteLine($"{args.FirstOrDefault()} failed: {e.Message}");
            return 1;
        }
    }

    private static int BuildCatalogue(string root, List<string> options, TextWriter output, TextWriter error)
    {
        var charactersTsv = Path.Combine(root, CatalogueBuilder.CharactersFile);
        // Remove both tests for the flag and takes it out, so whatever is still in the list below
        // is an unknown option. A second --from-cache would be left over and refused.
        if (options.Remove("--from-cache"))
        {
            var authored = CatalogueBuilder.ReadAuthoredPhrases(Path.Combine(root, CatalogueBuilder.TextsFile), []);
            var code = SourceDistiller.Run(Path.Combine(root, "content/cache"), charactersTsv, authored, output);
            // Stops before the catalogue is touched, so an earlier one stays as it was when
            // distilling fails.
            if (code != 0) return code;
        }
        if (options.Count > 0)
        {
            error.WriteLine($"unknown option {options[0]}\n{Usage}");
            return 2;
        }
        var problems = new List<string>();
        var records = CatalogueBuilder.Build(charactersTsv, Path.Combine(root, CatalogueBuilder.TextsFile), problems);
        var target = Path.Combine(root, CatalogueFile.RelativePath);
        CatalogueFile.Write(target, records);
        output.WriteLine($"wrote {records.Count} records to {target}");
        problems.AddRange(CatalogueChecker.Check(records));
        foreach (var problem in problems.Distinct()) error.WriteLine(problem);
        if (problems.Count > 0)
        {
            // The file is still written so the finished books can be used while the rest is authored.
            error.WriteLine($"{problems.Count} problems; the catalogue is incomplete");
            return 1;
        }
        return 0;
    }

    private static int CheckCatalogue(string path, TextWriter output, TextWriter error)
    {
        var records = CatalogueFile.TryRead(path, out var readError);
        if (records is null)
        {
            error.WriteLine(readError);
            return 1;
        }
        var failures = CatalogueChecker.Check(records);
        foreach (var failure in failures) error.WriteLine(failure);
        if (failures.Count > 0)
        {
            error.WriteLine($"{failures.Count} failures in {path}");
            return 1;
        }
        output.WriteLine($"{records.Count} records pass");
        return 0;
    }

    private static int Unknown(string command, TextWriter error)
    {
        error.WriteLine($"unknown command {command}\n{Usage}");
        return 2;
    }

    /// <summary>
    /// Cuts the option and its value out of the list: [a.json, --root, /r] returns /r and leaves
    /// [a.json]. When the name is absent or has nothing after it, the result is null and the list
    /// is unchanged.
    /// </summary>
    private static string? TakeOption(List<string> args, string name)
    {
        var at = args.IndexOf(name);
        if (at < 0 || at + 1 >= args.Count) return null;
        var value = args[at + 1];
        args.RemoveRange(at, 2);
        return value;
    }

    /// <summary>
    /// Climbs from the start directory through its parents, so the command also works from a
    /// subfolder. The nearest directory holding the solution file wins; null means the top was
    /// reached without one.
    /// </summary>
    private static string? FindRepositoryRoot(string start)
    {
        for (var directory = new DirectoryInfo(start); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Tavelin.sln"))) return directory.FullName;
        }
        return null;
    }
}
