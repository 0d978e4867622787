using System.Text;

namespace Tavelin.Content.Media;

/// <summary>Cuts the Kai font down to the characters the application can show.</summary>
public static class FontSubsetter
{
    // ASCII, Latin-1 and Latin Extended-A/B (pinyin tone marks incl. ǎ ǐ ǒ ǔ ǖ ǘ ǚ ǜ), general punctuation,
    // CJK symbols and punctuation, full-width forms, and a few symbols the screens use.
    const string FixedRanges = "U+0020-007E,U+00A0-024F,U+02C7,U+02C9-02CB,U+02D9,U+2000-206F,U+2190-2193,U+2460-2473,U+25A0-25FF,U+2605-2606,U+3000-303F,U+FF00-FFEF";

    const string RenameScript = """
        import sys
        from fontTools.ttLib import TTFont
        path, family = sys.argv[1], sys.argv[2]
        font = TTFont(path)
        names = font["name"]
        names.names = [n for n in names.names if n.nameID in (0, 5, 7, 8, 9, 11, 12, 13, 14)]
        for name_id, value in ((1, family), (2, "Regular"), (3, family + "-Regular"), (4, family), (6, family + "-Regular")):
            names.setName(value, name_id, 3, 1, 0x409)
            names.setName(value, name_id, 1, 0, 0)
        if "CFF " in font:
            font["CFF "].cff.fontNames = [family + "-Regular"]
        font.save(path)
        """;

    /// <summary>The interpreter pyftsubset runs with, which is the one that has fontTools installed.</summary>
    static string FontToolsPython()
    {
        var subset = ExternalTool.Require("pyftsubset");
        var firstLine = File.ReadLines(subset).FirstOrDefault() ?? "";
        if (firstLine.StartsWith("#!"))
        {
            var interpreter = firstLine[2..].Trim().Split(' ')[0];
            if (File.Exists(interpreter) && !interpreter.EndsWith("/env"))
                return interpreter;
        }
        return "python3";
    }

    /// <summary>The CJK ideographs and CJK punctuation occurring in the given texts.</summary>
    public static SortedSet<int> CollectCharacters(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                int v = rune.Value;
                if ((v >= 0x3400 && v <= 0x9FFF) || (v >= 0xF900 && v <= 0xFAFF) || (v >= 0x20000 && v <= 0x2FFFF)
                    || (v >= 0x3000 && v <= 0x303F) || (v >= 0xFF00 && v <= 0xFFEF) || (v >= 0x2000 && v <= 0x206F))
                    set.Add(v);
            }
        }
        return set;
    }

    /// <summary>
    /// Writes the subset font. The characters used so far are kept in a list beside the font, so a later
    /// run that lacks one of the original texts does not drop what the earlier run covered.
    /// </summary>
    public static void Build(string sourceFont, string targetFont, IEnumerable<string> texts, TextWriter log)
    {
        var listPath = Path.ChangeExtension(targetFont, ".chars.txt");
        var characters = CollectCharacters(texts);
        if (File.Exists(listPath))
            characters.UnionWith(CollectCharacters([File.ReadAllText(listPath)]));
        Directory.CreateDirectory(Path.GetDirectoryName(targetFont)!);
        var builder = new StringBuilder();
        foreach (var c in characters)
            builder.Append(char.ConvertFromUtf32(c));
        var textFile = Path.Combine(Path.GetTempPath(), $"tavelin-font-{Guid.NewGuid():N}.txt");
        var temporary = targetFont + ".tmp";
        try
        {
            File.WriteAllText(textFile, builder.ToString());
            ExternalTool.Run("pyftsubset", [sourceFont, $"--text-file={textFile}", $"--unicodes={FixedRanges}",
                "--layout-features=*", "--name-IDs=*", "--name-languages=*", "--notdef-outline", $"--output-file={temporary}"]);
            // The licence reserves the original family names for unmodified fonts, so the subset gets its own.
            ExternalTool.Run(FontToolsPython(), ["-c", RenameScript, temporary, Path.GetFileNameWithoutExtension(targetFont)]);
            File.Move(temporary, targetFont, overwrite: true);
            // One line per 50 characters keeps the list readable in diffs.
            var lines = builder.ToString().EnumerateRunes().Select(r => r.ToString()).Chunk(50).Select(chunk => string.Concat(chunk));
            File.WriteAllLines(listPath, lines);
        }
        finally
        {
            File.Delete(textFile);
            File.Delete(temporary);
        }
        log.WriteLine($"{targetFont}: {characters.Count} CJK characters and symbols, {new FileInfo(targetFont).Length / 1024} KB");
    }
}
