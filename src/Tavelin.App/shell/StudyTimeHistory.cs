using System.Globalization;
using System.Text;
using Tavelin.Engine.Services;

namespace Tavelin.App.shell;

/// <summary>
/// Seconds of study per local calendar day, per user, as "yyyyMMdd:seconds,…" under the user's key
/// "{prefix}StudyTimeHistory". Only the last <see cref="KeptDays"/> days are kept. It is local to the device:
/// the server knows nothing of it. Damaged entries are skipped when read and dropped at the next write.
/// </summary>
public static class StudyTimeHistory
{
    public const string Key = "StudyTimeHistory";
    public const int KeptDays = 90;

    /// <summary>The stored days and their seconds; unreadable entries are left out, repeated days add up.</summary>
    public static SortedDictionary<DateTime, int> Parse(string? text)
    {
        var days = new SortedDictionary<DateTime, int>();
        if (string.IsNullOrEmpty(text)) return days;
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = item.IndexOf(':');
            if (colon != 8) continue;
            if (!DateTime.TryParseExact(item[..8], "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) continue;
            if (!int.TryParse(item[9..], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)) continue;
            AddTo(days, day, seconds);
        }
        return days;
    }

    private static void AddTo(SortedDictionary<DateTime, int> days, DateTime day, int seconds) =>
        days[day] = (int)Math.Min(int.MaxValue, (long)days.GetValueOrDefault(day) + seconds);

    public static string Format(SortedDictionary<DateTime, int> days)
    {
        var sb = new StringBuilder(days.Count * 14);
        foreach (var (day, seconds) in days)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(day.ToString("yyyyMMdd", CultureInfo.InvariantCulture)).Append(':').Append(seconds.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static SortedDictionary<DateTime, int> Read(ISettingsStore store, string prefix) => Parse(store.GetString(prefix + Key));

    /// <summary>
    /// Adds seconds to the given local day and keeps the 90 days up to the latest day stored, so a clock set
    /// back neither loses the later days nor lets old ones pile up. Writes the value; the caller flushes.
    /// </summary>
    public static void Add(ISettingsStore store, string prefix, DateTime localDay, int seconds)
    {
        if (seconds <= 0) return;
        var days = Read(store, prefix);
        var day = localDay.Date;
        AddTo(days, day, seconds);
        var oldestKept = days.Keys.Max().AddDays(1 - KeptDays);
        foreach (var old in days.Keys.Where(d => d < oldestKept).ToList()) days.Remove(old);
        store.SetString(prefix + Key, Format(days));
    }
}
