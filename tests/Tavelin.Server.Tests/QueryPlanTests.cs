using System.Reflection;
using Npgsql;
using Tavelin.Server.Storage;

namespace Tavelin.Server.Tests;

/// <summary>Every statement the PostgreSQL store sends is planned without a sequential scan of any table.</summary>
public sealed class QueryPlanTests
{
    private static readonly LearnedEntry[] Upload = [new("<人>", "5"), new("<口>", "6")];

    // One call of every store method, in an order in which each finds the rows it works on.
    private static readonly (string Method, Func<IServerStore, long, Task> Call)[] Calls =
    [
        (nameof(IServerStore.CreatePhoneUserAsync), (s, _) => s.CreatePhoneUserAsync("13900000099", "hash", null, 1000, default)),
        (nameof(IServerStore.FindUserByPhoneAsync), (s, _) => s.FindUserByPhoneAsync("13900000001", default)),
        (nameof(IServerStore.FindUserByIdAsync), (s, u) => s.FindUserByIdAsync(u, default)),
        (nameof(IServerStore.FindOrCreateWeChatUserAsync), (s, _) => s.FindOrCreateWeChatUserAsync("open-1", 1000, default)),
        (nameof(IServerStore.SetPasswordAsync), (s, _) => s.SetPasswordAsync("13900000001", "hash2", default)),
        (nameof(IServerStore.TryCountLoginAttemptAsync), (s, u) => s.TryCountLoginAttemptAsync(u, 10, 1000, 1900, default)),
        (nameof(IServerStore.ClearLoginFailuresAsync), (s, u) => s.ClearLoginFailuresAsync(u, default)),
        (nameof(IServerStore.AddTokenAsync), (s, u) => s.AddTokenAsync("digest-2", u, 1000, default)),
        (nameof(IServerStore.ResolveTokenAsync), (s, _) => s.ResolveTokenAsync("digest-1", 0, default)),
        (nameof(IServerStore.TouchTokenAsync), (s, _) => s.TouchTokenAsync("digest-1", 1001, default)),
        (nameof(IServerStore.PruneTokensAsync), (s, _) => s.PruneTokensAsync(10, default)),
        (nameof(IServerStore.TryIssueSmsCodeAsync), (s, _) => s.TryIssueSmsCodeAsync("13900000001", "code", 1000, 60, default)),
        (nameof(IServerStore.CheckSmsCodeAsync), (s, _) => s.CheckSmsCodeAsync("13900000001", "code", 1000, 300, 5, default)),
        (nameof(IServerStore.DropSmsCodeAsync), (s, _) => s.DropSmsCodeAsync("13900000001", default)),
        (nameof(IServerStore.PutSettingsAsync), (s, u) => s.PutSettingsAsync(u, "[]", 1000, default)),
        (nameof(IServerStore.GetSettingsAsync), (s, u) => s.GetSettingsAsync(u, default)),
        (nameof(IServerStore.MergeLearnedAsync), (s, u) => s.MergeLearnedAsync(u, Upload, default)),
        (nameof(IServerStore.GetLearnedAsync), (s, u) => s.GetLearnedAsync(u, default)),
        (nameof(IServerStore.AddScoreAsync), (s, u) => s.AddScoreAsync(u, 3, "change-0001", 1000, 400 * 86400, default)),
        (nameof(IServerStore.AddClientReportAsync), (s, u) => s.AddClientReportAsync(u, "unique", "20139", "boom", 1000, default)),
        (nameof(IServerStore.RevokeTokensAsync), (s, u) => s.RevokeTokensAsync(u, default)),
        (nameof(IServerStore.DeleteUserAsync), (s, u) => s.DeleteUserAsync(u, default)),
    ];

    [Fact]
    public void Every_store_method_is_in_the_table()
    {
        var methods = typeof(IServerStore).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Select(m => m.Name)
            .Where(n => n is not (nameof(IServerStore.InitialiseAsync) or nameof(IServerStore.DisposeAsync)))
            .Order();
        Assert.Equal(methods, Calls.Select(c => c.Method).Order());
    }

    [SkippableFact]
    public async Task No_statement_of_the_store_scans_a_table()
    {
        Skip.If(string.IsNullOrEmpty(TestServer.PostgresConnection), "TAVELIN_TEST_POSTGRES is not set");
        var schema = "q_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(TestServer.PostgresConnection);
        await admin.OpenAsync();
        await Execute(admin, $"CREATE SCHEMA {schema}");
        try
        {
            var connection = new NpgsqlConnectionStringBuilder(TestServer.PostgresConnection) { SearchPath = schema }.ToString();
            await using var store = new PostgresServerStore(connection);
            await store.InitialiseAsync(default);
            var user = (await store.CreatePhoneUserAsync("13900000001", "hash", null, 1000, default))!.Value;
            await store.AddTokenAsync("digest-1", user, 1000, default);

            await using var explain = new NpgsqlConnection(connection);
            await explain.OpenAsync();
            await Execute(explain, "SET enable_seqscan = off");
            var scans = new List<string>();
            foreach (var (method, call) in Calls)
            {
                var recorded = new List<(string Sql, (string Name, object? Value)[] Parameters)>();
                SqlServerStore.Recorder.Value = recorded;
                try
                {
                    await call(store, user);
                }
                finally
                {
                    SqlServerStore.Recorder.Value = null;
                }
                Assert.NotEmpty(recorded);
                foreach (var (sql, parameters) in recorded)
                {
                    await using var plan = new NpgsqlCommand("EXPLAIN " + sql, explain);
                    foreach (var (name, value) in parameters)
                        plan.Parameters.AddWithValue(name, value ?? DBNull.Value);
                    var lines = new List<string>();
                    await using (var reader = await plan.ExecuteReaderAsync())
                        while (await reader.ReadAsync())
                            lines.Add(reader.GetString(0));
                    if (lines.Any(l => l.Contains("Seq Scan", StringComparison.Ordinal)))
                        scans.Add($"{method}: {sql}\n  {string.Join("\n  ", lines)}");
                }
            }
            Assert.True(scans.Count == 0, string.Join("\n\n", scans));
        }
        finally
        {
            await Execute(admin, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static async Task Execute(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
