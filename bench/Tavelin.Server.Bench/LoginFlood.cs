/*
 * Starts a server through ServerHost for each limit setting and prints one result line per pass. A
 * pass registers two accounts, times a batch of signed score uploads while the server is quiet,
 * starts the login loops, times a second batch and then cancels the loops. The two sides use
 * separate HttpClients, so uploads never wait for a connection held by the flood.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tavelin.Server.Bench;

/// <summary>
/// An honest client's score upload while 300 connections log in as fast as they can, once with the request
/// limits off and once with the defaults. Bounded: the flood ends when the honest client has its samples.
/// </summary>
internal static class LoginFlood
{
    /// <summary>
    /// Handed to the server as SignKey and used again in Signed; the two must match for the
    /// signatures to agree.
    /// </summary>
    private const string Key = "Bench-Key-123456";
    private const int Flooders = 300;
    private const int Samples = 60;

    public static async Task RunAsync(string? postgres)
    {
        foreach (var limited in new[] { false, true })
        {
            var data = Directory.CreateTempSubdirectory("tavelin-flood-").FullName;
            var options = new ServerOptions { DataDirectory = data, SignKey = Key, Dev = true, ConsoleLogging = false, PostgresConnection = postgres };
            if (!limited)
                options.Limits.Clear();
            // The inner block disposes the server before its data directory is deleted below.
            await using (var server = await ServerHost.StartOnLoopbackAsync(options))
            {
                using var honest = new HttpClient { BaseAddress = server.BaseAddress };
                using var flood = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Flooders }) { BaseAddress = server.BaseAddress };
                var token = await Register(honest, "13700000001");
                await Register(flood, "13700000002");
                var quiet = await Uploads(honest, token);

                // Upper bound on the flood: the loops end after 120 seconds even if nobody cancels
                // them.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));
                long logins = 0, refused = 0;
                var loops = Enumerable.Range(0, Flooders).Select(_ => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // Failures are swallowed only once the stop has been asked for. An earlier
                        // one ends its loop and is rethrown by the WhenAll below.
                        try
                        {
                            var answer = await Post(flood, "/Api/User/login", ("phone", "13700000002"), ("password", "flood-pass1"), ("equipment_info", "{}"));
                            // All loops share the two counters, hence Interlocked; any status
                            // other than 1 counts as refused.
                            Interlocked.Increment(ref answer.GetProperty("status").GetInt32() == 1 ? ref logins : ref refused);
                        }
                        catch (Exception) when (stop.IsCancellationRequested)
                        {
                        }
                    }
                })).ToArray();
                // Gives the loops two seconds to build up load before the second batch is timed.
                await Task.Delay(2000);
                var loaded = await Uploads(honest, token);
                await stop.CancelAsync();
                // Post takes no token, so logins in flight finish first; after this the counters
                // no longer change.
                await Task.WhenAll(loops);
                Console.WriteLine($"limits {(limited ? "default" : "off"),-7}  honest upload median quiet {Median(quiet):F1} ms, under {Flooders} login loops {Median(loaded):F1} ms (p90 {P90(loaded):F1} ms); flood logins {logins}, refused {refused}");
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sends one upload at a time. A status other than 1 throws, so a quick refusal cannot pass as
    /// a fast sample.
    /// </summary>
    private static async Task<List<double>> Uploads(HttpClient http, string token)
    {
        var times = new List<double>();
        for (var i = 0; i < Samples; i++)
        {
            var watch = Stopwatch.StartNew();
            var answer = await Post(http, "/Api/UserSet/putUserData", Signed(token, ("data_type", "user_data_score"), ("data_content", "1")));
            watch.Stop();
            if (answer.GetProperty("status").GetInt32() != 1)
                throw new InvalidOperationException("honest upload failed: " + answer);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static async Task<string> Register(HttpClient http, string phone)
    {
        // The last digit picks the password: 13700000002 gets the one the login loops send.
        var password = phone.EndsWith('1') ? "honest-pass1" : "flood-pass1";
        await Post(http, "/Api/User/sendMsg", ("phone", phone));
        var code = await http.GetStringAsync($"/dev/sms?phone={phone}");
        await Post(http, "/Api/User/register", ("phone", phone), ("password", password), ("verification_code", code));
        var login = await Post(http, "/Api/User/login", ("phone", phone), ("password", password), ("equipment_info", "{}"));
        return login.GetProperty("data").GetProperty("login_token").GetString()!;
    }

    private static async Task<JsonElement> Post(HttpClient http, string path, params (string, string)[] fields)
    {
        using var response = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        // Clone detaches the element from the parsed document.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static (string, string)[] Signed(string token, params (string, string)[] fields)
    {
        // The same time string is signed and sent, since the signature covers it.
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString();
        var sign = Api.RequestSignature.Compute(token, time, Key);
        return [("login-token", token), ("time", time), ("sign", sign), .. fields];
    }

    /// <summary>
    /// With 60 samples this is index 30, the upper of the two middle values.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// With 60 samples this is index 54, the 55th smallest.
    /// </summary>
    private static double P90(List<double> values) => values.Order().ElementAt((int)(values.Count * 0.9));
}
