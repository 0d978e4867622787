/*
 * Checks the history of daily study time, a text of day and seconds such as 20260301:60, stored
 * under a separate key for each user. The tests go from reading the text, through the ninety-day
 * window kept by Add, to the time module that adds five seconds at each step of a running
 * application. The last one restarts on the same directory to see the stored day go on growing.
 */
using Tavelin.App.shell;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Host;
using Tavelin.Engine.Services;

namespace Tavelin.App.Tests.shell;

public class StudyTimeHistoryTests
{
    private static DateTime D(int month, int day) => new(2026, month, day);

    /// <summary>
    /// In the last case 2026013 is a digit short, 20261332 names a thirteenth month, x is no
    /// number, -5 is negative and 20260304 has no seconds, which leaves only 20260303:10.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("20260301:60", "20260301:60")]
    // repeated days add up; entries out of order come back sorted
    [InlineData("20260302:30,20260301:60,20260302:15", "20260301:60,20260302:45")]
    // damaged entries are skipped, the rest is kept
    [InlineData("garbage,2026013:5,20260302:x,20261332:5,20260302:-5,:,20260303:10,,20260304", "20260303:10")]
    public void A_stored_history_reads_what_it_can(string stored, string expected) =>
        Assert.Equal(expected, StudyTimeHistory.Format(StudyTimeHistory.Parse(stored)));

    [Fact]
    public void Ninety_days_are_kept_up_to_the_latest_day_even_after_the_clock_was_set_back()
    {
        var store = new MemorySettingsStore();
        // 1 January to 10 April is 31 + 28 + 31 + 10 = 100 days, so the first ten drop out and 11
        // January is the oldest kept.
        for (var d = D(1, 1); d <= D(4, 10); d = d.AddDays(1)) StudyTimeHistory.Add(store, "a_", d, 5);
        var days = StudyTimeHistory.Read(store, "a_");
        Assert.Equal(90, days.Count);
        Assert.Equal(D(1, 11), days.Keys.First());
        Assert.Equal(D(4, 10), days.Keys.Last());

        // the clock set back to March: that day grows, the later days stay
        StudyTimeHistory.Add(store, "a_", D(3, 1).AddHours(23), 5);
        days = StudyTimeHistory.Read(store, "a_");
        // 5 from the loop and 5 now; the 23 hours are ignored because entries go by day. The
        // window still ends at the latest stored day, so the count stays 90.
        Assert.Equal(10, days[D(3, 1)]);
        Assert.Equal(D(4, 10), days.Keys.Last());
        Assert.Equal(90, days.Count);
        // a day before the kept window is dropped at once
        StudyTimeHistory.Add(store, "a_", D(1, 2), 5);
        Assert.False(StudyTimeHistory.Read(store, "a_").ContainsKey(D(1, 2)));
    }

    /// <summary>
    /// The limit of 30 minutes lies far above the seconds the test runs for, so no time-out
    /// interrupts the counting. Name, limit and consent are set before the scene opens.
    /// </summary>
    private static TestApp Agreed(string dir, DateTime start, string user)
    {
        var app = new TestApp(new HeadlessOptions { DataDirectory = dir, UseSqliteStore = true, LocalStart = start });
        app.Host.Registry.Register("SceneMain", s => s.AddCanvas());
        app.Data.AllConfig.UserName = user;
        app.Data.AllConfig.TimeLimit = 30;
        app.Data.AgreeUserAndPrivacy = true;
        app.Open("SceneMain");
        return app;
    }

    [Fact]
    public void The_time_module_adds_each_step_to_the_day_and_user_of_that_moment_across_midnight_and_restarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-history-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = Agreed(dir, D(3, 1).AddHours(23).AddMinutes(59).AddSeconds(41), "a"))
            {
                // a step every 5 s from 23:59:41: at :46, :51 and :56
                app.Headless.AdvanceCoarse(17);
                Assert.Equal("20260301:15", app.Host.Settings.GetString("a_" + StudyTimeHistory.Key));
                // then at 00:00:01 and 00:00:06, on the new day
                app.Headless.AdvanceCoarse(10);
                Assert.Equal("20260301:15,20260302:10", app.Host.Settings.GetString("a_" + StudyTimeHistory.Key));
                // another user on the same device counts on their own key
                app.Data.AllConfig.UserName = "b";
                // The clock goes from 00:00:08 to 00:00:18, so the steps at :11 and :16 both fall
                // to b.
                app.Headless.AdvanceCoarse(10);
                Assert.Equal("20260302:10", app.Host.Settings.GetString("b_" + StudyTimeHistory.Key));
                Assert.Equal("20260301:15,20260302:10", app.Host.Settings.GetString("a_" + StudyTimeHistory.Key));
                app.Host.Settings.Save();
            }
            using (var again = Agreed(dir, D(3, 2).AddHours(8), "a"))
            {
                // Six seconds hold one step, which takes the day from 10 to 15. StudyStepsCounted
                // is 1 because it begins anew with each application, unlike the history.
                again.Headless.AdvanceCoarse(6);
                Assert.Equal("20260301:15,20260302:15", again.Host.Settings.GetString("a_" + StudyTimeHistory.Key));
                Assert.Equal(1, again.Data.TimeSumModule!.StudyStepsCounted);
            }
        }
        finally
        {
            // Pooled connections can still hold the database file, which may keep the directory
            // from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
