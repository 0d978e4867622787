/*
 * Checks the book selection screen: its notice, the share button, the locks on the books and the
 * way to the board. Each app test prepares stored settings, server configuration or progress first
 * and then opens the scene, which reads them while opening; a change made later needs a new
 * opening to be seen. The placement of the notice is checked as plain arithmetic.
 */
using System.Globalization;
using Tavelin.App.learn.select;

namespace Tavelin.App.Tests.learn;

public sealed class SelectTests
{
    /// <summary>
    /// Builds the server's configuration as a JSON array with one entry: v1 is the switch, v2 the
    /// interval in seconds and v3 the audience.
    /// </summary>
    private static string Notice(string on, string interval, string audience) =>
        "[{\"n\":\"NewSelectNotice20139\",\"v1\":\"" + on + "\",\"v2\":\"" + interval + "\",\"v3\":\"" + audience + "\"}]";

    /// <summary>
    /// The notice shows when now is later than last + interval. With an interval of 60, 59 seconds
    /// are too few and 61 are enough; with interval 0 and no time passed, now equals last and
    /// nothing shows.
    /// </summary>
    [Theory]
    [InlineData("1", "0", "1", false, 1, true)]
    [InlineData("1", "0", "1", false, 0, false)]   // strictly later than last time + interval
    [InlineData("1", "60", "1", false, 59, false)]
    [InlineData("1", "60", "1", false, 61, true)]
    [InlineData("1", "0", "2", false, 5, true)]
    [InlineData("1", "0", "2", true, 5, false)]    // only for users without an account
    [InlineData("1", "0", "3", false, 5, false)]
    [InlineData("0", "0", "1", false, 5, false)]
    public void The_notice_follows_switch_interval_and_audience(string on, string interval, string audience, bool loggedIn, int secondsSinceLast, bool shown)
    {
        using var app = LearnFixture.Start();
        var last = app.Data.GetTimeStamp() - secondsSinceLast;
        app.Host.Settings.SetString(ScriptSceneSelect.LastShowSelectNoticeTimeKey, last.ToString(CultureInfo.InvariantCulture));
        app.Data.ServerConfig = Notice(on, interval, audience);
        app.Data.IsLoginSucess = loggedIn;
        app.Open(ScriptSceneSelect.SceneName);
        Assert.Equal(shown, app.Data.IsShowSelectNotice);
        var stored = app.Host.Settings.GetString(ScriptSceneSelect.LastShowSelectNoticeTimeKey);
        // Showing the notice stores the current time, which starts the next interval. When it is
        // not shown, the old time must stay, or the wait would start again at each visit.
        Assert.Equal(shown ? app.Data.GetTimeStamp().ToString(CultureInfo.InvariantCulture) : last.ToString(CultureInfo.InvariantCulture), stored);
    }

    /// <summary>
    /// Empty and malformed configuration are treated alike: no notice and no exception, while the
    /// share button follows its own flag.
    /// </summary>
    [Theory]
    [InlineData("", "1", true)]
    [InlineData("", "0", false)]
    [InlineData("not json", "1", true)]
    public void Without_a_usable_configuration_no_notice_shows_and_sharing_follows_the_flag(string config, string openShare, bool shareShown)
    {
        using var app = LearnFixture.Start();
        app.Data.ServerConfig = config;
        app.Data.isOpenShare = openShare;
        app.Open(ScriptSceneSelect.SceneName);
        Assert.False(app.Data.IsShowSelectNotice);
        Assert.False(app.Host.Find("Canvas/PanelMain")!.Active);
        Assert.Equal(shareShown, app.Host.Find("Canvas/ButtonShare")!.Active);
        Assert.Equal("豆豆宝贝", app.Host.Find("Canvas/NameBadge/TextName")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public void Finishing_book_one_unlocks_book_two_only_and_hides_the_start_button()
    {
        using var app = LearnFixture.Start();
        app.Open(ScriptSceneSelect.SceneName);
        Assert.False(app.Host.Find("Canvas/ButtonBook001/ImageLock001")!.Active);
        Assert.True(app.Host.Find("Canvas/ButtonBook002/ImageLock002")!.Active);
        Assert.True(app.Host.Find("Canvas/ButtonStartHere")!.Active);

        // Skipped characters count towards finishing a book just as learned ones do. The first 120
        // entries are book 1; its exams are filtered out, so they are not needed for the unlock.
        LearnFixture.SkipOrLearn(app, skipped: app.Data.MyCharacterList.Take(120).Where(e => !e.isExam).Select(e => e.Name));
        app.Open(ScriptSceneSelect.SceneName);
        Assert.False(app.Host.Find("Canvas/ButtonBook002/ImageLock002")!.Active);
        Assert.True(app.Host.Find("Canvas/ButtonBook003/ImageLock003")!.Active);
        Assert.False(app.Host.Find("Canvas/ButtonStartHere")!.Active);
    }

    [Fact]
    public void A_locked_book_is_explained_and_an_open_one_opens_its_board()
    {
        using var app = LearnFixture.Start();
        app.Open(ScriptSceneSelect.SceneName);
        app.Headless.Tap("Canvas/ButtonBook003");
        Assert.Equal(ScriptSceneSelect.SceneName, app.Scene);
        // The refused tap must leave the current book unchanged.
        Assert.Equal(1, app.Data.CurrentStudyBookNumber);
        Assert.Equal(ScriptSceneSelect.LockedBookNotice, app.Host.Find("Canvas/Popup/Panel/Content")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
        app.Headless.Tap("Canvas/Popup/Panel/ButtonCancel");
        app.Headless.Tap("Canvas/ButtonBook001");
        Assert.Equal("SceneHundredCharacters", app.Scene);
    }

    /// <summary>
    /// Offsets are percentages of the matching screen side, with y turned downwards: 10 percent of
    /// 1920 by 1080 gives 192 and -108. 33 percent of 1080 is 356.4 and becomes 356.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 33, 0, 356, 0)]
    [InlineData(1920, 1080, 10, 10, 192, -108)]
    [InlineData(1920, 1080, -5, 0, -96, 0)]
    public void Notice_offsets_are_whole_units(int w, int h, int px, int py, float dx, float dy)
    {
        var offset = ScriptSceneSelect.NoticeOffset(w, h, px, py);
        Assert.Equal(dx, offset.X);
        Assert.Equal(dy, offset.Y);
    }
}
