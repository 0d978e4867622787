using Tavelin.App.core;
using Tavelin.App.shell;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.shell;

public class TimeSumModuleTests
{
    /// <summary>
    /// Far enough from midnight that two hours later and three hours earlier are still the same
    /// day.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 3, 2, 9, 0, 0);

    /// <summary>An agreed application with plain stand-in screens, on the given store directory.</summary>
    private static TestApp App(string dataDir, DateTime start, int limitMinutes = 10, bool agreed = true)
    {
        var app = new TestApp(new HeadlessOptions { DataDirectory = dataDir, UseSqliteStore = true, LocalStart = start });
        // Only these three are replaced by a bare canvas; SceneTimeout and ScenePassword keep the
        // application's own content, because tests tap their buttons.
        foreach (var name in new[] { "SceneMain", "SceneHundredCharacters", "SceneExamCatFishing" })
            app.Host.Registry.Register(name, s => s.AddCanvas());
        app.Data.AllConfig.TimeLimit = limitMinutes;
        app.Data.AgreeUserAndPrivacy = agreed;
        app.Open("SceneHundredCharacters");
        return app;
    }

    private static TimeSumModule Module(TestApp app) => app.Data.TimeSumModule!;

    [Fact]
    public void Limit_opens_the_time_out_screen_once_the_count_passes_it()
    {
        var dir = TempDir();
        using var app = App(dir, Morning);
        // 600 seconds is exactly the limit and does not yet end the session. The next step makes
        // 605, which does.
        app.Headless.AdvanceCoarse(600);
        Assert.Equal("SceneHundredCharacters", app.Scene);
        Assert.True(Module(app).timeCount <= 600);
        app.Headless.AdvanceCoarse(6);
        Assert.Equal("SceneTimeout", app.Scene);
        Assert.Equal(605, Module(app).timeCount);
        Assert.True(Module(app).IsProcessTimeout);
        // The interrupted scene is remembered here so that the right answer can lead back to it.
        Assert.Equal("SceneHundredCharacters", app.Data.JumpSceneNameAfterTimeout);
    }

    [Fact]
    public void The_count_survives_a_restart_the_same_day_and_starts_again_the_next_day()
    {
        var dir = TempDir();
        using (var first = App(dir, Morning))
            first.Headless.AdvanceCoarse(121);
        using (var sameDay = App(dir, Morning.AddHours(2)))
        {
            sameDay.Headless.Step();
            // 121 seconds hold 24 full steps of five, so 120 was stored and the odd second is not
            // carried over.
            Assert.Equal(120, Module(sameDay).timeCount);
        }
        using var nextDay = App(dir, Morning.AddDays(1));
        nextDay.Headless.Step();
        Assert.Equal(0, Module(nextDay).timeCount);
    }

    [Fact]
    public void A_clock_set_back_treats_the_allowance_as_used_up()
    {
        var dir = TempDir();
        using (var first = App(dir, Morning))
            first.Headless.AdvanceCoarse(30);
        // This start at 06:00 lies before the 09:00 of the first run, so the count is set to the
        // full 600 and the next step passes the limit.
        using var back = App(dir, Morning.AddHours(-3));
        back.Headless.Step();
        Assert.Equal(600, Module(back).timeCount);
        back.Headless.AdvanceCoarse(6);
        Assert.Equal("SceneTimeout", back.Scene);
    }

    [Fact]
    public void During_a_game_the_time_out_waits_until_a_screen_that_allows_it()
    {
        using var app = App(TempDir(), Morning);
        app.Open("SceneExamCatFishing");
        // 700 seconds is past the limit, but neither the game nor SceneMain is interrupted; the
        // study scene then goes to the time-out at its first step.
        app.Headless.AdvanceCoarse(700);
        Assert.Equal("SceneExamCatFishing", app.Scene);
        app.Open("SceneMain");
        app.Headless.AdvanceCoarse(1);
        Assert.Equal("SceneMain", app.Scene);
        app.Open("SceneHundredCharacters");
        app.Headless.Step();
        Assert.Equal("SceneTimeout", app.Scene);
    }

    [Fact]
    public void The_time_out_screen_stacks_title_message_clock_and_button_in_one_centred_column()
    {
        using var app = App(TempDir(), Morning);
        app.Headless.AdvanceCoarse(606);
        Assert.Equal("SceneTimeout", app.Scene);
        var column = new[] { "TextTitle", "TextMessage", "Clock", "ButtonRecount" }.Select(n => app.Host.Find(n)!.WorldRect).ToList();
        Assert.All(column, r => Assert.InRange(r.Center.X, 959, 961));
        // The names are listed from top to bottom and y grows downwards, so each item must end
        // where the next begins or above it; touching edges are allowed.
        for (var i = 1; i < column.Count; i++) Assert.True(column[i - 1].Bottom <= column[i].Top, $"item {i} overlaps the one above");
    }

    [Fact]
    public void A_correct_answer_after_a_time_out_gives_a_full_new_allowance_but_one_from_settings_does_not()
    {
        using var app = App(TempDir(), Morning);
        app.Headless.AdvanceCoarse(606);
        Assert.Equal("SceneTimeout", app.Scene);
        // 2 × 5 = 10, so the digits 1 and 0 are right. The draws are set before the tap because
        // opening ScenePassword uses them.
        app.Data.Random = new FixedRandomSource(2, 5);
        app.Headless.Tap("ButtonRecount");
        Assert.Equal("ScenePassword", app.Scene);
        app.Headless.Tap("Button001");
        app.Headless.Tap("Button000");
        Assert.Equal("SceneHundredCharacters", app.Scene);
        Assert.Equal(0, Module(app).timeCount);
        Assert.False(Module(app).IsProcessTimeout);

        app.Headless.AdvanceCoarse(100);
        var counted = Module(app).timeCount;
        // The same question is now opened without a time-out before it, so the right answer must
        // leave the count alone. It may have grown a little meanwhile, hence the comparison with
        // at least.
        app.Data.JumpSceneNameAfterPasswordCorrect = "SceneMain";
        app.Data.Random = new FixedRandomSource(2, 5);
        app.Open("ScenePassword");
        app.Headless.Tap("Button001");
        app.Headless.Tap("Button000");
        Assert.Equal("SceneMain", app.Scene);
        Assert.True(Module(app).timeCount >= counted);
    }

    [Fact]
    public void Nothing_is_counted_before_the_policies_are_agreed()
    {
        using var app = App(TempDir(), Morning, agreed: false);
        app.Headless.AdvanceCoarse(30);
        // Thirty seconds would hold six steps, but without consent the module is not even
        // initialised.
        Assert.False(Module(app).IsInit);
        Assert.Equal(0, Module(app).timeCount);
    }

    /// <summary>
    /// The GUID gives each call a new directory, so no test finds another's count; a restart test
    /// keeps the path and uses it again.
    /// </summary>
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-time-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
