using Tavelin.Server;

namespace Tavelin.App.Tests.net;

/// <summary>
/// The companion server, started in this process on a free loopback port for one test class. Its clock
/// follows the clock of the application under test, so signed requests carry matching times.
/// </summary>
public sealed class RealServer : IAsyncLifetime
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "tavelin-net-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public FollowingClock Clock { get; } = new();
    public string BaseUrl => _server!.BaseAddress.ToString().TrimEnd('/');
    public string AssetsDirectory => Path.Combine(_dataDirectory, "assets");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(AssetsDirectory);
        var options = new ServerOptions
        {
            DataDirectory = _dataDirectory,
            SignKey = NetKit.SignKey,
            Dev = true,
            Clock = Clock,
            PasswordIterations = 10_000,
            ConsoleLogging = false,
            AssetsDirectory = AssetsDirectory,
        };
        options.Limits.Clear(); // every test of the class talks from one address
        _server = await ServerHost.StartOnLoopbackAsync(options, 0);
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.StopAsync();
        try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Follows the application of the running test; the system clock when none is attached.</summary>
    public sealed class FollowingClock : TimeProvider
    {
        public Func<DateTime>? UtcNow { get; set; }

        public override DateTimeOffset GetUtcNow() =>
            UtcNow is { } now ? new DateTimeOffset(DateTime.SpecifyKind(now(), DateTimeKind.Utc)) : base.GetUtcNow();
    }

    /// <summary>A new application talking to this server, with the server's clock following it.</summary>
    public TestApp NewApp(double? timeoutSeconds = null, string? dataDirectory = null)
    {
        var app = NetKit.NewApp(BaseUrl, timeoutSeconds, dataDirectory: dataDirectory);
        Clock.UtcNow = () => app.Headless.Clock.UtcNow;
        return app;
    }

    /// <summary>Registers a phone account through the development SMS stand-in and logs the application in.</summary>
    public string RegisterAndLogin(TestApp app, string phone, string password = "secret12")
    {
        var net = NetKit.Net(app);
        net.DoSendVerificationCode(phone);
        string? code = null;
        using var http = new HttpClient();
        Assert.True(app.PumpUntil(() =>
        {
            var answer = http.GetAsync(BaseUrl + "/dev/sms?phone=" + phone).GetAwaiter().GetResult();
            if (answer.IsSuccessStatusCode) code = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult().Trim();
            return code != null;
        }), "no SMS code arrived");
        var registered = app.Await(cb => net.DoRegister(phone, code!, password, cb));
        Assert.Equal((true, "ok"), registered);
        var login = app.Await(cb => net.DoPhoneLogin(phone, password, app.Data.AllClientInfo.GetClientInfo(), cb));
        Assert.Equal((true, "ok"), login);
        app.Data.AllConfig.UserName = phone;
        app.Data.AllConfig.Password = password;
        return code!;
    }
}
