/*
 * Checks the signature and time window on signed requests, the client configuration read from
 * client-config.json, and the error answers to malformed requests. Tests build the form fields by
 * hand where they need a wrong or extreme value, and otherwise use the helper that signs for them.
 * Times are taken from the server's own clock, which the configuration test moves by hand to get
 * past the cache and the file check interval. Status 1 means accepted and 2 a refused signature or
 * time.
 */
using System.Text.Json;
using static Tavelin.Server.Tests.TestServer;

namespace Tavelin.Server.Tests;

public sealed class SignatureAndConfigTests
{
    /// <summary>
    /// The offset is in seconds from the server's clock. The cases sit one second either side of
    /// 300, in both directions, and the last two break the signature and leave out the time.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, 1)]
    [InlineData(-299, true, true, 1)]
    [InlineData(299, true, true, 1)]
    [InlineData(-301, true, true, 2)]
    [InlineData(301, true, true, 2)]
    [InlineData(0, false, true, 2)]
    [InlineData(0, true, false, 2)]
    public async Task Signed_requests_need_a_good_signature_within_the_time_window(int offset, bool goodSign, bool withTime, int expected)
    {
        await using var server = await TestServer.StartAsync(false);
        var (_, token) = await server.RegisterAndLoginAsync("13900000001");
        var time = server.Options.Clock.GetUtcNow().ToUnixTimeSeconds() + offset;
        // The configuration is served with an empty token as well as a real one, while user data
        // needs a real one. The signature rules must hold for all three combinations.
        foreach (var (path, who) in new[] { ("/Api/UserSet/serverConfig", ""), ("/Api/UserSet/serverConfig", token), ("/Api/UserSet/getUserData", token) })
        {
            var fields = new List<(string, string)> { ("login-token", who) };
            if (withTime)
                fields.Add(("time", time.ToString()));
            // The bad signature is a correct one for the next second, so it has the right form and
            // only fails to match the time sent.
            fields.Add(("sign", goodSign ? Sign(who, time) : Sign(who, time + 1)));
            fields.Add(("data_type", "user_data_score"));
            var answer = await server.PostAsync(path, fields.ToArray());
            Assert.Equal(expected, Status(answer));
            if (expected != 1)
                Assert.NotEmpty(answer.GetProperty("errorMsg").GetString()!);
        }
    }

    [Fact]
    public async Task Times_at_the_ends_of_the_number_range_are_refused_as_out_of_the_window()
    {
        await using var server = await TestServer.StartAsync(false);
        var now = server.Options.Clock.GetUtcNow().ToUnixTimeSeconds();
        // These values break a careless distance check. The first wraps round when now is
        // subtracted, and the third differs from now by exactly long.MinValue, which has no
        // positive counterpart, so Math.Abs would throw.
        foreach (var time in new[] { long.MinValue, long.MaxValue, unchecked(now + long.MinValue), unchecked(now + long.MaxValue) })
        {
            var answer = await server.PostAsync("/Api/UserSet/serverConfig", ("login-token", ""), ("time", time.ToString()), ("sign", Sign("", time)));
            // The signature matches the time sent, so only the window check can be what refuses
            // it.
            Assert.Equal((2, "请求时间与服务器时间相差太大，请校准设备时间"), (Status(answer), answer.GetProperty("errorMsg").GetString()));
        }
    }

    [Fact]
    public async Task Without_a_configured_key_signed_requests_are_refused()
    {
        await using var server = await TestServer.StartAsync(false, o => o.SignKey = null);
        var answer = await server.SignedAsync("/Api/UserSet/serverConfig", "");
        Assert.Equal(2, Status(answer));
    }

    [Fact]
    public async Task Client_configuration_comes_from_the_data_folder_and_survives_a_damaged_file()
    {
        await using var server = await TestServer.StartAsync(false);
        var answer = await server.SignedAsync("/Api/UserSet/serverConfig", "");
        Assert.Equal(1, Status(answer));
        var data = answer.GetProperty("data");
        Assert.Equal(20139, data.GetProperty("client_minimum_version").GetInt32());
        Assert.Equal(server.Options.Clock.GetUtcNow().ToUnixTimeSeconds(), data.GetProperty("server_time").GetInt64());
        // server_config is a string that itself holds JSON, so it has to be parsed a second time.
        var items = JsonDocument.Parse(data.GetProperty("server_config").GetString()!).RootElement;
        Assert.Contains(items.EnumerateArray(), i => i.GetProperty("n").GetString() == "DisplayWechatAndroid" && i.GetProperty("v1").GetString() == "1");
        Assert.Contains(server.BaseAddress.Authority, data.GetProperty("android_update_address").GetString());

        // The answer is cached per address the client used; only the server time changes between requests.
        var clock = (ManualClock)server.Options.Clock;
        // Half a second stays inside the one-second file check interval, so the next answers may
        // come from the cache.
        clock.Now += TimeSpan.FromSeconds(0.5);
        var time = clock.GetUtcNow().ToUnixTimeSeconds();
        using (var other = new HttpRequestMessage(HttpMethod.Post, "/Api/UserSet/serverConfig"))
        {
            // The Host header alone makes the server see another address, though the connection
            // goes to the same place.
            other.Headers.Host = "tavelin.example:8080";
            other.Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["login-token"] = "", ["time"] = time.ToString(), ["sign"] = Sign("", time) });
            using var response = await server.Http.SendAsync(other);
            var otherData = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
            Assert.Equal("http://tavelin.example:8080/app/jump/JumpAboutUs.php", otherData.GetProperty("android_update_address").GetString());
            Assert.Equal(time, otherData.GetProperty("server_time").GetInt64());
        }
        // Asking again under the first address shows that the entry cached for the other host did
        // not replace it.
        Assert.Contains(server.BaseAddress.Authority, (await server.SignedAsync("/Api/UserSet/serverConfig", "")).GetProperty("data").GetProperty("android_update_address").GetString());

        var file = Path.Combine(server.DataDirectory, "client-config.json");
        File.WriteAllText(file, """{"client_minimum_version": 20200, "server_notice": "http://notice.example/a", "server_config": [{"n": "MaxSkipNumber", "v1": "50"}]}""");
        // Setting the write time ahead makes sure it differs from the earlier one, even where file
        // times are coarse. The damaged file below gets a later time again for the same reason.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        // The file is looked at no more than once a second.
        clock.Now += TimeSpan.FromSeconds(2);
        data = (await server.SignedAsync("/Api/UserSet/serverConfig", "")).GetProperty("data");
        Assert.Equal(20200, data.GetProperty("client_minimum_version").GetInt32());
        Assert.Equal("http://notice.example/a", data.GetProperty("server_notice").GetString());
        // The array from the file reaches the client as compact text, without the spaces it was
        // written with.
        Assert.Equal("[{\"n\":\"MaxSkipNumber\",\"v1\":\"50\"}]", data.GetProperty("server_config").GetString());

        const string damaged = "{\"client_minimum_version\": 20200, \"server_config\": [";
        File.WriteAllText(file, damaged);
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
        // A clock set back does not stop the reloads.
        clock.Now -= TimeSpan.FromHours(1);
        answer = await server.SignedAsync("/Api/UserSet/serverConfig", "");
        Assert.Equal(1, Status(answer));
        // A file that doesn't parse brings back the built-in version 20139, not the 20200 last
        // read successfully.
        Assert.Equal(20139, answer.GetProperty("data").GetProperty("client_minimum_version").GetInt32());
        // The server must leave the damaged file as it is, so that whoever edited it can still
        // repair it.
        Assert.Equal(damaged, File.ReadAllText(file));
    }

    /// <summary>
    /// One case has a content type that isn't a form, the other has broken percent escapes. Both
    /// must still give parseable JSON with a message.
    /// </summary>
    [Theory]
    [InlineData("text/plain", "phone=13900000001")]
    [InlineData("application/x-www-form-urlencoded", "phone=%ZZ%")]
    public async Task Malformed_requests_get_an_envelope_with_an_error(string contentType, string body)
    {
        await using var server = await TestServer.StartAsync(false);
        using var response = await server.Http.PostAsync("/Api/User/sendMsg", new StringContent(body, System.Text.Encoding.UTF8, contentType));
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.NotEqual(1, Status(answer));
        Assert.NotEmpty(answer.GetProperty("errorMsg").GetString()!);
    }
}
