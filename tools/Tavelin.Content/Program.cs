/*
 * Picks a command from the first argument and turns its outcome into the process exit code.
 * Catalogue commands go to CatalogueCommands and every other word, known or not, to
 * PackageCommands, whose result becomes the exit code.
 */
using Tavelin.Content.Media;
using Tavelin.Content.Packages;

// Command dispatcher of the content build. The companion server runs `package NAME --out DIR`.
if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine("""
        usage: Tavelin.Content COMMAND [options]
          catalogue ...               build the character catalogue
          check ...                   check the catalogue
          package NAME --out DIR      build one content package (characterinfo001.ab … characterinfo013.ab, picturebook001.ab, picturebook002.ab)
          shipped                     build the shipped packages, stroke data, resource sounds and the font
          inspect FILE                list a package's assets
          sounds [--essential]        build the resource sounds
          strokes                     build the stroke data of packages 1 and 2
          font [--text FILE]...       build the subset Kai font
        """);
    // Asking for help succeeds with 0, while a missing command prints the same text but counts as
    // a usage error, 2.
    return args.Length == 0 ? 2 : 0;
}

try
{
    return args[0] switch
    {
        "catalogue" or "check" => Tavelin.Content.Catalogue.CatalogueCommands.Run(args),
        _ => PackageCommands.Run(args, Console.Out, Console.Error),
    };
}
catch (ToolMissingException missing)
{
    // This catch must precede the general one, so that a missing tool gives 3 and not 1.
    Console.Error.WriteLine($"error: {missing.Message}");
    return 3;
}
catch (Exception failure)
{
    Console.Error.WriteLine($"error: {failure.Message}");
    return 1;
}
