/*
 * Checks two screens that embed a web page: the user centre, whose address carries the login
 * token, and the mall, which loads a fixed path on the web host. Tests that need a real page share
 * one LocalServer: Register creates a phone account through VelkNetWork, signing in puts the token
 * into MyLoginToken, and opening the scene makes its WebView load. The token and the scene to
 * return to have to be in app.Data before the scene opens. Answers arrive while the app is being
 * stepped, so a test waits with StepUntilAnswered and asserts its result before it reads the page,
 * the texts or the log.
 */
using Tavelin.App.account.info;
using Tavelin.App.net;
using Tavelin.Engine.Host;
using Tavelin.Engine.Platform;

namespace Tavelin.App.Tests.account.info;

/// <summary>The user centre and the mall page: the addresses they load, the token kept out of the log, the way back.</summary>
public class AccountWebPagesTests : IClassFixture<LocalServer>
{
    private readonly LocalServer _server;

    public AccountWebPagesTests(LocalServer server) => _server = server;

    /// <summary>
    /// Writes FirstScene into the dictionary it is given, so the caller's copy changes too.
    /// </summary>
    private static TestApp App(Dictionary<string, string> settings)
    {
        settings["FirstScene"] = "SceneMain";
        // Real time: the server checks the signature's time window.
        return new TestApp(new HeadlessOptions { AppSettings = settings, UseSqliteStore = true, LocalStart = DateTime.Now, UtcOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.Now) });
    }

    /// <summary>
    /// Gives null when the scene has no web view object, which is how the signed-out test sees that
    /// no page was started.
    /// </summary>
    private static WebView? View(TestApp app) => app.Host.CurrentScene!.Find("webViewObjP")?.GetComponent<WebView>();

    // A phone account with the password "panda2024", registered through the server's SMS stand-in.
    private async Task Register(TestApp app, string phone)
    {
        var net = VelkNetWork.Instance(app.Host);
        net.DoSendVerificationCode(phone);
        // The code request is made without a callback, so the log line is the sign that the server
        // has answered. Asking the server for the code earlier could find none.
        Assert.True(app.StepUntilAnswered(() => app.Headless.Log.Lines.Any(l => l.Contains("返回正确", StringComparison.Ordinal))));
        var code = await _server.SmsCode(phone);
        string? registered = null;
        // The variable is set on success and on refusal alike, so the wait below ends with either
        // answer.
        net.DoRegister(phone, code, "panda2024", (ok, message) => registered = ok ? message : "failed: " + message);
        Assert.True(app.StepUntilAnswered(() => registered != null));
    }

    /// <summary>
    /// The host may end in a slash or not; the address gets a single one either way. In the second
    /// row + / = &amp; and the space become %2B %2F %3D %26 and %20, because a bare &amp; would end
    /// the token and start another parameter.
    /// </summary>
    [Theory]
    [InlineData("http://api.example", "abc123", "http://api.example/index.php?g=Wap&m=UserCenter&a=index&login_token=abc123")]
    [InlineData("http://api.example/", "a+b/c=d&e f", "http://api.example/index.php?g=Wap&m=UserCenter&a=index&login_token=a%2Bb%2Fc%3Dd%26e%20f")]
    public void The_user_centre_address_carries_the_token_as_one_escaped_value(string host, string token, string expected) =>
        Assert.Equal(expected, ScriptSceneUserCenter.PageAddress(host, token));

    [Fact]
    public async Task A_signed_in_user_sees_the_servers_page_and_the_token_never_reaches_the_log()
    {
        using var app = App(_server.AppSettings());
        var phone = "13700000001";
        await Register(app, phone);
        var net = VelkNetWork.Instance(app.Host);
        string? login = null;
        // The "failed: " prefix keeps a refusal from equalling "ok" and puts the server's reason
        // into the assertion's output.
        net.DoPhoneLogin(phone, "panda2024", app.Data.AllClientInfo.GetClientInfo(), (ok, message) => login = ok ? message : "failed: " + message);
        Assert.True(app.StepUntilAnswered(() => login != null));
        Assert.Equal("ok", login);
        var token = app.Data.MyLoginToken;
        Assert.NotEmpty(token);

        app.Data.JumpSceneNameAfterUserCenter = "SceneSelect";
        app.Open(ScriptSceneUserCenter.SceneName);
        var view = View(app)!;
        Assert.Equal(ScriptSceneUserCenter.PageAddress(_server.BaseAddress, token), view.Url);
        // Waits for the end of loading whatever its outcome; the next assertion then demands
        // success, so a failed load is reported with the log at once and not after the full wait.
        Assert.True(app.StepUntilAnswered(() => view.IsLoaded || !view.IsLoading), string.Join("\n", app.Headless.Log.Lines));
        Assert.True(view.IsLoaded, string.Join("\n", app.Headless.Log.Lines));
        Assert.Contains(view.Texts, t => t.StartsWith("你好", StringComparison.Ordinal)); // the server knew the account
        Assert.Contains("已学汉字 0 个", view.Texts);
        Assert.Equal(2, view.Pictures); // the page's art: the tiles over the title and the flower
        app.Headless.Step();
        Assert.Single(app.Headless.TextsOnScreen(), t => t == "个人中心");

        app.Headless.Tap("ButtonReturn");
        app.Headless.Step(2);
        Assert.Equal("SceneSelect", app.Scene);
        // The text up to the first space of a log line is cut off, so the rest can be compared
        // whole. A line without a space gives index -1 and stays complete.
        Assert.Contains("按钮点击了OnButtonReturnClick", app.Headless.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        // Comes last so that the log searched covers signing in, loading the page and leaving it.
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_that_fails_to_load_keeps_the_token_out_of_the_log()
    {
        using var app = App(new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9", ["SignKey"] = "k" });
        // A token with a recognisable middle: searching for SECRET also finds it when it is cut at
        // either end, and that part is spelled the same when escaped in an address.
        app.Data.MyLoginToken = "token-SECRET-42";
        app.Open(ScriptSceneUserCenter.SceneName);
        var view = View(app)!;
        Assert.True(app.StepUntilAnswered(() => !view.IsLoading));
        Assert.False(view.IsLoaded);
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains("SECRET", StringComparison.Ordinal));
        Assert.Equal(ScriptSceneUserCenter.SceneName, app.Scene);
    }

    [Fact]
    public void Without_a_sign_in_the_user_centre_says_so_instead_of_loading()
    {
        using var app = App(new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9", ["SignKey"] = "k" });
        // An empty token is what counts as not signed in.
        app.Data.MyLoginToken = "";
        app.Data.JumpSceneNameAfterUserCenter = "";
        app.Open(ScriptSceneUserCenter.SceneName);
        Assert.Null(View(app));
        Assert.Contains(ScriptSceneUserCenter.NotSignedInText, app.Headless.TextsOnScreen());
        app.Headless.Tap("ButtonReturn");
        app.Headless.Step(2);
        Assert.Equal("SceneMain", app.Scene); // nothing named: home
    }

    [Fact]
    public async Task Signed_out_the_user_centre_offers_a_sign_in_that_comes_back_to_it_once()
    {
        using var app = App(_server.AppSettings());
        var phone = "13600000001";
        await Register(app, phone);

        app.Host.Settings.SetInt(Tavelin.App.shell.load.ScriptSceneLoad.AgreeKey, 1); // agreed on an earlier start
        app.Data.MyLoginToken = "";
        // This target has to survive the detour through the login screen, since the last step
        // returns to it from the user centre.
        app.Data.JumpSceneNameAfterUserCenter = "SceneHundredCharacters";
        app.Open(ScriptSceneUserCenter.SceneName);
        Assert.Contains("去登录", app.Headless.TextsOnScreen());
        app.Headless.Tap("ButtonLogin");
        app.Headless.Step(2);
        Assert.Equal("SceneAccountLogin", app.Scene);
        app.Headless.Tap("ButtonPhone");
        app.Host.CurrentScene!.Find("InputFieldPhoneNumber")!.GetComponent<Tavelin.Engine.Ui.InputField>()!.Text = phone;
        app.Host.CurrentScene!.Find("InputFieldPassword")!.GetComponent<Tavelin.Engine.Ui.InputField>()!.Text = "panda2024";
        app.Headless.Tap("ToggleCheck");
        app.Headless.Tap("ButtonLogin");
        Assert.True(app.StepUntilAnswered(() => app.Scene == ScriptSceneUserCenter.SceneName), app.Scene + "\n" + string.Join("\n", app.Headless.Log.Lines));
        var view = View(app)!;
        Assert.True(app.StepUntilAnswered(() => view.IsLoaded));
        // The request to come back here is used up by this one return; left in place, it would
        // send a later start to the user centre again.
        Assert.Equal("", app.Data.JumpSceneNameAfterLoad);
        app.Headless.Tap("ButtonReturn");
        app.Headless.Step(2);
        Assert.Equal("SceneHundredCharacters", app.Scene);
    }

    [Fact]
    public void A_token_the_server_no_longer_takes_offers_a_sign_in_instead_of_a_page_error()
    {
        using var app = App(_server.AppSettings());
        app.Data.MyLoginToken = "a-token-this-server-never-issued"; // as after an expiry or a reset elsewhere
        app.Open(ScriptSceneUserCenter.SceneName);
        var view = View(app)!;
        // The status stays 0 until the server answers. The two further steps give the screen time
        // to react to it before the texts are read.
        Assert.True(app.StepUntilAnswered(() => view.StatusCode != 0));
        app.Headless.Step(2);
        Assert.Equal(401, view.StatusCode);
        var texts = app.Headless.TextsOnScreen();
        Assert.Contains(ScriptSceneUserCenter.SignInExpiredText, texts);
        Assert.Contains("去登录", texts);
        Assert.DoesNotContain(texts, t => t.Contains("页面加载失败", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mall_loads_the_web_hosts_page_leaves_the_notice_alone_and_its_panel_closes()
    {
        using var app = App(_server.AppSettings());
        // No control leads to the mall yet, so the application does not register it; the test does.
        app.Host.Registry.Register(ScriptSceneMall.SceneName, SceneMallLayout.Build);
        // A notice address unlike the mall's: if the mall loaded it or wrote its own over it, the
        // checks on Url or on ServerNotice would fail.
        app.Data.ServerNotice = "http://notice.example/n1";
        app.Open(ScriptSceneMall.SceneName);
        var view = View(app)!;
        Assert.Equal(_server.BaseAddress + ScriptSceneMall.PagePath, view.Url);
        Assert.True(app.StepUntilAnswered(() => !view.IsLoading));
        Assert.True(view.IsLoaded, string.Join("\n", app.Headless.Log.Lines));
        Assert.Equal("http://notice.example/n1", app.Data.ServerNotice);

        app.Headless.Tap("PanelMain/ButtonClose");
        app.Headless.Step();
        // Closing hides the panel and does not leave the scene, so both the panel's state and the
        // scene name are checked.
        Assert.False(app.Host.CurrentScene!.Find("Canvas")!.GetComponent<ScriptSceneMall>()!.PanelMain!.Active);
        Assert.Equal(ScriptSceneMall.SceneName, app.Scene);
    }
}
