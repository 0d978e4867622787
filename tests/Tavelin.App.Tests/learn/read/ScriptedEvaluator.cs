/*
 * Runs a small WebSocket server inside the test process on a free loopback port, so that a speech
 * client can be tested against scripted answers. A test calls StartAsync, points the client at
 * Host and gives the script through Script or Reset. A connection then goes through Handle, which
 * queues the client's text messages up to the one with status 2, runs the script and waits for the
 * client to close. The handler fills Received and ClientClose while the test reads them, so Reset
 * belongs between connections, not during one.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tavelin.App.Tests.learn.read;

/// <summary>
/// A speech evaluator on loopback that plays a script against each connection and records what the client sent
/// and how it closed.
/// </summary>
public sealed class ScriptedEvaluator : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>Runs after the client's last audio frame arrived; null answers the upgrade with this HTTP status instead.</summary>
    public Func<WebSocket, Task>? Script { get; set; }
    /// <summary>
    /// Also sent, whatever Script holds, to a plain HTTP request that asks for no WebSocket
    /// upgrade.
    /// </summary>
    public int RefuseWith { get; set; } = 401;
    public ConcurrentQueue<string> Received { get; } = new();
    /// <summary>The close status the client sent, once it did.</summary>
    public TaskCompletionSource<WebSocketCloseStatus?> ClientClose { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ScriptedEvaluator(WebApplication app) => _app = app;

    /// <summary>
    /// Read from the running server, because the port is only known once it has bound; the scheme
    /// is swapped since a WebSocket client expects ws.
    /// </summary>
    public string Host => _app.Urls.First().Replace("http://", "ws://", StringComparison.Ordinal);

    public static async Task<ScriptedEvaluator> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var evaluator = new ScriptedEvaluator(app);
        app.UseWebSockets();
        app.Map("/v2/open-ise", evaluator.Handle);
        await app.StartAsync();
        return evaluator;
    }

    /// <summary>
    /// A completed source cannot be completed twice, so a new one is made. Read ClientClose after
    /// this call, or the task in hand is still the previous connection's.
    /// </summary>
    public void Reset(Func<WebSocket, Task>? script)
    {
        Script = script;
        Received.Clear();
        ClientClose = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task Handle(HttpContext context)
    {
        var script = Script;
        if (script == null || !context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = RefuseWith;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[64 * 1024];
        try
        {
            // the request frame, the audio frames, then the last frame (status 2)
            while (true)
            {
                var text = await ReceiveText(socket, buffer);
                // The client closed before its last frame: its status is recorded and the script
                // does not run.
                if (text == null) { ClientClose.TrySetResult(socket.CloseStatus); return; }
                Received.Enqueue(text);
                if (text.Contains("\"status\":2", StringComparison.Ordinal)) break;
            }
            await script(socket);
            // whatever the client does next: a close frame (recorded), or nothing until it drops
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var text = await ReceiveText(socket, buffer);
                if (text == null) break;
            }
            ClientClose.TrySetResult(socket.CloseStatus);
            // CloseReceived means the client closed first and still waits for the server's half of
            // the handshake. If the script already sent a close, the state is different and no
            // second one goes out.
            if (socket.State == WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // A dropped connection ends the wait with null, so a test awaiting ClientClose does
            // not hang.
            ClientClose.TrySetResult(null);
        }
    }

    /// <summary>
    /// Gathers fragments until the end of the message and decodes only then, so a multi-byte
    /// character split between two fragments stays whole. Returns null for a close frame.
    /// </summary>
    private static async Task<string?> ReceiveText(WebSocket socket, byte[] buffer)
    {
        using var message = new MemoryStream();
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            message.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    public static Task SendText(WebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
