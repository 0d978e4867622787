/*
 * Merges named settings from a file, the environment and the options into one dictionary, each
 * later source overwriting the earlier ones. Load sets that order and ReadFile handles the file,
 * whose usual faults go to the report callback while loading goes on. RegisterSecrets is meant for
 * the merged result: it hands the values of secret names to the log, and must run before such a
 * value could be logged.
 */
using System.Collections;
using System.Text.Json;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Startup;

/// <summary>
/// Named settings for the application: the settings file (a JSON object of string values), then
/// TAVELIN_NAME environment variables, then the options. Names compare without regard to case, so
/// TAVELIN_SERVERURL sets ServerUrl. Values are never logged.
/// </summary>
public static class AppSettingsLoader
{
    public const string EnvironmentPrefix = "TAVELIN_";

    public static Dictionary<string, string> Load(string? file, IDictionary environment, IReadOnlyDictionary<string, string> extra, Action<string> report)
    {
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (file != null) ReadFile(file, settings, report);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string key || !key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var name = key[EnvironmentPrefix.Length..];
            // A variable that is only the prefix has no setting name and is skipped. An empty
            // value is kept and overrides the file's.
            if (name.Length == 0 || e.Value is not string value) continue;
            settings[name] = value;
        }
        foreach (var (k, v) in extra) settings[k] = v;
        return settings;
    }

    private static void ReadFile(string file, Dictionary<string, string> settings, Action<string> report)
    {
        string text;
        // Only the usual file and path errors are caught; other exceptions reach the caller.
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            report($"settings file {file} cannot be read ({ex.GetType().Name}); using defaults");
            return;
        }
        // Parse reads the whole text before the loop starts, so a damaged file adds no settings.
        // The exception counts lines from zero, hence the + 1 in the message.
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                report($"settings file {file} is not a JSON object; using defaults");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    // The indexer overwrites, so of names that repeat or differ only in case, the
                    // last value stays.
                    case JsonValueKind.String: settings[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    // The raw JSON text is kept, so 1.50 stays 1.50 and no culture's number format
                    // comes in.
                    case JsonValueKind.False: settings[p.Name] = p.Value.GetRawText(); break;
                    // Null, arrays and objects are reported by name only, and the remaining
                    // settings are still read.
                    default: report($"settings file {file}: {p.Name} is not a text value and is ignored"); break;
                }
            }
        }
        catch (JsonException ex)
        {
            // the position helps find the fault; the message never quotes the value
            report($"settings file {file} is damaged (line {(ex.LineNumber ?? 0) + 1}); using defaults");
        }
    }

    /// <summary>Names whose values are secrets: masked in the log should one ever reach a message.</summary>
    public static bool IsSecretName(string name) =>
        name.Contains("key", StringComparison.OrdinalIgnoreCase) || name.Contains("secret", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("password", StringComparison.OrdinalIgnoreCase) || name.Contains("token", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Names are matched by substring, so ApiKey is masked, but so is the value of any name that
    /// merely contains one of the words, such as Monkey.
    /// </summary>
    public static void RegisterSecrets(FileLog log, IReadOnlyDictionary<string, string> settings)
    {
        foreach (var (k, v) in settings)
            if (IsSecretName(k)) log.AddSecret(v);
    }
}
