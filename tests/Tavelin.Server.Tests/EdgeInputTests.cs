using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavelin.Server.Pages;
using static Tavelin.Server.Tests.TestServer;

namespace Tavelin.Server.Tests;

/// <summary>What strangers and broken clients send, on a SQLite server over loopback.</summary>
public sealed class EdgeInputTests
{
    [Fact]
    public async Task Unknown_picture_names_are_not_drawn_and_not_kept()
    {
        await using var server = await TestServer.StartAsync(false);
        await Task.WhenAll(Enumerable.Range(0, 2000).Select(async i =>
        {
            using var answer = await server.Http.GetAsync($"/app/jump/Stranger{i}.png");
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }));
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/app/jump/Order3On.png")).StatusCode);
        Assert.Equal(1, server.Services.GetRequiredService<PictureRenderer>().CachedCount);
    }

    [Theory]
    [InlineData("13800000001\n")]
    [InlineData("13800000001\r\n")]
    [InlineData(" 13800000001")]
    [InlineData("13800000001 ")]
    [InlineData("+8613800000001")]
    [InlineData("１３８００００００01")]
    public async Task A_phone_number_with_anything_around_it_is_refused(string phone)
    {
        await using var server = await TestServer.StartAsync(false);
        Assert.Equal("手机号码不正确", (await server.PostAsync("/Api/User/sendMsg", ("phone", phone))).GetProperty("errorMsg").GetString());
        Assert.Equal("手机号码不正确", (await server.PostAsync("/Api/User/register", ("phone", phone), ("password", "secret12"), ("verification_code", "123456")))
            .GetProperty("errorMsg").GetString());

        var code = await server.SmsCodeAsync("13800000001");
        var register = await server.PostAsync("/Api/User/register", ("phone", "13800000001"), ("password", "secret12"), ("verification_code", code + "\n"));
        Assert.Equal("验证码应为6位数字", register.GetProperty("errorMsg").GetString());
    }

    [Fact]
    public async Task A_child_name_stored_before_the_edge_check_does_not_break_the_user_centre()
    {
        await using var server = await TestServer.StartAsync(false);
        var (userId, token) = await server.RegisterAndLoginAsync("13800000002");
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "tavelin.db")};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO user_settings (user_id, content, updated) VALUES ($user, $content, 0)";
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$content", "[{\"Counter\":\"1\",\"BabyName\":\"\\ud83d\"}]");
            await command.ExecuteNonQueryAsync();
        }

        using var page = await server.Http.GetAsync($"/index.php?g=Wap&m=UserCenter&a=index&login_token={token}");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("你好，小朋友", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_failure_repeated_thousands_of_times_is_logged_once_per_kind_and_interval()
    {
        var log = new LogCollector();
        await using var server = await TestServer.StartAsync(false, o => o.LogProvider = log);
        // The database loses a table under the running server: every login now fails inside the store.
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "tavelin.db")};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "ALTER TABLE users RENAME TO users_gone";
            await command.ExecuteNonQueryAsync();
        }
        Task<System.Text.Json.JsonElement> Login(int i) =>
            server.PostAsync("/Api/User/login", ("phone", $"138{i:D8}"), ("password", "secret12"), ("equipment_info", "{}"));
        var errors = () => log.Lines.Where(l => l.Level == LogLevel.Error).ToList();

        var answers = await Task.WhenAll(Enumerable.Range(0, 2000).Select(Login));
        Assert.All(answers, a => Assert.Equal("服务器内部错误，请稍后再试", a.GetProperty("errorMsg").GetString()));
        var first = Assert.Single(errors());
        Assert.IsType<SqliteException>(first.Failure);

        ((ManualClock)server.Options.Clock).Now += TimeSpan.FromSeconds(61);
        await Login(1);
        Assert.Equal(2, errors().Count);
        var second = errors()[1];
        Assert.Null(second.Failure);
        Assert.Contains("另有 1999 次", second.Text);
    }
}
