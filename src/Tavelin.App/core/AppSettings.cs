namespace Tavelin.App.core;

/// <summary>
/// Build settings of the application: server addresses and keys, read from the settings file or the
/// environment. Never shown, never logged.
/// </summary>
public sealed class AppSettings
{
    public static readonly AppSettings Empty = new(new Dictionary<string, string>(), null);

    private readonly IReadOnlyDictionary<string, string> _values;

    private static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(12);

    private AppSettings(IReadOnlyDictionary<string, string> values, ValueRanges? ranges)
    {
        _values = values;
        var text = Get("RequestTimeoutSeconds");
        RequestTimeout = (ranges ?? new ValueRanges(new Tavelin.Engine.Services.MemoryLog()))
            .TakeSeconds("RequestTimeoutSeconds", text, DefaultRequestTimeout, "settings");
    }

    /// <summary>The settings; out-of-range numbers are reported through the ranges given.</summary>
    public static AppSettings From(IReadOnlyDictionary<string, string> values, ValueRanges? ranges = null) => new(values, ranges);

    public string Get(string name, string fallback = "") =>
        _values.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;

    /// <summary>Base address of the API server.</summary>
    public string ServerUrl => Get("ServerUrl");
    /// <summary>Web host of the policy, help and customer-service pages.</summary>
    public string WebHost => Get("WebHost", ServerUrl);
    public string DownloadHost => Get("DownloadHost", ServerUrl);
    public string SignKey => Get("SignKey");
    /// <summary>Key of the stored password: 16 ASCII characters; a per-installation key is made when unset.</summary>
    public string AesKey => Get("AesKey");
    public string SpeechHost => Get("SpeechHost");
    public string SpeechAppId => Get("SpeechAppId");
    public string SpeechApiKey => Get("SpeechApiKey");
    public string SpeechApiSecret => Get("SpeechApiSecret");
    public string PressureTestUserName => Get("PressureTestUserName");
    public string PressureTestPassword => Get("PressureTestPassword");

    /// <summary>Time-out of one API request: 12 s unless "RequestTimeoutSeconds" (above 0, at most 120) sets it.</summary>
    public TimeSpan RequestTimeout { get; }

    public int? RandomSeed => int.TryParse(Get("RandomSeed"), out var s) ? s : null;

    /// <summary>Every value that must never reach the log.</summary>
    public IEnumerable<string> Secrets => new[] { SignKey, AesKey, SpeechApiKey, SpeechApiSecret, PressureTestPassword }.Where(s => s.Length > 0);
}
