/*
 * Runs the account and user data endpoints against a real database and checks both the answers and
 * what remains stored. The abstract class holds the tests, and its two sealed subclasses at the
 * end only choose the database, so every test runs once for each. A test calls Start, gets a token
 * by registering and logging in, and then sends signed requests with it. Expiry, waiting times and
 * locks are reached by moving the server's ManualClock. Several tests send many requests in
 * parallel to show that no update is lost or counted twice.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tavelin.Server.Accounts;
using Tavelin.Server.Storage;
using static Tavelin.Server.Tests.TestServer;

namespace Tavelin.Server.Tests;

/// <summary>Everything that touches stored data, run once on SQLite and once on PostgreSQL.</summary>
public abstract partial class StoreSuite
{
    /// <summary>
    /// Read by Start alone. The test bodies don't depend on it, which keeps expected results
    /// identical on both databases.
    /// </summary>
    protected abstract bool UsePostgres { get; }

    /// <summary>
    /// Every test must come through here, because the skip has to happen before a server tries to
    /// reach PostgreSQL. Skip.If works by throwing, so the tests need SkippableFact or
    /// SkippableTheory; under a plain Fact the skip would count as a failure.
    /// </summary>
    private Task<TestServer> Start(Action<ServerOptions>? configure = null)
    {
        Skip.If(UsePostgres && string.IsNullOrEmpty(PostgresConnection), "TAVELIN_TEST_POSTGRES is not set");
        return TestServer.StartAsync(UsePostgres, configure);
    }

    [SkippableFact]
    public async Task Register_login_and_reset_password()
    {
        await using var server = await Start();
        var (userId, token) = await server.RegisterAndLoginAsync("13800000001");
        Assert.True(userId > 0);
        // A token is 64 lowercase hexadecimal digits, which is 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", token);

        var wrong = await server.PostAsync("/Api/User/login", ("phone", "13800000001"), ("password", "nope1234"), ("equipment_info", "{}"));
        Assert.NotEqual(1, Status(wrong));
        Assert.NotEmpty(wrong.GetProperty("errorMsg").GetString()!);

        var again = await server.PostAsync("/Api/User/register", ("phone", "13800000001"), ("password", "secret12"), ("verification_code", "123456"));
        // The answer is about the number being taken, not about the code sent along with it.
        Assert.Equal("该手机号已注册", again.GetProperty("errorMsg").GetString());

        // A second code within the minute is refused; once the minute has passed a new one is sent.
        var clock = (ManualClock)server.Options.Clock;
        // Registering already used a code for this phone, so the minute has to pass before another
        // can be sent.
        clock.Now += TimeSpan.FromSeconds(61);
        var code = await server.SmsCodeAsync("13800000001");
        Assert.NotEqual(1, Status(await server.PostAsync("/Api/User/sendMsg", ("phone", "13800000001"))));
        // The refused second request must not cancel the first code, which is still accepted here.
        var reset = await server.PostAsync("/Api/User/forgetPassword", ("phone", "13800000001"), ("verification_code", code), ("new_password", "newpass99"));
        Assert.Equal(1, Status(reset));

        Assert.NotEqual(1, Status(await server.PostAsync("/Api/User/login", ("phone", "13800000001"), ("password", "secret12"), ("equipment_info", "{}"))));
        await server.LoginAsync("13800000001", "newpass99");
        // The reset ended the old session.
        Assert.Equal(3, Status(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
    }

    [SkippableFact]
    public async Task Verification_codes_expire_and_allow_only_a_few_attempts()
    {
        await using var server = await Start(o => o.Clock = new ManualClock());
        var clock = (ManualClock)server.Options.Clock;

        var code = await server.SmsCodeAsync("13800000002");
        // At 301 seconds the code is too old, and the answer says so instead of calling it wrong.
        clock.Now += TimeSpan.FromSeconds(301);
        var late = await server.PostAsync("/Api/User/register", ("phone", "13800000002"), ("password", "secret12"), ("verification_code", code));
        Assert.Equal("验证码已过期，请重新获取", late.GetProperty("errorMsg").GetString());

        clock.Now += TimeSpan.FromSeconds(61);
        code = await server.SmsCodeAsync("13800000002");
        // Codes may be random, so the wrong one is chosen to differ from the one actually sent.
        var wrongCode = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < 5; i++)
            Assert.NotEqual(1, Status(await server.PostAsync("/Api/User/register", ("phone", "13800000002"), ("password", "secret12"), ("verification_code", wrongCode))));
        // After five wrong tries even the right code is refused. Without this, a code could be
        // found by trying them in turn.
        var guessed = await server.PostAsync("/Api/User/register", ("phone", "13800000002"), ("password", "secret12"), ("verification_code", code));
        Assert.Equal("验证码错误次数过多，请重新获取", guessed.GetProperty("errorMsg").GetString());
    }

    [SkippableFact]
    public async Task WeChat_login_with_a_development_code_and_silent_relogin_by_token()
    {
        await using var server = await Start();
        // A code of the form "dev-lily" is accepted here without a real WeChat exchange and
        // becomes the open id.
        var first = await server.PostAsync("/Api/User/wechatLogin", ("code", "dev-lily"), ("equipment_info", "{}"), ("login_token", ""));
        Assert.Equal(1, Status(first));
        var data = first.GetProperty("data");
        Assert.Equal("dev-lily", data.GetProperty("open_id").GetString());
        var token = data.GetProperty("login_token").GetString()!;

        var silent = await server.PostAsync("/Api/User/wechatLogin", ("code", ""),
            ("equipment_info", "{\"unique_id\":\"ab12cd34\",\"message\":\"VelkData971 boom\",\"app_version\":\"20139\"}"), ("login_token", token));
        Assert.Equal(1, Status(silent));
        Assert.Equal(data.GetProperty("user_id").GetInt64(), silent.GetProperty("data").GetProperty("user_id").GetInt64());
        // Logging in again with only a token returns the same user and the same token, so the
        // client can keep what it has stored.
        Assert.Equal(token, silent.GetProperty("data").GetProperty("login_token").GetString());

        // With no code, an unknown token must not create an account; nor must a code that isn't a
        // development one, as the next line checks.
        Assert.NotEqual(1, Status(await server.PostAsync("/Api/User/wechatLogin", ("code", ""), ("equipment_info", "{}"), ("login_token", "f00d"))));
        Assert.NotEqual(1, Status(await server.PostAsync("/Api/User/wechatLogin", ("code", "real-looking-code"), ("equipment_info", "{}"), ("login_token", ""))));
    }

    [SkippableFact]
    public async Task User_data_follows_its_rules()
    {
        await using var server = await Start();
        var (_, token) = await server.RegisterAndLoginAsync("13800000003");

        // A user who has stored nothing gets an empty string with the answer, not an error.
        Assert.Equal("", DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_option"))));
        const string first = "[{\"Counter\":\"3\",\"UserName\":\"13800000003\",\"BabyName\":\"小明\"}]";
        const string second = "[{\"Counter\":\"5\",\"UserName\":\"13800000003\",\"BabyName\":\"小红\"}]";
        Assert.Equal(1, Status(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_option"), ("data_content", first))));
        Assert.Equal(1, Status(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_option"), ("data_content", second))));
        // Settings are replaced as a whole: the second upload wins and nothing of the first is
        // merged in.
        Assert.Equal(second, DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_option"))));
        // A damaged settings text is refused and the stored one stays.
        Assert.NotEqual(1, Status(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_option"), ("data_content", "[{\"Counter\":"))));
        Assert.Equal(second, DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_option"))));

        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"),
            ("data_content", "[{\"v\":\"<s>\",\"t\":\"4\"},{\"v\":\"<人>\",\"t\":\"200\"},{\"v\":\"<口>\",\"t\":\"300\"}]"));
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"),
            ("data_content", "[{\"v\":\"<s>\",\"t\":\"9\"},{\"v\":\"<人>\",\"t\":\"100\"},{\"v\":\"<大>\",\"t\":\"400\"}]"));
        // An entry without a time makes the upload fail, and "<手>" is absent from the list read
        // below.
        Assert.NotEqual(1, Status(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"), ("data_content", "[{\"v\":\"<手>\"}]"))));
        var learned = DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned")));
        // The merge keeps the larger time for each name: "<s>" goes from 4 to 9, while "<人>" stays
        // at 200 although the later upload says 100. "<口>" survives although the second upload
        // lacks it, and "<大>" is added at the end.
        Assert.Equal("[{\"v\":\"<s>\",\"t\":\"9\"},{\"v\":\"<人>\",\"t\":\"200\"},{\"v\":\"<口>\",\"t\":\"300\"},{\"v\":\"<大>\",\"t\":\"400\"}]", learned);

        // A score upload is a change to add, and the answer is the new total: 0 + 5 = 5, then 5 -
        // 2 = 3. The refused "1.5" leaves it at 3.
        Assert.Equal("5", DataContent(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", "5"))));
        Assert.Equal("3", DataContent(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", "-2"))));
        Assert.NotEqual(1, Status(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", "1.5"))));
        Assert.Equal("3", DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
        var login = await server.PostAsync("/Api/User/login", ("phone", "13800000003"), ("password", "secret12"), ("equipment_info", "{}"));
        // The login answer carries the same total, here as a JSON number and not as text.
        Assert.Equal(3, login.GetProperty("data").GetProperty("user_data_score").GetInt32());
    }

    /// <summary>
    /// Each value runs as its own test on a fresh server. Most would end a quoted SQL string or add
    /// a statement if they were pasted into a command; the last holds a NUL, a text direction mark
    /// and a literal "%00".
    /// </summary>
    public static TheoryData<string> HostileValues => new()
    {
        "' OR '1'='1",
        "'; DROP TABLE users; --",
        "\"; DELETE FROM learned; --",
        "1; UPDATE users SET score = 999999",
        "13800000009' --",
        "<人>'); DELETE FROM login_tokens; --",
        "\\'; SELECT pg_sleep(5); --",
        "\0\u202e%00",
    };

    [SkippableTheory]
    [MemberData(nameof(HostileValues))]
    public async Task Hostile_text_in_any_field_changes_nothing_it_should_not(string hostile)
    {
        await using var server = await Start();
        var (_, token) = await server.RegisterAndLoginAsync("13800000009");
        // This entry and the score of 7 are the known state that the end of the test compares
        // against.
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"), ("data_content", "[{\"v\":\"<人>\",\"t\":\"5\"}]"));
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", "7"));

        foreach (var (path, names) in new (string, string[])[]
                 {
                     ("/Api/User/sendMsg", ["phone"]),
                     ("/Api/User/register", ["phone", "password", "verification_code"]),
                     ("/Api/User/login", ["phone", "password", "equipment_info"]),
                     ("/Api/User/forgetPassword", ["phone", "verification_code", "new_password"]),
                     ("/Api/User/wechatLogin", ["code", "equipment_info", "login_token"]),
                 })
        {
            foreach (var target in names)
            {
                // One field at a time gets the hostile text and the others get the phone number.
                // That is not this account's password either, so no request in the loop may
                // succeed.
                var answer = await server.PostAsync(path, names.Select(n => (n, n == target ? hostile : "13800000009")).ToArray());
                Assert.NotEqual(1, Status(answer));
            }
        }
        foreach (var type in new[] { "user_data_score", "user_data_option", "user_data_learned", hostile })
        {
            // The hostile text stands in for the token when reading. When writing, the token is
            // good and the content is hostile, so the request gets past the session check and
            // reaches the code that handles the data.
            Assert.NotEqual(1, Status(await server.SignedAsync("/Api/UserSet/getUserData", hostile, ("data_type", type))));
            Assert.NotEqual(1, Status(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", type), ("data_content", hostile))));
        }
        // A hostile name inside a well-formed learned list is no name the application can learn: refused, nothing kept.
        var entry = JsonSerializer.Serialize(new[] { new { v = "<" + hostile + ">", t = "9" } });
        // The serializer escapes quotes and control characters, so what arrives is valid JSON
        // whose name alone is bad.
        Assert.Equal(0, Status(await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"), ("data_content", entry))));

        var learned = JsonDocument.Parse(DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned"))));
        // The list, the score and the password must all be as they were before, which shows that
        // no statement hidden in a value was run.
        Assert.Equal(["<人>"], learned.RootElement.EnumerateArray().Select(e => e.GetProperty("v").GetString()));
        Assert.Equal("7", DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
        await server.LoginAsync("13800000009", "secret12");
    }

    [SkippableFact]
    public async Task Learned_uploads_keep_only_names_the_application_can_learn()
    {
        await using var server = await Start();
        var (_, token) = await server.RegisterAndLoginAsync("13800000011");
        // Gives every name in one upload the same time, so a later check can tell from the time
        // which upload an entry came from.
        Task<System.Text.Json.JsonElement> Upload(IEnumerable<string> names, string time) => server.SignedAsync("/Api/UserSet/putUserData", token,
            ("data_type", "user_data_learned"), ("data_content", JsonSerializer.Serialize(names.Select(v => new { v, t = time }))));
        // Returns only the names, in the order the server lists them.
        async Task<string[]> Stored() => JsonDocument.Parse(DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned"))))
            .RootElement.EnumerateArray().Select(e => e.GetProperty("v").GetString()!).ToArray();

        // Everything a child can learn, all in one upload: the status entries, every character and every unit exam.
        var all = new[] { "<s>", "<x>", "<y>" }
            .Concat(UserData.LearnedNames.CatalogueCharacters.Select(c => $"<{c}>"))
            .Concat(Enumerable.Range(1, 260).Select(i => $"<{i * 5}>")).ToArray();
        // 3 status entries, 1300 characters and 260 exams named "<5>" to "<1300>" in steps of five
        // make 1563. A change to the catalogue changes this number.
        Assert.Equal(1563, all.Length);
        Assert.Equal(1, Status(await Upload(all, "100")));
        Assert.Equal(1563, (await Stored()).Length);

        // A character the catalogue lacks is named in the answer and not stored; the names beside it still are merged.
        var refused = await Upload(["<s>", "<小>", "<龘>", "<7>", "<05>", "<1305>", "<ab>", "<小少>"], "200");
        // Six of the eight names are refused: "<7>" is no multiple of five, "<05>" has a leading
        // zero, "<1305>" is past the last exam and "<小少>" holds two characters. The message shows
        // the first five and then the total. The status is 0 even though the two good names were
        // merged, so a failed answer doesn't mean that nothing was stored.
        Assert.Equal((0, "已学汉字中有不认识的项目：<龘><7><05><1305><ab> 等6项"), (Status(refused), refused.GetProperty("errorMsg").GetString()));
        var stored = await Stored();
        Assert.Equal(1563, stored.Length);
        Assert.DoesNotContain("<龘>", stored);
        var times = JsonDocument.Parse(DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned"))))
            .RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("v").GetString()!, e => e.GetProperty("t").GetString());
        // "<s>" and "<小>" took the new time. "<少>" keeps 100, so the refused "<小少>" was not taken
        // apart into its characters.
        Assert.Equal(("200", "200", "100"), (times["<s>"], times["<小>"], times["<少>"]));
    }

    [SkippableFact]
    public async Task Unstorable_text_is_refused_at_the_edge_and_nothing_half_done_is_kept()
    {
        await using var server = await Start();
        var (_, token) = await server.RegisterAndLoginAsync("13800000012");
        const string settings = "[{\"Counter\":\"1\",\"BabyName\":\"小明\"}]";
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_option"), ("data_content", settings));
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"), ("data_content", "[{\"v\":\"<小>\",\"t\":\"5\"}]"));
        // Counted before the refused logins, so that a session created by one of them would show
        // up.
        var tokens = await server.CountAsync("SELECT COUNT(*) FROM login_tokens");

        // Half a surrogate pair and NUL, escaped in JSON, in the login's error report, the settings and the learned list.
        foreach (var bad in new[] { "\\ud83d", "\\udc00x", "a\\u0000b" })
        {
            // The password is right, so only the report can cause the refusal. The bad text is
            // written as a JSON escape: the form field itself is plain ASCII, and the character
            // appears only once the JSON is decoded.
            var login = await server.PostAsync("/Api/User/login", ("phone", "13800000012"), ("password", "secret12"),
                ("equipment_info", $"{{\"unique_id\":\"u1\",\"message\":\"VelkData971 {bad}\",\"app_version\":\"20139\"}}"));
            Assert.Equal((0, "请求中含有无法识别的字符"), (Status(login), login.GetProperty("errorMsg").GetString()));
            // The same text goes inside otherwise well-formed content, once as a settings value
            // and once as a learned name.
            foreach (var (type, content) in new[] { ("user_data_option", $"[{{\"Counter\":\"2\",\"BabyName\":\"{bad}\"}}]"), ("user_data_learned", $"[{{\"v\":\"<{bad}>\",\"t\":\"9\"}}]") })
            {
                var put = await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", type), ("data_content", content));
                Assert.Equal((0, "请求中含有无法识别的字符"), (Status(put), put.GetProperty("errorMsg").GetString()));
            }
        }
        // NUL in a plain form field.
        Assert.Equal(0, Status(await server.PostAsync("/Api/User/login", ("phone", "13800000012"), ("password", "secret12\0"), ("equipment_info", "{}"))));

        // A refused login must leave neither a token nor a report, and the refused uploads must
        // leave the earlier settings and list untouched.
        Assert.Equal(tokens, await server.CountAsync("SELECT COUNT(*) FROM login_tokens"));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM client_reports"));
        Assert.Equal(settings, DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_option"))));
        Assert.Equal("[{\"v\":\"<小>\",\"t\":\"5\"}]", DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned"))));

        // A long report is cut without splitting a pair, so it is still stored on either database.
        var message = new string('a', 3999) + "😀" + "tail";
        // The emoji takes two UTF-16 units, the 4000th and the 4001st. A plain cut after 4000
        // units would leave half a pair, which is just the kind of text refused above.
        var kept = await server.PostAsync("/Api/User/login", ("phone", "13800000012"), ("password", "secret12"),
            ("equipment_info", JsonSerializer.Serialize(new { unique_id = "u1", message, app_version = "20139" })));
        Assert.Equal(1, Status(kept));
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM client_reports"));
    }

    [SkippableFact]
    public async Task Fifty_clients_uploading_score_changes_at_once_lose_no_point()
    {
        await using var server = await Start();
        var (_, token) = await server.RegisterAndLoginAsync("13800000010");
        // The changes run from 1 to 5, ten times over, and add up to 150. None is zero or
        // negative, so the running total rises with each one and no two correct answers can be
        // equal.
        var changes = Enumerable.Range(0, 50).Select(i => i % 5 + 1).ToArray();

        var answers = await Task.WhenAll(changes.Select(change =>
            server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", change.ToString()))));

        Assert.All(answers, a => Assert.Equal(1, Status(a)));
        // Every answer is a distinct running total: each change was applied exactly once.
        Assert.Equal(50, answers.Select(a => DataContent(a)).Distinct().Count());
        // Reading the total afterwards shows that the sum was stored, not just reported.
        Assert.Equal(changes.Sum().ToString(), DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
    }

    [SkippableFact]
    public async Task Two_hundred_clients_syncing_learned_lists_lose_no_entry()
    {
        await using var server = await Start();
        var users = new List<string>();
        for (var u = 0; u < 4; u++)
            users.Add((await server.RegisterAndLoginAsync($"1380000002{u}")).Token);

        // Client i owns one character of its own and shares "<s>" and five common characters with every client of its user.
        var common = "人口手大小";
        // Sorting makes Own(i) the same on every run, and leaving out the common characters keeps
        // each client's own one from clashing with a shared one. The list must hold at least 200
        // characters.
        var others = UserData.LearnedNames.CatalogueCharacters.Except(common.Select(c => c.ToString())).Order(StringComparer.Ordinal).ToArray();
        string Own(int i) => others[i];
        var uploads = Enumerable.Range(0, 200).Select(i =>
        {
            // Client i writes for user i % 4, so fifty clients compete over each list. Its own
            // character gets time 1000 + i, which nobody else sends.
            var entries = new List<object> { new { v = "<s>", t = i.ToString() }, new { v = "<" + Own(i) + ">", t = (1000 + i).ToString() } };
            // The remainder mixes the times, so the largest doesn't come from the highest client:
            // for k = 0, client 28 sends 196 and client 29 sends 3. A server that kept the last
            // write would fail.
            entries.AddRange(common.Select((c, k) => (object)new { v = $"<{c}>", t = ((i * 7 + k * 13) % 200).ToString() }));
            return server.SignedAsync("/Api/UserSet/putUserData", users[i % 4], ("data_type", "user_data_learned"), ("data_content", JsonSerializer.Serialize(entries)));
        });
        // The sequence is lazy, so the requests start only when Task.WhenAll walks it. Walking it
        // twice would send everything twice.
        Assert.All(await Task.WhenAll(uploads), a => Assert.Equal(1, Status(a)));

        for (var u = 0; u < 4; u++)
        {
            var list = JsonDocument.Parse(DataContent(await server.SignedAsync("/Api/UserSet/getUserData", users[u], ("data_type", "user_data_learned"))))
                .RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("v").GetString()!, e => e.GetProperty("t").GetString()!);
            var mine = Enumerable.Range(0, 200).Where(i => i % 4 == u).ToList();
            // For each user that is "<s>", five common characters and fifty own ones: 56 entries.
            Assert.Equal(1 + common.Length + mine.Count, list.Count);
            Assert.All(mine, i => Assert.Equal((1000 + i).ToString(), list["<" + Own(i) + ">"]));
            // "<s>" ends at the highest client number of the user, 196 for user 0 and 199 for user
            // 3.
            Assert.Equal(mine.Max().ToString(), list["<s>"]);
            // The expected time is worked out with the formula used for the upload, so the two
            // have to change together.
            for (var k = 0; k < common.Length; k++)
                Assert.Equal(mine.Max(i => (i * 7 + k * 13) % 200).ToString(), list[$"<{common[k]}>"]);
        }
    }
}

public abstract partial class StoreSuite
{
    /// <summary>
    /// ToDictionary throws on a repeated name, so reading a list this way also proves that each
    /// name is stored once.
    /// </summary>
    private static async Task<Dictionary<string, string>> LearnedAsync(TestServer server, string token) =>
        JsonDocument.Parse(DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned"))))
            .RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("v").GetString()!, e => e.GetProperty("t").GetString()!);

    /// <summary>
    /// Returns the whole answer, so callers can check the status of uploads that matter to them.
    /// </summary>
    private static Task<JsonElement> PutLearned(TestServer server, string token, string content) =>
        server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"), ("data_content", content));

    [SkippableFact]
    public async Task Learned_merges_keep_the_stored_order_and_resolve_ties_and_duplicates()
    {
        await using var server = await Start();
        var (_, token) = await server.RegisterAndLoginAsync("13800000031");
        // The upload itself repeats "<人>": "007" counts as 7 and beats 3, so the text "007" is
        // what gets stored.
        Assert.Equal(1, Status(await PutLearned(server, token, "[{\"v\":\"<口>\",\"t\":\"5\"},{\"v\":\"<人>\",\"t\":\"007\"},{\"v\":\"<人>\",\"t\":\"3\"}]")));
        // A tie keeps the stored text ("007", not "7"); a duplicate within one upload keeps its larger time;
        // new names follow the stored ones in upload order, not sorted.
        Assert.Equal(1, Status(await PutLearned(server, token,
            "[{\"v\":\"<山>\",\"t\":\"1\"},{\"v\":\"<人>\",\"t\":\"7\"},{\"v\":\"<大>\",\"t\":\"4\"},{\"v\":\"<山>\",\"t\":\"9\"},{\"v\":\"<口>\",\"t\":\"6\"},{\"v\":\"<上>\",\"t\":\"x\"}]")));
        // "<口>" rises from 5 to 6 and "<人>" ties at 7, both in their old places. "<山>" takes the
        // larger of 1 and 9 but stands where it was first named, before "<大>". A time that is no
        // number, "x", is stored as it came.
        Assert.Equal("[{\"v\":\"<口>\",\"t\":\"6\"},{\"v\":\"<人>\",\"t\":\"007\"},{\"v\":\"<山>\",\"t\":\"9\"},{\"v\":\"<大>\",\"t\":\"4\"},{\"v\":\"<上>\",\"t\":\"x\"}]",
            DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned"))));

        // A finished learner's whole list in one upload, then again with every time raised.
        // (the server keeps only catalogue names: the rest of the catalogue, next to the five above).
        var rest = Tavelin.Server.UserData.LearnedNames.CatalogueCharacters.Except(["口", "人", "山", "大", "上"]).Order(StringComparer.Ordinal).ToArray();
        // Entry i gets time offset + i, so raising the offset from 100 to 200 makes every entry
        // newer and the second upload has to update all of them.
        string Full(int offset) => JsonSerializer.Serialize(rest.Select((c, i) => new { v = $"<{c}>", t = (offset + i).ToString() }));
        Assert.Equal(1, Status(await PutLearned(server, token, Full(100))));
        Assert.Equal(1, Status(await PutLearned(server, token, Full(200))));
        var list = await LearnedAsync(server, token);
        Assert.Equal(rest.Length + 5, list.Count);
        // The last name has index rest.Length - 1 and must show its time from the second upload.
        Assert.Equal((200 + rest.Length - 1).ToString(), list[$"<{rest[^1]}>"]);
        // A name left out of both full uploads keeps its time.
        Assert.Equal("6", list["<口>"]);
    }

    [SkippableFact]
    public async Task A_database_with_the_old_learned_table_is_moved_to_the_new_layout_in_its_order()
    {
        // {id} is filled in below, since each database declares its counting key differently. The
        // row of user 2 lies between those of user 1, so the move has to keep users apart as well
        // as keep the order.
        const string oldTable = "CREATE TABLE learned (id {id}, user_id BIGINT NOT NULL, v TEXT NOT NULL, t TEXT NOT NULL, t_value BIGINT NOT NULL, UNIQUE (user_id, v));" +
                                "INSERT INTO learned (user_id, v, t, t_value) VALUES (1, '<口>', '30', 30), (2, '<手>', '5', 5), (1, '<人>', '10', 10), (1, '<s>', '2', 2);";
        // The old table has to exist when the server first opens the database, which is why it is
        // made in the configuration callback and not after Start.
        await using var server = await Start(o =>
        {
            if (o.PostgresConnection is { } pg)
            {
                using var connection = new NpgsqlConnection(pg);
                connection.Open();
                using var command = new NpgsqlCommand(oldTable.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY"), connection);
                command.ExecuteNonQuery();
            }
            else
            {
                // With pooling off, the connection really closes at the end of the block and
                // doesn't keep the database file open beside the server.
                using var connection = new SqliteConnection($"Data Source={Path.Combine(o.DataDirectory, "tavelin.db")};Pooling=False");
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = oldTable.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT");
                command.ExecuteNonQuery();
            }
        });
        var (userId, token) = await server.RegisterAndLoginAsync("13800000032");
        // The old rows belong to user 1, so the first account registered must get that number for
        // the checks below to mean anything.
        Assert.Equal(1, userId);
        // The order is that of the old ids, neither by time nor by name, and "<手>" of user 2 is
        // absent.
        Assert.Equal("[{\"v\":\"<口>\",\"t\":\"30\"},{\"v\":\"<人>\",\"t\":\"10\"},{\"v\":\"<s>\",\"t\":\"2\"}]",
            DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_learned"))));
        Assert.Equal(1, Status(await PutLearned(server, token, "[{\"v\":\"<人>\",\"t\":\"11\"},{\"v\":\"<大>\",\"t\":\"1\"}]")));
        // Merging into moved rows follows the usual rule: "<人>" is updated in its place and the
        // new "<大>" goes to the end.
        Assert.Equal(["<口>", "<人>", "<s>", "<大>"], (await LearnedAsync(server, token)).Keys);
    }

    [SkippableFact]
    public async Task A_score_change_id_is_applied_once_and_uploads_without_one_add_as_before()
    {
        await using var server = await Start();
        var (_, token) = await server.RegisterAndLoginAsync("13800000033");
        // A null id leaves the field out altogether. That differs from an empty id, which is sent
        // and, as checked below, refused.
        Task<JsonElement> Put(string change, string? id) => id is null
            ? server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", change))
            : server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", change), ("change_id", id));

        Assert.Equal("5", DataContent(await Put("5", "c1a2b3c4d5e6")));
        // The answer was lost and the client sends the same change again: counted once, the current total comes back.
        Assert.Equal("5", DataContent(await Put("5", "c1a2b3c4d5e6")));
        // Without an id the server can't tell a repeat from a new change, so two equal uploads
        // both count: 5 + 3 = 8, then 11.
        Assert.Equal("8", DataContent(await Put("3", null)));
        Assert.Equal("11", DataContent(await Put("3", null)));
        // Thirty parallel retries of one change add it once.
        var retries = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Put("4", "retry_retry-42")));
        // Each retry is answered with 11 + 4 = 15, including those that found the change already
        // applied.
        Assert.All(retries, a => Assert.Equal("15", DataContent(a)));
        // Refused are an empty id, one of 5 characters, one of 65, and ids with spaces, a quote or
        // Chinese characters. None of the nines is added, as the later totals show.
        foreach (var bad in new[] { "", "short", new string('a', 65), "abc def gh", "abcdefgh'--", "甲乙丙丁戊己庚辛" })
        {
            var refused = await Put("9", bad);
            Assert.Equal(0, Status(refused));
            Assert.Equal("分数变更编号不正确", refused.GetProperty("errorMsg").GetString());
        }
        // A user keeps only the latest 64 ids, so the table grows with users and not with uploads: the oldest is forgotten.
        var clock = (ManualClock)server.Options.Clock;
        for (var i = 0; i < 64; i++)
        {
            // Moving the clock gives each id its own time, so it is clear which one is the oldest.
            clock.Now += TimeSpan.FromSeconds(1);
            await Put("1", $"later-change-{i:D2}");
        }
        // 15 + 64 = 79. Sending the newest id again adds nothing, as it is still remembered.
        Assert.Equal("79", DataContent(await Put("1", "later-change-63")));
        // The 64 later ids pushed this one out, so it counts as new and 79 + 4 = 83. A retry is
        // recognised only while its id is among the latest 64.
        Assert.Equal("83", DataContent(await Put("4", "retry_retry-42")));
        // An id is per user: another account may use the same one.
        var (_, other) = await server.RegisterAndLoginAsync("13800000034");
        // The second account starts from 0 and gets 4, and the first stays at 83.
        Assert.Equal("4", DataContent(await server.SignedAsync("/Api/UserSet/putUserData", other, ("data_type", "user_data_score"), ("data_content", "4"), ("change_id", "retry_retry-42"))));
        Assert.Equal("83", DataContent(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
    }

    [SkippableFact]
    public async Task Parallel_password_guesses_are_evaluated_at_most_ten_times_and_an_sms_code_still_gets_the_owner_in()
    {
        await using var server = await Start();
        const string phone = "13800000035";
        await server.RegisterAndLoginAsync(phone);
        // All hundred guesses are wrong and sent at once. Checking the count and raising it must
        // therefore be one step, or more than ten could get through before the lock is seen.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
            server.PostAsync("/Api/User/login", ("phone", phone), ("password", $"guess{i:D4}"), ("equipment_info", "{}"))));
        var texts = guesses.Select(g => g.GetProperty("errorMsg").GetString()).ToList();
        // The text tells the two outcomes apart: ten guesses were compared with the password, and
        // the other ninety were turned away by the lock.
        Assert.Equal(10, texts.Count(t => t == "账号或密码错误"));
        Assert.Equal(90, texts.Count(t => t == AccountService.LockedText));
        // The right password is refused while the lock holds...
        var locked = await server.PostAsync("/Api/User/login", ("phone", phone), ("password", "secret12"), ("equipment_info", "{}"));
        Assert.Equal(AccountService.LockedText, locked.GetProperty("errorMsg").GetString());

        // ...but a password reset by SMS code works at once and lifts it.
        var clock = (ManualClock)server.Options.Clock;
        // 61 seconds are enough for a new code but far less than the fifteen minutes of the lock,
        // so the lock is still on when the reset arrives.
        clock.Now += TimeSpan.FromSeconds(61);
        var code = await server.SmsCodeAsync(phone);
        Assert.Equal(1, Status(await server.PostAsync("/Api/User/forgetPassword", ("phone", phone), ("verification_code", code), ("new_password", "fresh123"))));
        // The login works straight away with the new password, so the reset lifted the lock as
        // well as changing the password.
        await server.LoginAsync(phone, "fresh123");

        // Once a lock has run out the count starts again.
        for (var i = 0; i < 10; i++)
            await server.PostAsync("/Api/User/login", ("phone", phone), ("password", "wrong123"), ("equipment_info", "{}"));
        // Ten fresh failures lock the account again, and the right password is refused like
        // before.
        Assert.Equal(AccountService.LockedText, (await server.PostAsync("/Api/User/login", ("phone", phone), ("password", "fresh123"), ("equipment_info", "{}"))).GetProperty("errorMsg").GetString());
        // One second more than the fifteen minutes, so the lock has certainly run out.
        clock.Now += TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(1);
        // A single wrong password now gets the ordinary message. If the old ten still counted, it
        // would lock the account at once and the login below would fail.
        Assert.Equal("账号或密码错误", (await server.PostAsync("/Api/User/login", ("phone", phone), ("password", "wrong123"), ("equipment_info", "{}"))).GetProperty("errorMsg").GetString());
        await server.LoginAsync(phone, "fresh123");
    }

    [SkippableFact]
    public async Task A_phone_account_renews_its_session_with_its_token_and_expired_tokens_are_deleted()
    {
        await using var server = await Start();
        var (userId, token) = await server.RegisterAndLoginAsync("13800000036");
        // The WeChat endpoint with an empty code serves phone accounts too. It returns the same
        // token and an empty open id, as the account has no WeChat identity.
        var renewed = await server.PostAsync("/Api/User/wechatLogin", ("code", ""), ("equipment_info", "{}"), ("login_token", token));
        Assert.Equal(1, Status(renewed));
        Assert.Equal(userId, renewed.GetProperty("data").GetProperty("user_id").GetInt64());
        Assert.Equal(token, renewed.GetProperty("data").GetProperty("login_token").GetString());
        Assert.Equal("", renewed.GetProperty("data").GetProperty("open_id").GetString());

        var clock = (ManualClock)server.Options.Clock;
        clock.Now += TimeSpan.FromDays(100);
        // A second login adds a token and leaves the first one stored, so there are two of
        // different age to prune.
        var (_, second) = await server.LoginAsync("13800000036", "secret12");
        clock.Now += TimeSpan.FromDays(100);
        var accounts = server.Services.GetRequiredService<AccountService>();
        // The first token was last used 200 days ago, the second 100 days ago.
        Assert.Equal(1, await accounts.PruneTokensAsync(CancellationToken.None));
        Assert.Equal(0, await accounts.PruneTokensAsync(CancellationToken.None));
        // The deleted token gets status 3, so the client knows that it must log in again, and the
        // newer token still works.
        Assert.Equal(3, Status(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
        Assert.Equal(1, Status(await server.SignedAsync("/Api/UserSet/getUserData", second, ("data_type", "user_data_score"))));
    }
}

/// <summary>
/// xUnit runs the inherited tests for this class. It needs no outside database, so Start never
/// skips them.
/// </summary>
public sealed class SqliteStoreTests : StoreSuite
{
    protected override bool UsePostgres => false;
}

/// <summary>
/// Runs the same tests on PostgreSQL; without a connection string each is reported as skipped, not
/// passed.
/// </summary>
public sealed class PostgresStoreTests : StoreSuite
{
    protected override bool UsePostgres => true;
}
