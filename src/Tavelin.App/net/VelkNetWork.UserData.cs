/*
 * Keeps the settings, the learned list and the score in step between the local state in Data and
 * Host.Settings and the server. DoGetUserData fetches one item and hands its text to
 * DoProcessUserData, which merges it and, for settings or learned entries the server lacks or has
 * older, sets IsNeedPutOption or IsNeedPutLearned instead of uploading at once. DoPutOption and
 * DoPutLearned upload through PutUserData, which counts open requests. The score has its own path:
 * DoPutScore records the owed points first, SendScore sends them under a stored change id, and
 * OnScoreAnswer settles them and sends what was earned meanwhile.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavelin.App.core;

namespace Tavelin.App.net;

// The three user-data items on the server (settings, learned list, score): fetch, merge and upload.
public sealed partial class VelkNetWork
{
    /// <summary>
    /// These three strings go out as the data_type field of fetches and uploads, and
    /// DoProcessUserData switches on the same values, so changing one changes the request format as
    /// well as the local dispatch.
    /// </summary>
    public const string UserDataOption = "user_data_option";
    public const string UserDataLearned = "user_data_learned";
    public const string UserDataScore = "user_data_score";

    /// <summary>
    /// BuildOptionText writes numbers as JSON strings, such as "Counter":"7", so reading them back
    /// into numeric properties needs AllowReadingFromString. Nesting deeper than 16 levels throws a
    /// JsonException, which ReadConfigList turns into an empty list.
    /// </summary>
    private static readonly JsonSerializerOptions ConfigReadOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 16,
    };

    private static readonly JsonWriterOptions CompactWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Score points of the upload now in flight; a second upload waits for its answer so that a late
    // failure of the first can never wipe points the second had already been counted with.
    private int _scoreInFlight;
    /// <summary>
    /// Counts open settings and learned uploads. Unlike the score, these may overlap, so this is a
    /// counter that PutUserData raises before sending and lowers on the answer or when Send returns
    /// false.
    /// </summary>
    private int _putsInFlight;

    /// <summary>True while a score or user-data upload waits for its answer.</summary>
    public bool UploadsInFlight => _scoreInFlight != 0 || _putsInFlight > 0;

    private long Now => Data.GetTimeStamp();

    /// <summary>
    /// The result does not come back to the caller: the answer callback passes the fetched text to
    /// DoProcessUserData under the same type.
    /// </summary>
    public void DoGetUserData(string type)
    {
        try
        {
            Data.IsNetWorkGood = true;
            var fields = Request.SignedFields();
            fields.Add("data_type=" + type);
            Request.Send(RequestType.GET_USER_DATA, (success, map) =>
            {
                // A failed or refused fetch leaves here before DoProcessUserData, so nothing is
                // merged and no TimeGet stamp is set.
                if (!IsStatusOk(success, map))
                {
                    var text = ErrorText(map);
                    Log.Info(text);
                    SetNetworkError(text);
                    return;
                }
                var content = VelkData.ToString(Member(AnswerData(map), "data_content"));
                Log.Info("返回正确");
                Log.Info("data_content：" + content);
                DoProcessUserData(type, content);
            }, fields);
        }
        catch (Exception ex) { Fail("VelkNetWork720", ex); }
    }

    /// <summary>Merges a fetched item into the local state; always true.</summary>
    public bool DoProcessUserData(string type, string text)
    {
        try
        {
            Data.IsNetWorkGood = true;
            text ??= "";
            switch (type)
            {
                case UserDataScore:
                    Log.Info("处理获取的用户数据：user_data_score：" + text);
                    // The stored "___UserScore" takes the server's figure alone, while the score
                    // in memory adds the stored owed points and the change not yet handed to
                    // DoPutScore. With 100 from the server, 15 stored as owed and a UserChange of
                    // 5, UserScore becomes 120 and "___UserScore" 100.
                    var confirmed = VelkData.ToInt32(text);
                    // The owed points are not in the server's figure yet.
                    Data.UserScore = confirmed + Host.Settings.GetInt("___UserChange") + Data.UserChange;
                    Host.Settings.SetInt("___UserScore", confirmed);
                    Host.Settings.Save();
                    Data.TimeGetScore = Now;
                    break;
                case UserDataOption:
                    ProcessOption(text);
                    break;
                case UserDataLearned:
                    ProcessLearned(text);
                    break;
                default:
                    Log.Info("未知的用户数据类型：" + type);
                    break;
            }
        }
        catch (Exception ex) { Fail("VelkNetWork976", ex); }
        return true;
    }

    /// <summary>The server's settings record; empty when the text is empty or not such a list.</summary>
    internal static JsonConfigList ReadConfigList(string text)
    {
        var list = new JsonConfigList();
        if (string.IsNullOrWhiteSpace(text)) return list;
        try
        {
            // Null records inside the array are dropped. Text that cannot be parsed ends as the
            // same empty list as blank text, and ProcessOption answers both by queueing the local
            // settings for upload.
            var records = JsonSerializer.Deserialize<List<VelkJsonConfig?>>(text, ConfigReadOptions);
            if (records != null) list.Data.AddRange(records.Where(r => r != null)!);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException) { list.Data.Clear(); }
        return list;
    }

    // A server number outside its range keeps the value in use.
    private int FromServer(string name, long value, int current) => Data.Ranges.Take(name, value, current, "server settings");

    // The counter decides: the higher one wins; equal counters change nothing.
    private void ProcessOption(string text)
    {
        Log.Info("处理获取的用户数据：user_data_option");
        var list = ReadConfigList(text);
        var config = Data.AllConfig;
        if (list.Data.Count == 0) Data.IsNeedPutOption = true;
        else
        {
            // Just the first record counts; BuildOptionText uploads an array of one. With a server
            // counter of 7 and a local one of 5 the server's values are taken over; with 5 against
            // 7 the local record is marked for upload instead.
            var server = list.Data[0];
            Log.Info("服务器返回的Counter:" + server.Counter + "   本地的Counter:" + config.Counter);
            if (server.Counter > config.Counter)
            {
                // Taking over the counter along with the values makes the two sides equal, so the
                // next fetch of the same record changes nothing and queues nothing.
                config.Counter = server.Counter;
                // For other login types BuildOptionText uploads an empty password, so copying it
                // back without this condition would wipe the local one.
                if (Data.LoginType == 1) config.Password = server.Password ?? "";
                config.BabyName = server.BabyName ?? "";
                // FromServer gets the present value as its fallback, so one number out of range
                // leaves that setting alone while the rest of the record is still applied.
                config.BabyGender = FromServer("BabyGender", server.BabyGender, config.BabyGender);
                config.BabyAgeYear = server.BabyAgeYear ?? "";
                config.BabyAgeMonth = server.BabyAgeMonth ?? "";
                config.BabyAgeDay = server.BabyAgeDay ?? "";
                config.TimeLimit = FromServer("TimeLimit", server.TimeLimit, config.TimeLimit);
                config.ForceStudy = FromServer("ForceStudy", server.ForceStudy, config.ForceStudy);
                config.ForceReview = FromServer("ForceReview", server.ForceReview, config.ForceReview);
                config.SkipStepRecognize = FromServer("SkipStepRecognize", server.SkipStepRecognize, config.SkipStepRecognize);
                config.SkipStepRead = FromServer("SkipStepRead", server.SkipStepRead, config.SkipStepRead);
                config.SkipStepWrite = FromServer("SkipStepWrite", server.SkipStepWrite, config.SkipStepWrite);
                config.SkipStepExam = FromServer("SkipStepExam", server.SkipStepExam, config.SkipStepExam);
                config.SkipStepReward = FromServer("SkipStepReward", server.SkipStepReward, config.SkipStepReward);
                config.SkipStepPronounce = FromServer("SkipStepPronounce", server.SkipStepPronounce, config.SkipStepPronounce);
                config.SkipBackgroundMusic = FromServer("SkipBackgroundMusic", server.SkipBackgroundMusic, config.SkipBackgroundMusic);
                config.SkipCharacters = server.SkipCharacters ?? "";
                config.DifficultCharactersSystem = server.DifficultCharactersSystem ?? "";
                config.DifficultCharactersManual = server.DifficultCharactersManual ?? "";
                config.Order = server.Order ?? "";
                config.Reserved2 = server.Reserved2 ?? "";
                config.Reserved3 = server.Reserved3 ?? "";
                config.WritingRelaxed = server.WritingRelaxed;
                config.SaveConfig(false);
            }
            else if (server.Counter < config.Counter) Data.IsNeedPutOption = true;
        }
        // Stamped whichever side won, and also when the server had no record: it marks a processed
        // fetch, not a change of settings.
        Data.TimeGetOption = Now;
    }

    // Union of both sides per name; the later time wins, and whatever the server lacks or has older is queued for upload.
    private void ProcessLearned(string text)
    {
        Log.Info("处理获取的用户数据：user_data_learned");
        var server = JsonLearnedList.FromArrayText(text).Data;
        var changed = false;

        // With duplicate names the first server entry is kept, and QueueNewerLocal compares
        // against that one. A null name is looked up as an empty string.
        var firstOnServer = new Dictionary<string, VelkJsonLearned>(server.Count, StringComparer.Ordinal);
        foreach (var entry in server) firstOnServer.TryAdd(entry.v ?? "", entry);

        // Applies the server entries to one local list and sets the shared changed flag when a
        // mark or a time moves. It runs over server itself rather than firstOnServer, so among
        // duplicate names the latest time wins locally.
        void TakeServerEntries(List<VelkCharacterData> local)
        {
            var firstLocal = new Dictionary<string, VelkCharacterData>(local.Count, StringComparer.Ordinal);
            foreach (var entry in local) firstLocal.TryAdd(VelkJsonLearned.KeyOf(entry.Name), entry);
            foreach (var entry in server)
            {
                // Names without a local entry are skipped: the merge updates existing entries and
                // adds none.
                if (!firstLocal.TryGetValue(entry.v ?? "", out var mine)) continue;
                // A character learned only on the server must reach the stored list too, whatever its time.
                if (!mine.isAlreadyStudy) changed = true;
                mine.isAlreadyStudy = true;
                // Times are compared as numbers, not as text. A server time of 200 replaces a
                // local 150; equal or older server times leave the local one.
                if (VelkData.ToInt64(entry.t) > VelkData.ToInt64(mine.LearnedTime))
                {
                    mine.LearnedTime = entry.t ?? "";
                    changed = true;
                }
            }
        }
        TakeServerEntries(Data.MyStatusList);
        TakeServerEntries(Data.MyCharacterList);

        // One merge per sequence is the rule; should a second run anyway, keep the text one valid array.
        var pending = new StringBuilder(Data.NeedPutLearnedText is ['[', .., ']'] wrapped ? wrapped[1..^1] : Data.NeedPutLearnedText);
        // Runs after the server entries were taken, so an entry just raised to the server's time
        // compares as equal and is not sent back. Both calls append to the same pending text,
        // which may already hold entries from an earlier merge.
        void QueueNewerLocal(List<VelkCharacterData> local)
        {
            foreach (var entry in local)
            {
                if (!entry.isAlreadyStudy) continue;
                var key = VelkJsonLearned.KeyOf(entry.Name);
                // A name the server lacks fails the lookup and falls through to be queued. With a
                // server time of 200, a local 200 is skipped and a local 250 is queued.
                if (firstOnServer.TryGetValue(key, out var theirs) && VelkData.ToInt64(theirs.t) >= VelkData.ToInt64(entry.LearnedTime)) continue;
                // The comma depends on the text and not on the loop index, so it also separates
                // the two lists and any entries carried over from before.
                if (pending.Length > 0) pending.Append(',');
                pending.Append(new VelkJsonLearned(key, entry.LearnedTime).ToJson());
            }
        }
        QueueNewerLocal(Data.MyStatusList);
        QueueNewerLocal(Data.MyCharacterList);
        Data.NeedPutLearnedText = pending.ToString();

        // Done after the upload text is complete, so whatever LoadCharacterInfo does to the lists
        // cannot alter what was queued. The new string is saved before that reload.
        if (changed)
        {
            Data.AllConfig.AdreadyStudyCharacters = Data.GetAdreadyStudyCharacters();
            Host.Settings.SetString(Data.GetConfigPrefix() + "AdreadyStudyCharacters", Data.AllConfig.AdreadyStudyCharacters);
            Host.Settings.Save();
            Data.LoadCharacterInfo();
        }
        // The text is bracketed only when it holds an entry, so an empty merge stays an empty
        // string rather than "[]" and raises no upload flag.
        if (Data.NeedPutLearnedText.Length > 0)
        {
            Data.NeedPutLearnedText = "[" + Data.NeedPutLearnedText + "]";
            Data.IsNeedPutLearned = true;
        }
        Data.TimeGetLearned = Now;
    }

    /// <summary>The settings record as it travels: one object in an array, every value a JSON string, no spaces.</summary>
    public string BuildOptionText()
    {
        var c = Data.AllConfig;
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        using var buffer = new MemoryStream();
        // The writer has its own scope because disposing it flushes its buffered output into the
        // stream; reading the buffer before that would give missing or cut text.
        using (var w = new Utf8JsonWriter(buffer, CompactWriter))
        {
            w.WriteStartArray();
            w.WriteStartObject();
            w.WriteString("Counter", I(c.Counter));
            // WriteString turns a null string into a JSON null, not an empty string. ProcessOption
            // accepts that by replacing null strings with empty ones.
            w.WriteString("UserName", c.UserName);
            // The account password never travels; a WeChat account keeps the parent's phone number here.
            w.WriteString("Password", Data.LoginType == 1 ? c.Password : "");
            w.WriteString("BabyName", c.BabyName);
            w.WriteString("BabyGender", I(c.BabyGender));
            w.WriteString("BabyAgeYear", c.BabyAgeYear);
            w.WriteString("BabyAgeMonth", c.BabyAgeMonth);
            w.WriteString("BabyAgeDay", c.BabyAgeDay);
            w.WriteString("TimeLimit", I(c.TimeLimit));
            w.WriteString("ForceStudy", I(c.ForceStudy));
            w.WriteString("ForceReview", I(c.ForceReview));
            w.WriteString("SkipStepRecognize", I(c.SkipStepRecognize));
            w.WriteString("SkipStepRead", I(c.SkipStepRead));
            w.WriteString("SkipStepWrite", I(c.SkipStepWrite));
            w.WriteString("SkipStepExam", I(c.SkipStepExam));
            w.WriteString("SkipStepReward", I(c.SkipStepReward));
            w.WriteString("SkipStepPronounce", I(c.SkipStepPronounce));
            w.WriteString("SkipBackgroundMusic", I(c.SkipBackgroundMusic));
            w.WriteString("SkipCharacters", c.SkipCharacters);
            w.WriteString("DifficultCharactersSystem", c.DifficultCharactersSystem);
            w.WriteString("DifficultCharactersManual", c.DifficultCharactersManual);
            w.WriteString("Order", c.Order);
            w.WriteString("Reserved2", c.Reserved2);
            w.WriteString("Reserved3", c.Reserved3);
            w.WriteString("WritingRelaxed", I(c.WritingRelaxed));
            w.WriteEndObject();
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Uploads the current settings; true when the request was issued.</summary>
    public bool DoPutOption()
    {
        // The return value is settled before the server's verdict is known: false follows an
        // exception, and the outcome itself shows up later in TimePutOption or through
        // SetNetworkError.
        try
        {
            Log.Info("上传用户设置");
            Data.IsNetWorkGood = true;
            PutUserData(UserDataOption, BuildOptionText(), () => Data.TimePutOption = Now, "put user_data_option 后服务器返回数据");
            return true;
        }
        catch (Exception ex) { Fail("VelkNetWork1049", ex); return false; }
    }

    /// <summary>Uploads learned entries (a JSON array); true when the request was issued.</summary>
    public bool DoPutLearned(string text)
    {
        try
        {
            Log.Info("上传已学汉字");
            Data.IsNetWorkGood = true;
            PutUserData(UserDataLearned, text ?? "", () => Data.TimePutLearned = Now, "put user_data_learned 后服务器返回数据");
            return true;
        }
        catch (Exception ex) { Fail("VelkNetWork1119", ex); return false; }
    }

    /// <summary>
    /// The answered action runs for an accepted and for a refused upload, but not when the request
    /// itself failed. TimePutOption and TimePutLearned therefore say that the server answered, not
    /// that it stored the data.
    /// </summary>
    private void PutUserData(string type, string content, Action answered, string answeredLog)
    {
        var fields = Request.SignedFields();
        fields.Add("data_type=" + type);
        fields.Add("data_content=" + content);
        // Raised before Send, so UploadsInFlight is already true while the request is being
        // issued. The floor of zero at both places that lower it keeps the count from going
        // negative should both run for one request.
        _putsInFlight++;
        var sent = Request.Send(RequestType.PUT_USER_DATA, (success, map) =>
        {
            _putsInFlight = Math.Max(0, _putsInFlight - 1);
            if (!success)
            {
                var text = ErrorText(map);
                SetNetworkError(text);
                Log.Info(text);
                return;
            }
            if (IsStatusOk(success, map)) Log.Info("返回正确");
            else
            {
                var text = ErrorText(map);
                SetNetworkError(text);
                Log.Info(text);
            }
            answered();
            Log.Info(answeredLog);
        }, fields);
        if (!sent) _putsInFlight = Math.Max(0, _putsInFlight - 1);
    }

    /// <summary>
    /// Uploads a score change together with every point the server has not yet accepted ("___UserChange").
    /// The owed points are stored before sending, so neither a failed answer nor a crash loses them.
    /// </summary>
    public void DoPutScore(int change)
    {
        // Declared outside the try so that the catch block can still record the points when
        // something fails on the way.
        var total = change;
        try
        {
            Log.Info("上传用户分数：" + change);
            var store = Host.Settings;
            total = change + store.GetInt("___UserChange");
            // Recorded before the in-flight check, because OnScoreAnswer reads "___UserChange" to
            // find what is left. If 10 points are under way and 5 more arrive, 15 are stored, and
            // the answer to the 10 leaves 5 to send. A change of 0 records nothing new and just
            // retries what is owed.
            if (change != 0) RecordScoreToFile(false, total);
            if (_scoreInFlight != 0)
            {
                // The answer of the upload in flight sends the rest.
                Log.Info("上传用户分数等待：" + total);
                return;
            }
            // Also reached when a change cancels the owed points, such as -5 against 5.
            if (total == 0)
            {
                Log.Info("上传用户分数跳过：" + 0);
                return;
            }
            Data.IsNetWorkGood = true;
            SendScore(total);
        }
        catch (Exception ex)
        {
            SetNetworkError(ex.Message);
            try { RecordScoreToFile(false, total); }
            catch (Exception inner) { Data.MyErrorException("VelkNetWork1145", inner); }
            Data.MyErrorException("VelkNetWork1243", ex);
        }
    }

    private void SendScore(int total)
    {
        // A change keeps its id and points until the server has answered it, so a resend after a lost answer
        // or a restart is counted once; points earned meanwhile follow under a new id.
        var store = Host.Settings;
        var id = store.GetString("___UserChangeId");
        var points = store.GetInt("___UserChangeIdPoints");
        // When an unanswered change is stored, its points are sent and total is ignored. With 10
        // points under a stored id and a total of 15, this sends 10 and OnScoreAnswer sends the
        // other 5.
        if (string.IsNullOrEmpty(id) || points == 0)
        {
            id = Guid.NewGuid().ToString("N");
            points = total;
            store.SetString("___UserChangeId", id);
            store.SetInt("___UserChangeIdPoints", points);
            store.Save();
        }
        var fields = Request.SignedFields();
        fields.Add("data_type=" + UserDataScore);
        fields.Add("data_content=" + points.ToString(CultureInfo.InvariantCulture));
        fields.Add("change_id=" + id);
        // Set before Send so that an answer arriving during the call clears it, instead of being
        // overwritten afterwards and blocking later uploads.
        _scoreInFlight = points;
        if (Request.Send(RequestType.PUT_USER_DATA, (success, map) => OnScoreAnswer(success, map, points), fields)) return;
        // Nothing went out: the points stay owed for the next upload.
        _scoreInFlight = 0;
        SetNetworkError("上传用户分数失败");
        // The change id stays stored, so the next attempt repeats the same id and points.
        RecordScoreToFile(false, Host.Settings.GetInt("___UserChange"));
    }

    /// <summary>
    /// Does not save; both callers call Save after it, together with the new score values. Zero
    /// points make SendScore start a new change.
    /// </summary>
    private void ForgetChangeId()
    {
        Host.Settings.SetString("___UserChangeId", "");
        Host.Settings.SetInt("___UserChangeIdPoints", 0);
    }

    private void OnScoreAnswer(bool success, Dictionary<string, JsonElement> map, int sent)
    {
        try
        {
            _scoreInFlight = 0;
            // Read afresh rather than taken from the time of sending, since DoPutScore may have
            // added points while this upload was open.
            var owed = Host.Settings.GetInt("___UserChange");
            if (!success)
            {
                var text = ErrorText(map);
                SetNetworkError(text);
                Log.Info(text);
                RecordScoreToFile(false, owed);
                return;
            }
            if (IsStatusOk(success, map))
            {
                Log.Info("返回正确");
                var confirmed = VelkData.ToInt32(Member(AnswerData(map), "data_content"));
                // Points owed beyond what this upload carried were earned while it was under way.
                var rest = owed - sent;
                // With 110 confirmed, 15 owed, 10 sent and a UserChange of 0, rest is 5 and the
                // score becomes 115.
                Data.UserScore = confirmed + rest + Data.UserChange;
                Log.Info("上传用户分数后，返回的分数：" + confirmed);
                Host.Settings.SetInt("___UserChange", rest);
                Host.Settings.SetInt("___UserScore", confirmed);
                ForgetChangeId();
                Host.Settings.Save();
                Log.Info("上传用户分数成功：" + rest);
                Data.TimePutScore = Now;
                Log.Info("put user_data_score 后服务器返回数据");
                // Must come after ForgetChangeId: with the old id still stored, SendScore would
                // resend the points just accepted instead of the rest.
                if (rest != 0) SendScore(rest);
                return;
            }
            var refused = ErrorText(map);
            SetNetworkError(refused);
            Log.Info(refused);
            // As after a failed request, the owed points and the change id stay, so the next
            // upload repeats this change. Only here is TimePutScore stamped too, since the server
            // did answer.
            RecordScoreToFile(false, owed);
            Data.TimePutScore = Now;
            Log.Info("put user_data_score 后服务器返回数据");
        }
        catch (Exception ex) { Fail("VelkNetWork1145", ex); }
    }

    /// <summary>Keeps the stored score the server-confirmed part and the stored change the part still owed.</summary>
    public void RecordScoreToFile(bool ok, int pending)
    {
        try
        {
            var store = Host.Settings;
            if (ok)
            {
                Log.Info("上传用户分数成功：" + 0);
                store.SetInt("___UserChange", 0);
                store.SetInt("___UserScore", Data.UserScore);
                ForgetChangeId();
            }
            else
            {
                Log.Info("上传用户分数失败：" + pending);
                store.SetInt("___UserChange", pending);
                // Expects Data.UserScore to include the pending points already. With a score of
                // 120 and 20 pending, 100 is stored as confirmed, so the two stored numbers add up
                // to the score shown.
                store.SetInt("___UserScore", Data.UserScore - pending);
            }
            store.Save();
        }
        catch (Exception ex) { Data.MyErrorException("VelkNetWork1145", ex); }
    }
}
