/*
 * Covers how the server sizes its PostgreSQL pool and what it answers when the database refuses a
 * connection. The first test is pure calculation. The second needs a real server, named by
 * TAVELIN_TEST_POSTGRES, and is skipped without it; it creates its own role and database and
 * removes both at the end.
 */
using Npgsql;
using Tavelin.Server.Storage;
using static Tavelin.Server.Tests.TestServer;

namespace Tavelin.Server.Tests;

public sealed class ConnectionBudgetTests
{
    /// <summary>
    /// The rows show the order: an explicit 25 beats the 12 in the connection string, the string
    /// beats the default, and 40 applies when neither is given. Both spellings of the keyword
    /// count.
    /// </summary>
    [Theory]
    [InlineData("Host=db", null, 40)]
    [InlineData("Host=db;Maximum Pool Size=12", null, 12)]
    [InlineData("Host=db;MaxPoolSize=7", null, 7)]
    [InlineData("Host=db;Maximum Pool Size=12", 25, 25)]
    [InlineData("Host=db", 5, 5)]
    public void The_pool_size_comes_from_the_setting_then_the_connection_string_then_the_default(string connection, int? setting, int expected) =>
        Assert.Equal(expected, PostgresServerStore.PoolSize(connection, setting));

    [SkippableFact]
    public async Task A_refused_database_connection_answers_busy_and_stores_nothing()
    {
        Skip.If(string.IsNullOrEmpty(PostgresConnection), "TAVELIN_TEST_POSTGRES is not set");
        // Roles belong to the whole database server, so a random suffix keeps runs that share one
        // apart.
        var suffix = Guid.NewGuid().ToString("N")[..8];
        var role = "tavelin_scale_busy_" + suffix;
        await using var admin = new NpgsqlConnection(PostgresConnection);
        await admin.OpenAsync();
        await Execute(admin, $"CREATE ROLE {role} LOGIN PASSWORD 'busy-pass' CONNECTION LIMIT 1");
        await Execute(admin, $"CREATE DATABASE {role} OWNER {role}");
        try
        {
            // Without pooling every request opens its own connection, so the one the test holds fills the role's limit.
            var limited = new NpgsqlConnectionStringBuilder(PostgresConnection)
            {
                Database = role, Username = role, Password = "busy-pass", Pooling = false,
            }.ToString();
            await using (var server = await TestServer.StartAsync(false, o => o.PostgresConnection = limited))
            {
                // Registration needs the database, so it comes before the holder takes the only
                // connection.
                var (_, token) = await server.RegisterAndLoginAsync("13800000040");
                await using (var holder = new NpgsqlConnection(limited))
                {
                    await holder.OpenAsync();
                    var time = server.Options.Clock.GetUtcNow().ToUnixTimeSeconds();
                    using var response = await server.Http.PostAsync("/Api/UserSet/putUserData", new FormUrlEncodedContent(new Dictionary<string, string>
                    {
                        ["login-token"] = token, ["time"] = time.ToString(), ["sign"] = Sign(token, time), ["data_type"] = "user_data_score", ["data_content"] = "5",
                    }));
                    var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
                    Assert.Equal(0, Status(answer));
                    Assert.Equal("服务器繁忙，请稍后再试", answer.GetProperty("errorMsg").GetString());
                    // The client is told to wait two seconds before it tries again.
                    Assert.Equal("2", response.Headers.RetryAfter?.ToString());
                }
                // The holder is disposed by now, which frees the connection. Reading "0" shows
                // that the refused 5 was not stored, and the 3 shows that the server recovered
                // without a restart.
                Assert.Equal("0", DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
                Assert.Equal("3", DataContent(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", "3"))));
            }
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            // The database goes first because PostgreSQL will not drop a role that still owns one.
            // FORCE ends sessions that are still connected to it.
            await Execute(admin, $"DROP DATABASE IF EXISTS {role} WITH (FORCE)");
            await Execute(admin, $"DROP ROLE IF EXISTS {role}");
        }
    }

    private static async Task Execute(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
