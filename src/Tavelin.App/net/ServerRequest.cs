using System.ComponentModel;
using System.Globalization;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavelin.App.core;
using Tavelin.Engine.Routines;

namespace Tavelin.App.net;

/// <summary>
/// The one path to the API server: an ordered list of "name=value" fields becomes a form POST, the answer a
/// JSON map handed to the callback on the frame thread. Every failure arrives through the callback.
/// </summary>
public sealed partial class ServerRequest
{
    public const string NoNetworkText = "网络异常，请检查网络后重试！";
    public const string OtherCodeText = "网络异常，请检查网络后重试。";
    public const string BadFormatText = "服务器返回的数据格式不正确。";

    // Answers are small (the learned list of 1300 characters is ~40 KB); anything far larger is not ours.
    private const int MaxAnswerBytes = 8 * 1024 * 1024;

    private readonly VelkData _data;
    private readonly HttpClient _http;

    public ServerRequest(VelkData data, HttpClient http)
    {
        _data = data;
        _http = http;
    }

    /// <summary>
    /// Sends the fields to the endpoint; returns at once, true when the request is under way. The callback
    /// (may be null) runs later on the frame thread; it is not called when nothing could be sent.
    /// </summary>
    public bool Send(RequestType type, Action<bool, Dictionary<string, JsonElement>>? callback, IReadOnlyList<string> fields)
    {
        List<KeyValuePair<string, string>> form;
        try { form = BuildForm(fields); }
        catch (Exception ex) { _data.MyErrorException("ServerRequest235", ex); return false; }

        string? url;
        try { url = GetUrl(type); }
        catch (Exception ex) { _data.MyErrorException("ServerRequest199", ex); return false; }
        if (url == null) return false;

        try
        {
            RoutineHelper.Instance(_data.Host).Run(RequestRoutine(url, form, callback));
            return true;
        }
        catch (Exception ex) { _data.MyErrorException("ServerRequest136", ex); return false; }
    }

    public bool Send(RequestType type, Action<bool, Dictionary<string, JsonElement>>? callback, params string[] fields) =>
        Send(type, callback, (IReadOnlyList<string>)fields);

    /// <summary>Base address + the endpoint's path; null for a member without a path.</summary>
    public string? GetUrl(RequestType type)
    {
        var path = typeof(RequestType).GetField(type.ToString())?.GetCustomAttribute<DescriptionAttribute>()?.Description;
        if (string.IsNullOrEmpty(path)) return null;
        return _data.Settings.ServerUrl.TrimEnd('/') + path;
    }

    /// <summary>"login-token", "time" and "sign" of a signed request: sign = MD5(token + time + key), one time for both.</summary>
    public List<string> SignedFields()
    {
        var time = _data.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
        var token = _data.MyLoginToken ?? "";
        return new List<string>
        {
            "login-token=" + token,
            "time=" + time,
            "sign=" + _data.GetMD5Hash(token + time + _data.Settings.SignKey),
        };
    }

    /// <summary>The user text for a failed exchange.</summary>
    public string GetErrorInfo(ServerResponse response)
    {
        try
        {
            _data.Host.Log.Info("http错误代码是：" + response.ResponseCode);
            if (response.ResponseCode == 0) return NoNetworkText + "\n(" + response.ErrorText + ")";
            return Code_Info.Table.TryGetValue(response.ResponseCode, out var text) ? text : OtherCodeText;
        }
        catch (Exception ex)
        {
            _data.MyErrorException("ServerRequest110", ex);
            return OtherCodeText;
        }
    }

    /// <summary>Splits each field at its first "=": the value keeps any further "=".</summary>
    internal static List<KeyValuePair<string, string>> BuildForm(IReadOnlyList<string> fields)
    {
        var form = new List<KeyValuePair<string, string>>(fields.Count);
        foreach (var field in fields)
        {
            var text = field ?? "";
            var cut = text.IndexOf('=');
            form.Add(cut < 0 ? new(text, "") : new(text[..cut], text[(cut + 1)..]));
        }
        return form;
    }

    private IEnumerator<object?> RequestRoutine(string url, List<KeyValuePair<string, string>> form, Action<bool, Dictionary<string, JsonElement>>? callback)
    {
        var timeout = _data.Settings.RequestTimeout;
        // The exchange runs off the frame thread; the routine only watches it, so the answer is handled here.
        var exchange = Task.Run(() => ExchangeAsync(url, form, timeout));
        yield return Wait.Until(() => exchange.IsCompleted);
        var response = exchange.IsCompletedSuccessfully ? exchange.Result : new ServerResponse(0, "", exchange.Exception?.GetBaseException().Message ?? "request failed");
        Deliver(response, callback);
    }

    private void Deliver(ServerResponse response, Action<bool, Dictionary<string, JsonElement>>? callback)
    {
        var log = _data.Host.Log;
        if (response.IsError)
        {
            log.Error("<<<http错误>>> " + Redact(response.ErrorText) + " 代码：" + response.ResponseCode);
            if (callback != null) Invoke(callback, false, ErrorMap(GetErrorInfo(response), response.ResponseCode));
            return;
        }
        log.Info("http返回数据: " + Redact(response.Body));
        var answer = ParseAnswer(response.Body);
        if (callback == null) return;
        if (answer == null || !answer.ContainsKey("status")) Invoke(callback, false, ErrorMap(BadFormatText, 0));
        else Invoke(callback, true, answer);
    }

    private void Invoke(Action<bool, Dictionary<string, JsonElement>> callback, bool success, Dictionary<string, JsonElement> map)
    {
        try { callback(success, map); }
        catch (Exception ex) { _data.MyErrorException("ServerRequest136", ex); }
    }

    /// <summary>The answer as a map of its members; null when it is not a JSON object.</summary>
    internal static Dictionary<string, JsonElement>? ParseAnswer(string body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, JsonElement>();
            foreach (var member in document.RootElement.EnumerateObject()) map[member.Name] = member.Value.Clone();
            return map;
        }
        catch (JsonException) { return null; }
    }

    internal static Dictionary<string, JsonElement> ErrorMap(string errorMsg, int errorCode) => new()
    {
        ["errorMsg"] = JsonSerializer.SerializeToElement(errorMsg),
        ["errorCode"] = JsonSerializer.SerializeToElement(errorCode),
    };

    private async Task<ServerResponse> ExchangeAsync(string url, List<KeyValuePair<string, string>> form, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new ServerResponse(0, "", "no valid server address is configured");
        using var timer = new CancellationTokenSource(timeout);
        try
        {
            using var content = new FormUrlEncodedContent(form);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var body = await ReadBodyAsync(response.Content, timer.Token).ConfigureAwait(false);
            if (body == null) return new ServerResponse(0, "", "the answer is too large");
            var error = code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}" : "";
            return new ServerResponse(code, body, error);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return new ServerResponse(0, "", "Request timeout");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return new ServerResponse(0, "", ex.Message);
        }
    }

    private static async Task<string?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    [GeneratedRegex("(\"login_token\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*(\")")]
    private static partial Regex LoginTokenMember();

    /// <summary>Login answers carry the token; it and the configured keys never reach the log.</summary>
    internal string Redact(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = LoginTokenMember().Replace(text, "$1***$2");
        foreach (var secret in _data.Settings.Secrets) result = result.Replace(secret, "***", StringComparison.Ordinal);
        if (_data.MyLoginToken is { Length: > 0 } token) result = result.Replace(token, "***", StringComparison.Ordinal);
        return result;
    }
}
