/*
 * Opens the registered scenes one after another, each in a fresh application, and gathers
 * offending texts in a list, so that one failing run reports them together. A second test goes
 * through the application's own Configure and Start and checks that the bridge message is logged
 * but not drawn.
 */
using System.Text.RegularExpressions;
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.shell;

/// <summary>What every screen says: Chinese with full-width punctuation, one name for the application, no developer messages.</summary>
public partial class ScreenTextTests
{
    /// <summary>
    /// Matches an ASCII mark straight after a Chinese character, an ASCII mark before one with
    /// optional spaces between, or a capital X between spaced digits as in "3 X 7". The full stop
    /// counts only in the first form, so "1.好" passes.
    /// </summary>
    [GeneratedRegex(@"[\u4e00-\u9fff][,.!?:;]|[,!?;:]\s*[\u4e00-\u9fff]|\d X \d")]
    private static partial Regex AsciiPunctuationInChinese();

    [Fact]
    public void Every_screen_uses_full_width_punctuation_and_the_one_app_name()
    {
        var problems = new List<string>();
        List<string> scenes;
        using (var names = new TestApp()) scenes = names.Host.Registry.SceneNames.ToList();
        foreach (var scene in scenes)
        {
            using var app = new TestApp(new HeadlessOptions { AppSettings = new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9", ["SignKey"] = "k" } });
            // The scenes are opened directly, past the start-up sequence, so the configuration,
            // package list and character data are loaded by hand first.
            app.Data.AllConfig.LoadConfig(true);
            app.Data.InitPackageList();
            app.Data.LoadCharacterInfo();
            app.Open(scene);
            app.Headless.Step(5);
            foreach (var text in app.Headless.TextsOnScreen())
            {
                if (AsciiPunctuationInChinese().IsMatch(text)) problems.Add($"{scene}: \"{text}\"");
                if (text.Contains("小朋友识字", StringComparison.Ordinal)) problems.Add($"{scene}: another app name in \"{text}\"");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_start_up_bridge_check_goes_to_the_log_and_not_on_screen()
    {
        using var headless = new HeadlessHost();
        TavelinApplication.Configure(headless.Host);
        TavelinApplication.Start(headless.Host);
        headless.Step(30);
        Assert.DoesNotContain(Tavelin.App.shell.Init.HostTestMessage, headless.TextsOnScreen());
        // Without this check the test would also pass if the bridge check had never run.
        Assert.Contains(headless.Log.Lines, l => l.Contains("host bridge: " + Tavelin.App.shell.Init.HostTestMessage, StringComparison.Ordinal));
        Assert.Contains(AppIdentity.Name, headless.TextsOnScreen());
    }
}
