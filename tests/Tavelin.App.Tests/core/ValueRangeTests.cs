/*
 * Checks that numbers from outside are range-checked before use, along four ways in: the server's
 * user data, the settings store, the ServerConfig items and the application settings. A rejected
 * server value or configuration item leaves the value in use, while a rejected stored number or
 * time-out gives way to a default. Apart from the stored numbers, the tests also count the
 * warnings, so a change to what is logged breaks them as well.
 */
using System.Globalization;
using Tavelin.App.core;
using Tavelin.App.net;
using Tavelin.App.Tests.net;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.core;

/// <summary>Numbers from the server and from settings files are taken only inside their ranges.</summary>
public class ValueRangeTests
{
    /// <summary>
    /// Builds a one-element JSON array whose numbers are quoted strings. Counter is fixed at 9 and
    /// the other skip flags at 1, so that a test varies just the three values passed in.
    /// </summary>
    private static string ServerSettings(string timeLimit, string forceStudy, string skipRead) =>
        $"[{{\"Counter\":\"9\",\"TimeLimit\":\"{timeLimit}\",\"ForceStudy\":\"{forceStudy}\",\"SkipStepRead\":\"{skipRead}\",\"SkipStepRecognize\":\"1\",\"SkipStepWrite\":\"1\",\"SkipStepExam\":\"1\",\"SkipStepReward\":\"1\",\"SkipBackgroundMusic\":\"1\",\"BabyName\":\"小明\"}}]";

    [Fact]
    public void Server_settings_out_of_range_keep_the_values_in_use_and_are_logged_once()
    {
        using var app = NetKit.NewApp("http://127.0.0.1:9");
        var c = app.Data.AllConfig;
        c.UserName = "13800000000";
        c.TimeLimit = 30;
        Assert.True(app.Net().DoProcessUserData(VelkNetWork.UserDataOption, ServerSettings("0", "9", "7")));
        Assert.Equal((30, 0, 1, "小明", 9), (c.TimeLimit, c.ForceStudy, c.SkipStepRead, c.BabyName, c.Counter));
        // The first answer left Counter at 9, and the next one carries 9 again. Going back to 0
        // lets it meet the same state as the first did.
        c.Counter = 0;
        Assert.True(app.Net().DoProcessUserData(VelkNetWork.UserDataOption, ServerSettings("-5", "9", "7")));
        var warnings = app.Headless.Log.Warnings.ToList();
        // Two bad answers with three bad settings each give three warnings, not six. The second
        // TimeLimit, -5, differs from the first, 0, and still adds none, so the limit is per
        // setting and not per value.
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.Contains("TimeLimit = 0", StringComparison.Ordinal));

        // inside the range the server's value is taken
        c.Counter = 0;
        Assert.True(app.Net().DoProcessUserData(VelkNetWork.UserDataOption, ServerSettings("45", "5", "0")));
        Assert.Equal((45, 5, 0), (c.TimeLimit, c.ForceStudy, c.SkipStepRead));
    }

    [Fact]
    public void Stored_numbers_out_of_range_read_as_their_defaults()
    {
        using var app = new TestApp(new HeadlessOptions { UseSqliteStore = true });
        var store = app.Host.Settings;
        store.SetInt("_TimeLimit", 0);
        store.SetInt("_ForceStudy", 77);
        store.SetInt("_SkipStepWrite", -1);
        store.SetInt("_SkipBackgroundMusic", 0);
        var c = app.Data.AllConfig;
        Assert.True(c.LoadConfig(true));
        // The stored 0, 77 and -1 read as 20, 0 and 1, while the 0 stored for the background music
        // comes back as 0.
        Assert.Equal((20, 0, 1, 0), (c.TimeLimit, c.ForceStudy, c.SkipStepWrite, c.SkipBackgroundMusic));
    }

    [Fact]
    public void Configuration_items_out_of_range_keep_the_values_in_use()
    {
        using var app = new TestApp();
        app.Data.ServerConfig = "[{\"n\":\"MaxSkipNumber\",\"v1\":\"-5\"},{\"n\":\"MaxStduyNumberToday\",\"v1\":\"99999\"},{\"n\":\"MaxFreeStudyNumberBeforeEdit\",\"v1\":\"-1\"}]";
        // Read before the scene opens, so that the comparison below is with the values in use
        // before the items were applied.
        var (skip, today) = (app.Data.MaxSkipNumber, app.Data.MaxStduyNumberTodayValue);
        app.Open("SceneMain");
        app.Data.IsNeedEditUserInfo(0);
        Assert.Equal((skip, today, 3), (app.Data.MaxSkipNumber, app.Data.MaxStduyNumberTodayValue, app.Data.MaxFreeStudyNumberBeforeEdit));
        Assert.Equal(3, app.Headless.Log.Warnings.Count());

        // A value inside the range is taken when the scene opens again, which shows that the
        // earlier rejection does not block later items.
        app.Data.ServerConfig = "[{\"n\":\"MaxSkipNumber\",\"v1\":\"40\"}]";
        app.Open("SceneMain");
        Assert.Equal(40, app.Data.MaxSkipNumber);
    }

    /// <summary>
    /// Zero is excluded and 120 included. 1e308 is a valid double but far too large for a TimeSpan,
    /// and NaN fails ordinary comparisons, so both must be turned down before the conversion.
    /// </summary>
    [Theory]
    [InlineData("1e308", 12.0)]
    [InlineData("NaN", 12.0)]
    [InlineData("0", 12.0)]
    [InlineData("-4", 12.0)]
    [InlineData("121", 12.0)]
    [InlineData("120", 120.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("", 12.0)]
    public void A_request_time_out_is_taken_only_between_zero_and_two_minutes(string text, double seconds)
    {
        using var app = new TestApp(new HeadlessOptions { AppSettings = new Dictionary<string, string> { ["RequestTimeoutSeconds"] = text } });
        Assert.Equal(TimeSpan.FromSeconds(seconds), app.Data.Settings.RequestTimeout);
        // A warning is due when the expected seconds differ from the text: "121" against 12 gives
        // one, "120" against 120 none. NaN differs from every number, so it counts as rejected.
        // The length test comes first because double.Parse would throw on the empty text, which
        // falls back to 12 without a warning.
        var rejected = text.Length > 0 && seconds != double.Parse(text, CultureInfo.InvariantCulture);
        Assert.Equal(rejected ? 1 : 0, app.Headless.Log.Warnings.Count(w => w.Contains("RequestTimeoutSeconds", StringComparison.Ordinal)));
    }
}
