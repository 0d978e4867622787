/*
 * Exercises how settings are merged from a JSON file, environment variables and command-line
 * extras, what is reported when the file is unusable, and how secrets are kept out of the log.
 * Each load test writes its own file into a temporary folder and collects reports in a list, so an
 * empty list means a clean load.
 */
using System.Collections;
using Tavelin.Desktop.Startup;
using Tavelin.Desktop.Tests.Windowed;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Startup;

public class AppSettingsLoaderTests
{
    private static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    [Fact]
    public void Environment_overrides_the_file_and_options_override_both_whatever_the_case()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("s.json"), "{\"ServerUrl\": \"http://file\", \"SignKey\": \"k-file\", \"Port\": 8080, \"Flag\": true}");
        // Of these four only two count: HOME lacks the prefix, and the bare prefix leaves an empty
        // name. The upper-case SERVERURL must still replace the file's ServerUrl.
        var env = new Hashtable { ["TAVELIN_SERVERURL"] = "http://env", ["TAVELIN_RandomSeed"] = "1", ["HOME"] = "/root", ["TAVELIN_"] = "x" };
        var extra = new Dictionary<string, string> { ["RandomSeed"] = "5" };
        var reports = new List<string>();
        var s = AppSettingsLoader.Load(dir.File("s.json"), env, extra, reports.Add);
        Assert.Empty(reports);
        Assert.Equal("http://env", s["ServerUrl"]);
        Assert.Equal("k-file", s["signkey"]);
        // Numbers and booleans arrive as their JSON text, hence lower-case "true".
        Assert.Equal("8080", s["Port"]);
        Assert.Equal("true", s["Flag"]);
        Assert.Equal("5", s["RandomSeed"]);
        Assert.False(s.ContainsKey("HOME"));
        // Five keys: four from the file plus RandomSeed; a case-sensitive merge would give more.
        Assert.Equal(5, s.Count);
    }

    [Theory]
    [InlineData("{\"SignKey\": \"very-secret-value\", ", "is damaged")]
    [InlineData("[\"very-secret-value\"]", "is not a JSON object")]
    [InlineData(null, "cannot be read")]
    public void Damaged_or_missing_file_is_reported_without_its_values_and_gives_defaults(string? content, string expected)
    {
        using var dir = new TempFolder();
        // A null content leaves the file uncreated, which is the "cannot be read" case.
        if (content != null) File.WriteAllText(dir.File("s.json"), content);
        var reports = new List<string>();
        var s = AppSettingsLoader.Load(dir.File("s.json"), new Hashtable(), None, reports.Add);
        Assert.Empty(s);
        var report = Assert.Single(reports);
        Assert.Contains(expected, report);
        Assert.DoesNotContain("very-secret-value", report);
    }

    [Fact]
    public void Secret_settings_are_masked_in_the_log()
    {
        var console = new StringWriter();
        var log = new FileLog(null, console, verbose: true);
        // Both settings are passed in, but only the SignKey value may be masked; the server
        // address has to stay readable.
        AppSettingsLoader.RegisterSecrets(log, new Dictionary<string, string> { ["SignKey"] = "abcd-1234", ["ServerUrl"] = "http://host" });
        log.Info("signing with abcd-1234 for http://host");
        Assert.Equal("[info] signing with *** for http://host", console.ToString().Trim());
    }
}
