/*
 * Runs a real server for one test and gives the test an HTTP client, signed requests, account
 * shortcuts and direct SQL counts against it. StartAsync prepares the data folder, and for
 * PostgreSQL a schema, before it starts the server, and DisposeAsync stops the server before it
 * removes them. The request helpers all go through PostAsync, and the higher ones build on each
 * other: registering asks for an SMS code first and ends with a login. The options object stays
 * shared with the server's start, so the helpers read the clock, the folder and the connection
 * string from it.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Tavelin.Server.Tests;

/// <summary>A real server on a loopback port, on a fresh SQLite folder or a fresh PostgreSQL schema.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string SignKey = "K3y-For-T3sting!";
    public const string SpeechKey = "0123456789abcdef0123456789abcdef";
    public const string SpeechSecret = "fedcba9876543210fedcba9876543210";
    public const string SpeechAppId = "5f3a9c21";
    /// <summary>
    /// Read once, when the type is initialised; null when the variable is unset, which matters only
    /// to tests that ask for PostgreSQL.
    /// </summary>
    public static readonly string? PostgresConnection = Environment.GetEnvironmentVariable("TAVELIN_TEST_POSTGRES");

    private readonly RunningServer server;
    /// <summary>
    /// Null means SQLite. CountAsync picks its database by this, and DisposeAsync drops a schema
    /// only when it is set.
    /// </summary>
    private readonly string? schema;

    private TestServer(RunningServer server, ServerOptions options, string? schema)
    {
        this.server = server;
        this.schema = schema;
        Options = options;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public ServerOptions Options { get; }
    public HttpClient Http { get; }
    public Uri BaseAddress => server.BaseAddress;
    public IServiceProvider Services => server.Services;
    public string DataDirectory => Options.DataDirectory;

    /// <summary>
    /// configure runs last and can override every default set here. DataDirectory is read back from
    /// the options, so the folder configure leaves there is the one CountAsync opens and
    /// DisposeAsync deletes.
    /// </summary>
    public static async Task<TestServer> StartAsync(bool postgres, Action<ServerOptions>? configure = null)
    {
        var data = Directory.CreateTempSubdirectory("tavelin-server-").FullName;
        var options = new ServerOptions
        {
            DataDirectory = data,
            SignKey = SignKey,
            Dev = true,
            Clock = new ManualClock(),
            ConsoleLogging = false,
            PasswordIterations = 10_000,
            AssetsDirectory = Path.Combine(data, "assets"),
            SpeechAppId = SpeechAppId,
            SpeechApiKey = SpeechKey,
            SpeechApiSecret = SpeechSecret,
        };
        Directory.CreateDirectory(options.AssetsDirectory);
        options.ContentToolCommand.Add("/bin/false");
        // Every test talks from one address; the tests of the limits set their own.
        options.Limits.Clear();
        string? schema = null;
        if (postgres)
        {
            // The "N" format gives 32 hex digits without hyphens, which may begin with a digit;
            // the prefix makes a 34-character name that is valid in SQL without quotes.
            schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(PostgresConnection))
            {
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await command.ExecuteNonQueryAsync();
            }
            // The search path makes unqualified table names resolve to this schema, so servers
            // sharing one database keep their tables apart and SQL given to CountAsync needs no
            // schema name.
            options.PostgresConnection = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema, MaxPoolSize = 40 }.ToString();
        }
        configure?.Invoke(options);
        return new TestServer(await ServerHost.StartOnLoopbackAsync(options), options, schema);
    }

    /// <summary>
    /// A non-success HTTP status throws here, so a refusal reaches the caller only as the "status"
    /// value inside a successful JSON answer.
    /// </summary>
    public async Task<JsonElement> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var response = await Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Lower-case hex MD5 over token, decimal seconds and key, joined without separators: token
    /// "abc" at 1700000000 hashes "abc1700000000" followed by SignKey.
    /// </summary>
    public static string Sign(string token, long time) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(token + time + SignKey)));

    /// <summary>A signed request as the application sends it: login-token, time, sign, then the data fields.</summary>
    public Task<JsonElement> SignedAsync(string path, string token, params (string, string)[] fields)
    {
        // Taken from the clock in the server's options, not the system clock, so signatures stay
        // in step when a test moves the time.
        var time = (Options.Clock.GetUtcNow()).ToUnixTimeSeconds();
        return PostAsync(path, [("login-token", token), ("time", time.ToString()), ("sign", Sign(token, time)), .. fields]);
    }

    /// <summary>
    /// The phone goes into the query string unescaped, so pass plain digits.
    /// </summary>
    public async Task<string> SmsCodeAsync(string phone)
    {
        var sent = await PostAsync("/Api/User/sendMsg", ("phone", phone));
        Assert.Equal(1, sent.GetProperty("status").GetInt32());
        return await Http.GetStringAsync($"/dev/sms?phone={phone}");
    }

    public async Task<(long UserId, string Token)> RegisterAndLoginAsync(string phone, string password = "secret12")
    {
        var code = await SmsCodeAsync(phone);
        var registered = await PostAsync("/Api/User/register", ("phone", phone), ("password", password), ("verification_code", code));
        Assert.Equal(1, registered.GetProperty("status").GetInt32());
        return await LoginAsync(phone, password);
    }

    /// <summary>
    /// Asserts that the login succeeds; a test of a refused login should call PostAsync itself.
    /// </summary>
    public async Task<(long UserId, string Token)> LoginAsync(string phone, string password)
    {
        var login = await PostAsync("/Api/User/login", ("phone", phone), ("password", password), ("equipment_info", "{}"));
        Assert.Equal(1, login.GetProperty("status").GetInt32());
        var data = login.GetProperty("data");
        return (data.GetProperty("user_id").GetInt64(), data.GetProperty("login_token").GetString()!);
    }

    /// <summary>One number from the server's database (the SQLite file or the test's PostgreSQL schema).</summary>
    public async Task<long> CountAsync(string sql)
    {
        // Without pooling the SQLite file is closed on dispose, so no idle connection holds it
        // when the folder is deleted.
        await using var connection = schema is null
            ? (System.Data.Common.DbConnection)new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDirectory, "tavelin.db")};Pooling=False")
            : new NpgsqlConnection(Options.PostgresConnection);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // A query that returns no row gives 0, because Convert turns null into 0; a SQL NULL
        // throws instead.
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    public static int Status(JsonElement answer) => answer.GetProperty("status").GetInt32();

    /// <summary>
    /// The address a server process started on port 0 reports it listens on. The kernel picks the port at bind
    /// time, so no other test can take it between a look for a free port and the process binding it.
    /// </summary>
    public static async Task<Uri> ListeningAddressAsync(System.Diagnostics.Process process, IEnumerable<string> output)
    {
        const string marker = "Now listening on: ";
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Leaving the loop when the process exits reports a failed start at once, with its output,
        // rather than after the full 60 seconds.
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            var line = output.FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
            if (line is not null)
                return new Uri(line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim());
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the server did not report its address:\n" + string.Join("\n", output));
    }

    public static string DataContent(JsonElement answer) => answer.GetProperty("data").GetProperty("data_content").GetString()!;

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
        // The server is already stopped, so its connections no longer compete with the drop;
        // CASCADE removes the tables along with the schema.
        if (schema is not null)
        {
            await using var connection = new NpgsqlConnection(PostgresConnection);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
        try
        {
            // A file still in use raises IOException, which is swallowed so that leftover
            // temporary files don't fail a test; other exceptions still surface.
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
