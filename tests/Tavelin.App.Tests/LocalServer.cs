using System.Text.Json;
using Tavelin.Server;

namespace Tavelin.App.Tests;

/// <summary>The companion server in-process on a free loopback port, with its own data directory, for one test class.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    public const string SignKey = "test-sign-key-0123456789";
    public const string SpeechAppId = "5f3c9a1e";
    public const string SpeechApiKey = "0123456789abcdef0123456789abcdef";
    public const string SpeechApiSecret = "fedcba9876543210fedcba9876543210";

    private RunningServer? _server;

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "tavelin-server-" + Guid.NewGuid().ToString("N"));
    public string BaseAddress => _server!.BaseAddress.ToString().TrimEnd('/');

    /// <summary>The server's clock; the system clock unless a test makes it follow an application's manual clock.</summary>
    public Func<DateTime>? UtcNow { get => _clock.UtcNow; set => _clock.UtcNow = value; }

    /// <summary>
    /// The server receives this one instance at start, so setting UtcNow later moves the time of a
    /// running server.
    /// </summary>
    private readonly SettableClock _clock = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(DataDirectory);
        var options = new ServerOptions { DataDirectory = DataDirectory, SignKey = SignKey, Dev = true, PasswordIterations = 10_000, ConsoleLogging = false,
            SpeechAppId = SpeechAppId, SpeechApiKey = SpeechApiKey, SpeechApiSecret = SpeechApiSecret, Clock = _clock };
        options.Limits.Clear(); // every test of the class talks from one address
        _server = await ServerHost.StartOnLoopbackAsync(options);
    }

    public async Task DisposeAsync()
    {
        // Stopping comes before deleting, so that the server is done with its files; a directory
        // that still can't be removed is left in the temp folder without failing the tests.
        if (_server != null) await _server.StopAsync();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }

    /// <summary>The application settings that point an application at this server.</summary>
    public Dictionary<string, string> AppSettings() => new()
    {
        ["ServerUrl"] = BaseAddress,
        ["SignKey"] = SignKey,
        ["RequestTimeoutSeconds"] = "20", // a loaded machine may be slow to answer; a lost answer still fails
        ["SpeechHost"] = "ws" + BaseAddress["http".Length..],
        ["SpeechAppId"] = SpeechAppId,
        ["SpeechApiKey"] = SpeechApiKey,
        ["SpeechApiSecret"] = SpeechApiSecret,
    };

    /// <summary>Edits the operator's client configuration file (minimum version, notice, items).</summary>
    public void SetClientConfig(Action<Dictionary<string, JsonElement>> edit)
    {
        var path = Path.Combine(DataDirectory, "client-config.json");
        var map = File.Exists(path)
            ? JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!
            : new Dictionary<string, JsonElement>();
        // The edit works on the whole map, so entries it doesn't touch are written back; a missing
        // file starts as an empty map.
        edit(map);
        File.WriteAllText(path, JsonSerializer.Serialize(map));
    }

    public async Task<string> SmsCode(string phone)
    {
        using var http = new HttpClient();
        // Polls because the code may not be there yet: up to 50 tries with 50 ms between them,
        // about 2.5 seconds plus request time. Only a successful answer of six characters after
        // trimming counts.
        for (var i = 0; i < 50; i++)
        {
            using var response = await http.GetAsync($"{BaseAddress}/dev/sms?phone={phone}");
            var text = await response.Content.ReadAsStringAsync();
            if (response.IsSuccessStatusCode && text.Trim().Length == 6) return text.Trim();
            await Task.Delay(50);
        }
        throw new InvalidOperationException("no code sent");
    }

    private sealed class SettableClock : TimeProvider
    {
        public Func<DateTime>? UtcNow { get; set; }

        /// <summary>
        /// SpecifyKind relabels the value as UTC without shifting it, so 12:00 stays 12:00 whatever
        /// the machine's time zone; a local or unspecified kind would take the local offset.
        /// </summary>
        public override DateTimeOffset GetUtcNow() =>
            UtcNow is { } now ? new DateTimeOffset(DateTime.SpecifyKind(now(), DateTimeKind.Utc)) : base.GetUtcNow();
    }
}
