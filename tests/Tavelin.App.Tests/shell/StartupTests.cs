/*
 * Runs the start-up sequence from SceneLoad against a local server: agreement, copying of the
 * shipped packages, version check, login and sync, then the home screen. App builds an application
 * on a SQLite store, and tests of a restart build another on the same data directory once the
 * first is disposed, so that settings and packages carry over. Server answers come in while frames
 * are stepped, so tests wait with StepUntilAnswered. The Time fields on Data stay 0 while their
 * stage has not run, which shows what was skipped.
 */
using System.Text.Json;
using Tavelin.App.net;
using Tavelin.App.shell;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.shell;

/// <summary>
/// xUnit makes one LocalServer for the class and a new class instance for each test, so an account
/// registered by one test is still on the server for the next.
/// </summary>
public class StartupTests : IClassFixture<LocalServer>
{
    private readonly LocalServer _server;

    public StartupTests(LocalServer server) => _server = server;

    /// <summary>
    /// Adds FirstScene to the dictionary it is given, so the caller's settings change too. With
    /// agreed, consent is stored only after the application has already started on SceneLoad, so
    /// the scene is opened a second time to take notice of it.
    /// </summary>
    private static TestApp App(Dictionary<string, string> settings, string? dataDir = null, bool agreed = false)
    {
        settings["FirstScene"] = "SceneLoad";
        var app = new TestApp(new HeadlessOptions { AppSettings = settings, DataDirectory = dataDir, UseSqliteStore = true, LocalStart = DateTime.Now, UtcOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.Now) });
        if (agreed)
        {
            app.Host.Settings.SetInt("AgreeUserAndPrivacy", 1);
            app.Open("SceneLoad");
        }
        return app;
    }

    /// <summary>
    /// D3 pads the number to three digits, so 1 gives characterinfo001.ab.
    /// </summary>
    private static string PackageFile(TestApp app, int n) =>
        Path.Combine(app.Data.MyGetPersistentDataPath(), app.Data.MyGetPackagePath(), $"characterinfo{n:D3}.ab");

    [Fact]
    public void First_start_asks_for_agreement_and_calls_no_server()
    {
        using var app = App(_server.AppSettings());
        app.Headless.Step(5);
        Assert.Equal("SceneLoad", app.Scene);
        Assert.True(app.Host.Find("ButtonDownload")!.Active);
        Assert.False(app.Data.IsStartAllProcess);
        Assert.Equal(0, app.Data.TimeCheckVersion);
        // Cancel refuses the agreement here, and refusing asks the host to quit.
        app.Headless.Tap("ButtonCancel");
        Assert.True(app.Host.QuitRequested);
    }

    [Fact]
    public void Agreeing_copies_the_shipped_packages_and_runs_the_sequence_to_the_home_screen()
    {
        using var app = App(_server.AppSettings());
        app.Headless.Tap("ButtonConfirm");
        Assert.Equal(1, app.Host.Settings.GetInt("AgreeUserAndPrivacy"));
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"));
        Assert.True(File.Exists(PackageFile(app, 1)));
        Assert.True(File.Exists(PackageFile(app, 2)));
        // The copy is compared with the shipped package by length, not by content.
        Assert.Equal(new FileInfo(Path.Combine(app.Host.Resources.Root, "..", "Packages", "characterinfo001.ab")).Length, new FileInfo(PackageFile(app, 1)).Length);
        // nobody has signed in on this device: no login is tried and no user data fetched
        Assert.True(app.Data.IsNetWorkGood);
        Assert.True(app.Data.TimeCheckVersion > 0);
        Assert.Equal((0L, 0L), (app.Data.TimeLogin, app.Data.TimeGetOption));
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains("登录失败", StringComparison.Ordinal) || l.Contains("登陆开始", StringComparison.Ordinal));
    }

    [Fact]
    public void With_both_packages_present_nothing_is_copied_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-start-" + Guid.NewGuid().ToString("N"));
        using (var first = App(_server.AppSettings(), dir))
        {
            first.Headless.Tap("ButtonConfirm");
            Assert.True(first.StepUntilAnswered(() => first.Scene == "SceneMain"));
        }
        // The write time is taken between the two runs and must be the same after the second. The
        // path is written out in full, so a change to the package folder has to be made here as
        // well.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(dir, "AssetBundles/Tavelin/201/Android/characterinfo001.ab"));
        using var again = App(_server.AppSettings(), dir, agreed: true);
        // The decision is already made once SceneLoad is open, before the test waits for the home
        // screen.
        Assert.False(again.Data.DoCopyAbFile001);
        Assert.True(again.StepUntilAnswered(() => again.Scene == "SceneMain"));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(dir, "AssetBundles/Tavelin/201/Android/characterinfo001.ab")));
    }

    [Fact]
    public void An_unreachable_server_opens_the_home_screen_once()
    {
        var settings = _server.AppSettings();
        settings["ServerUrl"] = "http://127.0.0.1:9";
        using var app = App(settings, agreed: true);
        var loads = new List<string>();
        // Subscribed after SceneLoad has opened, so the list holds only the loads that follow.
        app.Host.SceneLoaded += loads.Add;
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"));
        // Ten more steps give a late failure the chance to open the home screen again, which would
        // show as a second entry.
        app.Headless.Step(10);
        Assert.Equal(new[] { "SceneMain" }, loads);
        Assert.False(app.Data.IsNoticeError);
    }

    [Fact]
    public void A_version_below_the_minimum_stays_with_the_update_question()
    {
        using var app = App(_server.AppSettings(), agreed: true);
        // Lowered before the server's answer is waited for, so the version check works with 20100.
        app.Data.Version = 20100;
        Assert.True(app.StepUntilAnswered(() => app.Host.Find("Popup") != null), string.Join("\n", app.Headless.Log.Lines));
        // Thirty more steps show that the sequence is held at the question and does not go on
        // behind it; TimeLogin staying 0 says the same for the login.
        app.Headless.Step(30);
        Assert.Equal("SceneLoad", app.Scene);
        Assert.Contains("当前版本太低，您确定要下载最新版本吗？", app.Headless.TextsOnScreen());
        Assert.Equal(0, app.Data.TimeLogin);
        app.Headless.Browser.Succeeds = false; // a machine with no browser
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step(5);
        // The attempt is recorded even though it fails, so its address can be compared with the
        // one shown on screen.
        Assert.Single(app.Headless.Browser.Opened);
        // The parent is told, and given the address to open elsewhere, instead of nothing happening.
        var texts = string.Join("\n", app.Headless.TextsOnScreen());
        Assert.Contains("这台电脑打不开浏览器", texts);
        Assert.Contains(app.Headless.Browser.Opened[0], texts);
        Assert.Equal("SceneLoad", app.Scene);
    }

    /// <summary>
    /// One account passes through three stages: setup registers it on the server, device stores its
    /// name and password in a data directory, and two later starts use that directory. Setup is not
    /// given the directory, so the first of those starts has to log in with the password.
    /// </summary>
    [Fact]
    public async Task A_stored_phone_account_logs_in_and_syncs_before_home()
    {
        var phone = "13900000001";
        using (var setup = App(_server.AppSettings(), agreed: true))
        {
            var net = VelkNetWork.Instance(setup.Host);
            net.DoSendVerificationCode(phone);
            // The log line is the sign that the code request has succeeded; only then is the code
            // fetched from the server.
            Assert.True(setup.StepUntilAnswered(() => setup.Headless.Log.Lines.Any(l => l.Contains("返回正确", StringComparison.Ordinal))));
            var code = await _server.SmsCode(phone);
            // The callback fills answer on failure too, so the wait ends either way and the next
            // assertion shows the message.
            string? answer = null;
            net.DoRegister(phone, code, "secret123", (ok, message) => answer = ok ? message : "failed: " + message);
            Assert.True(setup.StepUntilAnswered(() => answer != null));
            Assert.Equal("ok", answer);
        }
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-start-" + Guid.NewGuid().ToString("N"));
        // This start has not agreed, so the sequence does not run and the block only stores the
        // credentials.
        using (var device = App(_server.AppSettings(), dir))
        {
            device.Data.AllConfig.UserName = phone;
            device.Data.AllConfig.Password = "secret123";
            device.Data.AllConfig.SaveConfig(false);
        }
        string token;
        using (var app = App(_server.AppSettings(), dir, agreed: true))
        {
            Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"));
            Assert.True(app.Data.IsLoginSucess);
            Assert.True(app.Data.IsNetWorkGood);
            Assert.True(app.Data.TimeGetLearned > 0);
            token = app.Data.MyLoginToken;
            Assert.NotEmpty(token);
        }
        // The next start renews the stored session instead of sending the password again: the token stays.
        using var again = App(_server.AppSettings(), dir, agreed: true);
        Assert.True(again.StepUntilAnswered(() => again.Scene == "SceneMain"));
        Assert.True(again.Data.IsLoginSucess);
        Assert.Equal(token, again.Data.MyLoginToken);
        Assert.True(again.Data.TimeGetLearned > 0);
    }

    [Fact]
    public void A_stored_wechat_account_logs_in_again_by_token_and_takes_the_open_id()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-start-" + Guid.NewGuid().ToString("N"));
        string openId;
        using (var first = App(_server.AppSettings(), dir, agreed: true))
        {
            string? answer = null;
            VelkNetWork.Instance(first.Host).DoWeChatLogin("dev-xiaoming", first.Data.AllClientInfo.GetClientInfo(), "", (ok, message) => answer = ok ? message : "failed: " + message);
            Assert.True(first.StepUntilAnswered(() => answer != null));
            Assert.Equal("ok", answer);
            openId = first.Data.wechatCallback!.wechatOpenID;
            Assert.NotEmpty(openId);
            first.Data.LoginType = 1;
            // The name is emptied before saving, so finding the open ID there after the restart
            // shows that the new login filled it in.
            first.Data.AllConfig.UserName = "";
            first.Data.AllConfig.SaveConfig(false);
        }
        using var app = App(_server.AppSettings(), dir, agreed: true);
        // Read before any waiting, so the value comes from the store and not from the new login.
        Assert.Equal(1, app.Data.LoginType);
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"));
        Assert.True(app.Data.IsLoginSucess);
        Assert.Equal(openId, app.Data.AllConfig.UserName);
        // The stored key must hold the open ID as well as the loaded configuration, since the next
        // start reads from the store.
        Assert.Equal(openId, app.Host.Settings.GetString("___UserName"));
    }
}
