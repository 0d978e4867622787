/*
 * Drives the settings screen of a headless app and checks what it shows, stores and opens. A
 * typical test builds an app with App, seeds app.Data, opens "SceneOption", taps controls by node
 * name and then compares the toggles, the labels, the record in AllConfig and the key-value store.
 * The lookup helpers search the current scene on each call, so after a scene change they see only
 * the new screen. Seeding has to come before Open, and tests that edit AllConfig directly also
 * save it before they open the screen.
 */
using Tavelin.App.shell.option;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.shell.option;

public class SceneOptionTests
{
    /// <summary>
    /// LoadConfig runs before a test reads or edits the record. JumpSceneNameAfterOption is the
    /// scene ButtonReturn leads to, so the checks for "SceneMain" after leaving depend on it being
    /// set here. The caller owns the app and disposes it with using.
    /// </summary>
    private static TestApp App(Dictionary<string, string>? settings = null)
    {
        var app = new TestApp(new HeadlessOptions { UseSqliteStore = true, AppSettings = settings ?? new Dictionary<string, string>() });
        app.Data.AllConfig.LoadConfig(true);
        app.Data.JumpSceneNameAfterOption = "SceneMain";
        return app;
    }

    // By name anywhere on the screen, hidden tabs included.
    private static Node Node(TestApp app, string name) =>
        app.Host.CurrentScene!.RootObjects.SelectMany(r => r.SelfAndDescendants()).First(n => n.Name == name);

    /// <summary>
    /// First throws when no node has the name, and a node without the component gives a null
    /// dereference, so a renamed control fails at the lookup and not as a misleading false.
    /// </summary>
    private static Toggle Toggle(TestApp app, string name) => Node(app, name).GetComponent<Toggle>()!;
    private static string Text(TestApp app, string name) => Node(app, name).GetComponent<Label>()!.Text;
    /// <summary>
    /// A control on a hidden tab is found by Node but counts as not shown, because an inactive
    /// ancestor makes ActiveInHierarchy false. Tests of account buttons therefore set
    /// SceneOptionDisplayPage to 2 before opening the screen.
    /// </summary>
    private static bool Shown(TestApp app, string name) => Node(app, name).ActiveInHierarchy;

    /// <summary>
    /// Seven switches are tapped in one visit, yet the counter goes up by one, because it counts
    /// leavings and not edits. Despite their names, the SkipStep fields hold 1 while the toggle is
    /// on: SkipStepRead is 0 after its tap and its toggle is off when the screen reopens.
    /// </summary>
    [Fact]
    public void The_switches_write_the_record_and_every_leaving_raises_the_counter_once()
    {
        using var app = App();
        // Taken before the screen opens, so the later checks are relative: counter + 1 after the
        // first leaving and counter + 2 after the second.
        var counter = app.Data.AllConfig.Counter;
        app.Open("SceneOption");
        app.Headless.Tap("ToggleTimeLimit30");
        app.Headless.Tap("ToggleForceStudy3");
        app.Headless.Tap("ToggleForceReview");
        app.Headless.Tap("ToggleSkipStepRead");
        app.Headless.Tap("ToggleSkipStepPronounce");
        app.Headless.Tap("ToggleSkipBackgroundMusic");
        // Checked before the tap so that the 1 stored later is known to come from the tap and not
        // from the starting value.
        Assert.False(Toggle(app, "ToggleWritingRelaxed").IsOn);
        app.Headless.Tap("ToggleWritingRelaxed");
        app.Headless.Tap("ButtonReturn");
        // The host is stepped between tapping the return button and reading the scene name; a tab
        // switch, in contrast, is checked directly after its tap.
        app.Headless.Step();
        Assert.Equal("SceneMain", app.Scene);
        Assert.Equal(1, app.Data.AllConfig.WritingRelaxed);
        Assert.Equal(1, app.Host.Settings.GetInt("_WritingRelaxed"));
        var c = app.Data.AllConfig;
        // TimeLimit, ForceStudy and ForceReview take the tapped choices. Reading went from 1 to 0
        // and pronouncing from 0 to 1, while the recognize and exam steps were not touched and
        // keep their 1.
        Assert.Equal((30, 3, 1, 0, 1, 0, 1, 1), (c.TimeLimit, c.ForceStudy, c.ForceReview, c.SkipStepRead, c.SkipStepPronounce, c.SkipBackgroundMusic, c.SkipStepRecognize, c.SkipStepExam));
        // The keys begin with the underscore because no user name is set in this test. With one,
        // the name comes first, as in phone + "_TimeLimit" in the sign-out test.
        var store = app.Host.Settings;
        Assert.Equal((30, 3, 0, counter + 1), (store.GetInt("_TimeLimit"), store.GetInt("_ForceStudy"), store.GetInt("_SkipStepRead"), store.GetInt("_Counter")));

        // Nothing changed this time: the counter still rises, by one.
        app.Open("SceneOption");
        // These toggles belong to a newly opened screen, so they show that the saved values are
        // read back, the switched-off step included.
        Assert.True(Toggle(app, "ToggleTimeLimit30").IsOn);
        Assert.False(Toggle(app, "ToggleSkipStepRead").IsOn);
        Assert.True(Toggle(app, "ToggleWritingRelaxed").IsOn);
        app.Headless.Tap("ButtonReturn");
        app.Headless.Step();
        Assert.Equal(counter + 2, store.GetInt("_Counter"));
    }

    /// <summary>
    /// Two different fallbacks meet here. A limit of 15 is in range but not offered, so it ends as
    /// 10, while -3 ends as 20. A force value of 9 or -1 ends as 0. The row with 20 and 5 shows
    /// that offered values pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(15, 9, "ToggleTimeLimit10", "ToggleForceStudy0", 10, 0)]
    [InlineData(20, 5, "ToggleTimeLimit20", "ToggleForceStudy5", 20, 5)]
    // a stored limit below one minute is out of range and reads as the default of 20
    [InlineData(-3, -1, "ToggleTimeLimit20", "ToggleForceStudy0", 20, 0)]
    public void Stored_values_outside_the_choices_show_and_save_the_first_choice(int limit, int force, string limitToggle, string forceToggle, int savedLimit, int savedForce)
    {
        using var app = App();
        app.Data.AllConfig.TimeLimit = limit;
        app.Data.AllConfig.ForceStudy = force;
        // Saving keeps the store in step with the edited record, so the screen meets the odd
        // values whichever of the two it reads.
        app.Data.AllConfig.SaveConfig(false);
        app.Open("SceneOption");
        Assert.True(Toggle(app, limitToggle).IsOn);
        Assert.True(Toggle(app, forceToggle).IsOn);
        // No toggle is tapped before leaving: just opening and leaving the screen replaces a
        // stored 15 with 10 in the record.
        app.Headless.Tap("ButtonReturn");
        app.Headless.Step();
        Assert.Equal((savedLimit, savedForce), (app.Data.AllConfig.TimeLimit, app.Data.AllConfig.ForceStudy));
    }

    /// <summary>
    /// Recognize, read, write and exam start switched on and pronounce starts off, so three taps
    /// leave exam as the last step. The fourth tap is refused: the toggle stays on and the notice
    /// appears. A change to the default steps means changing this sequence of taps too.
    /// </summary>
    [Fact]
    public void Switching_off_the_last_learning_step_shows_the_notice_and_the_step_stays_on()
    {
        using var app = App();
        app.Open("SceneOption");
        app.Headless.Tap("ToggleSkipStepRecognize");
        app.Headless.Tap("ToggleSkipStepRead");
        app.Headless.Tap("ToggleSkipStepWrite");
        // Three steps are off by now and the notice must still be absent, which ties its
        // appearance to the fourth tap alone.
        Assert.DoesNotContain(ScriptSceneOption.OneStepNoticeText, app.Headless.TextsOnScreen());
        app.Headless.Tap("ToggleSkipStepExam");
        app.Headless.Step();
        Assert.True(Toggle(app, "ToggleSkipStepExam").IsOn);
        Assert.Contains(ScriptSceneOption.OneStepNoticeText, app.Headless.TextsOnScreen());
    }

    /// <summary>
    /// With login type 0 the text is built from the user name even while signed out, and an empty
    /// name gives NotSignedInText. With type 1 it is built from the user id, so 23 shows as 1000023
    /// and "openid-x" is not displayed. Type 1 also hides the password button for a signed-in user.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "13900001111", "手机13900001111", true)]
    [InlineData(0, 0, false, "", ScriptSceneOption.NotSignedInText, true)]
    [InlineData(1, 23, true, "openid-x", "微信登录[1000023]", false)]
    [InlineData(0, 7, true, "13900001111", "手机13900001111", true)]
    public void The_login_state_picks_the_text_and_the_account_buttons(int loginType, int userId, bool loggedIn, string userName, string expected, bool passwordButtonWhenLoggedIn)
    {
        using var app = App();
        app.Data.LoginType = loginType;
        app.Data.MyUserID = userId;
        app.Data.IsLoginSucess = loggedIn;
        app.Data.AllConfig.UserName = userName;
        app.Data.AllConfig.SaveConfig(false);
        app.Data.SceneOptionDisplayPage = 2;
        app.Open("SceneOption");
        Assert.Equal(expected, Text(app, "TextLoginType"));
        Assert.Equal((loggedIn, !loggedIn, !loggedIn), (Shown(app, "ButtonSignout"), Shown(app, "ButtonLogin"), Shown(app, "ButtonRegister")));
        Assert.Equal(loggedIn, Shown(app, "ButtonLogoff"));
        // The password flag matters only when loggedIn is true. In the two signed-out rows it is
        // true, yet the button is expected to be hidden.
        Assert.Equal(loggedIn && passwordButtonWhenLoggedIn, Shown(app, "ButtonModifyPassword"));
    }

    /// <summary>
    /// Gender 0 reads as not filled, 1 and 2 pick the two titles. The date is shown whole or not at
    /// all: month "5" without a year, or year "2020" and day "8" without a month, both give 未填写.
    /// </summary>
    [Theory]
    [InlineData("", 0, "", "5", "", "未填写", "未填写", "未填写")]
    [InlineData("小明", 1, "2019", "5", "8", "小明", "小王子", "2019年5月8日")]
    [InlineData("小红", 2, "2020", "", "8", "小红", "小公主", "未填写")]
    public void The_childs_details_are_shown_or_marked_not_filled(string name, int gender, string year, string month, string day, string shownName, string shownGender, string shownAge)
    {
        using var app = App();
        var c = app.Data.AllConfig;
        (c.BabyName, c.BabyGender, c.BabyAgeYear, c.BabyAgeMonth, c.BabyAgeDay) = (name, gender, year, month, day);
        c.SaveConfig(false);
        app.Open("SceneOption");
        Assert.Equal((shownName, shownGender, shownAge), (Text(app, "TextBabyName"), Text(app, "TextBabyGender"), Text(app, "TextBabyAge")));
    }

    /// <summary>
    /// Order matters in signing out: the defaults are written under keys that start with the user
    /// name, so they have to be stored while the name is still set. Were the name emptied first,
    /// they would land under "_Counter" and the like, and the phone's own keys would keep the old
    /// values.
    /// </summary>
    [Fact]
    public void Sign_out_stores_the_defaults_under_the_signed_out_user_then_empties_the_account()
    {
        using var app = App();
        const string phone = "13900002222";
        app.Data.LoginType = 0;
        app.Data.MyUserID = 42;
        app.Data.MyLoginToken = "token-abc";
        app.Data.IsLoginSucess = true;
        var c = app.Data.AllConfig;
        (c.UserName, c.Password, c.Counter, c.TimeLimit, c.SkipStepRead, c.Order, c.SkipCharacters) = (phone, "secret123", 6, 30, 0, "3", "天#地#");
        c.SaveConfig(false);
        app.Data.SceneOptionDisplayPage = 2;
        app.Open("SceneOption");
        app.Headless.Tap("ButtonSignout");
        app.Headless.Step();

        Assert.Equal("SceneOption", app.Scene);
        var store = app.Host.Settings;
        Assert.Equal((0, 20, 1, ""), (store.GetInt(phone + "_Counter"), store.GetInt(phone + "_TimeLimit"), store.GetInt(phone + "_SkipStepRead"), store.GetString(phone + "_Order")));
        Assert.Equal(("", "", 0), (store.GetString("___UserName"), store.GetString("___LoginToken"), store.GetInt("___LoginType")));
        // The recent user name outlives the sign-out, although the current name and the token are
        // emptied.
        Assert.Equal(phone, store.GetString("___UserNameRecent"));
        Assert.Equal(("", "", false, 0), (c.UserName, c.Password, app.Data.IsLoginSucess, app.Data.MyUserID));
        // The screen stays open through the sign-out, so the label and toggle checks show that it
        // was refreshed and not just that the record changed.
        Assert.Equal((20, 1, "0"), (c.TimeLimit, c.SkipStepRead, Text(app, "TextSkipCharactersNumber")));
        Assert.True(Toggle(app, "ToggleTimeLimit20").IsOn);
        Assert.True(Shown(app, "ButtonLogin") && Shown(app, "ButtonRegister") && !Shown(app, "ButtonSignout"));
    }

    [Fact]
    public void Leaving_the_settings_signed_out_uploads_nothing_and_signed_in_uploads_the_settings()
    {
        // Declared before the app, so it is disposed after it: using variables are released in
        // reverse order, and the app never outlives the server it talks to.
        using var server = new Tavelin.App.Tests.net.FakeServer();
        using var app = Tavelin.App.Tests.net.NetKit.NewApp(server.BaseUrl);
        app.Data.AllConfig.LoadConfig(true);
        app.Data.JumpSceneNameAfterOption = "SceneMain";
        app.Open("SceneOption");
        app.Headless.Tap("ButtonReturn");
        // Proving that nothing is sent needs some waiting, since a request could still be on its
        // way right after the tap. The signed-in half can stop as soon as one request arrives.
        Tavelin.App.Tests.net.NetKit.PumpFor(app, 0.3);
        Assert.Equal("SceneMain", app.Scene);
        Assert.Empty(server.Requests);

        // The login token is what sets the second half apart from the first; IsLoginSucess is not
        // touched here.
        app.Data.MyLoginToken = "token-abc";
        app.Data.AllConfig.SaveConfig(false);
        app.Open("SceneOption");
        app.Headless.Tap("ButtonReturn");
        Assert.True(Tavelin.App.Tests.net.NetKit.PumpUntil(app, () => !server.Requests.IsEmpty));
    }

    /// <summary>
    /// SceneOptionDisplayPage is 1 for study, 2 for account and 3 for about us. It lives in
    /// app.Data and not in the scene, which is how a reopened screen finds its last tab.
    /// </summary>
    [Fact]
    public void The_tabs_show_one_panel_and_the_screen_reopens_on_the_last_one()
    {
        using var app = App();
        app.Data.SceneOptionDisplayPage = 1;
        app.Open("SceneOption");
        Assert.Equal((true, false, false), (Shown(app, "PanelStudy"), Shown(app, "PanelAccount"), Shown(app, "PanelAboutUs")));
        // The web view is created when the about tab is chosen, so its parent node has no children
        // while another tab is open.
        Assert.Empty(Node(app, "webViewObjP").Children);
        app.Headless.Tap("ToggleAccount");
        Assert.Equal((false, true, false, 2), (Shown(app, "PanelStudy"), Shown(app, "PanelAccount"), Shown(app, "PanelAboutUs"), app.Data.SceneOptionDisplayPage));
        app.Headless.Tap("ToggleAboutUs");
        Assert.Equal(3, app.Data.SceneOptionDisplayPage);
        var view = Node(app, "webViewObjP").Children.Single().GetComponent<WebView>()!;
        Assert.EndsWith("/app/jump/JumpAboutUs.php", view.Url);
        app.Headless.Tap("ButtonFaq");
        // The FAQ button replaces the web view, and no step has run since the tap, so the old node
        // may still be listed as a destroyed child. Filtering on IsDestroyed lets Single require
        // exactly one live view.
        Assert.EndsWith("/app/file/faq.php", Node(app, "webViewObjP").Children.Single(c => !c.IsDestroyed).GetComponent<WebView>()!.Url);

        app.Open("SceneOption");
        Assert.Equal((false, false, true), (Shown(app, "PanelStudy"), Shown(app, "PanelAccount"), Shown(app, "PanelAboutUs")));
        Assert.True(Toggle(app, "ToggleAboutUs").IsOn);
        Assert.False(Toggle(app, "ToggleStudy").IsOn);
    }

    /// <summary>
    /// The time limit is changed before the detour, so this covers an edit that has to survive the
    /// settings scene being replaced and opened again. JumpSceneNameAfterOrder carries the way
    /// back: with "SceneOption" in it, confirming the order returns here.
    /// </summary>
    [Fact]
    public void The_study_order_round_trip_comes_back_here_and_keeps_the_edits()
    {
        using var app = App();
        app.Open("SceneOption");
        app.Headless.Tap("ToggleTimeLimit30");
        app.Headless.Tap("ButtonOrderJump");
        app.Headless.Step();
        Assert.Equal(("SceneOrder", "SceneOption"), (app.Scene, app.Data.JumpSceneNameAfterOrder));
        app.Headless.Tap("ToggleOrder4");
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();
        Assert.Equal(("SceneOption", "4"), (app.Scene, app.Data.AllConfig.Order));
        Assert.True(Toggle(app, "ToggleTimeLimit30").IsOn);
        app.Headless.Tap("ButtonReturn");
        app.Headless.Step();
        Assert.Equal((30, "4"), (app.Host.Settings.GetInt("_TimeLimit"), app.Host.Settings.GetString("_Order")));
    }

    /// <summary>
    /// Notices quote control names inside 【】, and this keeps those names equal to labels on the
    /// settings screen, so renaming a label means updating the notice as well.
    /// </summary>
    [Theory]
    [InlineData(Tavelin.App.learn.select.ScriptSceneSelect.LockedBookNotice)]
    [InlineData(Tavelin.App.learn.board.ScriptSceneHundredCharacters.NotReachedNotice)]
    public void A_notice_names_the_settings_controls_by_their_labels(string notice)
    {
        using var app = App();
        app.Open("SceneOption");
        var labels = app.Host.CurrentScene!.RootObjects.SelectMany(r => r.SelfAndDescendants())
            .Select(n => n.GetComponent<Label>()?.Text).OfType<string>().ToHashSet();
        // The lazy .+? ends at the nearest closing bracket, so 【A】…【B】 gives A and B and not one
        // long match. 确定 is left out and not looked for among the labels.
        var named = System.Text.RegularExpressions.Regex.Matches(notice, "【(.+?)】").Select(m => m.Groups[1].Value)
            .Where(n => n != "确定").ToList();
        // Assert.All passes on an empty list, so without this line a notice that quotes no control
        // would pass unchecked.
        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.Contains(n, labels));
    }

    [Theory]
    [InlineData("ButtonSkipCharactersJump", "SceneOptionSkipCharacters")]
    [InlineData("ButtonDifficultCharactersJump", "SceneOptionDifficultCharacters")]
    public void A_list_button_opens_the_editor_titled_with_its_label(string button, string editor)
    {
        using var app = App();
        app.Open("SceneOption");
        // Read before the tap, because Node searches the current scene and the button is gone once
        // the editor has opened.
        var label = Node(app, button).Find("Text")!.GetComponent<Label>()!.Text;
        app.Headless.Tap(button);
        app.Headless.Step(3);
        Assert.Equal(editor, app.Scene);
        Assert.Equal(label, Text(app, "TextTitle"));
    }

    /// <summary>
    /// The deletion button is shown only to a signed-in user on the account tab, hence the two
    /// seeded values. The headless browser records addresses in Opened, so the test can read what
    /// would have been opened.
    /// </summary>
    [Fact]
    public void Account_deletion_opens_the_api_hosts_page_in_the_browser()
    {
        using var app = App(new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9" });
        app.Data.IsLoginSucess = true;
        app.Data.SceneOptionDisplayPage = 2;
        app.Open("SceneOption");
        app.Headless.Tap("ButtonLogoff");
        Assert.Single(app.Headless.Browser.Opened);
        Assert.EndsWith("/index.php?g=Wap&m=User&a=unRegisterPage", app.Headless.Browser.Opened[0]);
    }
}
