using System.Globalization;
using Tavelin.Engine.Services;

namespace Tavelin.App.core;

/// <summary>
/// The allowed range of every number taken from the server (settings, configuration items) or from a settings
/// file. A value outside its range is not taken: the caller keeps its fallback (the default, or the value in
/// use), and the first such value of each name is logged as a warning.
/// </summary>
public sealed class ValueRanges
{
    private static readonly Dictionary<string, (int Min, int Max)> Ranges = new(StringComparer.Ordinal)
    {
        ["TimeLimit"] = (1, 1440),
        ["ForceStudy"] = (0, 5),
        ["ForceReview"] = (0, 1),
        ["SkipStepRecognize"] = (0, 1),
        ["SkipStepRead"] = (0, 1),
        ["SkipStepWrite"] = (0, 1),
        ["SkipStepExam"] = (0, 1),
        // 1 or more means on; anything up to a byte is an old peer's "on".
        ["SkipStepReward"] = (0, 255),
        ["SkipStepPronounce"] = (0, 255),
        ["SkipBackgroundMusic"] = (0, 1),
        ["BabyGender"] = (0, 2),
        ["MaxStduyNumberToday"] = (0, 1300),
        ["MaxSkipNumber"] = (0, 1300),
        ["MaxFreeStudyNumberBeforeEdit"] = (0, 1560),
        ["VoiceCheckPassingScore"] = (0, 100),
        ["PlayVideoMaxTime"] = (1, 3600),
        ["ShareImageInfoX"] = (0, 4096),
        ["ShareImageInfoY"] = (0, 4096),
        ["ShareImageInfoSize"] = (16, 4096),
    };

    /// <summary>Seconds of one API request: more than 0, at most two minutes.</summary>
    public const double MaxRequestTimeoutSeconds = 120;

    private readonly ILog _log;
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    public ValueRanges(ILog log) => _log = log;

    private static bool InRange(string name, long value) =>
        !Ranges.TryGetValue(name, out var r) || (value >= r.Min && value <= r.Max);

    /// <summary>The value when it lies in the range of its name, otherwise the fallback (logged once per name).</summary>
    public int Take(string name, long value, int fallback, string source)
    {
        if (InRange(name, value)) return (int)value;
        Reject(name, value.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture), source);
        return fallback;
    }

    /// <summary>A time-out in seconds: finite, above 0 and at most two minutes, otherwise the fallback.</summary>
    public TimeSpan TakeSeconds(string name, string text, TimeSpan fallback, string source)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s)
            && s > 0 && s <= MaxRequestTimeoutSeconds)
            return TimeSpan.FromSeconds(s);
        Reject(name, text, fallback.TotalSeconds.ToString(CultureInfo.InvariantCulture), source);
        return fallback;
    }

    private void Reject(string name, string value, string kept, string source)
    {
        bool first;
        lock (_logged) first = _logged.Add(name);
        if (first) _log.Warning($"{source}: {name} = {Shorten(value)} is out of range; {kept} is used");
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
