/*
 * Checks how settings, the learned list and the score move between the local store and the server.
 * The settings record with the higher counter wins as a whole, learned entries are merged one by
 * one by their time, and points stay owed under ___UserChange, beside the last known total under
 * ___UserScore, until an upload is confirmed. Some tests hand server text straight to
 * DoProcessUserData; others let FakeServer or RealServer answer and step frames until a TimeGet or
 * TimePut stamp turns positive or IsNetWorkGood turns false.
 */
using Tavelin.App.core;
using Tavelin.App.net;

namespace Tavelin.App.Tests.net;

/// <summary>Settings counter rule, learned-list merge and score bookkeeping, on real SQLite stores and the real server.</summary>
public sealed class UserDataSyncTests : IClassFixture<RealServer>, IDisposable
{
    /// <summary>
    /// One server serves the whole class and keeps its accounts between tests, so each test that
    /// registers uses a phone number of its own.
    /// </summary>
    private readonly RealServer _server;
    private readonly FakeServer _fake = new();

    public UserDataSyncTests(RealServer server) => _server = server;

    public void Dispose() => _fake.Dispose();

    /// <summary>
    /// An array holding one object with 24 string members. The values differ from the local
    /// defaults, and the user name and password from those the tests set, so each copied or kept
    /// field can be told apart.
    /// </summary>
    private static string ServerSettings(int counter) =>
        $"[{{\"Counter\":\"{counter}\",\"UserName\":\"someone-else\",\"Password\":\"13912345678\",\"BabyName\":\"小明\",\"BabyGender\":\"1\",\"BabyAgeYear\":\"2020\",\"BabyAgeMonth\":\"5\",\"BabyAgeDay\":\"6\",\"TimeLimit\":\"30\",\"ForceStudy\":\"2\",\"ForceReview\":\"1\",\"SkipStepRecognize\":\"1\",\"SkipStepRead\":\"0\",\"SkipStepWrite\":\"0\",\"SkipStepExam\":\"1\",\"SkipStepReward\":\"0\",\"SkipStepPronounce\":\"1\",\"SkipBackgroundMusic\":\"0\",\"SkipCharacters\":\"大#\",\"DifficultCharactersSystem\":\"小#\",\"DifficultCharactersManual\":\"多#\",\"Order\":\"3\",\"Reserved2\":\"r2\",\"Reserved3\":\"r3\"}}]";

    /// <summary>
    /// The server counter is 5 in each row: a local 3 loses, 7 wins and 5 ties. The two losing rows
    /// differ in the login type, which decides what happens to the password.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, true)]
    [InlineData(7, 0, false)]
    [InlineData(5, 0, false)]
    public void The_higher_counter_wins_and_equal_counters_change_nothing(int localCounter, int loginType, bool serverWins)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        var config = app.Data.AllConfig;
        config.UserName = "13800000000";
        config.Password = "account-password";
        config.Counter = localCounter;
        app.Data.LoginType = loginType;

        Assert.True(app.Net().DoProcessUserData(VelkNetWork.UserDataOption, ServerSettings(5)));

        Assert.Equal(localCounter < 5 ? 5 : localCounter, config.Counter);
        // Only a local counter above the server's asks for an upload, here 7 against 5. On a tie
        // neither side is changed.
        Assert.Equal(localCounter > 5, app.Data.IsNeedPutOption);
        // The fetch counts as done whichever side wins.
        Assert.True(app.Data.TimeGetOption > 0);
        // The user name is never taken from the server record, which says "someone-else".
        Assert.Equal("13800000000", config.UserName);
        if (serverWins)
        {
            Assert.Equal(("小明", 1, "2020", "5", "6", 30, 2, 1), (config.BabyName, config.BabyGender, config.BabyAgeYear, config.BabyAgeMonth, config.BabyAgeDay, config.TimeLimit, config.ForceStudy, config.ForceReview));
            Assert.Equal((1, 0, 0, 1, 0, 1, 0), (config.SkipStepRecognize, config.SkipStepRead, config.SkipStepWrite, config.SkipStepExam, config.SkipStepReward, config.SkipStepPronounce, config.SkipBackgroundMusic));
            Assert.Equal(("大#", "小#", "多#", "3", "r2", "r3"), (config.SkipCharacters, config.DifficultCharactersSystem, config.DifficultCharactersManual, config.Order, config.Reserved2, config.Reserved3));
            // With login type 1 the password comes from the record; with type 0 the local one
            // stays although the record carries another.
            Assert.Equal(loginType == 1 ? "13912345678" : "account-password", config.Password);
            // Saved without raising the counter.
            Assert.Equal(5, app.Host.Settings.GetInt("13800000000_Counter"));
            Assert.Equal(30, app.Host.Settings.GetInt("13800000000_TimeLimit"));
        }
        else
        {
            // The untouched defaults: a time limit of 20 against the record's 30, and empty texts.
            Assert.Equal(("", 20, ""), (config.BabyName, config.TimeLimit, config.Order));
            // When the server does not win, nothing is written to the store either.
            Assert.False(app.Host.Settings.HasKey("13800000000_TimeLimit"));
        }
    }

    [Fact]
    public void A_winning_record_written_before_the_writing_mode_brings_the_standard_mode()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        var config = app.Data.AllConfig;
        config.UserName = "13800000000";
        // Starts at 1 so that the reset to the standard mode, 0, can be seen.
        config.WritingRelaxed = 1;
        // The older record has 24 members; a newer one carries the mode as its 25th.
        app.Net().DoProcessUserData(VelkNetWork.UserDataOption, ServerSettings(5));
        Assert.Equal(0, config.WritingRelaxed);
        // The first call left the local counter at 5, so this record needs 6 to win. "}]" occurs
        // just once, at the end, which makes the new member the last one.
        app.Net().DoProcessUserData(VelkNetWork.UserDataOption, ServerSettings(6).Replace("}]", ",\"WritingRelaxed\":\"1\"}]"));
        Assert.Equal(1, config.WritingRelaxed);
        Assert.Equal(1, app.Host.Settings.GetInt("13800000000_WritingRelaxed"));
        Assert.EndsWith(",\"WritingRelaxed\":\"1\"}]", app.Net().BuildOptionText());
    }

    /// <summary>
    /// No text, no record, JSON cut short, an object where an array is expected, and a number that
    /// cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("[{\"Counter\":")]
    [InlineData("{\"Counter\":\"9\"}")]
    [InlineData("[{\"Counter\":\"9\",\"TimeLimit\":\"lots\"}]")]
    public void Missing_or_unreadable_server_settings_upload_the_local_ones(string text)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        app.Net().DoProcessUserData(VelkNetWork.UserDataOption, text);
        Assert.True(app.Data.IsNeedPutOption);
        // In the last row the counter of 9 would win, but the unreadable time limit rejects the
        // record as a whole and the default of 20 stays.
        Assert.Equal(20, app.Data.AllConfig.TimeLimit);
        // Stamped even though the text was of no use, since the server did answer.
        Assert.True(app.Data.TimeGetOption > 0);
    }

    [Fact]
    public void The_settings_text_is_compact_all_strings_and_never_carries_the_account_password()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        var config = app.Data.AllConfig;
        (config.Counter, config.UserName, config.Password, config.BabyName, config.SkipCharacters) = (3, "13800000000", "pw", "小 \"明\"", "大#");
        var text = app.Net().BuildOptionText();
        // Numbers are written as strings, quotes are escaped and Chinese characters stay as they
        // are. The password member is present but empty, although the configuration holds one.
        Assert.StartsWith("[{\"Counter\":\"3\",\"UserName\":\"13800000000\",\"Password\":\"\",\"BabyName\":\"小 \\\"明\\\"\",\"BabyGender\":\"0\",", text);
        Assert.EndsWith("\"Order\":\"\",\"Reserved2\":\"\",\"Reserved3\":\"\",\"WritingRelaxed\":\"0\"}]", text);
        // The 24 members of the older record plus WritingRelaxed.
        Assert.Equal(25, System.Text.Json.JsonDocument.Parse(text).RootElement[0].EnumerateObject().Count());
        // Login type 1 is the exception: there the password travels with the settings, matching
        // the merge, which takes it over for the same type.
        app.Data.LoginType = 1;
        Assert.Contains("\"Password\":\"pw\"", app.Net().BuildOptionText());
    }

    [Fact]
    public void Settings_uploaded_by_one_device_replace_the_older_ones_of_another()
    {
        using var first = _server.NewApp();
        _server.RegisterAndLogin(first, "13900000011");
        first.Data.AllConfig.Counter = 4;
        first.Data.AllConfig.BabyName = "安安";
        first.Data.AllConfig.TimeLimit = 10;
        Assert.True(first.Net().DoPutOption());
        // The upload finishes while frames run, and its stamp marks the confirmed end. The second
        // application must not fetch before that.
        Assert.True(first.PumpUntil(() => first.Data.TimePutOption > 0));
        Assert.True(first.Data.IsNetWorkGood, first.Data.NetWorkMessage);

        using var second = _server.NewApp();
        Assert.Equal((true, "ok"), second.Await(cb => second.Net().DoPhoneLogin("13900000011", "secret12", "{}", cb)));
        // RegisterAndLogin sets this name for the first application. Here the test does it after
        // the login, because stored settings are kept under the user name.
        second.Data.AllConfig.UserName = "13900000011";
        second.Net().DoGetUserData(VelkNetWork.UserDataOption);
        Assert.True(second.PumpUntil(() => second.Data.TimeGetOption > 0));
        // The second application's own counter is below 4, so the uploaded record wins and brings
        // its counter along.
        Assert.Equal(("安安", 10, 4), (second.Data.AllConfig.BabyName, second.Data.AllConfig.TimeLimit, second.Data.AllConfig.Counter));
        Assert.False(second.Data.IsNeedPutOption);
    }

    [Fact]
    public void A_refused_fetch_leaves_the_stamp_unset_and_reports()
    {
        using var app = _server.NewApp();
        // The server knows no session with this token and refuses the fetch.
        app.Data.MyLoginToken = "not-a-session";
        app.Net().DoGetUserData(VelkNetWork.UserDataLearned);
        Assert.True(app.PumpUntil(() => !app.Data.IsNetWorkGood));
        // A stamp of 0 keeps the list marked as not yet fetched; setting it on a refusal would
        // make the failure look like a finished fetch.
        Assert.Equal(0, app.Data.TimeGetLearned);
        Assert.NotEmpty(app.Data.NetWorkMessage);
    }

    // ---- learned list ----

    private static TestApp LearnedApp(string serverUrl, string storedLearned)
    {
        // The name and the stored text must be set before LoadCharacterInfo, which builds
        // MyCharacterList from them. The text is a run of objects without the enclosing brackets
        // that the server's list has.
        var app = NetKit.NewApp(serverUrl);
        app.Data.AllConfig.UserName = "13800000000";
        app.Data.AllConfig.AdreadyStudyCharacters = storedLearned;
        app.Data.LoadCharacterInfo();
        return app;
    }

    /// <summary>
    /// First throws when the study list has no such character, so a wrong name fails the test at
    /// once.
    /// </summary>
    private static VelkCharacterData Entry(TestApp app, string name) => app.Data.MyCharacterList.First(e => e.Name == name);

    /// <summary>
    /// Server 200 against local 100 takes the server's time, local 300 stays and is uploaded, and
    /// equal times change nothing.
    /// </summary>
    [Theory]
    [InlineData(200, 100, "200", false)]
    [InlineData(200, 300, "300", true)]
    [InlineData(200, 200, "200", false)]
    public void The_later_time_wins_per_character(long serverTime, long localTime, string expected, bool uploaded)
    {
        using var app = LearnedApp(_fake.BaseUrl, $"{{\"v\":\"<s>\",\"t\":\"0\"}},{{\"v\":\"<人>\",\"t\":\"{localTime}\"}}");
        app.Net().DoProcessUserData(VelkNetWork.UserDataLearned, $"[{{\"v\":\"<s>\",\"t\":\"0\"}},{{\"v\":\"<人>\",\"t\":\"{serverTime}\"}}]");
        Assert.Equal(expected, Entry(app, "人").LearnedTime);
        Assert.Equal(uploaded, app.Data.IsNeedPutLearned);
        // The upload holds just the newer local entry; <s>, equal on both sides, is left out.
        Assert.Equal(uploaded ? $"[{{\"v\":\"<人>\",\"t\":\"{localTime}\"}}]" : "", app.Data.NeedPutLearnedText);
        // Only a newer server time rewrites the stored list.
        var stored = app.Host.Settings.GetString("13800000000_AdreadyStudyCharacters");
        if (serverTime > localTime) Assert.Contains($"{{\"v\":\"<人>\",\"t\":\"{expected}\"}}", stored, StringComparison.Ordinal);
        else Assert.Equal("", stored);
        Assert.True(app.Data.TimeGetLearned > 0);
    }

    [Fact]
    public void Each_side_gets_what_only_the_other_has()
    {
        using var app = LearnedApp(_fake.BaseUrl, "{\"v\":\"<s>\",\"t\":\"4\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"},{\"v\":\"<小>\",\"t\":\"50\"}");
        // Both sides agree on the first three entries. Just the local side has 小, just the server
        // has 多 and 不在.
        app.Net().DoProcessUserData(VelkNetWork.UserDataLearned,
            "[{\"v\":\"<s>\",\"t\":\"4\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"},{\"v\":\"<多>\",\"t\":\"60\"},{\"v\":\"<不在>\",\"t\":\"9\"}]");

        // Entries known only to the server are not sent back to it.
        Assert.Equal("[{\"v\":\"<小>\",\"t\":\"50\"}]", app.Data.NeedPutLearnedText);
        Assert.True(Entry(app, "多").isAlreadyStudy);
        Assert.Equal("60", Entry(app, "多").LearnedTime);
        // Kept on disk, so it is still learned after the study list is rebuilt from the store.
        app.Data.AllConfig.LoadConfig(false);
        app.Data.LoadCharacterInfo();
        Assert.True(Entry(app, "多").isAlreadyStudy);
        Assert.True(Entry(app, "小").isAlreadyStudy);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"v\":\"<小>\"}")]
    public void An_unreadable_server_list_uploads_every_local_entry(string text)
    {
        using var app = LearnedApp(_fake.BaseUrl, "{\"v\":\"<s>\",\"t\":\"1\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"},{\"v\":\"<小>\",\"t\":\"50\"}");
        app.Net().DoProcessUserData(VelkNetWork.UserDataLearned, text);
        // With nothing to compare against, the whole local list goes up in its stored order,
        // including the entries whose time is 0.
        Assert.Equal("[{\"v\":\"<s>\",\"t\":\"1\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"},{\"v\":\"<小>\",\"t\":\"50\"}]", app.Data.NeedPutLearnedText);
        Assert.True(app.Data.IsNeedPutLearned);
    }

    [Fact]
    public void Finishing_a_character_reaches_the_server_and_another_device_learns_it()
    {
        using var first = _server.NewApp();
        _server.RegisterAndLogin(first, "13900000012");
        first.Data.LoadCharacterInfo();
        first.Data.UserScore = 3;
        // Three points earned and not yet handed to an upload; finishing a character is what sends
        // them.
        first.Data.UserChange = 3;
        first.Data.FinishCharacterStudy("天");
        // Zero at once, before a frame has run: the points have moved from memory to the stored
        // owed count, not yet to the server.
        Assert.Equal(0, first.Data.UserChange);
        Assert.True(first.PumpUntil(() => first.Data.TimePutLearned > 0 && first.Data.TimePutScore > 0));
        Assert.True(first.Data.IsNetWorkGood, first.Data.NetWorkMessage);
        Assert.Equal(3, first.Data.UserScore);
        // After the confirmed upload nothing is owed and the stored total holds the 3 points.
        Assert.Equal((0, 3), (first.Host.Settings.GetInt("___UserChange"), first.Host.Settings.GetInt("___UserScore")));

        using var second = _server.NewApp();
        Assert.Equal((true, "ok"), second.Await(cb => second.Net().DoPhoneLogin("13900000012", "secret12", "{}", cb)));
        // The login answer already brings the score, with no separate fetch.
        Assert.Equal(3, second.Data.UserScore);
        second.Data.AllConfig.UserName = "13900000012";
        // Starts the second device with the empty list, so that 天 can only become learned through
        // the server.
        second.Data.AllConfig.AdreadyStudyCharacters = VelkConfig.EmptyLearnedList;
        second.Data.LoadCharacterInfo();
        second.Net().DoGetUserData(VelkNetWork.UserDataLearned);
        Assert.True(second.PumpUntil(() => second.Data.TimeGetLearned > 0));
        Assert.True(Entry(second, "天").isAlreadyStudy);
        // The second device takes over the time of the first instead of stamping its own.
        Assert.Equal(Entry(first, "天").LearnedTime, Entry(second, "天").LearnedTime);
        // Equal times on both sides mean there is nothing to send back for this character.
        Assert.DoesNotContain("天", second.Data.NeedPutLearnedText);
    }

    // ---- score ----

    [Fact]
    public void Points_of_a_failed_upload_stay_owed_and_go_with_the_next_one()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        var store = app.Host.Settings;
        // Two points are owed from before, and the call below adds five.
        store.SetInt("___UserChange", 2);
        app.Data.UserScore = 20;
        _fake.Reply(503, "");
        app.Net().DoPutScore(5);
        Assert.True(app.PumpUntil(() => !app.Data.IsNetWorkGood));
        // Owed is 2 + 5 = 7, and the stored total is the shown score without them: 20 - 7 = 13.
        Assert.Equal((7, 13), (store.GetInt("___UserChange"), store.GetInt("___UserScore")));
        Assert.Equal(0, app.Data.TimePutScore);

        _fake.Reply(200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{\"data_content\":\"20\"}}");
        // Adding 0 points still sends the 7 that are owed.
        app.Net().DoPutScore(0);
        Assert.True(app.PumpUntil(() => app.Data.TimePutScore > 0));
        var sent = _fake.Requests.Select(r => FakeServer.Form(r.Body)).Last();
        Assert.Equal(("user_data_score", "7"), (sent["data_type"], sent["data_content"]));
        // The total in the answer becomes both the stored and the shown score, and nothing stays
        // owed.
        Assert.Equal((0, 20, 20), (store.GetInt("___UserChange"), store.GetInt("___UserScore"), app.Data.UserScore));
    }

    [Fact]
    public void Nothing_is_sent_when_no_point_is_owed()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // With 0 added and 0 owed there is nothing to upload, so no request may leave.
        app.Net().DoPutScore(0);
        app.PumpFor(0.2);
        Assert.Empty(_fake.Requests);
    }

    [Fact]
    public void A_second_upload_during_a_slow_one_cannot_lose_the_points_of_a_late_failure()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        var store = app.Host.Settings;
        app.Data.UserScore = 7;
        // The delay keeps the first upload open long enough for the second call to fall into it.
        _fake.Answer = _ => (503, "", TimeSpan.FromMilliseconds(400));
        app.Net().DoPutScore(5);
        // Without this wait the second call might come before the first request has reached the
        // server.
        app.PumpUntil(() => _fake.Requests.Count == 1);
        app.Net().DoPutScore(2);
        Assert.True(app.PumpUntil(() => !app.Data.IsNetWorkGood));
        app.PumpFor(0.2);
        // The second call sent nothing of its own; it only raised the owed count to 5 + 2 = 7,
        // which leaves a stored total of 7 - 7 = 0.
        Assert.Single(_fake.Requests);
        Assert.Equal((7, 0), (store.GetInt("___UserChange"), store.GetInt("___UserScore")));

        // With the server back, a slow success sends what came in meanwhile right after it.
        var answers = 0;
        // The first answer reports a total of 7 and later ones 8. FakeServer handles requests on
        // pool threads, hence the interlocked counter.
        _fake.Answer = _ => (200, $"{{\"status\":1,\"errorMsg\":\"\",\"data\":{{\"data_content\":\"{(Interlocked.Increment(ref answers) == 1 ? 7 : 8)}\"}}}}", TimeSpan.FromMilliseconds(300));
        app.Data.UserScore = 7;
        app.Net().DoPutScore(0);
        // The retry is now in flight, so the point added below has to wait for the request after
        // it.
        app.PumpUntil(() => _fake.Requests.Count == 2);
        app.Data.UserScore = 8;
        app.Net().DoPutScore(1);
        // The third request is not asked for by the test: the layer sends it by itself once the
        // second one succeeds.
        Assert.True(app.PumpUntil(() => _fake.Requests.Count == 3 && app.Data.UserScore == 8 && store.GetInt("___UserChange") == 0));
        // The failed change goes again under its id (the server may have applied it); what came later follows under a new one.
        var forms = _fake.Requests.Select(r => FakeServer.Form(r.Body)).ToList();
        // The failed 5 goes again unchanged instead of growing to 7; the 2 and the 1 added since
        // then travel together as 3, which makes 8 in total.
        Assert.Equal(new[] { "5", "5", "3" }, forms.Select(f => f["data_content"]));
        Assert.Equal(forms[0]["change_id"], forms[1]["change_id"]);
        Assert.NotEqual(forms[1]["change_id"], forms[2]["change_id"]);
        Assert.Equal(8, store.GetInt("___UserScore"));
    }

    [Fact]
    public void A_score_upload_whose_answer_was_lost_is_sent_again_under_its_id_after_a_restart_and_counted_once()
    {
        // Both applications use this directory, so the second finds the stored owed points and
        // their id as after a restart.
        var data = Path.Combine(Path.GetTempPath(), "tavelin-score-id-" + Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            // A proxy in front of the server that delivers the score upload and loses its answer.
            using var proxy = new FakeServer();
            // The proxy forwards the upload before it answers 504: the server has counted the
            // points while the client sees a failure.
            proxy.ForwardTo(_server.BaseUrl, path => path.EndsWith("putUserData", StringComparison.Ordinal) ? 504 : 200);
            // The block disposes the first application before the second opens the same store.
            using (var first = NetKit.NewApp(proxy.BaseUrl, dataDirectory: data))
            {
                // NetKit.NewApp does not attach the server's clock as RealServer.NewApp does, and
                // signed requests need matching times.
                _server.Clock.UtcNow = () => first.Headless.Clock.UtcNow;
                _server.RegisterAndLogin(first, "13900000031");
                token = first.Data.MyLoginToken;
                first.Data.UserScore = 5;
                first.Net().DoPutScore(5);
                Assert.True(first.PumpUntil(() => !first.Data.IsNetWorkGood));
                // The client cannot know that the server applied the points, so it still owes
                // them.
                Assert.Equal(5, first.Host.Settings.GetInt("___UserChange"));
            }

            using var again = _server.NewApp(dataDirectory: data);
            // Continues the first application's session by its token, without a new login.
            again.Data.MyLoginToken = token;
            again.Net().DoPutScore(0);
            Assert.True(again.PumpUntil(() => again.Data.TimePutScore > 0));
            // A total of 5 and not 10 shows that the server recognised the repeated id and counted
            // the change once.
            Assert.Equal((5, 0, 5), (again.Data.UserScore, again.Host.Settings.GetInt("___UserChange"), again.Host.Settings.GetInt("___UserScore")));
            // Later points go under a new id and add up.
            again.Data.UserScore = 7;
            again.Net().DoPutScore(2);
            Assert.True(again.PumpUntil(() => again.Host.Settings.GetInt("___UserChange") == 0 && again.Data.UserScore == 7));
            again.Net().DoGetUserData(VelkNetWork.UserDataScore);
            // PumpUntil tests its condition before the first frame, so a stamp left from earlier
            // would end the wait before this fetch has answered.
            again.Data.TimeGetScore = 0;
            Assert.True(again.PumpUntil(() => again.Data.TimeGetScore > 0));
            Assert.Equal(7, again.Data.UserScore);
        }
        finally
        {
            // A file still in use must not turn a finished test into a failed one.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Fetching_the_score_stores_the_server_total_and_shows_the_owed_points_on_top(int owed)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        app.Host.Settings.SetInt("___UserChange", owed);
        _fake.Reply(200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{\"data_content\":\"41\"}}");
        app.Net().DoGetUserData(VelkNetWork.UserDataScore);
        Assert.True(app.PumpUntil(() => app.Data.TimeGetScore > 0));
        // With 3 owed, the screen shows 41 + 3 = 44 while the store keeps the server's 41 and the
        // 3 apart. A fetch neither sends nor clears what is owed.
        Assert.Equal((41 + owed, 41, owed), (app.Data.UserScore, app.Host.Settings.GetInt("___UserScore"), app.Host.Settings.GetInt("___UserChange")));
    }

    [Fact]
    public void Without_an_account_nothing_is_sent_and_the_owed_points_count_after_a_sign_in_until_uploaded()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        var store = app.Host.Settings;
        app.Data.LoadCharacterInfo();
        Assert.True(app.Data.AwardStepPoint("天", "recog"));
        // Together with the one point awarded above this makes 3, and UserChange is raised by the
        // same amount so that the points count as owed.
        app.Data.UserScore += 2;
        app.Data.UserChange += 2;
        app.Data.FinishCharacterStudy("天");
        app.PumpFor(0.3);
        Assert.Empty(_fake.Requests);
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains("上传", StringComparison.Ordinal));
        // Without an account the points still leave UserChange, but they end up in the stored owed
        // count: 3 owed, with a stored total of 0.
        Assert.Equal((3, 0, 3, 0), (app.Data.UserScore, app.Data.UserChange, store.GetInt("___UserChange"), store.GetInt("___UserScore")));

        // The login reports a total of 10, and the other answers report 13, the total once the 3
        // owed points are added.
        _fake.Answer = path => path.EndsWith("/login", StringComparison.Ordinal)
            ? (200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{\"user_id\":5,\"login_token\":\"t1\",\"user_data_score\":\"10\"}}", TimeSpan.Zero)
            : (200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{\"data_content\":\"13\"}}", TimeSpan.Zero);
        Assert.Equal((true, "ok"), app.Await(cb => app.Net().DoPhoneLogin("13800000000", "pw", "{}", cb)));
        // The shown score is the server's 10 plus the 3 owed points, which the login alone does
        // not upload.
        Assert.Equal((13, 10, 3), (app.Data.UserScore, store.GetInt("___UserScore"), store.GetInt("___UserChange")));

        // Brings no points of its own; it triggers the upload of the 3 that are owed.
        app.Data.FinishCharacterStudy("地");
        Assert.True(app.PumpUntil(() => app.Data.TimePutScore > 0 && app.Data.TimePutLearned > 0));
        // Single demands exactly one score upload. Requests without a data_type, such as the
        // login, give null here and are passed over.
        var score = _fake.Requests.Select(r => FakeServer.Form(r.Body)).Single(f => f.GetValueOrDefault("data_type") == "user_data_score");
        Assert.Equal("3", score["data_content"]);
        Assert.Equal((13, 0, 13), (app.Data.UserScore, store.GetInt("___UserChange"), store.GetInt("___UserScore")));
    }
}
