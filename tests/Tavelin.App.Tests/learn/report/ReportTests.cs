/*
 * Tests the learning report from stored data to screen: the figures, the charts, the difficult
 * characters, today's plans, the shared picture and the ways in and out. A test starts an app at a
 * fixed local time with App, writes a user's learned list, study history and difficult lists with
 * Seed, then either opens the scene and reads labels by path or calls ReportFigures directly.
 * Seeding comes before opening, because the screen takes its figures from what is stored by then.
 * Expected numbers are worked out by hand from the seeded days, which makes the fixed clock part
 * of each expectation.
 */
using System.Globalization;
using SkiaSharp;
using Tavelin.App.core;
using Tavelin.App.learn.report;
using Tavelin.App.shell;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.learn.report;

public sealed class ReportTests
{
    // A Wednesday; the week runs from Monday 2 March.
    private static readonly DateTime Wednesday = new(2026, 3, 4, 10, 0, 0);

    /// <summary>
    /// The clock is set before anything is seeded or opened, so that "today" is the same day in the
    /// data and on the screen.
    /// </summary>
    private static TestApp App(DateTime now)
    {
        var app = LearnFixture.Start();
        app.Headless.Clock.Set(now);
        return app;
    }

    /// <summary>
    /// Takes the first characters in catalogue order, leaving out exam entries, so an index such as
    /// c[2] means the same character throughout a test. A short catalogue would give fewer than
    /// asked for.
    /// </summary>
    private static string[] Names(TestApp app, int count) =>
        app.Data.MyCharacterList.Where(e => !e.isExam).Take(count).Select(e => e.Name).ToArray();

    /// <summary>Stores a learned list with local learning times (the test clock is eight hours ahead of UTC).</summary>
    private static void Seed(TestApp app, IEnumerable<(string Name, DateTime Local)> learned, string history = "",
        string system = "", string manual = "", string user = "")
    {
        var d = app.Data;
        // The user name comes first: the settings prefix read further down depends on it, and so
        // keeps the histories of two users apart.
        d.AllConfig.UserName = user;
        var entries = VelkConfig.EmptyLearnedList;
        foreach (var (name, local) in learned)
        {
            // Stored times are Unix seconds in UTC. Local 1 March 00:30 becomes 28 February 16:30
            // UTC, which the report has to turn back into 1 March.
            var t = (long)(local.AddHours(-8) - DateTime.UnixEpoch).TotalSeconds;
            entries += ",{\"v\":\"<" + name + ">\",\"t\":\"" + t.ToString(CultureInfo.InvariantCulture) + "\"}";
        }
        d.AllConfig.AdreadyStudyCharacters = entries;
        // Both difficult lists are stored as one string with a # after each character, so "ab"
        // becomes "a#b#".
        d.AllConfig.DifficultCharactersSystem = string.Concat(system.Select(c => c + "#"));
        d.AllConfig.DifficultCharactersManual = string.Concat(manual.Select(c => c + "#"));
        d.AllConfig.SaveConfig(false);
        app.Host.Settings.SetString(d.GetConfigPrefix() + StudyTimeHistory.Key, history);
        // Comes last, so that the character list is built from the values just stored.
        d.LoadCharacterInfo();
    }

    private static ScriptSceneReport Screen(TestApp app) =>
        app.Host.CurrentScene!.Find("Canvas")!.GetComponent<ScriptSceneReport>()!;

    /// <summary>
    /// Paths are given relative to Canvas; a missing object or label fails the test here.
    /// </summary>
    private static string Text(TestApp app, string path) => app.Headless.Require("Canvas/" + path).GetComponent<Label>()!.Text;

    /// <summary>
    /// Builds the expected chart series, oldest day first: today lands in the last slot, yesterday
    /// in the one before it, and days not named stay 0.
    /// </summary>
    private static double[] Days(params (int DaysAgo, double Value)[] values)
    {
        var days = new double[ReportFigures.ChartDays];
        foreach (var (ago, v) in values) days[ReportFigures.ChartDays - 1 - ago] = v;
        return days;
    }

    [Fact]
    public void Every_figure_on_the_screen_comes_from_the_learned_list_history_lists_and_plans()
    {
        using var app = App(Wednesday);
        var c = Names(app, 11);
        // Three characters today, two yesterday, four on Sunday 1 March and one ten days ago: ten
        // in all. Only the first five fall in the week that began on Monday.
        var learned = new List<(string, DateTime)>
        {
            (c[0], new(2026, 3, 4, 8, 0, 0)), (c[1], new(2026, 3, 4, 8, 1, 0)), (c[2], new(2026, 3, 4, 8, 2, 0)),
            (c[3], new(2026, 3, 3, 20, 0, 0)), (c[4], new(2026, 3, 3, 20, 1, 0)),
            // just after local midnight: still 28 February in UTC, 1 March here
            (c[5], new(2026, 3, 1, 0, 30, 0)), (c[6], new(2026, 3, 1, 0, 31, 0)), (c[7], new(2026, 3, 1, 0, 32, 0)), (c[8], new(2026, 3, 1, 0, 33, 0)),
            (c[9], new(2026, 2, 22, 9, 0, 0)),
        };
        // The history holds day:seconds pairs. 65 + 600 + 60 + 125 + 300 = 1150 seconds, which is
        // 19 whole minutes. c[2] is put on both difficult lists to test that it is merged.
        Seed(app, learned, "20260222:65,20260301:600,20260302:60,20260303:125,20260304:300",
            system: c[2] + c[9], manual: c[10] + c[2]);
        app.Data.AllConfig.ForceStudy = 2;
        app.Data.AllConfig.ForceReview = 1;
        // Set so that the check further down can show that opening the report leaves a running
        // review alone.
        app.Data.DoingForceReview = true;
        app.Open(ScriptSceneReport.SceneName);

        Assert.Equal("豆豆宝贝 · 2026年3月4日", Text(app, "TextSubtitle"));
        Assert.Equal("10个", Text(app, "PanelFigures/TileLearned/TextLearned"));
        Assert.Equal("5个", Text(app, "PanelFigures/TileWeek/TextWeek"));
        // today, the 3rd, the 2nd (study time only) and the 1st
        Assert.Equal("4天", Text(app, "PanelFigures/TileStreak/TextStreak"));
        Assert.Equal("19分钟", Text(app, "PanelFigures/TileMinutes/TextMinutes"));
        Assert.Equal("10/100", Text(app, "PanelFigures/Book001/TextCount"));
        Assert.Equal("0/100", Text(app, "PanelFigures/Book002/TextCount"));
        Assert.Equal("0/100", Text(app, "PanelFigures/Book013/TextCount"));
        Assert.True(app.Headless.Require("Canvas/PanelFigures/Book001/Track/Bar").Active);
        // With no character learned from this book the bar is switched off, not drawn with zero
        // width.
        Assert.False(app.Headless.Require("Canvas/PanelFigures/Book002/Track/Bar").Active);

        var f = Screen(app).Figures!;
        Assert.Equal(Days((0, 3), (1, 2), (3, 4), (10, 1)), f.LearnedPerDay);
        // Minutes are rounded to one decimal: 125 seconds is 2.08 and shows as 2.1, 65 seconds is
        // 1.08 and shows as 1.1.
        Assert.Equal(Days((0, 5), (1, 2.1), (2, 1), (3, 10), (10, 1.1)), f.MinutesPerDay);
        Assert.NotNull(app.Headless.Require("Canvas/PanelChartLearned/ChartLearned").GetComponent<Image>()!.Picture);
        Assert.NotNull(app.Headless.Require("Canvas/PanelChartMinutes/ChartMinutes").GetComponent<Image>()!.Picture);

        // the system list first, then the parent's; a character on both shows once
        var cards = Enumerable.Range(0, 3).Select(i => "PanelDifficult/ScrollDifficult/Viewport/Content/Card00" + i).ToArray();
        Assert.Equal(new[] { c[2], c[9], c[10] }, cards.Select(p => Text(app, p + "/TextName")));
        // c[2] was learned today and c[9] on 22 February, ten days back; c[10] is only on the
        // parent's list and has no learning time.
        Assert.Equal(new[] { "今天", "10天前", "还没学" }, cards.Select(p => Text(app, p + "/TextLast")));
        // The character on both lists keeps the tag of the system list, since that one is read
        // first.
        Assert.Equal(new[] { "答错", "答错", "家长" }, cards.Select(p => Text(app, p + "/Tag/TextTag")));
        var pinyin = app.Data.MyCharacterList.First(e => e.Name == c[2]).Pronunciation;
        Assert.Equal(pinyin, Text(app, cards[0] + "/TextPinyin"));
        Assert.False(app.Headless.Require("Canvas/PanelDifficult/TextNoDifficult").Active);

        // Nothing is stored as done today, so what is left equals the whole plan.
        Assert.Equal("还剩2个/共2个", Text(app, "PanelToday/ItemForceStudy/TextForceStudy"));
        // three difficult characters, then the two learned longest ago
        Assert.Equal("还剩5个/共5个", Text(app, "PanelToday/ItemForceReview/TextForceReview"));
        // three difficult and ten learned, two of them the same
        Assert.Equal("还剩11个", Text(app, "PanelToday/ItemDueReview/TextDueReview"));
        // looking stored no plan and cleared no flag
        Assert.False(app.Host.Settings.HasKey(app.Data.ForceStudyTodayKey()));
        Assert.False(app.Host.Settings.HasKey(app.Data.ForceReviewTargetTodayKey()));
        Assert.False(app.Host.Settings.HasKey(app.Data.ShouldReviewTargetTodayKey()));
        Assert.True(app.Data.DoingForceReview);
        Assert.Empty(app.AppErrors());

        // every text drawn, and those only the shared picture has, are in the shipped font
        using var face = SKTypeface.FromFile(ReportCharts.ShippedFontFile(app.Host.Resources.Root));
        // Makes sure the shipped face was really opened; glyphs looked up in another font would
        // prove nothing.
        Assert.Equal("TavelinKai", face.FamilyName);
        var texts = app.Headless.TextsOnScreen().Concat(new[] { "的学习报告", "还有", ScriptSceneReport.NoDifficultText, ScriptSceneReport.OffText, ScriptSceneReport.DoneText });
        using var font = new SKFont(face);
        foreach (var text in texts)
        {
            // Glyph 0 is the font's "missing character" box, so a single zero means the text could
            // not be drawn in full.
            var glyphs = font.GetGlyphs(text);
            Assert.True(glyphs.All(g => g != 0), $"\"{text}\" has characters the font lacks");
        }
    }

    [Theory]
    // study days ago, learning days ago, the day of the week of today, streak, week
    [InlineData("", "", DayOfWeek.Wednesday, 0, 0)]
    [InlineData("0", "", DayOfWeek.Wednesday, 1, 0)]
    [InlineData("1,2", "", DayOfWeek.Wednesday, 2, 0)]   // nothing yet today does not break the run
    [InlineData("0,2,3", "", DayOfWeek.Wednesday, 1, 0)]
    [InlineData("", "1", DayOfWeek.Wednesday, 1, 1)]     // a learned character counts as a study day
    [InlineData("0,1", "0,1", DayOfWeek.Monday, 2, 1)]   // Sunday is last week
    [InlineData("", "0,1,6,7", DayOfWeek.Sunday, 2, 3)]  // Monday to Sunday; last Sunday is not this week
    public void Week_and_streak_count_local_days(string studyDaysAgo, string learnedDaysAgo, DayOfWeek weekday, int streak, int week)
    {
        // Starts on Monday 2 March and moves forward at most six days to the weekday asked for.
        // For Sunday that is 8 March, so 6 days ago is Monday the 2nd and 7 days ago falls in the
        // week before.
        var today = new DateTime(2026, 3, 2, 18, 0, 0);
        while (today.DayOfWeek != weekday) today = today.AddDays(1);
        using var app = App(today);
        // The empty string needs its own case: splitting it gives one empty piece, which int.Parse
        // rejects.
        static int[] Ago(string s) => s.Length == 0 ? [] : s.Split(',').Select(int.Parse).ToArray();
        // Sorted by descending distance, so the history is written oldest day first. Each day gets
        // 60 seconds.
        var history = string.Join(",", Ago(studyDaysAgo).OrderDescending().Select(a => today.AddDays(-a).ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ":60"));
        var names = Names(app, 10);
        // Seven in the morning lies before the 18:00 clock, so a character learned "0 days ago" is
        // not in the future.
        Seed(app, Ago(learnedDaysAgo).Select((a, i) => (names[i], today.AddDays(-a).Date.AddHours(7))), history);
        var f = ReportFigures.Compute(app.Data);
        Assert.Equal((streak, week), (f.Streak, f.ThisWeek));
    }

    [Fact]
    public void After_the_clock_was_set_back_later_days_count_in_the_totals_only()
    {
        using var app = App(Wednesday);
        var c = Names(app, 2);
        // Seen from the 4th, the entries for 6 March lie in the future, as they would after the
        // clock was turned back.
        Seed(app, new[] { (c[0], new DateTime(2026, 3, 6, 9, 0, 0)), (c[1], new DateTime(2026, 3, 4, 9, 0, 0)) }, "20260304:60,20260306:600",
            system: c[0]);
        var f = ReportFigures.Compute(app.Data);
        // Totals take in everything: two characters and 60 + 600 seconds, or 11 minutes. The 6th
        // is a Friday of the same week, yet it stays out of the week's count because it lies after
        // today.
        Assert.Equal((2, 11, 1, 1), (f.Learned, f.TotalMinutes, f.ThisWeek, f.Streak));
        Assert.Equal(Days((0, 1)), f.LearnedPerDay);
        Assert.Equal(Days((0, 1)), f.MinutesPerDay);
        // A future day gets a plain date, as "-2 days ago" would make no sense.
        Assert.Equal("3月6日", f.Difficult[0].LastReview);
    }

    [Fact]
    public void Plans_done_today_show_as_done_and_a_used_up_due_review_counts_the_plan_that_comes_next()
    {
        using var app = App(Wednesday);
        var c = Names(app, 1);
        Seed(app, new[] { (c[0], Wednesday.AddDays(-3)) });
        app.Data.AllConfig.ForceStudy = 1;
        app.Data.AllConfig.ForceReview = 1;
        var store = app.Host.Settings;
        // For each of the three plans the result is made to hold all that its target holds, so
        // nothing is left over from today.
        store.SetString(app.Data.ForceStudyTodayKey(), c[0]);
        store.SetString(app.Data.ForceReviewTargetTodayKey(), c[0]);
        store.SetString(app.Data.ForceReviewResultTodayKey(), c[0]);
        store.SetString(app.Data.ShouldReviewTargetTodayKey(), c[0]);
        store.SetString(app.Data.ShouldReviewResultTodayKey(), c[0]);
        app.Open(ScriptSceneReport.SceneName);
        Assert.Equal(ScriptSceneReport.DoneText, Text(app, "PanelToday/ItemForceStudy/TextForceStudy"));
        Assert.Equal(ScriptSceneReport.DoneText, Text(app, "PanelToday/ItemForceReview/TextForceReview"));
        // Forced plans stay done for the day, but a finished due review is followed by another,
        // which would hold the one learned character again.
        Assert.Equal("还剩1个", Text(app, "PanelToday/ItemDueReview/TextDueReview"));
        // Working out the coming plan must not overwrite the stored result of the finished one.
        Assert.Equal(c[0], store.GetString(app.Data.ShouldReviewResultTodayKey()));
    }

    /// <summary>
    /// Up to 30 days back the text counts days, beyond that it gives the date, with the year only
    /// when it differs from today's: 70 days before 3 March 2026 is 23 December 2025.
    /// </summary>
    [Theory]
    [InlineData(0, "今天")]
    [InlineData(1, "昨天")]
    [InlineData(2, "2天前")]
    [InlineData(30, "30天前")]
    [InlineData(31, "1月31日")]
    [InlineData(70, "2025年12月23日")]
    [InlineData(-2, "3月5日")]
    public void Last_review_texts(int daysAgo, string expected)
    {
        var today = new DateTime(2026, 3, 3);
        Assert.Equal(expected, ReportFigures.LastReviewText(today.AddDays(-daysAgo), today));
        Assert.Equal("还没学", ReportFigures.LastReviewText(null, today));
    }

    [Fact]
    public void Study_time_and_midnight_read_the_figures_again_and_redraw_only_the_charts_that_changed()
    {
        using var app = App(new DateTime(2026, 3, 4, 23, 59, 53));
        var c = Names(app, 1);
        Seed(app, new[] { (c[0], new DateTime(2026, 3, 4, 9, 0, 0)) }, "20260304:300");
        app.Data.AllConfig.TimeLimit = 10;
        app.Data.AgreeUserAndPrivacy = true;
        app.Open(ScriptSceneReport.SceneName);
        // the next step uses up the day's allowance
        app.Data.TimeSumModule!.timeCount = 600;
        var screen = Screen(app);
        // Opening reads the figures once and draws both charts.
        Assert.Equal((1, 2), (screen.RefreshCount, screen.Charts!.DrawCount));
        var learnedChart = app.Headless.Require("Canvas/PanelChartLearned/ChartLearned").GetComponent<Image>()!.Picture;

        // one counted step just before midnight: only the minutes change
        app.Headless.AdvanceCoarse(6);
        Assert.Equal((2, 3), (screen.RefreshCount, screen.Charts.DrawCount));
        // The very same picture object has to be there; an equal but redrawn one would mean wasted
        // work.
        Assert.Same(learnedChart, app.Headless.Require("Canvas/PanelChartLearned/ChartLearned").GetComponent<Image>()!.Picture);
        // The seeded 300 seconds are 5.0 minutes. The added step lifts the chart's value to 5.1,
        // while the total, in whole minutes, stays at 5.
        Assert.Equal(5.1, screen.Figures!.MinutesPerDay[^1]);
        Assert.Equal("5分钟", Text(app, "PanelFigures/TileMinutes/TextMinutes"));

        // midnight: read once more, both charts move by a day
        app.Headless.AdvanceCoarse(2);
        // The clock began seven seconds before midnight; six and then two more carry it over into
        // 5 March.
        Assert.Equal(new DateTime(2026, 3, 5), screen.Figures!.Today);
        Assert.EndsWith("2026年3月5日", Text(app, "TextSubtitle"));
        Assert.Equal((3, 5), (screen.RefreshCount, screen.Charts.DrawCount));
        // Yesterday's value has moved one slot to the left and the new day starts at zero.
        Assert.Equal((0.0, 5.1), (screen.Figures.MinutesPerDay[^1], screen.Figures.MinutesPerDay[^2]));
        // The 5th has no study yet, so the run still ends on the 4th and counts one day.
        Assert.Equal("1天", Text(app, "PanelFigures/TileStreak/TextStreak"));
        app.Headless.AdvanceCoarse(1);
        // With neither a new day nor a changed figure, another second must not cause a refresh or
        // a drawing.
        Assert.Equal((3, 5), (screen.RefreshCount, screen.Charts.DrawCount));
        // the allowance is used up, yet the time-out does not open over the report
        Assert.True(app.Data.TimeSumModule.timeCount > 600);
        Assert.Equal(ScriptSceneReport.SceneName, app.Scene);
    }

    [Fact]
    public void Two_users_on_one_device_each_see_their_own_report()
    {
        using var app = App(Wednesday);
        var c = Names(app, 3);
        Seed(app, new[] { (c[0], Wednesday), (c[1], Wednesday) }, "20260304:120", user: "13800000001");
        // Seeded last, so this is the user in force when the scene opens first: one character and
        // 600 seconds.
        Seed(app, new[] { (c[2], Wednesday.AddDays(-1)) }, "20260303:600", user: "13800000002");
        app.Open(ScriptSceneReport.SceneName);
        Assert.Equal(("1个", "10分钟"), (Text(app, "PanelFigures/TileLearned/TextLearned"), Text(app, "PanelFigures/TileMinutes/TextMinutes")));

        // Switching takes this order: the name selects whose settings are read, then the character
        // list is rebuilt from them, then the scene is opened anew.
        app.Data.AllConfig.UserName = "13800000001";
        app.Data.AllConfig.LoadConfig(false);
        app.Data.LoadCharacterInfo();
        app.Open(ScriptSceneReport.SceneName);
        Assert.Equal(("2个", "2分钟"), (Text(app, "PanelFigures/TileLearned/TextLearned"), Text(app, "PanelFigures/TileMinutes/TextMinutes")));
    }

    [Fact]
    public void Tapping_a_difficult_card_plays_that_characters_voice_and_sharing_hands_one_picture_to_a_chat()
    {
        using var app = App(Wednesday);
        var c = Names(app, 22);
        // Learned c[0] stays off the list, so the other 21 fill Card000 to Card020 and card n
        // shows c[n + 1].
        Seed(app, new[] { (c[0], Wednesday) }, "20260304:300", manual: string.Concat(c.Skip(1)));
        app.Open(ScriptSceneReport.SceneName);
        const string Cards = "Canvas/PanelDifficult/ScrollDifficult/Viewport/Content/";
        // cards out of sight are off until the row is scrolled to them
        Assert.False(app.Headless.Require(Cards + "Card020").Active);
        app.Headless.Drag("Canvas/PanelDifficult/ScrollDifficult", -3000, 0);
        // Gives the row time to come to rest before the cards are checked.
        app.Headless.Step(120);
        Assert.True(app.Headless.Require(Cards + "Card020").Active);
        Assert.False(app.Headless.Require(Cards + "Card000").Active);
        Assert.Equal(c[21], app.Headless.Require(Cards + "Card020/TextName").GetComponent<Label>()!.Text);
        // Scrolled back because Card001 has to be in sight, and so switched on, before it can be
        // tapped.
        app.Headless.Drag("Canvas/PanelDifficult/ScrollDifficult", 3000, 0);
        app.Headless.Step(120);
        app.Headless.Tap(Cards + "Card001");
        app.Headless.Step();
        var second = app.Data.MyCharacterList.First(e => e.Name == c[2]);
        // Card001 shows c[2]. The clip is named after the character's ID, which tells whose voice
        // is playing.
        Assert.Equal(second.ID.ToString(CultureInfo.InvariantCulture) + "Name", app.Data.MyAudioSource!.Clip!.Name);
        Assert.True(app.Data.MyAudioSource.IsPlaying);

        app.Headless.Tap("Canvas/ButtonShare");
        // Exactly one call may reach the bridge. Its first two arguments are the encoded picture
        // and its small preview.
        var call = Assert.Single(app.Bridge.Calls, x => x.Method == "ShareImage");
        using var picture = SKBitmap.Decode((byte[])call.Args[0]!);
        using var thumb = SKBitmap.Decode((byte[])call.Args[1]!);
        Assert.Equal((ReportSharePicture.Width, ReportSharePicture.Height), (picture.Width, picture.Height));
        Assert.Equal((150, 150), (thumb.Width, thumb.Height));
        Assert.Equal(0, call.Args[2]);
        // a drawn picture: the orange heading, the paper below it
        Assert.True(Near(picture.GetPixel(20, 20), new SKColor(247, 148, 52)), picture.GetPixel(20, 20).ToString());
        // The colours may differ by less than 24 summed over the three channels: being off by 3, 2
        // and 7 makes 12 and passes.
        Assert.True(Near(picture.GetPixel(20, 1230), new SKColor(255, 250, 238)), picture.GetPixel(20, 1230).ToString());
        Assert.Empty(app.AppErrors());
    }

    // JPEG moves colours a little.
    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 24;

    [Fact]
    public void The_shelf_leads_through_the_parent_gate_and_settings_lead_in_with_their_edits_saved()
    {
        using var app = App(Wednesday);
        // Fixed draws make the parent gate ask the same question each run, so the test knows which
        // buttons answer it.
        app.Data.Random = new FixedRandomSource(2, 5);
        app.Open("SceneSelect");
        app.Headless.Tap("Canvas/ButtonReport");
        app.Headless.Step();
        Assert.Equal("ScenePassword", app.Scene);
        // Backing out of the gate must lead to the shelf and not let anyone through to the report.
        app.Headless.Tap("ButtonReturn");
        app.Headless.Step();
        Assert.Equal("SceneSelect", app.Scene);

        app.Headless.Tap("Canvas/ButtonReport");
        app.Headless.Step();
        // The answer to the fixed question, entered as 1 and then 0.
        app.Headless.Tap("Button001");
        app.Headless.Tap("Button000");
        app.Headless.Step();
        Assert.Equal(ScriptSceneReport.SceneName, app.Scene);
        // nothing learned yet
        Assert.Equal("0个", Text(app, "PanelFigures/TileLearned/TextLearned"));
        Assert.True(app.Headless.Require("Canvas/PanelDifficult/TextNoDifficult").Active);
        Assert.Contains(ScriptSceneReport.NoDifficultText, app.Headless.TextsOnScreen());
        // No forced study was set for this user, so the plan reads as off and not as done.
        Assert.Equal(ScriptSceneReport.OffText, Text(app, "PanelToday/ItemForceStudy/TextForceStudy"));
        app.Headless.Tap("Canvas/ButtonReturn");
        app.Headless.Step();
        Assert.Equal("SceneSelect", app.Scene);

        app.Open("SceneOption");
        app.Headless.Tap("ToggleTimeLimit30");
        app.Headless.Tap("ButtonReportJump");
        app.Headless.Step();
        Assert.Equal(ScriptSceneReport.SceneName, app.Scene);
        // Leaving the settings by the report button has to store the edit, just as leaving them
        // another way would lose nothing the user chose.
        Assert.Equal(30, app.Host.Settings.GetInt("_TimeLimit"));
        app.Headless.Tap("Canvas/ButtonReturn");
        app.Headless.Step();
        // The report returns to the scene it was opened from: the shelf earlier, the settings
        // here.
        Assert.Equal("SceneOption", app.Scene);
        app.Headless.Step();
        Assert.True(app.Headless.Require("ToggleTimeLimit30").GetComponent<Toggle>()!.IsOn);
        Assert.Empty(app.AppErrors());
    }
}
