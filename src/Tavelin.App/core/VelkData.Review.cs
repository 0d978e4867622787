using System.Text;

namespace Tavelin.App.core;

// The day's forced study, forced review and due review: plans stored under keys that carry the local date,
// plus what of each plan has been done. Stored plans are read defensively: anything in them that is not a
// character of the study list is left out, so a damaged key never blocks the child or throws.
public sealed partial class VelkData
{
    public string ForceStudyTodayKey() => GetConfigPrefix() + "ForceStudy" + TodayKeySuffix();
    public string ForceReviewTargetTodayKey() => GetConfigPrefix() + "ForceReview" + TodayKeySuffix() + "Target";
    public string ForceReviewResultTodayKey() => GetConfigPrefix() + "ForceReview" + TodayKeySuffix() + "Result";
    public string ShouldReviewTargetTodayKey() => GetConfigPrefix() + "ShouldReview" + TodayKeySuffix() + "Target";
    public string ShouldReviewResultTodayKey() => GetConfigPrefix() + "ShouldReview" + TodayKeySuffix() + "Result";
    public string DifficultCharactersSystemTodayKey() => GetConfigPrefix() + "DifficultCharactersSystemToday" + TodayKeySuffix();

    /// <summary>
    /// Today's forced-study plan: the next unlearned characters of the study order, as many as the parent
    /// set. True while any of them is still unlearned.
    /// </summary>
    public bool NeedForceStudy(out string todayForceStudyTarget)
    {
        todayForceStudyTarget = "";
        try
        {
            DoingForceStudy = false;
            // The screen has room for MaxForceStudyNumber characters; a larger plan could never be finished.
            var wanted = Math.Min(AllConfig.ForceStudy, MaxForceStudyNumber);
            if (wanted <= 0) return false;
            var key = ForceStudyTodayKey();
            var plan = UsableCharacters(Host.Settings.GetString(key));
            if (plan.Length == 0 || plan.Length != wanted)
            {
                plan = MakeForceStudyPlan(wanted);
                StoreText(key, plan);
            }
            todayForceStudyTarget = plan;
            if (plan.Length == 0) return false;
            foreach (var e in MyCharacterList)
                if (!e.isExam && !e.isAlreadyStudy && IsOneOf(e.Name, plan)) return true;
            return false;
        }
        catch (Exception ex) { MyErrorException("VelkData2495", ex); return false; }
    }

    private string MakeForceStudyPlan(int wanted)
    {
        var plan = new StringBuilder(wanted);
        var taken = new HashSet<char>();
        foreach (var e in MyCharacterList)
        {
            if (plan.Length >= wanted) break;
            if (e.isExam || e.isSkip || e.isAlreadyStudy || e.ABFileNumber > MaxOpenResBookNumber || e.Name.Length != 1) continue;
            // A character that the chosen order lists twice gets one place in the plan.
            if (taken.Add(e.Name[0])) plan.Append(e.Name[0]);
        }
        return plan.ToString();
    }

    /// <summary>Progress of a forced study is the learned list itself; kept for the step screens to call.</summary>
    public void FinishForceStudy(string characterName)
    {
    }

    /// <summary>
    /// Today's forced-review plan, made once a day: difficult characters first, then those learned longest
    /// ago. True until every planned character has been reviewed today.
    /// </summary>
    public bool NeedForceReview(out string todayForceReviewTarget)
    {
        todayForceReviewTarget = "";
        try
        {
            DoingForceReview = false;
            if (AllConfig.ForceReview <= 0) return false;
            var targetKey = ForceReviewTargetTodayKey();
            var target = UsableCharacters(Host.Settings.GetString(targetKey));
            if (target.Length == 0)
            {
                target = SelectReviewCandidates(MaxForceReviewNumber);
                StoreText(targetKey, target);
            }
            todayForceReviewTarget = target;
            return !AllReviewed(target, Host.Settings.GetString(ForceReviewResultTodayKey()));
        }
        catch (Exception ex) { MyErrorException("VelkData2634", ex); return false; }
    }

    /// <summary>Records one character of today's forced review as reviewed (only during a forced review).</summary>
    public void FinishForceReview(string characterName)
    {
        try
        {
            if (!DoingForceReview) return;
            AppendOnce(ForceReviewResultTodayKey(), characterName);
        }
        catch (Exception ex) { MyErrorException("VelkData2665", ex); }
    }

    /// <summary>
    /// The current due-review plan; a plan that has been used up (or a new day) gets a new one. Always true:
    /// the board only uses the plan to make sure the packages of its characters are present.
    /// </summary>
    public bool NeedShouldReview(out string todayShouldReviewTarget)
    {
        todayShouldReviewTarget = "";
        try
        {
            if (!DoingShouldReview) return true;
            var targetKey = ShouldReviewTargetTodayKey();
            var resultKey = ShouldReviewResultTodayKey();
            var target = UsableCharacters(Host.Settings.GetString(targetKey));
            var result = Host.Settings.GetString(resultKey);
            if (AllReviewed(target, result))
            {
                target = SelectReviewCandidates(MaxShouldReviewNumber);
                Host.Settings.SetString(targetKey, target);
                Host.Settings.SetString(resultKey, "");
                Host.Settings.Save();
            }
            todayShouldReviewTarget = target;
            return true;
        }
        catch (Exception ex) { MyErrorException("VelkData3049", ex); return true; }
    }

    /// <summary>Records one character of today's due review as used (only while due review is on).</summary>
    public void FinishShouldReview(string characterName)
    {
        try
        {
            if (!DoingShouldReview) return;
            AppendOnce(ShouldReviewResultTodayKey(), characterName);
        }
        catch (Exception ex) { MyErrorException("VelkData2665", ex); }
    }

    /// <summary>
    /// The study-list index of the next unused character of today's due review, or -1. The character is
    /// marked used and remembered in <see cref="TodayShouldReviewCharacterList"/>, so that finishing the
    /// current character also counts it as freshly learned and moves it to the back of the review order.
    /// </summary>
    public int GetShouldReviewCharacterIndex() => NextShouldReviewIndex(flush: true);

    /// <summary>
    /// One due review; the exams ask for several in a row and flush the store once when they are built,
    /// rather than once per character.
    /// </summary>
    private int NextShouldReviewIndex(bool flush)
    {
        try
        {
            if (!DoingShouldReview) return -1;
            var target = Host.Settings.GetString(ShouldReviewTargetTodayKey());
            var resultKey = ShouldReviewResultTodayKey();
            var result = Host.Settings.GetString(resultKey);
            foreach (var ch in target)
            {
                if (result.Contains(ch)) continue;
                var index = CharacterIndexOf(ch);
                if (index < 0) continue;
                Host.Settings.SetString(resultKey, result + ch);
                if (flush) Host.Settings.Save();
                TodayShouldReviewCharacterList += ch;
                return index;
            }
            return -1;
        }
        catch (Exception ex) { MyErrorException("VelkData3097", ex); return -1; }
    }

    /// <summary>
    /// Today's plans as the board would find them, read without storing a plan or clearing a flag: a plan
    /// that is not made yet (or would be remade) is worked out the same way and only counted.
    /// </summary>
    public TodayReviewFigures PeekTodayReviewFigures()
    {
        try
        {
            int studyPlanned = 0, studyLeft = 0, reviewPlanned = 0, reviewLeft = 0;
            var wanted = Math.Min(AllConfig.ForceStudy, MaxForceStudyNumber);
            if (wanted > 0)
            {
                var plan = UsableCharacters(Host.Settings.GetString(ForceStudyTodayKey()));
                if (plan.Length == 0 || plan.Length != wanted) plan = MakeForceStudyPlan(wanted);
                studyPlanned = plan.Length;
                foreach (var e in MyCharacterList)
                    if (!e.isExam && !e.isAlreadyStudy && IsOneOf(e.Name, plan)) studyLeft++;
            }
            if (AllConfig.ForceReview > 0)
            {
                var target = UsableCharacters(Host.Settings.GetString(ForceReviewTargetTodayKey()));
                if (target.Length == 0) target = SelectReviewCandidates(MaxForceReviewNumber);
                reviewPlanned = target.Length;
                reviewLeft = LeftOf(target, Host.Settings.GetString(ForceReviewResultTodayKey()));
            }
            var due = UsableCharacters(Host.Settings.GetString(ShouldReviewTargetTodayKey()));
            var used = Host.Settings.GetString(ShouldReviewResultTodayKey());
            if (AllReviewed(due, used))
            {
                due = SelectReviewCandidates(MaxShouldReviewNumber);
                used = "";
            }
            return new TodayReviewFigures(wanted > 0, studyPlanned, studyLeft, AllConfig.ForceReview > 0, reviewPlanned, reviewLeft, due.Length, LeftOf(due, used));
        }
        catch (Exception ex) { MyErrorException("VelkData3130", ex); return default; }
    }

    private static int LeftOf(string target, string result)
    {
        var left = 0;
        foreach (var ch in target)
            if (!result.Contains(ch)) left++;
        return left;
    }

    /// <summary>
    /// Up to n characters to review: the difficult lists (system first, then manual) and, when they leave
    /// room, the learned characters of the open packages, oldest first; each character once.
    /// </summary>
    private string SelectReviewCandidates(int n)
    {
        if (n <= 0) return "";
        var difficult = UsableCharacters(AllConfig.DifficultCharactersSystem + AllConfig.DifficultCharactersManual);
        if (difficult.Length > n) difficult = difficult[..n];
        var learned = "";
        if (difficult.Length < n)
        {
            var seen = new HashSet<char>();
            var collected = new StringBuilder();
            for (var i = MyCharacterList.Count - 1; i >= 0; i--)
            {
                var e = MyCharacterList[i];
                if (e.isExam || e.isSkip || !e.isAlreadyStudy || e.ABFileNumber > MaxOpenResBookNumber || e.Name.Length != 1) continue;
                if (seen.Add(e.Name[0])) collected.Append(e.Name[0]);
            }
            learned = MyStringOrderByTime(collected.ToString());
        }
        var plan = MyStringDistinct(difficult + learned);
        return plan.Length > n ? plan[..n] : plan;
    }

    /// <summary>
    /// The characters of a stored text that name a character of the study list, in order and each once;
    /// "#" separators, digits, exam numbers and anything the list does not hold are dropped.
    /// </summary>
    private string UsableCharacters(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var known = new HashSet<char>();
        foreach (var e in MyCharacterList)
            if (!e.isExam && e.Name.Length == 1) known.Add(e.Name[0]);
        var usable = new StringBuilder(text.Length);
        foreach (var ch in text)
            if (known.Remove(ch)) usable.Append(ch);
        return usable.ToString();
    }

    private int CharacterIndexOf(char ch)
    {
        for (var i = 0; i < MyCharacterList.Count; i++)
        {
            var e = MyCharacterList[i];
            if (!e.isExam && e.Name.Length == 1 && e.Name[0] == ch) return i;
        }
        return -1;
    }

    // A plan counts as done when each of its characters is in the result; extra characters in a damaged
    // result do not keep it open for ever.
    private static bool AllReviewed(string target, string result)
    {
        foreach (var ch in target)
            if (!result.Contains(ch)) return false;
        return true;
    }

    private static bool IsOneOf(string name, string plan) => name.Length == 1 && plan.Contains(name[0]);

    private void AppendOnce(string key, string characterName)
    {
        if (string.IsNullOrEmpty(characterName)) return;
        var result = Host.Settings.GetString(key);
        if (result.Contains(characterName, StringComparison.Ordinal)) return;
        StoreText(key, result + characterName);
    }

    private void StoreText(string key, string value)
    {
        Host.Settings.SetString(key, value);
        Host.Settings.Save();
    }
}
