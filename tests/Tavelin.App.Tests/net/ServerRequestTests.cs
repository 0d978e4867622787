/*
 * Checks what callers of the request layer get back and what it puts on the wire. Most tests
 * script FakeServer, send a RequestType with "name=value" fields through SendAndWait, which steps
 * frames until the callback runs, and then inspect the success flag and the map. On failure the
 * map carries errorCode and errorMsg; on success it is the decoded answer object. Success means
 * that a readable answer arrived, not that the server agreed to the request.
 */
using Tavelin.App.net;

namespace Tavelin.App.Tests.net;

/// <summary>The request layer against scripted loopback answers and a closed port.</summary>
public sealed class ServerRequestTests : IDisposable
{
    private readonly FakeServer _fake = new();

    public void Dispose() => _fake.Dispose();

    [Fact]
    public void Connection_refused_reports_code_0_with_the_client_error_in_parentheses()
    {
        // FreePort gives the port back before returning, so the connection is refused without a
        // server having to be stopped.
        using var app = NetKit.NewApp("http://127.0.0.1:" + FakeServer.FreePort(), sqlite: false);
        var (ok, map) = app.SendAndWait(RequestType.LOGIN, "phone=13800000000");
        Assert.False(ok);
        // A failure map holds errorCode and errorMsg and nothing else.
        Assert.Equal(2, map.Count);
        Assert.Equal(0, map.Int("errorCode"));
        var text = map.Text("errorMsg");
        Assert.StartsWith(ServerRequest.NoNetworkText + "\n(", text);
        Assert.EndsWith(")", text);
        // The 3 counts the line break and the two parentheses, so a longer text proves that
        // something stands between them.
        Assert.True(text.Length > ServerRequest.NoNetworkText.Length + 3, "the client's error text is missing");
    }

    /// <summary>
    /// 410 shares the text of 409, and 418 has no text of its own and gets the general network
    /// message. The numeric code is passed on in each case.
    /// </summary>
    [Theory]
    [InlineData(404, "服务器找不到请求的网页。")]
    [InlineData(410, "服务器在完成请求时发生冲突。服务器必须在响应中包含有关冲突的信息。")]
    [InlineData(409, "服务器在完成请求时发生冲突。服务器必须在响应中包含有关冲突的信息。")]
    [InlineData(418, "网络异常，请检查网络后重试。")]
    [InlineData(503, "服务器目前无法使用（由于超载或停机维护）。")]
    public void Http_error_codes_map_to_their_text(int code, string expected)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // The body alone would pass as a good answer, so the failure can only come from the HTTP
        // code.
        _fake.Reply(code, "{\"status\":1}");
        var (ok, map) = app.SendAndWait(RequestType.GET_USER_DATA, "data_type=x");
        Assert.False(ok);
        Assert.Equal(expected, map.Text("errorMsg"));
        Assert.Equal(code, map.Int("errorCode"));
    }

    /// <summary>
    /// Each body arrives with HTTP 200: valid JSON that is no object, an empty body, markup, an
    /// object without status, and JSON cut short. They share one text and code 0.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("<html>502</html>")]
    [InlineData("{\"errorMsg\":\"no status\"}")]
    [InlineData("{\"status\":1")]
    public void Bodies_that_are_not_an_answer_object_fail_with_the_format_text(string body)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _fake.Reply(200, body);
        var (ok, map) = app.SendAndWait(RequestType.GET_CLIENT_CONFIG);
        Assert.False(ok);
        Assert.Equal(ServerRequest.BadFormatText, map.Text("errorMsg"));
        Assert.Equal(0, map.Int("errorCode"));
    }

    [Fact]
    public void An_answer_with_another_status_is_passed_on_as_success()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // The status comes as a string here, and Int must still read it as 0.
        _fake.Reply(200, "{\"status\":\"0\",\"errorMsg\":\"验证码错误\",\"data\":{}}");
        var (ok, map) = app.SendAndWait(RequestType.REGISTER);
        Assert.True(ok);
        Assert.Equal(0, map.Int("status"));
        Assert.Equal("验证码错误", map.Text("errorMsg"));
    }

    [Fact]
    public void Field_values_keep_every_equals_sign_after_the_first_and_travel_in_order()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // A field is split at its first "=" only, so "password=a=b==c" is the name password with
        // the value a=b==c. The last value also holds "&", which would start a new field if it
        // were sent unescaped.
        app.SendAndWait(RequestType.LOGIN, "phone=13800000000", "password=a=b==c", "equipment_info={\"message\":\"x&y=z 中\"}");
        Assert.True(_fake.Requests.TryDequeue(out var request));
        Assert.Equal("/Api/User/login", request.Path);
        var form = FakeServer.Form(request.Body);
        // The exact key list also shows that this login request carries no field beyond those
        // given.
        Assert.Equal(new[] { "phone", "password", "equipment_info" }, form.Keys);
        Assert.Equal("a=b==c", form["password"]);
        Assert.Equal("{\"message\":\"x&y=z 中\"}", form["equipment_info"]);
    }

    [Fact]
    public void A_request_slower_than_the_time_out_fails_with_code_0()
    {
        // The server would answer success only after a minute: a failure well before that can only be the
        // time-out. The bound is loose on purpose, since a loaded machine may be slow to run the cancellation.
        using var app = NetKit.NewApp(_fake.BaseUrl, timeoutSeconds: 0.5, sqlite: false);
        _fake.Answer = _ => (200, "{\"status\":1}", TimeSpan.FromSeconds(60));
        var started = DateTime.UtcNow;
        // The limit of 12 seconds below lies far from both the 0.5 second time-out and the 60
        // second answer.
        var (ok, map) = app.SendAndWait(RequestType.LOGIN);
        Assert.False(ok);
        Assert.Equal(0, map.Int("errorCode"));
        Assert.StartsWith(ServerRequest.NoNetworkText, map.Text("errorMsg"));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(12), "the time-out did not cut the request short");
    }

    [Fact]
    public void The_signature_is_md5_of_token_time_and_key_with_one_time()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        app.Data.MyLoginToken = "tok";
        // The order is fixed: token, time, signature.
        var fields = app.Net().Request.SignedFields();
        Assert.Equal("login-token=tok", fields[0]);
        var time = fields[1]["time=".Length..];
        Assert.Equal(app.Data.GetTimeStamp().ToString(), time);
        // Hashed with the time string taken from the fields, so a signature made from a second
        // clock reading would not match what is sent.
        Assert.Equal("sign=" + app.Data.GetMD5Hash("tok" + time + NetKit.SignKey), fields[2]);

        app.Data.MyLoginToken = "";
        var anonymous = app.Net().Request.SignedFields();
        // With an empty token the hash input shrinks to time and key, with nothing in the token's
        // place.
        Assert.Equal("sign=" + app.Data.GetMD5Hash(anonymous[1]["time=".Length..] + NetKit.SignKey), anonymous[2]);
    }

    [Fact]
    public void Login_tokens_and_keys_never_reach_the_log()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _fake.Reply(200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{\"user_id\":3,\"login_token\":\"SECRET-TOKEN-1\",\"user_data_score\":0}}");
        var result = app.Await(cb => app.Net().DoPhoneLogin("13800000000", "pw-never-logged", "{}", cb));
        Assert.Equal((true, "ok"), result);
        app.Net().DoGetClientConfig(null);
        // The login is the first request and the client configuration the second; the extra frames
        // after this let the second answer be logged too.
        app.PumpUntil(() => _fake.Requests.Count >= 2);
        app.PumpFor(0.2);
        var log = string.Join("\n", app.Headless.Log.Lines);
        // Proves that answers are logged at all; without it the absence checks below would pass on
        // an empty log.
        Assert.Contains("http返回数据", log);
        Assert.DoesNotContain("SECRET-TOKEN-1", log);
        Assert.DoesNotContain("pw-never-logged", log);
        Assert.DoesNotContain(NetKit.SignKey, log);
    }

    [Fact]
    public void Without_a_configured_server_the_caller_gets_a_network_failure()
    {
        // SendAndWait also asserts that Send accepted the request, so the failure must come
        // through the callback rather than as a refusal to send.
        using var app = NetKit.NewApp("", sqlite: false);
        var (ok, map) = app.SendAndWait(RequestType.LOGIN);
        Assert.False(ok);
        Assert.StartsWith(ServerRequest.NoNetworkText, map.Text("errorMsg"));
    }
}
