/*
 * Takes the login, registration and password-reset screens through whole journeys and through
 * their refusals. App() connects to the companion server that the class shares, while Offline() is
 * for form checks that must stop before a request. In a journey the SMS code is fetched from
 * LocalServer once the log shows the request answered; registering or resetting then hands phone
 * and password to SceneAccountLogin, whose sign-in goes on to SceneMain. Results are read from the
 * texts on screen, app.Data, the settings store and the number of matching log lines. The
 * agreement box on a form is separate from the stored agreement and has to be ticked before that
 * form sends.
 */
using Tavelin.App.net;
using Tavelin.App.shell;
using Tavelin.Engine.Host;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.account.login;

/// <summary>The login, registration and password screens against the real companion server.</summary>
public class AccountScreensTests : IClassFixture<LocalServer>
{
    private readonly LocalServer _server;

    public AccountScreensTests(LocalServer server) => _server = server;

    // The home screen first, so nothing runs the startup sequence until a screen here asks for it; the
    // clock starts at the real time because the server checks the request signature's time window.
    private static TestApp App(Dictionary<string, string> settings)
    {
        settings["FirstScene"] = "SceneMain";
        var app = new TestApp(new HeadlessOptions { AppSettings = settings, UseSqliteStore = true, LocalStart = DateTime.Now, UtcOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.Now) });
        // Stands for a user who agreed on an earlier start, so a sign-in that goes through
        // SceneLoad can run on to the next scene. It does not tick the box on the forms.
        app.Host.Settings.SetInt("AgreeUserAndPrivacy", 1);
        return app;
    }

    private TestApp App() => App(_server.AppSettings());

    // No server at all: the form checks must refuse before anything is sent.
    private static TestApp Offline() => App(new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9", ["SignKey"] = "k" });

    // Numbers of their own for every test of the class, which shares one server: random ones could meet.
    private static int _phones;
    /// <summary>
    /// The first number is 13920000001: counting up from 20000000 keeps the tail at eight digits
    /// and the whole at eleven. The counter is static because xUnit creates a new instance of the
    /// class for every test.
    /// </summary>
    private static string NewPhone() => "139" + (20000000 + Interlocked.Increment(ref _phones));

    private static InputField Input(TestApp app, string name) => app.Headless.Require(name).GetComponent<InputField>()!;

    private static void Fill(TestApp app, string name, string text) => Input(app, name).Text = text;

    /// <summary>
    /// Counts over the whole log of this app, so an expected number is the total since the app was
    /// created and not since the last press.
    /// </summary>
    private static int Count(TestApp app, string logged) => app.Headless.Log.Lines.Count(l => l.Contains(logged, StringComparison.Ordinal));

    // Whole seconds are what the wait counts in: start just past one so a frame or two never tips the count.
    private static void AlignClock(TestApp app)
    {
        // Cuts the time down to its whole second and adds a tenth: 12:00:05.730 becomes
        // 12:00:05.100. The clock can therefore go back by almost nine tenths of a second, so this
        // belongs before the wait starts, not during it.
        var now = app.Headless.Clock.LocalNow;
        app.Headless.Clock.Set(new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond).AddMilliseconds(100));
    }

    private static bool Shows(TestApp app, string text) => app.Headless.TextsOnScreen().Contains(text);

    /// <summary>
    /// Leaves by the cancel button, so it suits the agreement notice; the login error notice shows
    /// a confirm button alone and is closed in its own test.
    /// </summary>
    private static void ClosePopup(TestApp app)
    {
        app.Headless.TapAt(app.Host.Find("Popup")!.Find("Panel/ButtonCancel")!.WorldRect.Center);
        app.Headless.Step(2);
    }

    /// <summary>
    /// The account is made in an app of its own that is disposed on return, so the caller's app has
    /// not registered or signed in itself. The registration is asserted here, so a later failure is
    /// not down to a missing account.
    /// </summary>
    private async Task<string> Register(string phone, string password)
    {
        using var setup = App();
        var net = VelkNetWork.Instance(setup.Host);
        net.DoSendVerificationCode(phone);
        Assert.True(setup.StepUntilAnswered(() => Count(setup, "返回正确") == 1));
        var code = await _server.SmsCode(phone);
        string? answer = null;
        net.DoRegister(phone, code, password, (ok, message) => answer = ok ? message : "failed: " + message);
        Assert.True(setup.StepUntilAnswered(() => answer != null));
        Assert.Equal("ok", answer);
        return phone;
    }

    [Fact]
    public async Task Registering_hands_the_new_account_to_the_login_screen_which_signs_in_and_restarts()
    {
        using var app = App();
        app.Data.JumpSceneNameAfterRegister = "SceneMain";
        app.Open("SceneAccountRegister");
        // Passes both when the panel is absent, which gives null, and when it is hidden. The phone
        // form must not show until ButtonPhone is tapped.
        Assert.NotEqual(true, app.Host.Find("PanelRegister")?.ActiveInHierarchy);
        app.Headless.Tap("ButtonPhone");
        var phone = NewPhone();
        // Tapping gives the field the focus that Type needs; this goes through real key input,
        // where Fill sets the text directly.
        app.Headless.Tap("InputFieldPhoneNumber");
        app.Headless.Type(phone);
        Assert.Equal(phone, Input(app, "InputFieldPhoneNumber").Text);

        app.Headless.Tap("ButtonSendVerificationCode");
        Assert.True(app.StepUntilAnswered(() => Count(app, "返回正确") == 1));
        var code = await _server.SmsCode(phone);
        // The number of seconds depends on how long the answer took, so the ending of the label is
        // what gets compared.
        Assert.Contains(app.Headless.TextsOnScreen(), t => t.EndsWith("秒后重发", StringComparison.Ordinal));
        Fill(app, "InputFieldVerificationCode", code);
        Fill(app, "InputFieldPassword", "panda2024");
        // The nine characters of panda2024 show as nine asterisks. The masking is in the label;
        // the field's own Text keeps the real password, as the login screen's check further down
        // shows.
        Assert.Equal("*********", app.Headless.Require("InputFieldPassword/Text").GetComponent<Label>()!.Text);

        app.Headless.Tap("ButtonRegister"); // agreement not ticked yet
        Assert.True(Shows(app, "勾选下方按钮，同意我们的用户政策，隐私协议和儿童隐私协议。"));
        ClosePopup(app);
        app.Headless.Tap("ToggleCheck");
        app.Headless.Tap("ButtonRegister");
        Assert.True(app.StepUntilAnswered(() => Shows(app, "注册成功！")), string.Join("\n", app.Headless.Log.Lines));
        Assert.Equal(phone, app.Host.Settings.GetString("___UserName"));
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step(2);

        Assert.Equal("SceneAccountLogin", app.Scene);
        // The login screen is told to go on to SceneLoad, so the new account passes through the
        // startup sequence before the home screen.
        Assert.Equal("SceneLoad", app.Data.JumpSceneNameAfterLogin);
        app.Headless.Tap("ButtonPhone");
        Assert.Equal(phone, Input(app, "InputFieldPhoneNumber").Text);
        Assert.Equal("panda2024", Input(app, "InputFieldPassword").Text);
        var loads = new List<string>();
        // Subscribed once the login screen is open, so the list holds just what the sign-in loads.
        // Comparing the whole list rules out a detour or a second restart.
        app.Host.SceneLoaded += loads.Add;
        app.Headless.Tap("ToggleCheck");
        app.Headless.Tap("ButtonLogin");
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"), string.Join("\n", app.Headless.Log.Lines));
        Assert.Equal(new[] { "SceneLoad", "SceneMain" }, loads);
        Assert.True(app.Data.IsLoginSucess);
        Assert.True(app.Data.TimeGetLearned > 0);
        Assert.Equal(0, app.Data.LoginType);
    }

    [Fact]
    public async Task A_wrong_password_shows_the_servers_reason_and_keeps_the_previous_account()
    {
        var phone = await Register(NewPhone(), "right-one");
        using var app = App();
        // An account already in memory, different from the one being tried: a refused login must
        // leave its name and password in place.
        app.Data.AllConfig.UserName = "13900000000";
        app.Data.AllConfig.Password = "earlier";
        app.Open("SceneAccountLogin");
        app.Headless.Tap("ButtonPhone");
        app.Headless.Tap("ToggleCheck");
        Fill(app, "InputFieldPhoneNumber", phone);
        Fill(app, "InputFieldPassword", "wrong-one");
        app.Headless.Tap("ButtonLogin");
        Assert.True(app.StepUntilAnswered(() => Shows(app, "错误")), string.Join("\n", app.Headless.Log.Lines));
        Assert.True(Shows(app, "账号或密码错误"));
        // A notice with one way out, the step text gone and the refused password cleared.
        var popup = app.Host.Find("Popup")!;
        Assert.Equal((true, false, false), (popup.Find("Panel/ButtonConfirm")!.ActiveInHierarchy,
            popup.Find("Panel/ButtonCancel")!.ActiveInHierarchy, popup.Find("Panel/ButtonClose")!.ActiveInHierarchy));
        // With one button showing, it must sit in the middle of the panel, within one unit, and
        // not keep its place beside the hidden ones.
        Assert.InRange(popup.Find("Panel/ButtonConfirm")!.WorldRect.Center.X - popup.Find("Panel")!.WorldRect.Center.X, -1, 1);
        Assert.Equal("", app.Host.Find("TextNotice")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
        Assert.Equal("", Input(app, "InputFieldPassword").Text);
        Assert.Equal(phone, Input(app, "InputFieldPhoneNumber").Text);
        app.Headless.TapAt(popup.Find("Panel/ButtonConfirm")!.WorldRect.Center);
        // More steps than a scene change gets elsewhere, so that the popup is gone before its
        // absence is checked.
        app.Headless.Step(30);
        Assert.Null(app.Host.Find("Popup"));
        Assert.Equal("SceneAccountLogin", app.Scene);
        Assert.Equal("13900000000", app.Data.AllConfig.UserName);
        Assert.Equal("earlier", app.Data.AllConfig.Password);
        // The refused phone must not have reached the settings store either, or the next start
        // would pick it up.
        Assert.NotEqual(phone, app.Host.Settings.GetString("___UserName"));
    }

    [Fact]
    public async Task Resetting_the_password_lets_the_account_in_with_the_new_one()
    {
        var phone = await Register(NewPhone(), "old-secret");
        using var app = App();
        // The reset screen fills in the phone from UserName; 0 is the login type under which that
        // name is a phone number.
        app.Data.LoginType = 0;
        app.Data.AllConfig.UserName = phone;
        app.Data.JumpSceneNameAfterResetPassword = "SceneMain";
        app.Open("SceneAccountResetPassword");
        Assert.Equal(phone, Input(app, "InputFieldPhoneNumber").Text);

        // Must come before the press: the label counts whole seconds, and starting just past one
        // makes it read exactly 60 now and 50 after ten seconds.
        AlignClock(app);
        app.Headless.Tap("ButtonSendVerificationCode");
        var button = app.Headless.Require("ButtonSendVerificationCode").GetComponent<Button>()!;
        Assert.False(button.Interactable);
        Assert.True(Shows(app, "60秒后重发"));
        Tavelin.Engine.Ui.Image CodeButton() => app.Host.CurrentScene!.Find("ButtonSendVerificationCode")!.GetComponent<Tavelin.Engine.Ui.Image>()!;
        Assert.Equal(Tavelin.App.account.login.AccountScreen.DisabledTint, CodeButton().Color);
        app.Headless.Advance(10);
        Assert.True(Shows(app, "50秒后重发"));
        // Awaited before the screen is reopened, so the code exists on the server by the time it
        // is asked for.
        Assert.True(app.StepUntilAnswered(() => Count(app, "返回正确") == 1));
        var code = await _server.SmsCode(phone);
        // reopening the screen starts afresh
        app.Open("SceneAccountResetPassword");
        Assert.True(app.Headless.Require("ButtonSendVerificationCode").GetComponent<Button>()!.Interactable);
        Assert.True(Shows(app, "发送验证码"));

        // The code belongs to the phone number on the server and not to the screen that asked for
        // it, so it still works after the reopening.
        Fill(app, "InputFieldVerificationCode", code);
        Fill(app, "InputFieldPassword", "new-secret");
        app.Headless.Tap("ButtonResetPassword");
        Assert.True(app.StepUntilAnswered(() => Shows(app, "重置密码成功！")), string.Join("\n", app.Headless.Log.Lines));
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step(2);
        Assert.Equal("SceneAccountLogin", app.Scene);
        app.Headless.Tap("ButtonPhone");
        Assert.Equal(phone, Input(app, "InputFieldPhoneNumber").Text);
        // The login screen must be given the new password; the old one would be refused by the
        // server from now on.
        Assert.Equal("new-secret", Input(app, "InputFieldPassword").Text);
        app.Headless.Tap("ToggleCheck");
        app.Headless.Tap("ButtonLogin");
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"), string.Join("\n", app.Headless.Log.Lines));
        Assert.True(app.Data.IsLoginSucess);
        Assert.Equal("new-secret", app.Data.AllConfig.Password);
    }

    [Fact]
    public void Code_presses_during_the_wait_send_one_request_and_the_label_counts_down()
    {
        using var app = App();
        app.Open("SceneAccountRegister");
        app.Headless.Tap("ButtonPhone");
        Fill(app, "InputFieldPhoneNumber", NewPhone());
        // Puts the clock just past a whole second so that the sixty seconds can be followed
        // exactly.
        AlignClock(app);
        app.Headless.Tap("ButtonSendVerificationCode");
        Assert.True(Shows(app, "60秒后重发"));
        Tavelin.Engine.Ui.Image CodeButton() => app.Host.CurrentScene!.Find("ButtonSendVerificationCode")!.GetComponent<Tavelin.Engine.Ui.Image>()!;
        Assert.Equal(Tavelin.App.account.login.AccountScreen.DisabledTint, CodeButton().Color);
        app.Headless.Advance(10);
        var screen = app.Host.CurrentScene!.Find("Canvas")!.GetComponent<Tavelin.App.account.register.ScriptSceneAccountRegister>()!;
        screen.OnButtonSendVerificationCodeClick(); // straight to the handler: the disabled button takes no press
        // Still one after the second call: the handler itself refuses during the wait and does not
        // rely on the button being disabled.
        Assert.Equal(1, Count(app, "发送短信验证码"));
        // Ten seconds have passed already, so this makes 61 and the wait of 60 is over: the label
        // and the colour must be back.
        app.Headless.Advance(51);
        Assert.True(Shows(app, "发送验证码"));
        Assert.Equal(Tavelin.Engine.Geometry.Color.White, CodeButton().Color);
        app.Headless.Tap("ButtonSendVerificationCode");
        // The total for the whole test: the first press and this one, with nothing from the call
        // in between.
        Assert.Equal(2, Count(app, "发送短信验证码"));
    }

    [Theory]
    [InlineData("SceneAccountLogin")]
    [InlineData("SceneAccountRegister")]
    [InlineData("SceneAccountResetPassword")]
    public void Phone_fields_take_at_most_eleven_digits(string scene)
    {
        using var app = App();
        app.Open(scene);
        // Some screens keep the phone form behind ButtonPhone. The pattern also fails when the
        // button is missing or hidden, so such a screen is used as it is.
        if (app.Host.CurrentScene!.Find("ButtonPhone") is { ActiveInHierarchy: true }) app.Headless.Tap("ButtonPhone");
        // Cleared first, because a prefilled number would use up part of the eleven places.
        Fill(app, "InputFieldPhoneNumber", "");
        app.Headless.Tap("InputFieldPhoneNumber");
        // Thirteen digits are typed; the first eleven stay and the closing 99 is dropped.
        app.Headless.Type("1380013800099");
        Assert.Equal("13800138000", app.Host.CurrentScene!.Find("InputFieldPhoneNumber")!.GetComponent<Tavelin.Engine.Ui.InputField>()!.Text);
    }

    [Fact]
    public void A_wechat_code_from_the_host_signs_in_without_a_press()
    {
        using var app = App();
        app.Open("SceneAccountLogin");
        app.Headless.Tap("ButtonWechat"); // agreement not ticked: nothing asked of the host
        Assert.True(Shows(app, "勾选下方按钮，同意我们的用户政策，隐私协议和儿童隐私协议。"));
        Assert.DoesNotContain(app.Bridge.Calls, c => c.Method == "openWechatLogin");
        ClosePopup(app);
        app.Headless.Tap("ToggleCheck");
        app.Headless.Tap("ButtonWechat");
        // The press just asks the host to open its own login. The sign-in starts later, when the
        // host sends the code back.
        Assert.Contains(app.Bridge.Calls, c => c.Method == "openWechatLogin");

        // Delivers the code the way the host does, as a message to a named object and method. No
        // button is tapped after it, so the sign-in has to start from the message.
        HostMessages.Send(app.Host, "AndroidManager", "ReturnWechatAuth", "dev-xiaohong");
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"), string.Join("\n", app.Headless.Log.Lines));
        // Type 1 marks a WeChat account, as against 0 for a phone account.
        Assert.Equal(1, app.Data.LoginType);
        Assert.True(app.Data.IsLoginSucess);
        Assert.NotEmpty(app.Data.AllConfig.UserName);
    }

    /// <summary>
    /// The rows pair a phone and a password with the expected message. "1390000000a" has eleven
    /// characters and fails on its letter, while ten digits and the twelve characters with a plus
    /// sign get the general message. The last row has a valid phone and seventeen characters, one
    /// over the limit.
    /// </summary>
    public static TheoryData<string, string, string> LoginRefusals() => new()
    {
        { "", "x", "手机号码不正确！" },
        { "1390000000a", "x", "手机号码必须全是数字" },
        { "1390000000", "x", "手机号码不正确！" },
        { "+13900000000", "x", "手机号码不正确！" },
        { "13900000000", "12345678901234567", "密码长度不能大于16" },
    };

    [Theory]
    [MemberData(nameof(LoginRefusals))]
    public void The_login_form_refuses_bad_input_and_sends_nothing(string phone, string password, string message)
    {
        using var app = Offline();
        app.Open("SceneAccountLogin");
        app.Headless.Tap("ButtonPhone");
        app.Headless.Tap("ToggleCheck");
        Fill(app, "InputFieldPhoneNumber", phone);
        Fill(app, "InputFieldPassword", password);
        app.Headless.Tap("ButtonLogin");
        Assert.True(Shows(app, message));
        // The flag and the missing start line in the log both show that the login never began. The
        // check needs no waiting, because a refusal is decided on the press itself.
        Assert.False(app.Data.IsStartAllProcess);
        Assert.Equal(0, Count(app, "登陆开始"));
    }

    [Fact]
    public void Sixteen_characters_pass_but_login_without_the_agreement_sends_nothing()
    {
        using var app = Offline();
        app.Open("SceneAccountLogin");
        app.Headless.Tap("ButtonPhone");
        Fill(app, "InputFieldPhoneNumber", "13900000000");
        Fill(app, "InputFieldPassword", "1234567890123456");
        app.Headless.Tap("ButtonLogin");
        // Seeing the agreement message and not the length message shows that sixteen characters,
        // the longest allowed, passed the password check.
        Assert.True(Shows(app, "勾选下方按钮，同意我们的用户政策，隐私协议和儿童隐私协议。"));
        Assert.False(app.Data.IsStartAllProcess);
        ClosePopup(app);
        app.Headless.Tap("ToggleCheck");
        app.Headless.Tap("ButtonLogin");
        // Read right after the tap without waiting for an answer: the login counts as running from
        // the press on.
        Assert.True(app.Data.IsStartAllProcess);
        // The entered phone is in AllConfig as soon as the login begins, before the server has
        // agreed. That is why a refusal has to bring the previous account back.
        Assert.Equal("13900000000", app.Data.AllConfig.UserName);
        Assert.Equal(0, app.Data.AllConfig.Counter);
    }

    /// <summary>
    /// The rows hold scene, phone, code and message. Seven digits fail on length, an empty code and
    /// "1.5" on special symbols, and "12a" on digits; the row with a ten-digit phone has a valid
    /// code, so its message comes from the phone check.
    /// </summary>
    public static TheoryData<string, string, string, string> CodeFormRefusals() => new()
    {
        { "SceneAccountRegister", "13900000000", "1234567", "验证码长度不能大于6" },
        { "SceneAccountRegister", "13900000000", "", "验证码中不能包含特殊符号" },
        { "SceneAccountRegister", "13900000000", "12a", "验证码必须全是数字！" },
        { "SceneAccountRegister", "1390000000", "123456", "手机号码不正确！" },
        { "SceneAccountResetPassword", "13900000000", "1234567", "验证码长度不能大于6" },
        { "SceneAccountResetPassword", "13900000000", "1.5", "验证码中不能包含特殊符号" },
    };

    [Theory]
    [MemberData(nameof(CodeFormRefusals))]
    public void The_code_forms_refuse_bad_input_and_send_nothing(string scene, string phone, string code, string message)
    {
        using var app = Offline();
        app.Open(scene);
        var button = scene == "SceneAccountRegister" ? "ButtonRegister" : "ButtonResetPassword";
        // On the registration screen the phone form must be opened and the agreement ticked first;
        // otherwise the agreement message could appear in place of the one expected. The reset
        // screen is filled in directly.
        if (scene == "SceneAccountRegister")
        {
            app.Headless.Tap("ButtonPhone");
            app.Headless.Tap("ToggleCheck");
        }
        Fill(app, "InputFieldPhoneNumber", phone);
        Fill(app, "InputFieldVerificationCode", code);
        Fill(app, "InputFieldPassword", "secret");
        app.Headless.Tap(button);
        Assert.True(Shows(app, message));
        Assert.Equal(0, Count(app, "ScriptSceneAccount")); // no failure was reported
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains("Connection refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("SceneAccountRegister", "23900000000", "手机号码不正确！")]
    [InlineData("SceneAccountRegister", "1390000", "手机号码不正确！")]
    [InlineData("SceneAccountResetPassword", "1390000000a", "手机号码必须全是数字")]
    public void An_invalid_phone_number_gets_no_code(string scene, string phone, string message)
    {
        using var app = Offline();
        app.Open(scene);
        if (scene == "SceneAccountRegister") app.Headless.Tap("ButtonPhone");
        Fill(app, "InputFieldPhoneNumber", phone);
        app.Headless.Tap("ButtonSendVerificationCode");
        Assert.True(Shows(app, message));
        Assert.Equal(0, Count(app, "发送短信验证码"));
        // A refused number must not start the sixty-second wait, so the parent can correct it and
        // press again at once.
        Assert.True(app.Headless.Require("ButtonSendVerificationCode").GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// The same screen serves two cases: signed out it resets a forgotten password and links to
    /// login and registration, signed in it changes the password and hides both links.
    /// </summary>
    [Theory]
    [InlineData(false, "重置密码", true)]
    [InlineData(true, "修改密码", false)]
    public void A_signed_in_parent_changes_the_password_without_the_sign_in_and_register_links(bool signedIn, string title, bool links)
    {
        using var app = Offline();
        // Set before opening, because the title and the links are checked straight after the scene
        // has loaded.
        app.Data.IsLoginSucess = signedIn;
        app.Open("SceneAccountResetPassword");
        Assert.Equal(title, app.Headless.Require("TextTitle").GetComponent<Label>()!.Text);
        Assert.Equal(title, app.Headless.Require("ButtonResetPassword/Text").GetComponent<Label>()!.Text);
        // Reads the link's own Active state, so a hidden parent could not pass for a hidden link.
        Assert.Equal(links, app.Host.Find("Canvas/ButtonLoginExistingAccountIcon")!.Active);
        Assert.Equal(links, app.Host.Find("Canvas/ButtonRegisterNewAccountIcon")!.Active);
    }
}
