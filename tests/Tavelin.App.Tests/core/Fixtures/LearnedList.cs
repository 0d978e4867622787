using System.Globalization;
using System.Text;
using Tavelin.App.core;

namespace Tavelin.App.Tests.core.Fixtures;

/// <summary>Builds stored learned-list texts for tests: the status entries, then the given names with times.</summary>
public static class LearnedList
{
    public static string Of(params (string Name, long Time)[] entries)
    {
        var list = new JsonLearnedList();
        list.Data.Add(new VelkJsonLearned("<s>", "0"));
        list.Data.Add(new VelkJsonLearned("<x>", "0"));
        list.Data.Add(new VelkJsonLearned("<y>", "0"));
        foreach (var (name, time) in entries)
            list.Data.Add(new VelkJsonLearned("<" + name + ">", time.ToString(CultureInfo.InvariantCulture)));
        return list.ToStoredText();
    }

    public static string Of(IEnumerable<string> names, long time) => Of(names.Select(n => (n, time)).ToArray());

    /// <summary>A skip or difficult list text: each character followed by "#".</summary>
    public static string Pairs(IEnumerable<string> names)
    {
        var sb = new StringBuilder();
        foreach (var n in names) sb.Append(n).Append('#');
        return sb.ToString();
    }
}
