/*
 * Serves the evaluation WebSocket: Map refuses unconfigured, unsigned or non-WebSocket requests
 * over plain HTTP, then accepts the socket and hands it to Converse. Converse loops over Receive,
 * which assembles one message, and ReadFrame, which parses it, collecting the text and audio of
 * the session. The frame with status 2 has the audio scored by SpeechScoring, and Finish sends the
 * answer and closes. Protocol errors also end through Finish, so a connection gets at most one
 * answer. The session state lives in Converse's locals, so connections share nothing.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Tavelin.Server.Speech;

/// <summary>Development stand-in for the pronunciation evaluator, speaking the same WebSocket frames as the real service.</summary>
internal static class SpeechEndpoint
{
    /// <summary>
    /// Limits one message as sent, with its audio still in Base64. A message therefore carries less
    /// than 786,432 bytes of audio (three quarters of 1 MiB), and reaching MaxAudioBytes takes at
    /// least eleven messages.
    /// </summary>
    private const int MaxMessageBytes = 1024 * 1024;
    private const int MaxAudioBytes = 8 * 1024 * 1024;
    private static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(30);

    public static void Map(WebApplication app, ServerOptions options)
    {
        app.Map(SpeechAuthorisation.Path, async context =>
        {
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server.Speech");
            // The refusals must come before the socket is accepted, because after the upgrade no
            // HTTP status can be sent.
            if (string.IsNullOrEmpty(options.SpeechApiKey) || string.IsNullOrEmpty(options.SpeechApiSecret))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await context.Response.WriteAsync("speech evaluation is not configured");
                return;
            }
            var problem = SpeechAuthorisation.Check(context.Request.QueryString.Value ?? "", options.SpeechApiKey, options.SpeechApiSecret,
                options.Clock.GetUtcNow(), TimeSpan.FromMinutes(5));
            // The client sees one fixed message whatever the reason; the actual reason goes only
            // to the log.
            if (problem is not null)
            {
                logger.LogWarning("评测连接被拒绝: {Reason}", problem);
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                await context.Response.WriteAsync("{\"message\":\"HMAC signature cannot be verified\"}");
                return;
            }
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // A dropped connection, an aborted request and an expired idle limit all surface here
            // as exceptions and count as a normal end of the session.
            try
            {
                await Converse(socket, options.SpeechAppId, context.RequestAborted);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
                logger.LogInformation("评测连接中断: {Reason}", ex.Message);
            }
        });
    }

    private static async Task Converse(WebSocket socket, string? appId, CancellationToken aborted)
    {
        var audio = new MemoryStream();
        // Null until an "ssb" frame has arrived, which is how audio sent too early is recognised;
        // a missing text in that frame is stored as "" to keep the two cases apart.
        string? text = null;
        while (true)
        {
            // A new timer for each message makes the 30 seconds a limit on the wait for the next
            // message, not on the whole session. Linking it to the request's token lets an abort
            // end the wait as well.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            idle.CancelAfter(IdleLimit);
            var message = await Receive(socket, idle.Token);
            // Receive has already dealt with the close, so nothing more may be sent.
            if (message is null)
                return;

            var frame = ReadFrame(message);
            if (frame is null)
            {
                await Finish(socket, "{\"code\":10160,\"message\":\"parse request json error\",\"sid\":\"\"}", aborted);
                return;
            }
            if (frame.Value.Command == "ssb")
            {
                // The id is compared only when the server has one configured; otherwise any app id
                // is accepted.
                if (!string.IsNullOrEmpty(appId) && frame.Value.AppId != appId)
                {
                    await Finish(socket, "{\"code\":10313,\"message\":\"invalid appid\",\"sid\":\"\"}", aborted);
                    return;
                }
                text = frame.Value.Text ?? "";
            }
            else if (text is null)
            {
                await Finish(socket, "{\"code\":10163,\"message\":\"audio before the ssb frame\",\"sid\":\"\"}", aborted);
                return;
            }

            // This runs for the "ssb" frame too, and before the status test, so audio carried by
            // the first or the last frame is scored with the rest.
            if (frame.Value.Audio is { Length: > 0 } chunk)
            {
                if (audio.Length + chunk.Length > MaxAudioBytes)
                {
                    await Finish(socket, "{\"code\":10163,\"message\":\"audio too long\",\"sid\":\"\"}", aborted);
                    return;
                }
                audio.Write(chunk);
            }

            if (frame.Value.Status == 2)
            {
                // GetBuffer avoids a copy but returns the whole backing array, which may be longer
                // than what was written, hence the cut to Length.
                var score = SpeechScoring.Score(audio.GetBuffer().AsSpan(0, (int)audio.Length));
                var document = SpeechScoring.ResultDocument(text, score, audio.Length);
                var answer = JsonSerializer.Serialize(new
                {
                    code = 0,
                    message = "success",
                    sid = "ise" + Guid.NewGuid().ToString("N")[..16],
                    data = new { status = 2, data = Convert.ToBase64String(Encoding.UTF8.GetBytes(document)) },
                });
                await Finish(socket, answer, aborted);
                return;
            }
        }
    }

    private readonly record struct Frame(string? Command, string? AppId, string? Text, int Status, byte[]? Audio);

    /// <summary>Null for anything that is not a frame of the protocol. The audio frames carry "status" twice; the last one counts.</summary>
    private static Frame? ReadFrame(string message)
    {
        // Broken JSON and broken Base64 end in the catch below as null, which Converse answers
        // with code 10160.
        try
        {
            using var document = JsonDocument.Parse(message);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return null;
            string? command = null, appId = null, text = null;
            if (root.TryGetProperty("business", out var business) && business.ValueKind == JsonValueKind.Object)
            {
                command = Str(business, "cmd");
                text = Str(business, "text");
            }
            if (root.TryGetProperty("common", out var common) && common.ValueKind == JsonValueKind.Object)
                appId = Str(common, "app_id");

            // A missing status stays at -1 and fails the range test below. Enumerating the
            // properties meets duplicates in document order, so "status":1 followed by "status":2
            // yields 2.
            int status = -1;
            string? payload = null;
            foreach (var property in data.EnumerateObject())
            {
                if (property.NameEquals("status") && property.Value.TryGetInt32(out var s))
                    status = s;
                else if (property.NameEquals("data") && property.Value.ValueKind == JsonValueKind.String)
                    payload = property.Value.GetString();
            }
            if (status is < 0 or > 2)
                return null;
            // An empty or absent payload is valid and means no audio, so a closing frame may carry
            // the status alone.
            var audio = string.IsNullOrEmpty(payload) ? null : Convert.FromBase64String(payload);
            return new Frame(command, appId, text, status, audio);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checking the kind first turns a number or object in place of a string into null, where
    /// GetString would throw.
    /// </summary>
    private static string? Str(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Collects fragments until the message is complete and decodes them only then, so a multi-byte
    /// character split across two reads stays intact. A null result means the connection is already
    /// being closed, either at the peer's request or because the message was too large.
    /// </summary>
    private static async Task<string?> Receive(WebSocket socket, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, ct);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct);
                return null;
            }
            message.Write(buffer, 0, result.Count);
            // The running total is tested after each read, so at most one 16 KiB buffer beyond the
            // limit is ever held.
            if (message.Length > MaxMessageBytes)
            {
                await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too large", ct);
                return null;
            }
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
        }
    }

    /// <summary>
    /// Sends the answer as one complete text message and then performs the closing handshake; the
    /// caller must return afterwards, as the socket is finished.
    /// </summary>
    private static async Task Finish(WebSocket socket, string answer, CancellationToken ct)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(answer), WebSocketMessageType.Text, true, ct);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", ct);
    }
}
