using System.Globalization;
using System.Text;

namespace Tavelin.Packages;

/// <summary>
/// One character's strokes in writing order as the source gives them: each stroke's outline (SVG path data,
/// 1024-unit box, y up, baseline at 900), its centre line (integer points, same box) and its name ("" when unknown).
/// </summary>
public sealed record CharacterOutline(char Character, IReadOnlyList<string> Names, IReadOnlyList<string> Outlines,
    IReadOnlyList<IReadOnlyList<(int X, int Y)>> Medians)
{
    public const float SourceBaseline = 900;
    public const float DesignSize = 1024;

    public int Count => Outlines.Count;

    /// <summary>One line of the stroke file: character, names (joined by ','), outlines and centre lines (joined by '|').</summary>
    public string ToLine()
    {
        var medians = Medians.Select(m => string.Join(' ', m.Select(p => $"{p.X},{p.Y}")));
        return $"{Character}\t{string.Join(',', Names)}\t{string.Join('|', Outlines)}\t{string.Join('|', medians)}";
    }

    public static CharacterOutline Parse(string line)
    {
        var fields = line.Split('\t');
        if (fields.Length != 4 || fields[0].Length != 1)
            throw new FormatException("a stroke line needs four fields and a one-character name");
        var outlines = fields[2].Split('|');
        var medians = fields[3].Split('|').Select(m => (IReadOnlyList<(int, int)>)m.Split(' ').Select(p =>
        {
            var xy = p.Split(',');
            if (xy.Length != 2) throw new FormatException($"bad centre-line point '{p}'");
            return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
        }).ToList()).ToList();
        var names = fields[1].Length == 0 ? new string[outlines.Length].Select(_ => "").ToArray() : fields[1].Split(',');
        if (outlines.Length == 0 || medians.Count != outlines.Length || names.Length != outlines.Length || outlines.Any(o => o.Length == 0))
            throw new FormatException($"{fields[0]}: stroke lists of different lengths");
        return new CharacterOutline(fields[0][0], names, outlines, medians);
    }

    /// <summary>Path data with the spaces after commands dropped, which any SVG reader accepts.</summary>
    public static string Compact(string path)
    {
        var text = new StringBuilder(path.Length);
        foreach (var part in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (text.Length > 0 && !char.IsLetter(text[^1]) && !char.IsLetter(part[0])) text.Append(' ');
            text.Append(part);
        }
        return text.ToString();
    }
}

/// <summary>The committed stroke file: one <see cref="CharacterOutline"/> line per catalogue character.</summary>
public static class StrokeFile
{
    public static Dictionary<char, CharacterOutline> Read(string path)
    {
        var result = new Dictionary<char, CharacterOutline>();
        int number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Length == 0) continue;
            try { var c = CharacterOutline.Parse(line); result[c.Character] = c; }
            catch (FormatException e) { throw new InvalidDataException($"{path}:{number}: {e.Message}"); }
        }
        return result;
    }
}
