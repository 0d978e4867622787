/*
 * Drives the child's-details screen in a headless app: fields are filled by node name,
 * ButtonConfirm is tapped, and the results are read from the texts on screen, the AllConfig object
 * in memory and the settings store. App builds a new host for a test and names the scene to return
 * to, Fill writes the five text fields, and ConfirmPopup leaves the notice that follows a save.
 * Where prefilled fields are checked, AllConfig and LoginType are set before the scene is opened.
 * Confirming either shows a message and changes nothing, or saves, raises Counter by one and shows
 * SavedText; closing goes back without saving.
 */
using Tavelin.App.account.info;
using Tavelin.Engine.Host;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.account.info;

/// <summary>The account-information screen: what it shows, what it refuses, what it saves and where it returns.</summary>
public class AccountInfoTests
{
    /// <summary>
    /// The return target is set here because the tests tell a finished visit from a refused one by
    /// the scene they end in. A test that wants another target overwrites it before opening the
    /// screen.
    /// </summary>
    private static TestApp App()
    {
        var app = new TestApp(new HeadlessOptions
        {
            UseSqliteStore = true,
            AppSettings = new Dictionary<string, string> { ["FirstScene"] = "SceneMain", ["ServerUrl"] = "http://127.0.0.1:9", ["SignKey"] = "k" },
        });
        app.Data.JumpSceneNameAfterInfo = "SceneSelect";
        return app;
    }

    private static InputField Input(TestApp app, string name) => app.Headless.Require(name).GetComponent<InputField>()!;

    private static Toggle Toggle(TestApp app, string name) => app.Headless.Require(name).GetComponent<Toggle>()!;

    /// <summary>
    /// Assigns Text instead of typing, so a value replaces whatever the screen prefilled. The two
    /// toggles are left as the screen set them on opening.
    /// </summary>
    private static void Fill(TestApp app, string name, string year, string month, string day, string phone)
    {
        Input(app, "InputFieldBabyName").Text = name;
        Input(app, "InputFieldBabyAgeYear").Text = year;
        Input(app, "InputFieldBabyAgeMonth").Text = month;
        Input(app, "InputFieldBabyAgeDay").Text = day;
        Input(app, "InputFieldPhone").Text = phone;
    }

    /// <summary>
    /// The form has a ButtonConfirm of its own, so the popup's button is reached by its path and
    /// tapped at its centre. The two steps let the next scene load before the caller reads
    /// app.Scene.
    /// </summary>
    private static void ConfirmPopup(TestApp app)
    {
        app.Headless.TapAt(app.Host.Find("Popup")!.Find("Panel/ButtonConfirm")!.WorldRect.Center);
        app.Headless.Step(2);
    }

    /// <summary>
    /// Compares whole texts, not parts: a message with anything added to it does not count as
    /// shown.
    /// </summary>
    private static bool Shows(TestApp app, string text) => app.Headless.TextsOnScreen().Contains(text);

    /// <summary>
    /// Every row breaks one rule and keeps the other fields valid, so the message tells which check
    /// fired. An empty date part and "-1" get the special-symbol message, "15" and "123" fail on
    /// length, "20a5" has the right length but fails on digits, and 2009 passes all of those and
    /// fails on range.
    /// </summary>
    [Theory]
    [InlineData("", "2015", "6", "1", "13912345678", "请输入昵称")]
    [InlineData("小明!", "2015", "6", "1", "13912345678", "昵称中不能包含特殊符号")]
    [InlineData("小 明", "2015", "6", "1", "13912345678", "昵称中不能包含特殊符号")]
    [InlineData("一二三四五六七八九", "2015", "6", "1", "13912345678", "昵称不能大于8个字符")]
    [InlineData("小明", "", "6", "1", "13912345678", "出生年份中不能包含特殊符号")]
    [InlineData("小明", "15", "6", "1", "13912345678", "请输入正确的出生年份")]
    [InlineData("小明", "20a5", "6", "1", "13912345678", "出生年份必须全是数字")]
    [InlineData("小明", "2015", "", "1", "13912345678", "出生月份中不能包含特殊符号")]
    [InlineData("小明", "2015", "123", "1", "13912345678", "请输入正确的出生月份")]
    [InlineData("小明", "2015", "b", "1", "13912345678", "出生月份必须全是数字")]
    [InlineData("小明", "2015", "6", "-1", "13912345678", "出生日中不能包含特殊符号")]
    [InlineData("小明", "2015", "6", "100", "13912345678", "请输入正确的出生日")]
    [InlineData("小明", "2015", "6", "x", "13912345678", "出生日必须全是数字")]
    [InlineData("小明", "2009", "6", "1", "13912345678", "出生年份必须大于2010")]
    [InlineData("小明", "2015", "13", "1", "13912345678", "出生月份必须在1-12之间")]
    [InlineData("小明", "2015", "0", "1", "13912345678", "出生月份必须在1-12之间")]
    [InlineData("小明", "2015", "6", "0", "13912345678", "出生日必须在1-31之间")]
    [InlineData("小明", "2015", "6", "32", "13912345678", "出生日必须在1-31之间")]
    [InlineData("小明", "2015", "6", "1", "23912345678", "手机号码不正确！")]
    [InlineData("小明", "2015", "6", "1", "", "手机号码不正确！")]
    public void Details_that_fail_a_check_show_its_message_and_change_nothing(string name, string year, string month, string day, string phone, string message)
    {
        using var app = App();
        // The old name and the present counter are the baseline: a refusal that overwrote, cleared
        // or counted anything would differ from them.
        app.Data.AllConfig.BabyName = "旧名";
        var counter = app.Data.AllConfig.Counter;
        app.Open(ScriptSceneAccountInfo.SceneName);
        Fill(app, name, year, month, day, phone);
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();

        Assert.True(Shows(app, "提示"));
        Assert.True(Shows(app, message), string.Join(" | ", app.Headless.TextsOnScreen()));
        Assert.Equal(ScriptSceneAccountInfo.SceneName, app.Scene);
        Assert.Equal("旧名", app.Data.AllConfig.BabyName);
        Assert.Equal(counter, app.Data.AllConfig.Counter);
    }

    /// <summary>
    /// Eight characters, the year 2010, months 1 and 12 and days 1 and 31 are the outermost values
    /// accepted. Problem is asked directly and returns null when nothing is wrong, so nothing is
    /// confirmed or saved.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八", "2010", "1", "31")]
    [InlineData("Tom2", "2020", "12", "1")]
    public void Details_at_the_edges_of_the_checks_pass(string name, string year, string month, string day)
    {
        using var app = App();
        app.Open(ScriptSceneAccountInfo.SceneName);
        var screen = app.Host.CurrentScene!.Find("Canvas")!.GetComponent<ScriptSceneAccountInfo>()!;
        Assert.Null(screen.Problem(name, year, month, day, "13912345678"));
    }

    [Fact]
    public void A_phone_account_saves_the_childs_details_with_a_raised_counter_but_not_the_phone()
    {
        using var app = App();
        var config = app.Data.AllConfig;
        // With LoginType 0 the account name is itself the phone number, so the phone field is
        // filled from UserName. A different number typed there must still be well formed, but it
        // must not replace the account's name or password.
        app.Data.LoginType = 0;
        config.UserName = "13800000001";
        config.Password = "secret";
        config.BabyName = "";
        config.BabyGender = 0;
        var counter = config.Counter;
        app.Open(ScriptSceneAccountInfo.SceneName);

        Assert.Equal("13800000001", Input(app, "InputFieldPhone").Text);
        Assert.True(Toggle(app, "ToggleBoy").IsOn); // not set yet counts as a boy
        Assert.False(Toggle(app, "ToggleGirl").IsOn);
        // The date parts are kept as text: the day "08" must come back with its leading zero.
        Fill(app, "小花", "2018", "3", "08", "13912345678");
        // Tapping one toggle has to switch the other off. The girl's toggle is stored as 2, while
        // 0 stands for a sex not yet set.
        app.Headless.Tap("ToggleGirl");
        Assert.False(Toggle(app, "ToggleBoy").IsOn);
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();

        Assert.True(Shows(app, ScriptSceneAccountInfo.SavedText));
        // config was taken before the screen opened, so this also requires the save to change that
        // same object and not put a new one in its place.
        Assert.Equal(counter + 1, config.Counter);
        Assert.Equal(("小花", "2018", "3", "08", 2), (config.BabyName, config.BabyAgeYear, config.BabyAgeMonth, config.BabyAgeDay, config.BabyGender));
        Assert.Equal(("13800000001", "secret"), (config.UserName, config.Password));
        // Written to the store, not only held in memory.
        var prefix = app.Data.GetConfigPrefix();
        Assert.Equal("小花", app.Host.Settings.GetString(prefix + "BabyName"));
        Assert.Equal(2, app.Host.Settings.GetInt(prefix + "BabyGender"));
        Assert.Equal(counter + 1, app.Host.Settings.GetInt(prefix + "Counter"));

        ConfirmPopup(app);
        Assert.Equal("SceneSelect", app.Scene);
    }

    [Fact]
    public void A_wechat_account_shows_and_saves_the_parents_phone_in_the_password_field()
    {
        using var app = App();
        var config = app.Data.AllConfig;
        // With LoginType 1 the account name is not a phone number; the parent's phone is held in
        // Password, so that field both fills the input and receives the edit.
        app.Data.LoginType = 1;
        config.UserName = "wx-open-id";
        config.Password = "13700000002";
        config.BabyName = "小明";
        config.BabyAgeYear = "2016";
        config.BabyAgeMonth = "5";
        config.BabyAgeDay = "20";
        config.BabyGender = 2;
        app.Open(ScriptSceneAccountInfo.SceneName);

        Assert.Equal("13700000002", Input(app, "InputFieldPhone").Text);
        Assert.Equal(("小明", "2016", "5", "20"), (Input(app, "InputFieldBabyName").Text, Input(app, "InputFieldBabyAgeYear").Text, Input(app, "InputFieldBabyAgeMonth").Text, Input(app, "InputFieldBabyAgeDay").Text));
        Assert.True(Toggle(app, "ToggleGirl").IsOn);
        Assert.False(Toggle(app, "ToggleBoy").IsOn);
        // Nothing but the phone is edited, so UserName and the stored sex must come through the
        // save as they were.
        Input(app, "InputFieldPhone").Text = "13912345678";
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();

        Assert.Equal("13912345678", config.Password);
        Assert.Equal("wx-open-id", config.UserName);
        Assert.Equal(2, config.BabyGender);
    }

    [Fact]
    public void With_neither_sex_chosen_the_previous_one_is_kept()
    {
        using var app = App();
        // The value 2 is used because an unset sex shows as a boy; falling back to that default
        // would be noticed here.
        app.Data.AllConfig.BabyGender = 2;
        app.Open(ScriptSceneAccountInfo.SceneName);
        Fill(app, "小花", "2018", "3", "8", "13912345678");
        // Opening with 2 switches on the girl's toggle alone, so turning it off leaves neither
        // chosen.
        Toggle(app, "ToggleGirl").IsOn = false;
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();
        Assert.Equal(2, app.Data.AllConfig.BabyGender);
        Assert.True(Shows(app, ScriptSceneAccountInfo.SavedText));
    }

    [Fact]
    public void The_saved_notice_returns_however_it_ends_and_closing_returns_without_saving()
    {
        using var app = App();
        app.Open(ScriptSceneAccountInfo.SceneName);
        Fill(app, "小花", "2018", "3", "8", "13912345678");
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();
        // Leaves the notice by its close button instead of confirming. The details are already
        // saved by then, so the way back must be the same.
        app.Headless.TapAt(app.Host.Find("Popup")!.Find("Panel/ButtonClose")!.WorldRect.Center);
        app.Headless.Step(2);
        Assert.Equal("SceneSelect", app.Scene);

        // Read after the first save, so the second visit is measured against the saved state and
        // not the initial one.
        var counter = app.Data.AllConfig.Counter;
        // A second target shows that the return scene is looked up for this visit and not
        // remembered from the last.
        app.Data.JumpSceneNameAfterInfo = "SceneMain";
        app.Open(ScriptSceneAccountInfo.SceneName);
        Fill(app, "别的名字", "2019", "4", "9", "13912345678");
        app.Headless.Tap("ButtonClose");
        app.Headless.Step(2);
        Assert.Equal("SceneMain", app.Scene);
        Assert.Equal("小花", app.Data.AllConfig.BabyName);
        Assert.Equal(counter, app.Data.AllConfig.Counter);
    }
}
