/*
 * Checks three groups of rules on app.Data: which study step comes before and after a screen, when
 * a study limit or request stops the child, and how the server configuration text is read. Each
 * test builds its own TestApp, sets the fields that a rule reads, calls the rule and compares its
 * result. Several rules also open a popup as a side effect, so those tests look for it with
 * RulesFixture.OpenPopup after the call. The setup has to come before the call, because the popup
 * shows the notice text set earlier.
 */
using Tavelin.App.shell;

namespace Tavelin.App.Tests.rules;

public class NavigationTests
{
    [Theory]
    // all four steps on
    [InlineData(1, 1, 1, 1, "SceneHundredCharacters", "SceneRecognize", "")]
    [InlineData(1, 1, 1, 1, "SceneRecognize", "SceneRead", "")]
    [InlineData(1, 1, 1, 1, "SceneRead", "SceneWrite", "SceneRecognize")]
    [InlineData(1, 1, 1, 1, "SceneWrite", "SceneExam", "SceneRead")]
    [InlineData(1, 1, 1, 1, "SceneExam", "", "SceneWrite")]
    // only Write: its screen has neither neighbour, so finishing Write finishes the character
    [InlineData(0, 0, 1, 0, "SceneHundredCharacters", "SceneWrite", "")]
    [InlineData(0, 0, 1, 0, "SceneWrite", "", "")]
    // Recognize and Exam
    [InlineData(1, 0, 0, 1, "SceneRecognize", "SceneExam", "")]
    [InlineData(1, 0, 0, 1, "SceneExam", "", "SceneRecognize")]
    [InlineData(1, 0, 0, 1, "SceneWrite", "SceneExam", "SceneRecognize")]
    // only the value 1 switches a step on
    [InlineData(2, 1, 2, 1, "SceneHundredCharacters", "SceneRead", "")]
    [InlineData(2, 1, 2, 1, "SceneRead", "SceneExam", "")]
    [InlineData(2, 1, 2, 1, "SceneExam", "", "SceneRead")]
    // nothing on, and screens that are not steps
    [InlineData(0, 0, 0, 0, "SceneHundredCharacters", "", "")]
    [InlineData(0, 0, 0, 0, "SceneExam", "", "")]
    [InlineData(1, 1, 1, 1, "SceneSelect", "", "")]
    [InlineData(1, 1, 1, 1, "", "", "")]
    public void Next_and_previous_are_the_nearest_enabled_steps(int recognize, int read, int write, int exam, string current, string next, string previous)
    {
        using var app = new TestApp();
        // Despite their Skip names, these fields hold 1 for a step that takes part and any other
        // tested value for one that is passed over.
        var config = app.Data.AllConfig;
        (config.SkipStepRecognize, config.SkipStepRead, config.SkipStepWrite, config.SkipStepExam) = (recognize, read, write, exam);

        // With (2, 1, 2, 1) and SceneRead, Write is passed over and Exam is next, while Recognize
        // is off and leaves previous empty. The current step need not be on itself: with only
        // Recognize and Exam on, SceneWrite still finds both as its neighbours.
        app.Data.MyGetNextAndPreviousScene(current, out var gotNext, out var gotPrevious);

        Assert.Equal((next, previous), (gotNext, gotPrevious));
    }
}

public class StudyGateTests
{
    [Fact]
    public void Daily_limit_shows_the_notice_only_when_reached()
    {
        using var app = new TestApp();
        app.Data.MaxStduyNumberTodayNotice = "今天学够了";

        Assert.False(app.Data.IsDailyLimitReached());
        // Proves that asking below the limit opens nothing, so the popup found later must come
        // from the second call.
        Assert.Null(RulesFixture.OpenPopup(app));

        app.Data.IsExceedMaxStduyNumberToday = true;
        Assert.True(app.Data.IsDailyLimitReached());
        var popup = RulesFixture.OpenPopup(app);
        Assert.NotNull(popup);
        Assert.Equal(("提示", "今天学够了"), (popup!.title!.Text, popup.content!.Text));
    }

    [Fact]
    public void Daily_limit_follows_the_learned_list()
    {
        using var app = RulesFixture.Open();
        app.Data.MaxStduyNumberTodayValue = 2;
        var now = app.Data.GetAccurateTime();
        // The clock stands at Monday 09:00. 60 seconds ago is still today, but 90000 seconds is 25
        // hours and falls on Sunday, so the count is 1 against a limit of 2.
        RulesFixture.Learn(app, ("小", now - 60), ("少", now - 90000));
        Assert.False(app.Data.IsDailyLimitReached());

        RulesFixture.Learn(app, ("小", now - 60), ("少", now - 120));
        // Both times now fall on today, so the count is 2. Reaching the limit is enough; it need
        // not be passed.
        Assert.True(app.Data.IsDailyLimitReached());
    }

    [Theory]
    [InlineData(true, "", 3, "", true)]
    [InlineData(true, "", 2, "", false)]
    [InlineData(false, "", 3, "", false)]
    [InlineData(false, "", 500, "", false)]
    [InlineData(true, "小明", 3, "", false)]
    [InlineData(true, "", 5, "[{\"n\":\"MaxFreeStudyNumberBeforeEdit\",\"v1\":\"6\"}]", false)]
    [InlineData(true, "", 6, "[{\"n\":\"MaxFreeStudyNumberBeforeEdit\",\"v1\":\"6\"}]", true)]
    // a value that does not convert reads as 0, so every index asks
    [InlineData(true, "", 0, "[{\"n\":\"MaxFreeStudyNumberBeforeEdit\",\"v1\":\"six\"}]", true)]
    // a damaged configuration keeps the default of 3
    [InlineData(true, "", 2, "[{\"n\":\"MaxFreeStudyNumberBeforeEdit\",\"v1\":\"0\"", false)]
    public void Child_details_are_asked_for_after_the_free_characters(bool loggedIn, string babyName, int index, string serverConfig, bool asked)
    {
        using var app = new TestApp();
        app.Data.IsLoginSucess = loggedIn;
        app.Data.AllConfig.BabyName = babyName;
        app.Data.ServerConfig = serverConfig;

        // The limit is inclusive: with the default of 3, index 2 passes and index 3 asks; with a
        // configured 6, index 5 passes and index 6 asks. Being logged out or having a name already
        // suppresses the request at whatever index the rows try.
        Assert.Equal(asked, app.Data.IsNeedEditUserInfo(index));
        // The return value and the popup must agree, since a caller that is told to stop needs
        // something on screen to answer.
        Assert.Equal(asked, RulesFixture.OpenPopup(app) != null);
    }

    [Theory]
    [InlineData(PopupClose.CONFIRM, "SceneLoad", "SceneOption")]
    [InlineData(PopupClose.CANCEL, "", "")]
    [InlineData(PopupClose.TIMEOUT, "", "")]
    public void Confirming_the_details_request_leads_to_the_account_screen(PopupClose how, string afterOption, string afterInfo)
    {
        using var app = new TestApp();
        var opened = new List<string>();
        // Subscribed before the popup is answered, so that a screen opened by the answer is
        // recorded.
        app.Host.SceneLoaded += opened.Add;
        app.Data.IsLoginSucess = true;
        app.Data.NeedEditInfoNotice = "请填写";
        // Index 3 is the first one that asks under the default limit.
        Assert.True(app.Data.IsNeedEditUserInfo(3));
        var popup = RulesFixture.OpenPopup(app)!;
        Assert.Equal("请填写", popup.content!.Text);

        switch (how)
        {
            case PopupClose.CONFIRM: popup.Confirm(); break;
            case PopupClose.CANCEL: popup.Cancel(); break;
            default:
                // The request waits a long time for an answer before it gives up by itself.
                app.Headless.AdvanceCoarse(9990f);
                Assert.NotNull(RulesFixture.OpenPopup(app));
                // The two advances add up to 10010, so the popup must outlast 9990 and have ended
                // by itself before 10010.
                app.Headless.AdvanceCoarse(20f);
                break;
        }

        Assert.Null(RulesFixture.OpenPopup(app));
        Assert.Equal((afterOption, afterInfo), (app.Data.JumpSceneNameAfterOption, app.Data.JumpSceneNameAfterInfo));
        // The jump names are compared before this step, the opened screen only after it, which
        // gives a requested screen change time to be carried out.
        app.Headless.Step();
        // the account screen opened, or was asked for while it did not exist
        var asked = opened.Contains("SceneAccountInfo") || app.Headless.Log.Errors.Any(l => l.Contains("SceneAccountInfo"));
        // Compares both ways: confirming must ask for the account screen, and cancelling or timing
        // out must not.
        Assert.Equal(how == PopupClose.CONFIRM, asked);
    }

    [Fact]
    public void A_rating_checkpoint_stops_once_per_device()
    {
        // A fresh directory name keeps runs apart, while both apps below share it, so the second
        // can see what the first one stored.
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-rules-" + Guid.NewGuid().ToString("N"));
        // Checkpoints are written as bracketed numbers. Index 1 must not match inside <10>, and 11
        // lies on no checkpoint.
        const string config = "[{\"n\":\"CommentType\",\"v1\":\"1\"},{\"n\":\"CommentIndex\",\"v1\":\"<10><25>\"}]";
        try
        {
            using (var app = new TestApp(new Tavelin.Engine.Host.HeadlessOptions { UseSqliteStore = true, DataDirectory = dir }))
            {
                app.Data.ServerConfig = config;
                Assert.False(app.Data.IsNeedComment(1));
                Assert.False(app.Data.IsNeedComment(11));
                Assert.True(app.Data.IsNeedComment(10));
                // The first positive answer uses the checkpoint up, so asking again for 10 gives
                // false.
                Assert.False(app.Data.IsNeedComment(10));
                // Unlike the limit checks above, this rule only answers and leaves opening a popup
                // to its caller.
                Assert.Null(RulesFixture.OpenPopup(app));
            }
            // Opened after the first app is disposed, so its knowledge of checkpoint 10 can only
            // come from the shared store. Checkpoint 25 has not been used yet and still stops.
            using (var again = new TestApp(new Tavelin.Engine.Host.HeadlessOptions { UseSqliteStore = true, DataDirectory = dir }))
            {
                again.Data.ServerConfig = config;
                Assert.False(again.Data.IsNeedComment(10));
                Assert.True(again.Data.IsNeedComment(25));
                again.Data.ServerConfig = "";
                Assert.False(again.Data.IsNeedComment(25));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class ServerConfigReadingTests
{
    /// <summary>
    /// The third row lacks the closing bracket and the fourth is a bare object instead of a list;
    /// both read as no items. Elements that are not objects are passed over, the first of two equal
    /// names wins, and a number such as 80 is read as text.
    /// </summary>
    [Theory]
    [InlineData("", "MaxSkipNumber", null)]
    [InlineData("not json at all", "MaxSkipNumber", null)]
    [InlineData("[{\"n\":\"MaxSkipNumber\",\"v1\":\"80\"}", "MaxSkipNumber", null)]
    [InlineData("{\"n\":\"MaxSkipNumber\",\"v1\":\"80\"}", "MaxSkipNumber", null)]
    [InlineData("[1,\"x\",null,{\"n\":\"MaxSkipNumber\",\"v1\":\"80\"}]", "MaxSkipNumber", "80")]
    [InlineData("[{\"n\":\"MaxSkipNumber\",\"v1\":\"80\"},{\"n\":\"MaxSkipNumber\",\"v1\":\"90\"}]", "MaxSkipNumber", "80")]
    [InlineData("[{\"n\":\"maxskipnumber\",\"v1\":\"80\"}]", "MaxSkipNumber", null)]
    [InlineData("[{\"n\":\"MaxSkipNumber\",\"v1\":80}]", "MaxSkipNumber", "80")]
    [InlineData("[{\"n\":\"MaxSkipNumber\"}]", "MaxSkipNumber", "")]
    public void Items_are_found_by_exact_name_and_damage_reads_as_no_items(string serverConfig, string name, string? v1)
    {
        using var app = new TestApp();
        app.Data.ServerConfig = serverConfig;

        // A null here means that no item was found, while an empty string means that the item
        // exists without a v1. Callers can tell the two apart.
        Assert.Equal(v1, app.Data.FindServerConfigItem(name)?.v1);
        // Damaged text is an ordinary input here and must not be logged as an error.
        Assert.Empty(app.Headless.Log.Errors);
    }

    [Fact]
    public void All_five_members_are_read()
    {
        using var app = new TestApp();
        app.Data.ServerConfig = "[{\"n\":\"ShareImageInfo\",\"v1\":\"1\",\"v2\":\"2\",\"v3\":\"3\",\"v4\":\"四\"}]";

        // Assert.Single also fails on an empty list, so a text that was rejected as a whole cannot
        // pass.
        var item = Assert.Single(app.Data.ReadServerConfigList());
        Assert.Equal(("ShareImageInfo", "1", "2", "3", "四"), (item.n, item.v1, item.v2, item.v3, item.v4));
    }
}
