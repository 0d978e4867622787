/*
 * Checks registering, logging in, logging in again by token and asking for a verification code,
 * through the app's network layer. Tests that need genuine answers use the shared RealServer;
 * those that need a particular answer or a failure queue it on a FakeServer, which also records
 * the requests it receives. Await runs an operation until its callback delivers a success flag and
 * a message, while operations without a callback are pumped until their effect shows. The checks
 * then compare the login fields in app.Data, the stored score and the requests sent.
 */
using Tavelin.App.net;

namespace Tavelin.App.Tests.net;

/// <summary>Account operations against the real server, and the answer shapes it never sends against a scripted one.</summary>
public sealed class AccountTests : IClassFixture<RealServer>, IDisposable
{
    /// <summary>
    /// xUnit creates one fixture for the whole class, so accounts outlive a test. Tests that
    /// register therefore use different phone numbers.
    /// </summary>
    private readonly RealServer _server;
    /// <summary>
    /// xUnit builds a new class instance per test, so every test starts with its own scripted
    /// server and an empty request list.
    /// </summary>
    private readonly FakeServer _fake = new();

    public AccountTests(RealServer server) => _server = server;

    public void Dispose() => _fake.Dispose();

    [Fact]
    public void Register_then_login_sets_the_login_state_and_the_stored_score()
    {
        using var app = _server.NewApp();
        _server.RegisterAndLogin(app, "13900000001");
        var data = app.Data;
        Assert.True(data.MyUserID > 0);
        Assert.NotEmpty(data.MyLoginToken);
        Assert.True(data.IsLoginSucess);
        Assert.True(data.TimeLogin > 0);
        Assert.True(data.IsNetWorkGood);
        // The fallback of -1 tells a stored score of 0 from a score that was never written.
        Assert.Equal(0, app.Host.Settings.GetInt("___UserScore", -1));
    }

    [Fact]
    public void A_wrong_password_changes_no_login_field_and_reports_the_server_text()
    {
        using var app = _server.NewApp();
        _server.RegisterAndLogin(app, "13900000002");
        // Taken after a good login, so the comparison at the end would notice a failed attempt
        // that clears or replaces any of the three.
        var (id, token, score) = (app.Data.MyUserID, app.Data.MyLoginToken, app.Data.UserScore);
        var (ok, message) = app.Await(cb => app.Net().DoPhoneLogin("13900000002", "wrong-pass", "{}", cb));
        Assert.False(ok);
        Assert.NotEqual("ok", message);
        Assert.False(app.Data.IsNetWorkGood);
        Assert.Equal(message, app.Data.NetWorkMessage);
        Assert.Equal((id, token, score), (app.Data.MyUserID, app.Data.MyLoginToken, app.Data.UserScore));
    }

    [Fact]
    public void Silent_wechat_relogin_with_the_stored_token_returns_the_open_id()
    {
        using var app = _server.NewApp();
        var fresh = app.Await(cb => app.Net().DoWeChatLogin("dev-parent7", app.Data.AllClientInfo.GetClientInfo(), "", cb));
        Assert.Equal((true, "ok"), fresh);
        var token = app.Data.MyLoginToken;
        // Cleared so that the value checked below can only come from the second answer. That login
        // sends an empty code and relies on the token alone.
        app.Data.wechatCallback!.wechatOpenID = "";
        var silent = app.Await(cb => app.Net().DoWeChatLogin("", app.Data.AllClientInfo.GetClientInfo(), token, cb));
        Assert.Equal((true, "ok"), silent);
        Assert.Equal("dev-parent7", app.Data.wechatCallback.wechatOpenID);
    }

    [Fact]
    public void A_phone_account_logs_in_again_with_its_token_and_sends_the_password_only_when_the_token_is_refused()
    {
        // A proxy in front of the real server shows which requests went out.
        using var proxy = new FakeServer();
        // Requests pass through to the real server and are recorded on the way, so its real token
        // check decides while the test sees the traffic.
        proxy.ForwardTo(_server.BaseUrl);
        using var app = NetKit.NewApp(proxy.BaseUrl);
        // This app comes from NetKit with the proxy's address, so the real server's clock is tied
        // to the app's clock by hand.
        _server.Clock.UtcNow = () => app.Headless.Clock.UtcNow;
        _server.RegisterAndLogin(app, "13900000021");
        var token = app.Data.MyLoginToken;
        // Drops the registration and first login, whose requests would otherwise be counted and
        // would contain the password.
        proxy.Requests.Clear();

        // Reset so that the flag checked below must have been set by the relogin.
        app.Data.IsLoginSucess = false;
        Assert.Equal((true, "ok"), app.Await(cb => app.Net().DoPhoneRelogin("13900000021", "secret12", "{}", token, cb)));
        Assert.True(app.Data.IsLoginSucess);
        Assert.Equal(token, app.Data.MyLoginToken);
        Assert.Equal(new[] { "/Api/User/wechatLogin" }, proxy.Requests.Select(r => r.Path));
        Assert.DoesNotContain("secret12", proxy.Requests.Single().Body);

        // The token "f00d" is refused, so the relogin goes on to the password route. The list then
        // holds three requests: one from the first relogin and two from this one.
        Assert.Equal((true, "ok"), app.Await(cb => app.Net().DoPhoneRelogin("13900000021", "secret12", "{}", "f00d", cb)));
        Assert.NotEqual(token, app.Data.MyLoginToken);
        Assert.Equal(new[] { "/Api/User/wechatLogin", "/Api/User/wechatLogin", "/Api/User/login" }, proxy.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_network_failure_during_the_token_relogin_sends_no_password()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _fake.Reply(503, "");
        // A 503 says nothing about the token, so it must not trigger the password route as a
        // refusal does.
        var (ok, _) = app.Await(cb => app.Net().DoPhoneRelogin("13800000000", "pw123456", "{}", "stored-token", cb));
        Assert.False(ok);
        // Keeps the app running a little after the callback, so that a late second request would
        // still be caught.
        app.PumpFor(0.2);
        Assert.Equal(new[] { "/Api/User/wechatLogin" }, _fake.Requests.Select(r => r.Path));
        Assert.False(app.Data.IsLoginSucess);
    }

    [Fact]
    public void A_rejected_phone_number_sends_nothing_and_shows_nothing()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        app.Net().DoSendVerificationCode("23800000000");
        // The call has no callback to wait for, so the test gives a request time to go out before
        // asserting that none did.
        app.PumpFor(0.3);
        Assert.Empty(_fake.Requests);
        Assert.DoesNotContain("提示", app.Headless.TextsOnScreen());
        // Rejecting the number locally does not count as a network failure.
        Assert.True(app.Data.IsNetWorkGood);
    }

    /// <summary>
    /// The arguments are raw JSON, so the inner quotes matter: "\"12\"" is a text and "12" a
    /// number, and both give 12. A null or unreadable score such as "seven" becomes 0, a null open
    /// id becomes empty, and the number 5 becomes the text "5".
    /// </summary>
    [Theory]
    [InlineData("\"12\"", "\"7\"", "\"oid\"", 12, 7, "oid")]
    [InlineData("12", "null", "null", 12, 0, "")]
    [InlineData("12.0", "\"seven\"", "5", 12, 0, "5")]
    public void Login_answers_read_numbers_from_texts_and_nulls_as_defaults(string userId, string score, string openId, int expectedId, int expectedScore, string expectedOpenId)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // A score other than any expected one shows that a default of 0 really overwrites the old
        // value.
        app.Data.UserScore = 99;
        _fake.Reply(200, $"{{\"status\":1,\"errorMsg\":\"\",\"data\":{{\"user_id\":{userId},\"login_token\":\"t1\",\"user_data_score\":{score},\"open_id\":{openId}}}}}");
        var result = app.Await(cb => app.Net().DoWeChatLogin("code", "{}", "", cb));
        Assert.Equal((true, "ok"), result);
        Assert.Equal(expectedId, app.Data.MyUserID);
        Assert.Equal(expectedScore, app.Data.UserScore);
        Assert.Equal(expectedOpenId, app.Data.wechatCallback!.wechatOpenID);
        Assert.Equal(expectedScore, app.Host.Settings.GetInt("___UserScore", -1));
    }

    /// <summary>
    /// A refusal passes on the server's own text. Status 1 without a token, or without any data, is
    /// reported as a badly formatted answer instead.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":2,\"errorMsg\":\"签名错误\",\"data\":{}}", "签名错误")]
    // A "success" that carries no session is no login.
    [InlineData("{\"status\":1,\"errorMsg\":\"\",\"data\":{\"user_id\":5}}", ServerRequest.BadFormatText)]
    [InlineData("{\"status\":1,\"errorMsg\":\"\"}", ServerRequest.BadFormatText)]
    public void Failed_login_answers_leave_the_previous_login_in_place(string answer, string expectedMessage)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // Values that differ from the defaults, so that clearing them would be noticed as well as
        // replacing them; the 5 in the second answer must not reach MyUserID.
        app.Data.MyLoginToken = "old";
        app.Data.MyUserID = 4;
        app.Data.UserScore = 9;
        _fake.Reply(200, answer);
        var result = app.Await(cb => app.Net().DoPhoneLogin("13800000000", "pw", "{}", cb));
        Assert.Equal((false, expectedMessage), result);
        Assert.Equal(("old", 4, 9, false), (app.Data.MyLoginToken, app.Data.MyUserID, app.Data.UserScore, app.Data.IsLoginSucess));
        Assert.False(app.Data.IsNetWorkGood);
        Assert.Equal(expectedMessage, app.Data.NetWorkMessage);
    }

    [Fact]
    public void A_refused_verification_code_request_shows_the_server_text()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _fake.Reply(200, "{\"status\":0,\"errorMsg\":\"请一分钟后再试\",\"data\":{}}");
        app.Net().DoSendVerificationCode("13800000000");
        // There is no callback here, so the falling network flag signals that the answer has been
        // handled.
        Assert.True(app.PumpUntil(() => !app.Data.IsNetWorkGood));
        Assert.Equal("请一分钟后再试", app.Data.NetWorkMessage);
        // The notice needs one more frame before its text can be found on the screen.
        app.Headless.Step();
        Assert.Contains("请一分钟后再试", app.Headless.TextsOnScreen());
    }

    [Fact]
    public void Collected_failures_travel_in_the_message_of_a_repeated_login()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _ = app.Net();
        _fake.Reply(200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{\"user_id\":3,\"login_token\":\"t\",\"user_data_score\":1}}");
        // The test calls no login method itself. CommitException leads to the login, which has
        // this stored name and password at hand.
        app.Data.AllConfig.UserName = "13800000000";
        app.Data.AllConfig.Password = "pw";
        app.Data.CommitException("VelkData971 boom");
        Assert.True(app.PumpUntil(() => app.Data.IsLoginSucess));
        Assert.True(_fake.Requests.TryDequeue(out var request));
        // The form field holds JSON as text, so it is parsed a second time to reach the message
        // inside.
        var info = System.Text.Json.JsonDocument.Parse(FakeServer.Form(request.Body)["equipment_info"]);
        Assert.Equal("VelkData971 boom", info.RootElement.GetProperty("message").GetString());
    }
}
