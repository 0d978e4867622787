/*
 * Checks that the server counts requests per client address and per phone number and refuses those
 * over a limit. Each HTTP test starts its own server, so no counter carries over, and passes a
 * callback that fills the Limits dictionary. A refusal is recognised by one shared message, in the
 * JSON answer or in the web page. The last test starts no server and checks how --limit arguments
 * become the same kind of dictionary.
 */
using static Tavelin.Server.Tests.TestServer;

namespace Tavelin.Server.Tests;

/// <summary>Per-address and per-phone limits of logins, SMS codes and registrations.</summary>
public sealed class RequestLimitTests
{
    private const string TooFrequent = "操作太频繁，请稍后再试";

    /// <summary>
    /// Copies the default limits in by name, so a test using this runs against the values a server
    /// gets without --limit.
    /// </summary>
    private static void Defaults(ServerOptions options)
    {
        foreach (var (name, limit) in RequestLimit.Defaults)
            options.Limits[name] = limit;
    }

    [Fact]
    public async Task One_address_sending_codes_to_fifty_numbers_gets_ten_sent_and_the_rest_refused()
    {
        await using var server = await TestServer.StartAsync(false, Defaults);
        // The padded index makes fifty different numbers, so no per-phone limit can be the one
        // that refuses. They are sent in parallel, so the count of ten must also hold for requests
        // that race.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => server.PostAsync("/Api/User/sendMsg", ("phone", $"139{i:D8}"))));

        Assert.Equal(10, answers.Count(a => Status(a) == 1));
        Assert.Equal(40, answers.Count(a => a.GetProperty("errorMsg").GetString() == TooFrequent));
    }

    [Fact]
    public async Task Logins_are_limited_per_phone_and_then_per_address_even_with_the_right_password()
    {
        await using var server = await TestServer.StartAsync(false, o =>
        {
            // With 8 per address and 5 per phone, the phone limit is reached first. The address
            // count then runs 1 + 4 good logins, 1 refused by the phone limit and 2 for the second
            // phone, which makes 8. The refused one has to count too, or the ninth attempt would
            // pass.
            o.Limits["login"] = new RequestLimit(8, TimeSpan.FromHours(1));
            o.Limits["login-phone"] = new RequestLimit(5, TimeSpan.FromHours(1));
        });
        await server.RegisterAndLoginAsync("13900000001");
        var code = await server.SmsCodeAsync("13900000002");
        await server.PostAsync("/Api/User/register", ("phone", "13900000002"), ("password", "secret12"), ("verification_code", code));
        Task<System.Text.Json.JsonElement> Login(string phone) =>
            server.PostAsync("/Api/User/login", ("phone", phone), ("password", "secret12"), ("equipment_info", "{}"));

        // The first phone has used one login; four more, then its own limit.
        for (var i = 0; i < 4; i++)
            Assert.Equal(1, Status(await Login("13900000001")));
        Assert.Equal(TooFrequent, (await Login("13900000001")).GetProperty("errorMsg").GetString());
        // The second phone logs in until the address has used its eight.
        Assert.Equal(1, Status(await Login("13900000002")));
        Assert.Equal(1, Status(await Login("13900000002")));
        Assert.Equal(TooFrequent, (await Login("13900000002")).GetProperty("errorMsg").GetString());
        // A WeChat login carries no phone, yet it draws on the same address limit as a password
        // login.
        Assert.Equal(TooFrequent, (await server.PostAsync("/Api/User/wechatLogin", ("code", "dev-lily"), ("equipment_info", "{}"), ("login_token", "")))
            .GetProperty("errorMsg").GetString());
    }

    [Fact]
    public async Task Registrations_are_limited_and_a_refused_web_form_gets_a_429_page()
    {
        await using var server = await TestServer.StartAsync(false, o =>
        {
            o.Limits["register"] = new RequestLimit(2, TimeSpan.FromHours(1));
            o.Limits["sms"] = new RequestLimit(1, TimeSpan.FromHours(1));
        });
        // The code is a made-up one, so these answers may be errors, only not the limit's error:
        // failed attempts use up permits as well.
        for (var i = 0; i < 2; i++)
            Assert.NotEqual(TooFrequent, (await server.PostAsync("/Api/User/register", ("phone", "13900000003"), ("password", "secret12"), ("verification_code", "000000")))
                .GetProperty("errorMsg").GetString());
        // A new phone number shows that the address, not the phone, has run out.
        Assert.Equal(TooFrequent, (await server.PostAsync("/Api/User/register", ("phone", "13900000004"), ("password", "secret12"), ("verification_code", "000000")))
            .GetProperty("errorMsg").GetString());

        async Task<HttpResponseMessage> AskCode() => await server.Http.PostAsync("/index.php?g=Wap&m=User&a=register&referee_id=1",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["phone"] = "13900000005", ["step"] = "code" }));
        using var first = await AskCode();
        Assert.Contains("验证码已发送", await first.Content.ReadAsStringAsync());
        using var second = await AskCode();
        // The web form reports the refusal in the HTTP status too, with the message inside the
        // page.
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, second.StatusCode);
        Assert.Contains(TooFrequent, await second.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(new[] { "--limit", "login=5/30", "--limit", "sms-phone=off" }, "login=5/30 login-phone=10/60 register=20/600 register-phone=10/600 sms=10/600")]
    [InlineData(new[] { "--limit", "all=off", "--limit", "sms=3/60" }, "sms=3/60")]
    [InlineData(new[] { "--limit", "all=off" }, "")]
    [InlineData(new string[0], "login=60/60 login-phone=10/60 register=20/600 register-phone=10/600 sms=10/600 sms-phone=5/3600")]
    [InlineData(new[] { "--limit", "login=0/30" }, null)]
    [InlineData(new[] { "--limit", "login=5" }, null)]
    [InlineData(new[] { "--limit", "logins=5/30" }, null)]
    [InlineData(new[] { "--limit", "sms=-1/30" }, null)]
    public void Limits_come_from_the_command_line(string[] args, string? expected)
    {
        // The environment lookup returns null for each name, so the limits can come only from the
        // arguments or the defaults.
        var options = ServerCommandLine.Parse([.. args, "--data-dir", "/tmp/x"], _ => null, out var error);
        if (expected is null)
        {
            Assert.Null(options);
            Assert.Contains("--limit", error);
            return;
        }
        Assert.NotNull(options);
        // Sorting by ordinal key makes the text independent of dictionary order. A limit turned
        // off has no entry at all, so "all=off" gives an empty string, and a later "sms=3/60" puts
        // back that one alone.
        Assert.Equal(expected, string.Join(" ", options.Limits.OrderBy(l => l.Key, StringComparer.Ordinal)
            .Select(l => $"{l.Key}={l.Value.Permits}/{l.Value.Window.TotalSeconds:0}")));
    }
}
