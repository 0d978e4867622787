/*
 * Builds the study list from VelkData's catalogue, order text and configuration using plain scans,
 * and also produces the heavy configuration to run it on. Load works on cleared copies: it orders
 * the characters, puts a numbered exam after every five, applies learned, skip and difficult
 * marks, settles the exams from their neighbours, and finally picks the current entry and checks
 * the daily limit. The steps depend on this order, since each reads what the earlier ones set.
 * ApplyFullWorkload changes only the data's configuration and limit, so a list already built has
 * to be loaded again.
 */
using System.Text;
using System.Text.Json;
using Tavelin.App.core;

namespace Tavelin.Bench.Catalogue;

/// <summary>
/// The study-list rules written the plain way: every name found by walking the catalogue, every entry's learning
/// time by walking the learned list, list membership by substring search. The yardstick for the real loader;
/// the test project compiles this same file to check that both give the same list.
/// </summary>
public static class ReferenceCatalogueLoader
{
    public sealed record Result(List<VelkCharacterData> Characters, List<VelkCharacterData> Status, bool IsExceedMaxStduyNumberToday);

    public static Result Load(VelkData data)
    {
        var config = data.AllConfig;
        var catalogue = data.GetCatalogue()!.Select(Fresh).ToList();
        var orderText = data.GetStudyOrderText(config.Order);

        var filtered = new StringBuilder();
        foreach (var c in orderText)
        {
            foreach (var e in catalogue)
            {
                // Keeps a character of the order text only if some catalogue entry of that name
                // lies in an open book; the break adds it once however many entries match.
                if (e.Name != c.ToString() || e.ABFileNumber > data.MaxOpenResBookNumber) continue;
                filtered.Append(c);
                break;
            }
        }
        var filteredText = filtered.ToString();

        var list = new List<VelkCharacterData>();
        var p = 1000;
        void Append(VelkCharacterData e)
        {
            e.Order = p;
            list.Add(e);
            // The fifth character has p = 1004, and 1005 divides by 5, so exam 5 follows it. The
            // exam's book is worked out before it is added: exam 100 sees 119 entries, giving 119
            // / 120 + 1 = 1, so a book holds 100 characters and 20 exams.
            if ((p + 1) % 5 == 0)
            {
                var n = p - 999;
                list.Add(new VelkCharacterData { ID = n, Name = n.ToString(), Order = n, ABFileNumber = list.Count / 120 + 1, isExam = true });
            }
            p++;
        }
        foreach (var c in filteredText)
        {
            var first = catalogue.FirstOrDefault(e => e.Name == c.ToString());
            if (first != null) Append(first);
        }
        foreach (var e in catalogue)
        {
            // Catalogue entries the order text left out, closed books included, follow in
            // catalogue order and go on with the same numbering.
            if (!filteredText.Contains(e.Name) && !data.IsNumber(e.Name)) Append(e);
        }

        List<VelkJsonLearned> learned;
        // The stored text is a bare run of comma-separated objects, so it is wrapped into a
        // document first. Text that does not parse counts as nothing learned.
        try { learned = JsonSerializer.Deserialize<JsonLearnedList>("{\"Data\":[" + config.AdreadyStudyCharacters + "]}")?.Data ?? new(); }
        catch (JsonException) { learned = new(); }

        var status = new List<VelkCharacterData>();
        foreach (var e in learned)
            if (e.v == "<s>" || e.v == "<x>" || e.v == "<y>")
                status.Add(new VelkCharacterData { Name = e.v.Substring(1, 1), isAlreadyStudy = true, LearnedTime = e.t });

        foreach (var e in list)
        {
            e.isExam = data.IsNumber(e.Name);
            // The first learned record for a name wins. Exams are matched too, by their number, as
            // in "<5>".
            foreach (var l in learned)
            {
                if (l.v != "<" + e.Name + ">") continue;
                e.isAlreadyStudy = true;
                e.LearnedTime = l.t;
                break;
            }
            e.isSkip = config.SkipCharacters.Contains(e.Name);
            e.isDifficultSystem = config.DifficultCharactersSystem.Contains(e.Name);
            e.isDifficultManual = config.DifficultCharactersManual.Contains(e.Name);
        }

        var count = list.Count;
        // Exams sit at indexes 5, 11, 17 and so on, so the five entries before each are its own
        // characters. An exam is skipped when all five are skipped.
        for (var i = 0; i < count; i++)
            if (i >= 5 && list[i].isExam && Enumerable.Range(i - 5, 5).All(k => list[k].isSkip)) list[i].isSkip = true;
        // An exam counts as learned when its five characters and the entry after it are learned.
        // The bound stops one short because of that look at i + 1.
        for (var i = 0; i < count - 1; i++)
            if (i >= 5 && list[i].isExam && Enumerable.Range(i - 5, 5).All(k => list[k].isAlreadyStudy) && list[i + 1].isAlreadyStudy)
                list[i].isAlreadyStudy = true;
        // One character neither learned nor skipped takes the mark off again, even if the learned
        // list named the exam. With four learned and one skipped, the exam keeps the mark it had.
        for (var i = 0; i < count - 1; i++)
            if (i >= 5 && list[i].isExam && Enumerable.Range(i - 5, 5).Any(k => !list[k].isAlreadyStudy && !list[k].isSkip))
                list[i].isAlreadyStudy = false;

        var current = list.FirstOrDefault(e => !e.isAlreadyStudy && !e.isSkip);
        if (current != null) current.isCurrentStudy = true;

        var exceeded = data.IsExceedMaxStduyNumberToday;
        // With a limit below 1 the flag already held by the data is passed on unchanged.
        if (data.MaxStduyNumberTodayValue >= 1)
        {
            exceeded = false;
            var now = data.GetAccurateTime();
            var n = 0;
            foreach (var e in list)
            {
                var t = VelkData.ToInt64(e.LearnedTime);
                // The increment comes last, so only times within the 86400 seconds up to now are
                // counted; an entry exactly that old is not. With a limit of 30 the walk ends at
                // the thirtieth hit.
                if (t > 0 && t <= now && now - t < 86400 && ++n >= data.MaxStduyNumberTodayValue)
                {
                    exceeded = true;
                    break;
                }
            }
        }
        return new Result(list, status, exceeded);
    }

    /// <summary>
    /// The heaviest everyday state: every catalogue character learned (twenty of them in the last day), the skip
    /// list full, long difficult lists, and a daily limit that is not reached, so the count walks the whole list.
    /// </summary>
    public static void ApplyFullWorkload(VelkData data, string order = "1")
    {
        var names = data.GetCatalogue()!.Select(e => e.Name).ToList();
        var now = data.GetAccurateTime();
        var learned = new StringBuilder("{\"v\":\"<s>\",\"t\":\"120\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"}");
        for (var i = 0; i < names.Count; i++)
        {
            // With 1300 names, indexes 0, 65, ... 1235 fall between 600 and 1835 seconds ago,
            // which makes twenty. The rest are at least 200000 seconds old, outside the one-day
            // window.
            var t = i % 65 == 0 ? now - 600 - i : now - 200000 - i * 37;
            learned.Append(",{\"v\":\"<").Append(names[i]).Append(">\",\"t\":\"").Append(t).Append("\"}");
        }
        data.AllConfig.AdreadyStudyCharacters = learned.ToString();
        data.AllConfig.SkipCharacters = string.Concat(names.Skip(400).Take(data.MaxSkipNumber).Select(n => n + "#"));
        // Steps of 7 wrap round the catalogue; 7 shares no factor with 1300, so the 600 names are
        // all different and lie scattered.
        data.AllConfig.DifficultCharactersSystem = string.Concat(Enumerable.Range(0, 600).Select(i => names[i * 7 % names.Count] + "#"));
        data.AllConfig.DifficultCharactersManual = string.Concat(names.Skip(900).Take(200).Select(n => n + "#"));
        data.AllConfig.Order = order;
        data.MaxStduyNumberTodayValue = 30;
    }

    /// <summary>A catalogue record as stored: its own texts, no order and no learning state.</summary>
    private static VelkCharacterData Fresh(VelkCharacterData e)
    {
        // Load writes to its entries, so it works on clones and clears any marks the source record
        // carries from an earlier load.
        var copy = e.Clone();
        copy.Order = 0;
        copy.isExam = copy.isSkip = copy.isDifficultSystem = copy.isDifficultManual = copy.isAlreadyStudy = copy.isCurrentStudy = false;
        copy.LearnedTime = "";
        return copy;
    }
}
