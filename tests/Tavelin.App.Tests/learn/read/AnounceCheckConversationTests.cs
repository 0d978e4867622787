/*
 * Runs AnounceCheck against a ScriptedEvaluator, a WebSocket server that plays the script a test
 * hands it, and checks the flags in app.Data, the log and the status with which the client closed.
 * Evaluate sets the script, starts an app pointed at that server and pumps until the conversation
 * ends; the test then reads the outcome. xUnit creates an instance for each test case and awaits
 * InitializeAsync before it and DisposeAsync after it, so no two cases share an evaluator. The
 * test that closes the screen midway does its own setup, because it must act while the
 * conversation is open.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavelin.App.learn.pronunciation;
using Tavelin.App.Tests.net;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.learn.read;

/// <summary>Whole conversations with a scripted evaluator on loopback: results, refusals and faults.</summary>
public sealed class AnounceCheckConversationTests : IAsyncLifetime
{
    /// <summary>
    /// Fixed values, so that AssertNoSecrets can search the log for exactly what the app was given.
    /// </summary>
    private const string ApiKey = "a0123456789abcdef0123456789abcde";
    private const string ApiSecret = "b0123456789abcdef0123456789abcde";
    private ScriptedEvaluator _evaluator = null!;

    public async Task InitializeAsync() => _evaluator = await ScriptedEvaluator.StartAsync();
    public async Task DisposeAsync() => await _evaluator.DisposeAsync();

    /// <summary>
    /// Wraps a result document as the service sends it: UTF-8 text in Base64 inside a JSON message.
    /// The property names of the anonymous type become the JSON keys, so renaming one changes the
    /// message.
    /// </summary>
    private static string Final(string document, int code = 0, int status = 2) =>
        JsonSerializer.Serialize(new { code, message = code == 0 ? "success" : "quota exceeded", sid = "ise000d", data = new { status, data = Convert.ToBase64String(Encoding.UTF8.GetBytes(document)) } });

    private static string Scored(string score) => Final($"<xml_result><read_syllable content=\"人\" total_score=\"{score}\"><sentence/></read_syllable></xml_result>");

    /// <summary>
    /// Returns the app undisposed; the caller must dispose it. A null script makes the evaluator
    /// refuse the upgrade, and a null limit keeps AnounceCheck's own AnswerLimit.
    /// </summary>
    private (TestApp App, AnounceCheck Check) Evaluate(Func<WebSocket, Task>? script, TimeSpan? limit = null)
    {
        // The script must be in place before init starts the conversation.
        _evaluator.Reset(script);
        var app = new TestApp(new HeadlessOptions
        {
            AppSettings = new Dictionary<string, string>
            {
                ["SpeechHost"] = _evaluator.Host, ["SpeechAppId"] = "5f3c9a1e", ["SpeechApiKey"] = ApiKey, ["SpeechApiSecret"] = ApiSecret,
            },
        });
        var check = new AnounceCheck(app.Host);
        if (limit is { } l) check.AnswerLimit = l;
        app.Data.VoiceCheckPassingScore = 40;
        check.init("人", new byte[20000]);
        Assert.True(app.PumpUntil(() => check.Conversation.IsCompleted), "the conversation never ended");
        // A few more steps give the app time to act on the ended conversation before the test
        // reads its flags and log.
        app.Headless.Step(3);
        return (app, check);
    }

    private static void AssertNoSecrets(TestApp app)
    {
        // Goes through all log lines and not just the errors, since a secret in an ordinary line
        // is a leak too.
        foreach (var line in app.Headless.Log.Lines)
        {
            Assert.DoesNotContain(ApiKey, line);
            Assert.DoesNotContain(ApiSecret, line);
            Assert.DoesNotContain("authorization=", line);
        }
    }

    /// <summary>
    /// After 30 seconds without a close it yields -1, which is no valid close status, so the
    /// caller's comparison fails instead of the wait throwing.
    /// </summary>
    private WebSocketCloseStatus? ClientClose() =>
        _evaluator.ClientClose.Task.Wait(TimeSpan.FromSeconds(30)) ? _evaluator.ClientClose.Task.Result : (WebSocketCloseStatus?)(-1);

    /// <summary>
    /// The passing score is 40 and counts as passed; 39.99 fails, so the score must not be rounded
    /// before the comparison.
    /// </summary>
    [Theory]
    [InlineData("40.0", true)]
    [InlineData("39.99", false)]
    public void A_final_score_is_recorded_and_the_client_closes_normally_without_waiting_for_more(string score, bool correct)
    {
        // the service says nothing more after the result and leaves the closing to the client
        var (app, _) = Evaluate(async s => await ScriptedEvaluator.SendText(s, Scored(score)));
        using var _app = app;
        // A score below the bar still finishes the check; only the second flag tells pass from
        // fail.
        Assert.Equal((true, correct), (app.Data.IsVoiceCheckFinish, app.Data.IsVoiceCheckCorrect));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, ClientClose());
        Assert.Equal(2 + 2, _evaluator.Received.Count);  // request, two audio frames, last frame
        Assert.Empty(app.Headless.Log.Errors);
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains("Status Code from Server", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value selects the script in the test's switch, the second is a piece of the
    /// expected log text. A new name without its own switch arm would run the oversized message.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "service error", "code 11200, message quota exceeded" },
        { "malformed", "not the service's JSON" },
        { "bad base64", "not Base64" },
        { "no score", "without a total score" },
        { "closed by the service", "closed the connection before the final result (1000" },
        { "dropped", "dropped before the final result" },
        { "too large", "more than 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_fault_of_the_service_is_logged_as_an_error_with_its_reason_and_scores_nothing(string fault, string logged)
    {
        // The default arm serves "too large": its padding of 1100 * 1024 = 1126400 characters
        // exceeds the limit of 1048576 bytes.
        Func<WebSocket, Task> script = fault switch
        {
            "service error" => s => ScriptedEvaluator.SendText(s, Final("", code: 11200)),
            "malformed" => async s =>
            {
                await ScriptedEvaluator.SendText(s, "<html>gateway</html>");
                // The service also closes here, but the logged reason must still be the unreadable
                // text that came first.
                await s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            },
            "bad base64" => s => ScriptedEvaluator.SendText(s, "{\"code\":0,\"data\":{\"status\":2,\"data\":\"%%%not base64\"}}"),
            "no score" => s => ScriptedEvaluator.SendText(s, Final("<xml_result><read_syllable content=\"人\"/></xml_result>")),
            "closed by the service" => s => s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None),
            "dropped" => s => { s.Abort(); return Task.CompletedTask; },
            _ => s => ScriptedEvaluator.SendText(s, "{\"code\":0,\"pad\":\"" + new string('x', 1100 * 1024) + "\"}"),
        };
        var (app, _) = Evaluate(script);
        using var _app = app;
        Assert.False(app.Data.IsVoiceCheckFinish);
        Assert.Contains(app.Headless.Log.Errors, l => l.Contains(logged, StringComparison.Ordinal));
        AssertNoSecrets(app);
        if (fault == "too large") Assert.Equal(WebSocketCloseStatus.MessageTooBig, ClientClose());
        // a close frame from the service is answered with one
        if (fault == "closed by the service") Assert.Equal(WebSocketCloseStatus.NormalClosure, ClientClose());
    }

    [Fact]
    public void A_refused_upgrade_logs_the_status_line_and_no_answer_in_time_is_an_error()
    {
        var (refused, _) = Evaluate(null);
        // The first app is disposed before the second Evaluate resets the evaluator that both use.
        using (refused)
        {
            Assert.Contains(refused.Headless.Log.Errors, l => l.Contains("Status Code from Server: 401 and Message: Unauthorized", StringComparison.Ordinal));
            AssertNoSecrets(refused);
        }

        // This script ends without sending anything, so the one-second limit has to end the
        // conversation.
        var (silent, _) = Evaluate(_ => Task.CompletedTask, TimeSpan.FromSeconds(1));
        using (silent)
        {
            Assert.False(silent.Data.IsVoiceCheckFinish);
            Assert.Contains(silent.Headless.Log.Errors, l => l.Contains("no final result within 1 s", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_screen_closed_mid_conversation_closes_the_connection_with_a_close_frame()
    {
        // Evaluate cannot be used here because it returns only after the conversation has ended.
        _evaluator.Reset(_ => Task.CompletedTask);
        using var app = new TestApp(new HeadlessOptions
        {
            AppSettings = new Dictionary<string, string> { ["SpeechHost"] = _evaluator.Host, ["SpeechAppId"] = "5f3c9a1e", ["SpeechApiKey"] = ApiKey, ["SpeechApiSecret"] = ApiSecret },
        });
        var check = new AnounceCheck(app.Host);
        check.init("人", new byte[20000]);
        // Four messages are the whole request, so the client is waiting for the answer when the
        // screen closes.
        Assert.True(app.PumpUntil(() => _evaluator.Received.Count == 4));
        check.Close();
        Assert.True(app.PumpUntil(() => check.Conversation.IsCompleted));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, ClientClose());
        app.Headless.Step(3);
        // Closing by the screen is a normal end and must leave no error behind.
        Assert.Empty(app.Headless.Log.Errors);
    }
}
