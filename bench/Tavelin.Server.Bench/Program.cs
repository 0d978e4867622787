using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavelin.Server;

// Timed loops over real loopback HTTP against an in-process server on a fresh SQLite folder.
// Usage: dotnet run -c Release --project bench/Tavelin.Server.Bench [-- --postgres CONNECTION] [--password-iterations N] [--login-flood]
// --login-flood measures only an honest upload under 300 login loops, with the request limits off and on.
const string key = "Bench-Key-123456";
if (args.Contains("--login-flood"))
{
    var at = Array.IndexOf(args, "--postgres");
    await Tavelin.Server.Bench.LoginFlood.RunAsync(at >= 0 && at + 1 < args.Length ? args[at + 1] : null);
    return;
}
var data = Directory.CreateTempSubdirectory("tavelin-bench-").FullName;
var options = new ServerOptions { DataDirectory = data, SignKey = key, Dev = true, ConsoleLogging = false };
options.Limits.Clear(); // the timed loops log in far more often than any client would
for (var i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--postgres")
        options.PostgresConnection = args[i + 1];
    else if (args[i] == "--password-iterations")
        options.PasswordIterations = int.Parse(args[i + 1]);

await using var server = await ServerHost.StartOnLoopbackAsync(options);
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.BaseAddress };

async Task<JsonElement> Post(string path, params (string, string)[] fields)
{
    using var response = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
    return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}

(string, string)[] Signed(string token, params (string, string)[] fields)
{
    var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString();
    var sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(token + time + key)));
    return [("login-token", token), ("time", time), ("sign", sign), .. fields];
}

const string phone = "13700000000", password = "bench-pass1";
await Post("/Api/User/sendMsg", ("phone", phone));
var code = await http.GetStringAsync($"/dev/sms?phone={phone}");
await Post("/Api/User/register", ("phone", phone), ("password", password), ("verification_code", code));
var token = (await Post("/Api/User/login", ("phone", phone), ("password", password), ("equipment_info", "{}"))).GetProperty("data").GetProperty("login_token").GetString()!;
var entries = string.Join(",", Enumerable.Range(0, 300).Select(i => $"{{\"v\":\"<{(char)(0x4E00 + i)}>\",\"t\":\"{1700000000 + i}\"}}"));
await Post("/Api/UserSet/putUserData", Signed(token, ("data_type", "user_data_learned"), ("data_content", "[" + entries + "]")));

// 1. A login followed by the learned-list fetch, one after another, as at application start.
var timings = new List<double>();
for (var i = 0; i < 120; i++)
{
    var watch = Stopwatch.StartNew();
    var login = await Post("/Api/User/login", ("phone", phone), ("password", password), ("equipment_info", "{}"));
    var fresh = login.GetProperty("data").GetProperty("login_token").GetString()!;
    var learned = await Post("/Api/UserSet/getUserData", Signed(fresh, ("data_type", "user_data_learned")));
    watch.Stop();
    if (learned.GetProperty("status").GetInt32() != 1)
        throw new InvalidOperationException("fetch failed");
    if (i >= 20)
        timings.Add(watch.Elapsed.TotalMilliseconds);
}
timings.Sort();
Console.WriteLine($"login + learned fetch: median {timings[timings.Count / 2]:F1} ms, p90 {timings[(int)(timings.Count * 0.9)]:F1} ms (100 runs, PBKDF2 {options.PasswordIterations} iterations)");

// 2. Throughput with 32 concurrent clients: the bare constant endpoint as reference, then signed fetches.
async Task<double> Rate(Func<Task> request, TimeSpan duration)
{
    var count = 0;
    var until = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
    {
        while (until.Elapsed < duration)
        {
            await request();
            Interlocked.Increment(ref count);
        }
    }));
    return count / until.Elapsed.TotalSeconds;
}

var window = TimeSpan.FromSeconds(5);
await Rate(() => http.GetStringAsync("/health"), TimeSpan.FromSeconds(1));
var bare = await Rate(() => http.GetStringAsync("/health"), window);
var signedConfig = await Rate(async () => await Post("/Api/UserSet/serverConfig", Signed(token)), window);
var signedScore = await Rate(async () => await Post("/Api/UserSet/getUserData", Signed(token, ("data_type", "user_data_score"))), window);
var signedLearned = await Rate(async () => await Post("/Api/UserSet/getUserData", Signed(token, ("data_type", "user_data_learned"))), window);
Console.WriteLine($"bare constant endpoint:           {bare,8:F0} requests/s (reference)");
Console.WriteLine($"signed client configuration:      {signedConfig,8:F0} requests/s");
Console.WriteLine($"signed score fetch (token + row): {signedScore,8:F0} requests/s");
Console.WriteLine($"signed learned fetch (300 rows):  {signedLearned,8:F0} requests/s");

await server.StopAsync();
try { Directory.Delete(data, true); } catch (IOException) { }
