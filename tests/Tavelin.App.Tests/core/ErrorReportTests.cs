/*
 * Checks how app.Data collects failures, passes them on and takes answers to permission requests.
 * MyErrorException logs a report and adds it to ExceptionInfo; with AgreeUserAndPrivacy set, later
 * frames of the headless host hand that text to ExceptionLogin and empty it. The tests therefore
 * set state on app.Data first and then step or pump the host, because sending and drawing happen
 * in frames and not inside the call.
 */
using Tavelin.App.shell.ui;

namespace Tavelin.App.Tests.core;

public class ErrorReportTests
{
    /// <summary>
    /// Exception.StackTrace is null until an exception is thrown, so this type overrides it to
    /// supply a trace with a known line break and offset.
    /// </summary>
    private sealed class FailureWithTrace : Exception
    {
        private readonly string _trace;
        public FailureWithTrace(string message, string trace) : base(message) => _trace = trace;
        public override string StackTrace => _trace;
    }

    private static TestApp App()
    {
        var app = new TestApp();
        app.Host.Registry.Register("SceneMain", s => s.AddCanvas());
        app.Open("SceneMain");
        return app;
    }

    [Fact]
    public void A_report_is_cut_before_an_offset_flattened_logged_shown_and_collected()
    {
        using var app = App();
        // The trace is cut at the bracket that opens the offset and loses its line break. It joins
        // the message without a space, so "boom" and "at A.B()" give "boomat A.B()", and the space
        // before the bracket stays at the end.
        app.Data.MyErrorException("ScriptSceneLoad411", new FailureWithTrace("boom", "at A.B()\r\n at C.D() [0x0001f] in x.cs:12"));
        Assert.Equal("ScriptSceneLoad411 boomat A.B() at C.D() ", app.Data.ExceptionInfo);
        Assert.Contains(app.Headless.Log.Errors, l => l.Contains("ScriptSceneLoad411 boom", StringComparison.Ordinal));
        app.Headless.Step();
        Assert.Contains("错误", app.Headless.TextsOnScreen());
    }

    [Fact]
    public void The_collection_stops_growing_past_899_characters()
    {
        using var app = App();
        // 950 is already past the limit of 899, so the new report is left out of the text entirely
        // but must still reach the log.
        app.Data.ExceptionInfo = new string('x', 950);
        app.Data.MyErrorException("VelkData971", new InvalidOperationException("second"));
        Assert.Equal(950, app.Data.ExceptionInfo.Length);
        Assert.Contains(app.Headless.Log.Errors, l => l.Contains("second", StringComparison.Ordinal));
    }

    [Fact]
    public void Collected_failures_are_sent_at_most_once_a_minute()
    {
        using var app = App();
        var sent = new List<string>();
        // Takes the sender's place so that the texts can be seen without a server. The lambda does
        // not clear ExceptionInfo, so the empty text at the end shows that the calling side does.
        app.Data.ExceptionLogin = (_, text) => sent.Add(text);
        app.Data.AgreeUserAndPrivacy = true;
        app.Data.ExceptionInfo = "first";
        app.Headless.Step(2);
        app.Data.ExceptionInfo = "second";
        // Thirty seconds after the first send the second text is still held back; 31 more take the
        // total past 60 and release it.
        app.Headless.AdvanceCoarse(30);
        Assert.Equal(new[] { "first" }, sent);
        app.Headless.AdvanceCoarse(31);
        Assert.Equal(new[] { "first", "second" }, sent);
        Assert.Equal("", app.Data.ExceptionInfo);
    }

    [Fact]
    public void Failure_reports_try_no_login_while_no_account_is_stored()
    {
        using var server = new Tavelin.App.Tests.net.FakeServer();
        using var app = Tavelin.App.Tests.net.NetKit.NewApp(server.BaseUrl);
        app.Host.Registry.Register("SceneMain", s => s.AddCanvas());
        app.Open("SceneMain");
        app.Data.AgreeUserAndPrivacy = true;
        app.Data.ExceptionInfo = "first";
        Tavelin.App.Tests.net.NetKit.PumpFor(app, 0.3);
        Assert.Empty(server.Requests);

        (app.Data.AllConfig.UserName, app.Data.AllConfig.Password) = ("13800000000", "secret123");
        app.Data.ExceptionInfo = "second";
        // 61 seconds take the clock past the one-minute gap, so a wait begun by the first report
        // cannot hold back the second.
        app.Headless.AdvanceCoarse(61);
        Assert.True(Tavelin.App.Tests.net.NetKit.PumpUntil(app, () => server.Requests.Any(r => r.Path.Contains("/Api/User/login", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The number after the last underscore is the answer: 0 grants, -1 refuses. The camera row
    /// shows that refusing another permission leaves the recording flag true and stores no refusal
    /// time.
    /// </summary>
    [Theory]
    [InlineData("android.permission.RECORD_AUDIO_0", true, false)]
    [InlineData("android.permission.RECORD_AUDIO_-1", false, true)]
    [InlineData("android.permission.CAMERA_-1", true, false)]
    public void Permission_answers(string value, bool granted, bool refusalStored)
    {
        using var app = App();
        app.Data.ReturnPermission(value);
        Assert.Equal(granted, app.Data.isRecordAudioPermissionOK);
        Assert.Equal(refusalStored, app.Host.Settings.GetString("___RefuseTimeRecordAudio").Length > 0);
    }

    [Fact]
    public void A_permission_answer_without_a_code_shows_the_failure_dialog()
    {
        using var app = App();
        app.Data.ReturnPermission("nonsense");
        app.Headless.Step();
        Assert.Contains("权限失败", app.Headless.TextsOnScreen());
    }
}
