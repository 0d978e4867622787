using System.Globalization;
using System.Text;

namespace Tavelin.App.core;

// What the child has learned: the learned list, the steps that already earned a point, and the board's rules.
public sealed partial class VelkData
{
    public const string SceneHundredCharacters = "SceneHundredCharacters";

    /// <summary>Uploads learned entries (a JSON array of {"v","t"}); implemented by the server-communication layer.</summary>
    partial void SyncLearnedEntries(string learnedArrayJson);

    /// <summary>Uploads <see cref="UserChange"/>; implemented by the server-communication layer, which keeps unsent points.</summary>
    partial void SyncScoreChange();

    public void FinishCharacterStudy(string StudyCharacter)
    {
        try
        {
            var now = GetAccurateTime();
            var nowText = now.ToString(CultureInfo.InvariantCulture);
            var scoreText = UserScore.ToString(CultureInfo.InvariantCulture);

            // A damaged stored list read as empty; bring back the status entries before it is written anew.
            if (MyStatusList.Count == 0)
                foreach (var name in new[] { "s", "x", "y" })
                    MyStatusList.Add(new VelkCharacterData { Name = name, isAlreadyStudy = true, LearnedTime = "0" });

            var status = MyStatusList.Find(e => e.Name == "s");
            if (status != null)
            {
                status.isAlreadyStudy = true;
                status.LearnedTime = scoreText;
            }

            MarkLearned(StudyCharacter, nowText);
            if (!string.IsNullOrEmpty(TodayShouldReviewCharacterList))
            {
                foreach (var c in TodayShouldReviewCharacterList) MarkLearned(c.ToString(), nowText);
                TodayShouldReviewCharacterList = "";
            }

            KeepDamagedLearnedList();
            AllConfig.AdreadyStudyCharacters = GetAdreadyStudyCharacters();
            Host.Settings.SetString(GetConfigPrefix() + "AdreadyStudyCharacters", AllConfig.AdreadyStudyCharacters);
            Host.Settings.Save();

            LoadCharacterInfo();

            var upload = new JsonLearnedList();
            upload.Data.Add(new VelkJsonLearned("<s>", scoreText));
            upload.Data.Add(new VelkJsonLearned(VelkJsonLearned.KeyOf(StudyCharacter), nowText));
            if (string.IsNullOrEmpty(MyLoginToken))
            {
                // No account: nothing is sent; the list is stored above and the points stay owed for after a sign-in.
                KeepScoreChange();
                return;
            }
            SyncLearnedEntries(upload.ToArrayText());

            // The upload takes the change at once and keeps it in "___UserChange" until the server accepts it.
            SyncScoreChange();
            UserChange = 0;
        }
        catch (Exception ex) { MyErrorException("VelkData601", ex); }
    }

    // Moves the unsent change into the owed points, keeping the stored score the confirmed part.
    private void KeepScoreChange()
    {
        if (UserChange == 0) return;
        var store = Host.Settings;
        var owed = store.GetInt("___UserChange") + UserChange;
        store.SetInt("___UserChange", owed);
        store.SetInt("___UserScore", UserScore - owed);
        store.Save();
        UserChange = 0;
    }

    private void MarkLearned(string name, string time)
    {
        var i = FindCharacterIndex(name);
        if (i < 0) return;
        MyCharacterList[i].isAlreadyStudy = true;
        MyCharacterList[i].LearnedTime = time;
    }

    /// <summary>
    /// Before an unreadable stored list is replaced, its text is kept under "AdreadyStudyCharactersDamaged",
    /// so the characters in it are not lost when no server copy exists.
    /// </summary>
    private void KeepDamagedLearnedList()
    {
        var key = GetConfigPrefix() + "AdreadyStudyCharacters";
        foreach (var text in new[] { AllConfig.AdreadyStudyCharacters, Host.Settings.GetString(key) })
        {
            if (string.IsNullOrEmpty(text) || JsonLearnedList.FromStoredText(text).IsReadable) continue;
            var backupKey = key + "Damaged";
            if (Host.Settings.GetString(backupKey) == text) return;
            Host.Settings.SetString(backupKey, text);
            Host.Log.Error("the stored learned list could not be read; its text is kept under " + backupKey);
            return;
        }
    }

    public bool IsCharacterAlreadyStudy(string characterName)
    {
        try
        {
            var i = FindCharacterIndex(characterName);
            return i >= 0 && MyCharacterList[i].isAlreadyStudy;
        }
        catch (Exception ex) { MyErrorException("VelkData633", ex); return false; }
    }

    /// <summary>Test-and-mark: true when this step already earned its point for the character; otherwise records it.</summary>
    public bool IsStepAlreadyStudy(string characterName, string stepName)
    {
        try
        {
            if (!MarkStep(characterName, stepName)) return true;
            Host.Settings.Save();
            return false;
        }
        catch (Exception ex) { MyErrorException("VelkData665", ex); return false; }
    }

    /// <summary>
    /// Gives a step's points once per character and step. The step record and the owed points ("___UserChange")
    /// go into the same save, so a restart keeps both or neither; they are uploaded with the other owed points.
    /// </summary>
    public bool AwardStepPoint(string characterName, string stepName, int points = 1)
    {
        try
        {
            if (IsCharacterAlreadyStudy(characterName) || !MarkStep(characterName, stepName)) return false;
            var store = Host.Settings;
            store.SetInt("___UserChange", store.GetInt("___UserChange") + points);
            UserScore += points;
            store.Save();
            return true;
        }
        catch (Exception ex) { MyErrorException("VelkData665", ex); return false; }
    }

    // Records the step unsaved; false when it was recorded already.
    private bool MarkStep(string characterName, string stepName)
    {
        var key = GetConfigPrefix() + "StepAlreadyStudy";
        var steps = Host.Settings.GetString(key);
        var item = "<" + characterName + stepName + ">";
        if (steps.Contains(item, StringComparison.Ordinal)) return false;
        Host.Settings.SetString(key, steps + item);
        return true;
    }

    /// <summary>The stored form of the learned list: the status entries, then every learned entry in study order.</summary>
    public string GetAdreadyStudyCharacters()
    {
        var sb = new StringBuilder(MyCharacterList.Count * 8 + 64);
        try
        {
            foreach (var e in MyStatusList) AppendLearned(sb, e);
            foreach (var e in MyCharacterList)
                if (e.isAlreadyStudy) AppendLearned(sb, e);
            return sb.ToString();
        }
        catch (Exception ex) { MyErrorException("VelkData746", ex); return sb.ToString(); }
    }

    private static void AppendLearned(StringBuilder sb, VelkCharacterData e)
    {
        if (sb.Length > 0) sb.Append(',');
        VelkJsonLearned.AppendJson(sb, VelkJsonLearned.KeyOf(e.Name), e.LearnedTime);
    }

    /// <summary>The characters ordered by learning time, oldest first; equal times keep their order.</summary>
    public string MyStringOrderByTime(string text)
    {
        try
        {
            if (string.IsNullOrEmpty(text)) return "";
            var keyed = new (char C, long Time)[text.Length];
            for (var i = 0; i < text.Length; i++)
            {
                var at = FindCharacterIndex(text[i].ToString());
                keyed[i] = (text[i], at < 0 ? 0 : ToInt64(MyCharacterList[at].LearnedTime));
            }
            // OrderBy is stable, like a bubble sort that swaps only on a strictly smaller time.
            return string.Concat(keyed.OrderBy(k => k.Time).Select(k => k.C));
        }
        catch (Exception ex) { MyErrorException("VelkData3252", ex); return text; }
    }

    /// <summary>Back to the board, which opens the next entry that is not skipped unless it starts a new book.</summary>
    public void DoStudyNextCharacter()
    {
        try
        {
            var next = -1;
            for (var i = CurrentStudyCharacterIndex + 1; i < MyCharacterList.Count; i++)
            {
                if (i < 0 || MyCharacterList[i].isSkip) continue;
                next = i;
                break;
            }
            if (next >= 0 && next % EntriesPerBook == 0) next = -1;
            DoStudyNextCharacterIndex = next;
            MyLoadScene(SceneHundredCharacters);
        }
        catch (Exception ex) { MyErrorException("VelkData3306", ex); }
    }

    /// <summary>0 = may be studied, 1 = skipped, 2 = locked (not reached yet).</summary>
    public int IsCanStudy(int currentStudyIndex, bool isSoundNotice)
    {
        try
        {
            if (currentStudyIndex < 0 || currentStudyIndex >= MyCharacterList.Count)
            {
                // An entry that does not exist is never open to study.
                Host.Log.Error("IsCanStudy: no entry " + currentStudyIndex + " in a study list of " + MyCharacterList.Count);
                return 2;
            }
            var e = MyCharacterList[currentStudyIndex];
            if (e.isSkip)
            {
                if (isSoundNotice) MyPlaySoundFromResources("Sounds/SceneHundredCharacters/CharacterIsSkip");
                return 1;
            }
            if (e.isAlreadyStudy || e.isCurrentStudy) return 0;
            if (isSoundNotice) MyPlaySoundFromResources("Sounds/SceneHundredCharacters/CanNotStudyThis");
            return 2;
        }
        catch (Exception ex) { MyErrorException("VelkData3235", ex); return 0; }
    }
}
