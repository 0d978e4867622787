/*
 * Measures a phone login and the fetch of a full learned list between the client and a server in
 * the same process. Setup starts the server, points a headless application at it, registers an
 * account over plain HTTP, logs in and uploads a list with every character learned. The client's
 * calls finish only while frames run, so each one is followed by Pump, which runs frames until a
 * flag or timestamp shows the answer. FetchLearned relies on the login made during Setup.
 */
using System.Net.Http.Json;
using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.App.net;
using Tavelin.Engine.Host;
using Tavelin.Server;

namespace Tavelin.Bench.Net;

/// <summary>
/// A phone login followed by a fetch and merge of a full learned list (1300 characters), through the client
/// on a headless application against the companion server on loopback. Frames are pumped back to back,
/// so the figure is the latency of the work, not of the frame rate.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class LoginAndLearnedFetchBenchmark
{
    private const string SignKey = "b3nchK3yb3nchK3y";
    private const string Phone = "13700000001";
    private const string Password = "bench-pass";

    /// <summary>
    /// A new folder for each instance, so registering the same phone number never meets an account
    /// from an earlier run.
    /// </summary>
    private readonly string _serverData = Path.Combine(Path.GetTempPath(), "tavelin-bench-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;
    private HeadlessHost _host = null!;
    private VelkData _data = null!;
    private VelkNetWork _net = null!;

    /// <summary>PBKDF2 iterations of the stored password: the server's minimum and its default.</summary>
    [Params(10_000, 100_000)]
    public int PasswordIterations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The server needs its clock before the application exists. Until Source is set below, it
        // gives the system time; afterwards both sides read the application's clock.
        var clock = new FollowingClock();
        var options = new ServerOptions
        {
            DataDirectory = _serverData,
            SignKey = SignKey,
            Dev = true,
            Clock = clock,
            PasswordIterations = PasswordIterations,
            ConsoleLogging = false,
        };
        options.Limits.Clear(); // the benchmark logs in far more often than any client would
        _server = ServerHost.StartOnLoopbackAsync(options).GetAwaiter().GetResult();
        // The paths added below begin with a slash, so the trailing one is removed.
        var baseUrl = _server.BaseAddress.ToString().TrimEnd('/');

        _host = new HeadlessHost(new HeadlessOptions
        {
            UseSqliteStore = true,
            AppSettings = new Dictionary<string, string> { ["ServerUrl"] = baseUrl, ["SignKey"] = SignKey },
        });
        clock.Source = () => _host.Clock.UtcNow;
        TavelinApplication.Configure(_host.Host);
        _data = VelkData.Instance(_host.Host);
        _net = VelkNetWork.Instance(_host.Host);

        using (var http = new HttpClient())
        {
            // The order matters: the code must be requested before the dev address can return it,
            // and registering needs that code.
            Post(http, baseUrl + "/Api/User/sendMsg", ("phone", Phone));
            var code = http.GetStringAsync(baseUrl + "/dev/sms?phone=" + Phone).GetAwaiter().GetResult().Trim();
            Post(http, baseUrl + "/Api/User/register", ("phone", Phone), ("password", Password), ("verification_code", code));
        }
        Login();

        // Every catalogue character learned, on the server and locally.
        _data.AllConfig.UserName = Phone;
        _data.LoadCharacterInfo();
        var t = 1_770_000_000L;
        foreach (var entry in _data.MyCharacterList)
        {
            entry.isAlreadyStudy = true;
            entry.LearnedTime = (t++).ToString();
        }
        // The flags set on the entries are turned into the stored text, which the reload below
        // reads back, so the local list and the uploaded one agree.
        _data.AllConfig.AdreadyStudyCharacters = _data.GetAdreadyStudyCharacters();
        _data.LoadCharacterInfo();
        // The stored text is a bare run of entries; the brackets make it a JSON array.
        _net.DoPutLearned("[" + _data.AllConfig.AdreadyStudyCharacters + "]");
        Pump(() => _data.TimePutLearned > 0);
        if (!_data.IsNetWorkGood) throw new InvalidOperationException("seeding the learned list failed: " + _data.NetWorkMessage);
    }

    [Benchmark]
    public int LoginThenFetchLearned()
    {
        Login();
        // Pump takes any value above zero as finished, so a time left from the previous fetch
        // would end the wait before the answer came.
        _data.TimeGetLearned = 0;
        _data.NeedPutLearnedText = "";
        _net.DoGetUserData(VelkNetWork.UserDataLearned);
        // A network failure also ends the wait, and the check below turns it into an exception, so
        // a failed fetch is not counted as a fast one.
        Pump(() => _data.TimeGetLearned > 0 || !_data.IsNetWorkGood);
        if (!_data.IsNetWorkGood) throw new InvalidOperationException(_data.NetWorkMessage);
        return _data.MyCharacterList.Count;
    }

    /// <summary>The fetch and merge alone, to tell the server's password hashing apart from the client's share.</summary>
    [Benchmark]
    public int FetchLearned()
    {
        _data.TimeGetLearned = 0;
        _data.NeedPutLearnedText = "";
        _net.DoGetUserData(VelkNetWork.UserDataLearned);
        Pump(() => _data.TimeGetLearned > 0 || !_data.IsNetWorkGood);
        if (!_data.IsNetWorkGood) throw new InvalidOperationException(_data.NetWorkMessage);
        return _data.MyCharacterList.Count;
    }

    private void Login()
    {
        var done = false;
        var ok = false;
        // The callback sets done on refusal as well, so a rejected login ends the pump and throws
        // with its message instead of running to the frame limit.
        _net.DoPhoneLogin(Phone, Password, "{}", (success, message) => { done = true; ok = success && message == VelkNetWork.Ok; });
        Pump(() => done);
        if (!ok) throw new InvalidOperationException("login failed: " + _data.NetWorkMessage);
    }

    /// <summary>
    /// Runs frames without sleeping and tests the condition before the first one. The frame limit
    /// turns a lost answer into an exception instead of an endless loop.
    /// </summary>
    private void Pump(Func<bool> until)
    {
        var frames = 0;
        while (!until())
        {
            _host.Host.Frame(HeadlessHost.FrameSeconds);
            if (++frames > 5_000_000) throw new TimeoutException("no answer");
        }
    }

    private static void Post(HttpClient http, string url, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var answer = http.PostAsync(url, content).GetAwaiter().GetResult();
        var body = answer.Content.ReadFromJsonAsync<Dictionary<string, object>>().GetAwaiter().GetResult();
        // The value arrives as a JSON element whose text is 1 for both the number and the string.
        // An empty body counts as refused too.
        if (body?["status"].ToString() != "1") throw new InvalidOperationException(url + " refused: " + body?["errorMsg"]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, then the server, and only then the folder the server keeps its
        // data in. A file still in use leaves the folder behind without failing the run.
        _host.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_serverData, recursive: true); } catch (IOException) { }
    }

    private sealed class FollowingClock : TimeProvider
    {
        public Func<DateTime>? Source { get; set; }

        /// <summary>
        /// SpecifyKind only labels the value as UTC and shifts nothing; an unlabelled DateTime
        /// would be read as local time and get the machine's offset.
        /// </summary>
        public override DateTimeOffset GetUtcNow() =>
            Source is { } now ? new DateTimeOffset(DateTime.SpecifyKind(now(), DateTimeKind.Utc)) : base.GetUtcNow();
    }
}
