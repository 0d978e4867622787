/*
 * Read parses the whole file once into a dictionary keyed by section and key, and Get looks up
 * that exact pair, case included, giving null when it is absent.
 */
namespace Tavelin.App.core;

/// <summary>A tolerant reader of "[section]" and "key=value" lines; a missing or unreadable file is empty.</summary>
public sealed class IniFile
{
    private readonly Dictionary<(string, string), string> _values = new();

    public static IniFile Read(string path)
    {
        var ini = new IniFile();
        try
        {
            if (!File.Exists(path)) return ini;
            var section = "";
            foreach (var raw in File.ReadAllLines(path))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] is ';' or '#') continue;
                if (line[0] == '[' && line[^1] == ']') { section = line[1..^1].Trim(); continue; }
                var eq = line.IndexOf('=');
                if (eq <= 0) continue;
                // The split is at the first "=", so "a=b=c" gives key "a" and value "b=c"; a key
                // repeated in its section keeps the last value.
                ini._values[(section, line[..eq].Trim())] = line[(eq + 1)..].Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return ini;
    }

    public string? Get(string section, string key) => _values.GetValueOrDefault((section, key));
}
