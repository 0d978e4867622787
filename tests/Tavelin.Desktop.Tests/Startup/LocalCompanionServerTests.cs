/*
 * Starts the companion server inside the test process on an empty data folder and talks to it over
 * HTTP as a client would. The text message lands in an in-memory gateway, and the code read from
 * it is then used to register, so the requests must keep this order.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavelin.Desktop.Startup;
using Tavelin.Desktop.Tests.Windowed;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Startup;

public class LocalCompanionServerTests
{
    [Fact]
    public async Task The_hosted_server_gives_sms_codes_only_to_the_program_and_has_no_development_endpoints()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var sms = new OnScreenSmsGateway();
        var settings = new Dictionary<string, string>();
        using var server = LocalCompanionServer.Start(dir.File("data"), null, settings, log, sms);
        Assert.NotNull(server);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<JsonElement> Post(string path, params (string, string)[] fields)
        {
            using var answer = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
            // Clone detaches the element from its JsonDocument, so it can be returned on its own.
            return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        Assert.Equal(1, (await Post("/Api/User/sendMsg", ("phone", "13800000001"))).GetProperty("status").GetInt32());
        Assert.True(sms.TryTake(out var message));
        // The anchored pattern demands that the message hold this sentence and exactly six digits,
        // nothing more.
        var code = Assert.Single(Regex.Matches(message, "^短信验证码：([0-9]{6})$")).Groups[1].Value;
        // One request must queue one message only.
        Assert.False(sms.TryTake(out _));

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/dev/sms?phone=13800000001")).StatusCode);
        var weChat = await Post("/Api/User/wechatLogin", ("code", "dev-lily"), ("equipment_info", "{}"), ("login_token", ""));
        Assert.Equal(0, weChat.GetProperty("status").GetInt32());
        var registered = await Post("/Api/User/register", ("phone", "13800000001"), ("password", "secret12"), ("verification_code", code));
        Assert.Equal(1, registered.GetProperty("status").GetInt32());
        // Searched after registration, so both issuing and using the code are covered, in the log
        // and in the files on disk.
        Assert.DoesNotContain(log.Lines, line => line.Contains(code));
        Assert.DoesNotContain(Directory.EnumerateFiles(dir.Path, "*", SearchOption.AllDirectories), f => File.ReadAllText(f).Contains(code));
    }
}
