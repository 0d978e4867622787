using System.Text;

namespace Tavelin.App.core;

/// <summary>
/// One entry of the learned list: "v" is the name between angle brackets ("&lt;大&gt;", "&lt;5&gt;", "&lt;s&gt;"),
/// "t" the learning time (or, for the status entries, their value) as decimal text.
/// </summary>
public sealed class VelkJsonLearned
{
    public string v { get; set; } = "";
    public string t { get; set; } = "";

    public VelkJsonLearned() { }

    public VelkJsonLearned(string v, string t)
    {
        this.v = v;
        this.t = t;
    }

    /// <summary>The key of an entry name: "&lt;" + name + "&gt;".</summary>
    public static string KeyOf(string name) => "<" + name + ">";

    /// <summary>{"v":"…","t":"…"} without spaces; characters stay as they are, only JSON's specials are escaped.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(v.Length + t.Length + 16);
        AppendJson(sb, v, t);
        return sb.ToString();
    }

    internal static void AppendJson(StringBuilder sb, string v, string t)
    {
        sb.Append("{\"v\":");
        AppendString(sb, v);
        sb.Append(",\"t\":");
        AppendString(sb, t);
        sb.Append('}');
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }
}
