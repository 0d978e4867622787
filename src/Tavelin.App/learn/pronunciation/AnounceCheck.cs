using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.App.learn.pronunciation;

/// <summary>
/// Client of the speech evaluator: one signed WebSocket connection per evaluation, the request frame, the audio
/// in chunks, then the final result's total score. The conversation runs off the frame thread; the result reaches
/// <see cref="VelkData"/> through the dispatcher, so the Read step sees it on a later frame.
/// </summary>
public sealed class AnounceCheck
{
    public const string ServicePath = "/v2/open-ise";
    public const int ChunkBytes = 12800;
    private static readonly TimeSpan FrameGap = TimeSpan.FromSeconds(0.02);
    private static readonly TimeSpan ConversationLimit = TimeSpan.FromSeconds(30);
    private const int MaxAnswerBytes = 1024 * 1024;

    private readonly GameHost _host;
    private readonly string _appId;
    private readonly string _apiKey;
    private readonly string _apiSecret;
    private CancellationTokenSource? _cancel;
    private CancellationTokenSource? _stop;
    private int _generation;

    public AnounceCheck(GameHost host)
    {
        _host = host;
        var settings = VelkData.Instance(host).Settings;
        _appId = settings.SpeechAppId;
        _apiKey = settings.SpeechApiKey;
        _apiSecret = settings.SpeechApiSecret;
        url = ServiceAddress(settings.SpeechHost);
    }

    /// <summary>The endpoint: wss on the evaluation host; a ws:// host is kept only on this machine (the local stand-in).</summary>
    public string url { get; }
    public string text { get; private set; } = "";
    public byte[] path { get; private set; } = [];
    public ClientWebSocket? webSocket { get; private set; }

    /// <summary>The finished conversation of the latest <see cref="init"/>, for callers that want to wait on it.</summary>
    public Task Conversation { get; private set; } = Task.CompletedTask;

    public static string ServiceAddress(string speechHost)
    {
        var host = speechHost.Trim().TrimEnd('/');
        if (host.Length == 0) return "";
        if (!host.Contains("://", StringComparison.Ordinal)) host = "wss://" + host;
        if (!Uri.TryCreate(host + ServicePath, UriKind.Absolute, out var uri)) return "";
        if (uri.Scheme == "wss") return uri.GetLeftPart(UriPartial.Path);
        // Plain ws would carry the child's voice and the signed address in the clear; only loopback may use it.
        if (uri.Scheme == "ws" && uri.IsLoopback) return uri.GetLeftPart(UriPartial.Path);
        return "";
    }

    /// <summary>How long one evaluation may take before it counts as unanswered.</summary>
    internal TimeSpan AnswerLimit { get; set; } = ConversationLimit;

    /// <summary>Starts one evaluation of the audio (16-bit PCM, 16 kHz, mono) against the text.</summary>
    public void init(string text, byte[] path)
    {
        this.text = text ?? "";
        this.path = path ?? [];
        var generation = ++_generation;
        var address = BuildAuthUrl();
        if (address == "error")
        {
            // An unset evaluator is a setup of its own (offline builds, tests): the attempt simply counts as passed.
            _host.Log.Info("AnounceCheck: the evaluator is not set up; the evaluation is skipped");
            return;
        }
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        webSocket = socket;
        // The previous connection is left to finish on its own; its answer no longer counts (see the generation).
        _cancel = new CancellationTokenSource(AnswerLimit);
        _stop = new CancellationTokenSource();
        var limit = _cancel.Token;
        var stop = _stop.Token;
        var firstFrame = FirstFrame(_appId, this.text);
        var frames = AudioFrames(this.path);
        Conversation = Task.Run(() => Converse(socket, address, firstFrame, frames, generation, limit, stop));
    }

    /// <summary>Ends the current evaluation; an open connection is closed with a close frame, not dropped.</summary>
    public void Close()
    {
        _generation++;
        try { _stop?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task Converse(ClientWebSocket socket, string address, string firstFrame, IReadOnlyList<string> frames, int generation, CancellationToken limit, CancellationToken stop)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(limit, stop);
        try
        {
            try { await socket.ConnectAsync(new Uri(address), either.Token).ConfigureAwait(false); }
            catch (WebSocketException ex)
            {
                // Only here did the service answer with an HTTP status of its own; after the upgrade the socket reports 101.
                var status = (int)socket.HttpStatusCode;
                Log(true, status > 0 && status != 101
                    ? string.Format(CultureInfo.InvariantCulture, "Status Code from Server: {0} and Message: {1}", status, (HttpStatusCode)status)
                    : "AnounceCheck: connection failed: " + ex.WebSocketErrorCode);
                return;
            }
            Log(false, "AnounceCheck: connection open");
            await Send(socket, firstFrame, either.Token).ConfigureAwait(false);
            foreach (var frame in frames)
            {
                await Send(socket, frame, either.Token).ConfigureAwait(false);
                await Task.Delay(FrameGap, either.Token).ConfigureAwait(false);
            }
            var (closeStatus, closeText) = await AwaitResult(socket, generation, limit, stop).ConfigureAwait(false);
            await CloseQuietly(socket, closeStatus, closeText).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Log(false, "AnounceCheck: the evaluation was ended by the screen");
            await CloseQuietly(socket, WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Log(true, string.Format(CultureInfo.InvariantCulture, "AnounceCheck: no final result within {0} s; the evaluation is dropped", AnswerLimit.TotalSeconds));
            await CloseQuietly(socket, WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
        }
        catch (WebSocketException ex)
        {
            Log(true, $"AnounceCheck: the connection dropped before the final result ({ex.WebSocketErrorCode}: {ex.Message})");
        }
        catch (Exception ex)
        {
            Log(true, "AnounceCheck: connection failed: " + ex.GetType().Name);
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>
    /// Reads answers until the final one (or a refusal, or the end of the connection) and says how to close:
    /// 1000 normally, 1009 after an answer too large to read.
    /// </summary>
    private async Task<(WebSocketCloseStatus, string)> AwaitResult(ClientWebSocket socket, int generation, CancellationToken limit, CancellationToken stop)
    {
        var stopped = Task.Delay(Timeout.Infinite, stop);
        while (true)
        {
            var receiving = Receive(socket, limit);
            if (await Task.WhenAny(receiving, stopped).ConfigureAwait(false) == stopped)
            {
                Log(false, "AnounceCheck: the evaluation was ended by the screen");
                return (WebSocketCloseStatus.NormalClosure, "");
            }
            var (kind, message) = await receiving.ConfigureAwait(false);
            if (kind == MessageKind.Close)
            {
                Log(true, string.Format(CultureInfo.InvariantCulture, "AnounceCheck: the service closed the connection before the final result ({0} {1})",
                    (int?)socket.CloseStatus, socket.CloseStatusDescription));
                return (WebSocketCloseStatus.NormalClosure, "");
            }
            if (kind == MessageKind.TooLarge)
            {
                Log(true, string.Format(CultureInfo.InvariantCulture, "AnounceCheck: an answer of more than {0} bytes; the evaluation is dropped", MaxAnswerBytes));
                return (WebSocketCloseStatus.MessageTooBig, "answer too large");
            }
            var answer = ReadAnswer(message);
            switch (answer.Kind)
            {
                case AnswerKind.Intermediate:
                    continue;
                case AnswerKind.Malformed:
                    Log(true, "AnounceCheck: an answer that is not the service's JSON: " + answer.Detail);
                    continue;
                case AnswerKind.Score:
                    var score = answer.Score;
                    _host.Dispatcher.Post(() => Record(generation, score));
                    return (WebSocketCloseStatus.NormalClosure, "");
                default:
                    Log(true, "AnounceCheck: " + answer.Detail);
                    return (WebSocketCloseStatus.NormalClosure, "");
            }
        }
    }

    // A close frame from the service is answered with one; our own close waits briefly for the service's answer.
    private static async Task CloseQuietly(ClientWebSocket socket, WebSocketCloseStatus status, string text)
    {
        try
        {
            using var brief = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (socket.State == WebSocketState.CloseReceived) await socket.CloseOutputAsync(status, text, brief.Token).ConfigureAwait(false);
            else if (socket.State == WebSocketState.Open) await socket.CloseAsync(status, text, brief.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // the connection is gone either way
        }
    }

    private void Record(int generation, double score)
    {
        if (generation != _generation) return;
        var data = VelkData.Instance(_host);
        data.IsVoiceCheckFinish = true;
        data.IsVoiceCheckCorrect = score >= data.VoiceCheckPassingScore;
        _host.Log.Info(string.Format(CultureInfo.InvariantCulture, "AnounceCheck: total score {0}", score));
    }

    // Log lines go through the frame thread like everything else the screen sees; they never carry the address.
    private void Log(bool error, string line) => _host.Dispatcher.Post(() =>
    {
        if (error) _host.Log.Error(line);
        else _host.Log.Info(line);
    });

    private static Task Send(ClientWebSocket socket, string frame, CancellationToken token) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, token);

    private enum MessageKind { Text, Close, TooLarge }

    private static async Task<(MessageKind, string)> Receive(ClientWebSocket socket, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return (MessageKind.Close, "");
            message.Write(buffer, 0, result.Count);
            if (message.Length > MaxAnswerBytes) return (MessageKind.TooLarge, "");
            if (result.EndOfMessage) return (MessageKind.Text, Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
        }
    }

    /// <summary>The signed address (host, date and request line under HMAC-SHA256), or "error".</summary>
    public string BuildAuthUrl()
    {
        try
        {
            if (url.Length == 0 || _apiKey.Length == 0 || _apiSecret.Length == 0) return "error";
            var uri = new Uri(url);
            var host = uri.IsDefaultPort ? uri.Host : uri.Authority;
            var date = _host.Clock.UtcNow.ToString("r", CultureInfo.InvariantCulture);
            var signed = "host: " + host + "\ndate: " + date + "\nGET " + uri.AbsolutePath + " HTTP/1.1";
            var signature = HMACSha256(_apiSecret, signed);
            if (signature == "error") return "error";
            var authorization = $"api_key=\"{_apiKey}\", algorithm=\"hmac-sha256\", headers=\"host date request-line\", signature=\"{signature}\"";
            return url + "?authorization=" + Convert.ToBase64String(Encoding.UTF8.GetBytes(authorization))
                       + "&date=" + Uri.EscapeDataString(date).Replace("+", "%20", StringComparison.Ordinal)
                       + "&host=" + host;
        }
        catch (Exception ex) when (ex is UriFormatException or FormatException or ArgumentException)
        {
            return "error";
        }
    }

    public static string HMACSha256(string secret, string text)
    {
        try
        {
            return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret ?? ""), Encoding.UTF8.GetBytes(text ?? "")));
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            return "error";
        }
    }

    /// <summary>The request frame; the key order is the service's.</summary>
    public static string FirstFrame(string appId, string text)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("common");
            w.WriteString("app_id", appId);
            w.WriteEndObject();
            w.WriteStartObject("business");
            w.WriteString("aue", "raw");
            w.WriteString("rstcd", "utf8");
            w.WriteString("tte", "utf-8");
            w.WriteString("auf", "audio/L16;rate=16000");
            w.WriteString("category", "read_syllable");
            w.WriteString("cmd", "ssb");
            w.WriteString("ent", "cn_vip");
            w.WriteString("sub", "ise");
            w.WriteString("text", "\uFEFF" + text);
            w.WriteBoolean("ttp_skip", true);
            w.WriteEndObject();
            w.WriteStartObject("data");
            w.WriteNumber("status", 0);
            w.WriteString("data", "");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The audio frames (aus 1, then 2) of up to 12 800 bytes each and the closing frame (aus 4, status 2).</summary>
    public static IReadOnlyList<string> AudioFrames(byte[] audio)
    {
        var frames = new List<string>();
        for (var start = 0; start < audio.Length; start += ChunkBytes)
        {
            var chunk = Convert.ToBase64String(audio, start, Math.Min(ChunkBytes, audio.Length - start));
            frames.Add(AudioFrame(start == 0 ? 1 : 2, 1, chunk));
        }
        frames.Add(AudioFrame(4, 2, ""));
        return frames;
    }

    // "status" appears twice in "data" on purpose: that is the frame the service is sent.
    private static string AudioFrame(int aus, int status, string base64) =>
        "{\"business\":{\"cmd\":\"auw\",\"aue\":\"raw\",\"aus\":" + aus.ToString(CultureInfo.InvariantCulture)
        + "},\"data\":{\"status\":1,\"encoding\":\"raw\",\"status\":" + status.ToString(CultureInfo.InvariantCulture)
        + ",\"data\":\"" + base64 + "\"}}";

    /// <summary>
    /// The total score of a final answer (code 0, data.status 2, result document with total_score="…"> ); false
    /// for anything else. A score that is not a number counts as 0.
    /// </summary>
    public static bool ReadTotalScore(string message, out double score)
    {
        var answer = ReadAnswer(message);
        score = answer.Score;
        return answer.Kind == AnswerKind.Score;
    }

    internal enum AnswerKind { Score, Intermediate, Malformed, ServiceError, BadResult, NoScore }

    internal readonly record struct Answer(AnswerKind Kind, double Score, string Detail);

    /// <summary>What one answer of the service is; the detail carries the service's code and message, never a key.</summary>
    internal static Answer ReadAnswer(string message)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(message); }
        catch (JsonException) { return new(AnswerKind.Malformed, 0, Shorten(message)); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new(AnswerKind.Malformed, 0, Shorten(message));
            if (!root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt64(out var c))
                return new(AnswerKind.Malformed, 0, "no numeric code: " + Shorten(message));
            if (c != 0)
            {
                var text = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : "";
                var sid = root.TryGetProperty("sid", out var i) && i.ValueKind == JsonValueKind.String ? " (sid " + i.GetString() + ")" : "";
                return new(AnswerKind.ServiceError, 0, string.Format(CultureInfo.InvariantCulture, "the service refused the evaluation: code {0}, message {1}{2}", c, Shorten(text ?? ""), sid));
            }
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return new(AnswerKind.Intermediate, 0, "");
            if (!data.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.Number || !status.TryGetInt32(out var st) || st != 2)
                return new(AnswerKind.Intermediate, 0, "");
            if (!data.TryGetProperty("data", out var payload) || payload.ValueKind != JsonValueKind.String)
                return new(AnswerKind.BadResult, 0, "a final result without its document");
            string document;
            try { document = Encoding.UTF8.GetString(Convert.FromBase64String(payload.GetString() ?? "")); }
            catch (FormatException) { return new(AnswerKind.BadResult, 0, "a final result whose document is not Base64"); }
            const string marker = "total_score=\"";
            var at = document.IndexOf(marker, StringComparison.Ordinal);
            var end = at < 0 ? -1 : document.IndexOf("\">", at + marker.Length, StringComparison.Ordinal);
            if (end < 0) return new(AnswerKind.NoScore, 0, "a final result without a total score");
            var number = document[(at + marker.Length)..end];
            var score = double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;
            return new(AnswerKind.Score, score, "");
        }
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";

    /// <summary>
    /// The clip as headerless 16-bit little-endian PCM: every stored sample times 32767, truncated toward zero.
    /// Samples beyond full scale are clamped rather than wrapped into the opposite sign.
    /// </summary>
    public static byte[] ToPcm(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var f = samples[i];
            var v = float.IsFinite(f) ? (int)Math.Clamp(f * 32767f, -32768f, 32767f) : 0;
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
        return bytes;
    }
}
