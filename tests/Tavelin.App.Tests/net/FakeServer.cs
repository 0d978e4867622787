using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavelin.App.Tests.net;

/// <summary>
/// A loopback HTTP server with scripted answers, for what the real server never does: error codes, broken
/// bodies, slow answers. Records every request body.
/// </summary>
public sealed class FakeServer : IDisposable
{
    private readonly HttpListener _listener = null!;
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _forward = new();

    public FakeServer()
    {
        // The port found free may be taken before the listener binds it; a listener that failed to start is
        // disposed, so every try takes a new one.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); _listener = listener; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public ConcurrentQueue<(string Path, string Body)> Requests { get; } = new();

    /// <summary>Answer for the next requests: code, body, delay before answering.</summary>
    public Func<string, (int Code, string Body, TimeSpan Delay)> Answer { get; set; } = _ => (200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{}}", TimeSpan.Zero);

    /// <summary>Announce 1000 bytes more than are sent, then drop the connection.</summary>
    public bool TruncateBodies { get; set; }

    /// <summary>
    /// Stays in force for all later requests, whatever their path, until Answer is set again.
    /// </summary>
    public void Reply(int code, string body) => Answer = _ => (code, body, TimeSpan.Zero);

    /// <summary>
    /// Passes every request on to a real server and its answer back, so a test sees what went out; the code
    /// sent back may be changed per path, to lose an answer the server did give.
    /// </summary>
    public void ForwardTo(string baseUrl, Func<string, int>? codeFor = null) => Answer = path =>
    {
        var body = Requests.Last(r => r.Path == path).Body;
        using var answer = _forward.PostAsync(baseUrl + path, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"))
            .GetAwaiter().GetResult();
        return (codeFor?.Invoke(path) ?? 200, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult(), TimeSpan.Zero);
    };

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a delayed answer does not hold up the next request.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var path = context.Request.Url?.AbsolutePath ?? "";
            // Recorded before the delay, so a test can see that a request has arrived while its
            // answer is still pending.
            Requests.Enqueue((path, body));
            var (code, answer, delay) = Answer(path);
            if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token);
            var bytes = Encoding.UTF8.GetBytes(answer);
            context.Response.StatusCode = code;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length + (TruncateBodies ? 1000 : 0);
            await context.Response.OutputStream.WriteAsync(bytes);
            // Pushes the real bytes out before a possible Abort, so the client receives part of a
            // body and not just a lost connection.
            await context.Response.OutputStream.FlushAsync();
            if (TruncateBodies) context.Response.Abort();
            else context.Response.Close();
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    /// <summary>The form fields of a recorded body, decoded.</summary>
    public static Dictionary<string, string> Form(string body) =>
        body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => p.Length > 1 ? WebUtility.UrlDecode(p[1]) : "");

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        _forward.Dispose();
    }
}
