/*
 * Checks how the app fetches its client configuration and what it keeps from the answer. The real
 * server judges the signature and supplies its clock, while the scripted server returns bodies
 * built by Answer for version limits, item lists, missing times and failures. Tests await
 * DoGetClientConfig and then read the stored members in app.Data.
 */
using System.Text.Json;
using Tavelin.App.core;

namespace Tavelin.App.Tests.net;

/// <summary>The client configuration: signature accepted by the real server, version rule, stored members.</summary>
public sealed class ClientConfigTests : IClassFixture<RealServer>, IDisposable
{
    private readonly RealServer _server;
    private readonly FakeServer _fake = new();

    public ClientConfigTests(RealServer server) => _server = server;

    public void Dispose() => _fake.Dispose();

    /// <summary>
    /// The config is serialised into a JSON string, so the item list travels as text inside the
    /// answer. The server time is inserted raw, which lets a test pass "null" for a JSON null.
    /// </summary>
    private static string Answer(int minimum, string config = "[]", string serverTime = "1772000000") =>
        $"{{\"status\":1,\"errorMsg\":\"\",\"data\":{{\"client_minimum_version\":\"{minimum}\",\"server_time\":{serverTime},\"server_notice\":\"http://n/1\",\"server_config\":{JsonSerializer.Serialize(config)},\"android_update_address\":\"http://dl/new.apk\"}}}}";

    [Fact]
    public void The_real_server_accepts_the_signed_request_and_gives_its_clock()
    {
        using var app = _server.NewApp();
        // The server's clock follows the application's, which runs on while the answer is out: the time it
        // gives lies between the sending and the answer however long the round trip took.
        var sent = app.Data.GetTimeStamp();
        var result = app.Await(cb => app.Net().DoGetClientConfig(cb));
        Assert.Equal((true, "ok"), result);
        Assert.True(app.Data.TimeCheckVersion > 0);
        // One unit of slack at each end allows for rounding in the timestamps.
        Assert.InRange(app.Data.ServerTime, sent - 1, app.Data.GetTimeStamp() + 1);
    }

    [Fact]
    public void A_wrong_signing_key_is_refused_and_reported()
    {
        // An application with another key: the server refuses its signature.
        using var other = new TestApp(new Tavelin.Engine.Host.HeadlessOptions
        {
            AppSettings = new Dictionary<string, string> { ["ServerUrl"] = _server.BaseUrl, ["SignKey"] = "0000000000000000" },
        });
        // With the clocks in step, the key is left as the reason for the refusal.
        _server.Clock.UtcNow = () => other.Headless.Clock.UtcNow;
        var (ok, message) = other.Await(cb => other.Net().DoGetClientConfig(cb));
        Assert.False(ok);
        Assert.False(string.IsNullOrEmpty(message));
        Assert.False(other.Data.IsNetWorkGood);
        // Zero means the version check has not passed, so a refused request must not set it.
        Assert.Equal(0, other.Data.TimeCheckVersion);
    }

    /// <summary>
    /// The limits 20139 and 20140 fall on either side of the rule, which puts the app's own version
    /// at 20139.
    /// </summary>
    [Theory]
    [InlineData(20139, true)]
    [InlineData(20100, true)]
    [InlineData(20140, false)]
    public void The_version_rule_passes_equal_and_newer_versions_only(int minimum, bool passes)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _fake.Reply(200, Answer(minimum));
        var result = app.Await(cb => app.Net().DoGetClientConfig(cb));
        // A version that is too old still counts as a successful fetch; the message then carries
        // the update address instead of "ok". Notice and server time are stored in both cases.
        Assert.Equal((true, passes ? "ok" : "http://dl/new.apk"), result);
        Assert.Equal(passes, app.Data.TimeCheckVersion > 0);
        Assert.Equal("http://n/1", app.Data.ServerNotice);
        Assert.Equal(1772000000, app.Data.ServerTime);
    }

    [Fact]
    public void Line_breaks_inside_the_item_list_are_removed_and_the_list_still_reads()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // The breaks stand between JSON tokens, so removing them leaves the list readable. The
        // name occurs twice, and looking up the first match gives 50, not 70.
        _fake.Reply(200, Answer(1, "[{\"n\":\"MaxSkipNumber\",\r\n\"v1\":\"50\"},\n{\"n\":\"MaxSkipNumber\",\"v1\":\"70\"}]"));
        app.Await(cb => app.Net().DoGetClientConfig(cb));
        Assert.DoesNotContain('\n', app.Data.ServerConfig);
        Assert.DoesNotContain('\r', app.Data.ServerConfig);
        var items = JsonSerializer.Deserialize<List<VelkJsonServerConfig>>(app.Data.ServerConfig)!;
        Assert.Equal("50", items.First(i => i.n == "MaxSkipNumber").v1);
    }

    [Fact]
    public void An_answer_without_server_time_keeps_the_local_clock()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _fake.Reply(200, Answer(1, serverTime: "null"));
        app.Await(cb => app.Net().DoGetClientConfig(cb));
        Assert.Equal(0, app.Data.ServerTime);
        // With a server time of 0, the accurate time falls back to the local timestamp.
        Assert.Equal(app.Data.GetTimeStamp(), app.Data.GetAccurateTime());
    }

    [Fact]
    public void A_failed_fetch_keeps_what_the_last_answer_stored()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        _fake.Reply(200, Answer(1, "[{\"n\":\"GiftOption\",\"v1\":\"all\"}]"));
        app.Await(cb => app.Net().DoGetClientConfig(cb));
        // Copied before the failing fetch, so the final comparison covers all three members at
        // once.
        var stored = (app.Data.ServerConfig, app.Data.ServerNotice, app.Data.ServerTime);
        _fake.Reply(500, "");
        var result = app.Await(cb => app.Net().DoGetClientConfig(cb));
        Assert.Equal((false, "服务器遇到错误，无法完成请求。"), result);
        Assert.Equal(stored, (app.Data.ServerConfig, app.Data.ServerNotice, app.Data.ServerTime));
        Assert.False(app.Data.IsNetWorkGood);
    }
}
