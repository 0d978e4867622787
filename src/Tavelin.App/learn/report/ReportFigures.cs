using System.Globalization;
using Tavelin.App.core;
using Tavelin.App.shell;

namespace Tavelin.App.learn.report;

/// <summary>
/// Everything the learning report shows, worked out from the learned list, the study-time history, the
/// difficult lists and today's plans. Days are local calendar days; a day after today (the clock was set back)
/// still counts in the totals but not in the week, the charts or the streak.
/// </summary>
public sealed class ReportFigures
{
    public const int ChartDays = 30;
    public const int EntriesPerBook = 120;

    public DateTime Today { get; private init; }
    public int Learned { get; private init; }
    public int[] BookLearned { get; private init; } = [];
    public int[] BookTotal { get; private init; } = [];
    public int ThisWeek { get; private init; }
    public int Streak { get; private init; }
    public int TotalMinutes { get; private init; }
    /// <summary>Characters learned on each of the last 30 days, oldest first; the last is today.</summary>
    public double[] LearnedPerDay { get; private init; } = [];
    public double[] MinutesPerDay { get; private init; } = [];
    public IReadOnlyList<DifficultCard> Difficult { get; private init; } = [];
    public TodayReviewFigures Due { get; private init; }

    public static ReportFigures Compute(VelkData data)
    {
        var clock = data.Host.Clock;
        var today = clock.LocalNow.Date;
        // Learning times are seconds since 1970 (UTC); the local day needs the device's offset.
        var offset = TimeSpan.FromMinutes(Math.Round((clock.LocalNow - clock.UtcNow).TotalMinutes));
        var history = StudyTimeHistory.Read(data.Host.Settings, data.GetConfigPrefix());

        var books = data.MaxBookNumber;
        var bookLearned = new int[books];
        var bookTotal = new int[books];
        var learnedByDay = new Dictionary<DateTime, int>();
        var learned = 0;
        var list = data.MyCharacterList;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.isExam) continue;
            var book = i / EntriesPerBook;
            if (book < books) bookTotal[book]++;
            if (!e.isAlreadyStudy) continue;
            learned++;
            if (book < books) bookLearned[book]++;
            if (LocalDay(e.LearnedTime, offset) is { } day) learnedByDay[day] = learnedByDay.GetValueOrDefault(day) + 1;
        }

        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var week = learnedByDay.Where(p => p.Key >= monday && p.Key <= today).Sum(p => p.Value);

        bool Active(DateTime d) => history.GetValueOrDefault(d) > 0 || learnedByDay.ContainsKey(d);
        // A day not studied yet today does not break the run of days before it.
        var streak = 0;
        for (var d = Active(today) ? today : today.AddDays(-1); Active(d); d = d.AddDays(-1)) streak++;

        var perDay = new double[ChartDays];
        var minutes = new double[ChartDays];
        for (var k = 0; k < ChartDays; k++)
        {
            var d = today.AddDays(k - (ChartDays - 1));
            perDay[k] = learnedByDay.GetValueOrDefault(d);
            minutes[k] = Math.Round(history.GetValueOrDefault(d) / 60.0, 1);
        }

        return new ReportFigures
        {
            Today = today,
            Learned = learned,
            BookLearned = bookLearned,
            BookTotal = bookTotal,
            ThisWeek = week,
            Streak = streak,
            TotalMinutes = (int)(history.Values.Sum(s => (long)s) / 60),
            LearnedPerDay = perDay,
            MinutesPerDay = minutes,
            Difficult = DifficultCards(data, today, offset),
            Due = data.PeekTodayReviewFigures(),
        };
    }

    /// <summary>The system list, then the parent's, each character of the study list once.</summary>
    private static List<DifficultCard> DifficultCards(VelkData data, DateTime today, TimeSpan offset)
    {
        var byName = new Dictionary<char, VelkCharacterData>();
        foreach (var e in data.MyCharacterList)
            if (!e.isExam && e.Name.Length == 1) byName.TryAdd(e.Name[0], e);
        var cards = new List<DifficultCard>();
        var seen = new HashSet<char>();
        void Take(string text, bool fromParent)
        {
            foreach (var ch in text)
            {
                if (!byName.TryGetValue(ch, out var e) || !seen.Add(ch)) continue;
                var last = e.isAlreadyStudy ? LastReviewText(LocalDay(e.LearnedTime, offset), today) : NotLearnedText;
                cards.Add(new DifficultCard(e.Name, e.Pronunciation, fromParent, last, e.ID, e.ABFileNumber));
            }
        }
        Take(data.AllConfig.DifficultCharactersSystem, false);
        Take(data.AllConfig.DifficultCharactersManual, true);
        return cards;
    }

    public const string NotLearnedText = "还没学";

    /// <summary>"今天", "昨天", "N天前" within a month, else the date; a day after today also shows its date.</summary>
    public static string LastReviewText(DateTime? day, DateTime today)
    {
        if (day is not { } d) return NotLearnedText;
        var ago = (today - d).Days;
        if (ago == 0) return "今天";
        if (ago == 1) return "昨天";
        if (ago is > 1 and <= 30) return ago.ToString(CultureInfo.InvariantCulture) + "天前";
        return d.Year == today.Year
            ? string.Format(CultureInfo.InvariantCulture, "{0}月{1}日", d.Month, d.Day)
            : string.Format(CultureInfo.InvariantCulture, "{0}年{1}月{2}日", d.Year, d.Month, d.Day);
    }

    private static DateTime? LocalDay(string learnedTime, TimeSpan offset)
    {
        var t = VelkData.ToInt64(learnedTime);
        // Times before 2000 are the placeholders of lists made by hand or by old builds, not real days.
        if (t < 946684800 || t > 32503680000) return null;
        return (DateTime.UnixEpoch.AddSeconds(t) + offset).Date;
    }
}
