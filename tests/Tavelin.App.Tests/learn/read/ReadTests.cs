/*
 * Plays the Read step with a scripted microphone and lets the evaluator on LocalServer judge the
 * recording. Start prepares the app, the character package and the permission answer; Open puts
 * the first non-exam character on screen; RunUntil then advances the game clock and counts
 * evaluations and wrong answers on the way. Server configuration and stored settings have to be
 * set between Start and Open. The tests share one server through the class fixture, and Start ties
 * its clock to the current app's.
 */
using Tavelin.App.learn.read;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Host;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.learn.read;

/// <summary>The Read step against the companion server's evaluator, with scripted microphones.</summary>
public sealed class ReadTests : IClassFixture<LocalServer>
{
    private const string Permission = ScriptSceneRead.RecordAudioPermission;
    private readonly LocalServer _server;

    public ReadTests(LocalServer server) => _server = server;

    /// <summary>Two seconds of a loud 220 Hz tone: speech as far as the evaluator can tell.</summary>
    private static float[] Speech() => Enumerable.Range(0, 32000).Select(i => 0.4f * MathF.Sin(i * 2 * MathF.PI * 220 / 16000)).ToArray();

    /// <summary>
    /// Without settings the app gets the server's own; a test passes its own to make the connection
    /// fail. The caller disposes the returned app.
    /// </summary>
    private TestApp Start(IMicrophone? microphone, bool permission = true, Dictionary<string, string>? settings = null, DateTime? localStart = null)
    {
        var app = new TestApp(new HeadlessOptions
        {
            AppSettings = settings ?? _server.AppSettings(),
            Microphone = microphone,
            LocalStart = localStart ?? new DateTime(2026, 3, 2, 9, 0, 0),
        });
        var folder = LearnFixture.PackageFolder(app);
        Directory.CreateDirectory(folder);
        // Overwriting lets this work on a folder that already holds the package.
        File.Copy(Path.Combine(LearnFixture.RepoPackages(), "characterinfo001.ab"), Path.Combine(folder, "characterinfo001.ab"), overwrite: true);
        app.Data.LoadBookInfo();
        // CheckPermission keeps giving this answer for the whole test; a later change is reported
        // through ReturnPermission.
        app.Bridge.Answers["CheckPermission"] = _ => permission;
        // The lambda reads the app's clock at each call, so the server's time moves with the
        // game's. With the real time the two would disagree, as the app starts at a fixed moment.
        _server.UtcNow = () => app.Headless.Clock.UtcNow;
        return app;
    }

    private static ScriptSceneRead Open(TestApp app)
    {
        // Exam entries are passed over. First throws if the list holds nothing else.
        var index = Enumerable.Range(0, app.Data.MyCharacterList.Count).First(i => !app.Data.MyCharacterList[i].isExam);
        app.Data.CurrentStudyCharacterIndex = index;
        app.Data.CurrentStudyABFileNumber = app.Data.MyCharacterList[index].ABFileNumber;
        app.Open(ScriptSceneRead.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneRead>()!;
    }

    /// <summary>
    /// Reached is false when the limit ran out first. Both counts cover a single RunUntil call, not
    /// the whole test.
    /// </summary>
    private sealed record Run(bool Reached, int Wrongs, int Evaluations);

    /// <summary>
    /// Steps the game clock until the condition holds. An evaluation under way is waited for in real time, so the
    /// evaluator's answer is in before the step judges, as it would be on a device.
    /// </summary>
    private static Run RunUntil(TestApp app, ScriptSceneRead screen, Func<bool> condition, float limit = 60)
    {
        int wrongs = 0, evaluations = 0;
        var wasWrong = false;
        // Remembers the task present at the start, so that only a conversation begun during this
        // run is counted.
        var conversation = screen.Check!.Conversation;
        // The limit is in game seconds: 60 at 0.05 a step makes about 1200 steps. The waits for
        // the evaluator do not use it up.
        for (var t = 0f; t < limit; t += 0.05f)
        {
            if (condition()) return new Run(true, wrongs, evaluations);
            if (screen.Check.Conversation != conversation)
            {
                conversation = screen.Check.Conversation;
                evaluations++;
                // Blocks without stepping the game, so the clock stands still until the answer is
                // in.
                Assert.True(conversation.Wait(TimeSpan.FromSeconds(30)), "the evaluator did not answer"); // loosely: a loaded machine is slow
            }
            app.Headless.AdvanceCoarse(0.05f, 0.05f);
            var player = app.Data.MyAudioSource!;
            var wrong = player.IsPlaying && player.Clip!.Name.EndsWith("Wrong", StringComparison.Ordinal);
            // Counts only the change from not playing to playing. The sound lasts over several
            // steps and would otherwise be counted at each of them.
            if (wrong && !wasWrong) wrongs++;
            wasWrong = wrong;
        }
        // The loop tests before it steps, so the condition is tested once more after the last
        // step.
        return new Run(condition(), wrongs, evaluations);
    }

    /// <summary>
    /// Uses ActiveInHierarchy, so an object under a hidden parent counts as hidden.
    /// </summary>
    private static bool Shown(TestApp app, string name) => app.Host.Find("Canvas/" + name)!.ActiveInHierarchy;

    [Fact]
    public void Spoken_audio_passes_at_the_first_attempt_and_earns_one_point()
    {
        using var app = Start(new ScriptedMicrophone(Speech()));
        var score = app.Data.UserScore;
        var screen = Open(app);
        Assert.Equal(app.Data.MyCharacterList[app.Data.CurrentStudyCharacterIndex].Pronunciation,
            app.Host.Find("Canvas/ButtonPronunciation/TextPronunciation")!.GetComponent<Label>()!.Text);

        Assert.False(Shown(app, "ButtonRepeat"));
        // Stops as teaching starts, while the clip with the character's name is still the current
        // one and the repeat button has just appeared.
        Assert.True(RunUntil(app, screen, () => screen.IsStartTeach).Reached);
        Assert.EndsWith("Name", app.Data.MyAudioSource!.Clip!.Name);
        Assert.True(Shown(app, "ButtonRepeat"));

        var run = RunUntil(app, screen, () => screen.IsFinishAll);
        Assert.True(run.Reached);
        Assert.Equal((0, 1), (run.Wrongs, run.Evaluations));
        Assert.True(app.Data.IsVoiceCheckFinish && app.Data.IsVoiceCheckCorrect);
        Assert.True(app.Data.IsReadExamPass);
        // ReadCounter starts at 1 and rises with each judged attempt, so 2 stands for one attempt.
        Assert.Equal(2, screen.ReadCounter);
        Assert.Equal(score + 1, app.Data.UserScore);
        Assert.True(Shown(app, "ButtonReward/SpineReward"));
        Assert.False(Shown(app, "ButtonReward/ButtonMissonFail"));
        Assert.Empty(app.Headless.Log.Errors);
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains(LocalServer.SpeechApiSecret) || l.Contains(LocalServer.SpeechApiKey) || l.Contains("authorization="));

        // The same step passed again for the same character gives no second point.
        screen = Open(app);
        Assert.True(RunUntil(app, screen, () => screen.IsFinishAll).Reached);
        Assert.Equal(score + 1, app.Data.UserScore);
    }

    [Fact]
    public void Silence_is_asked_again_twice_and_the_third_attempt_passes_anyway()
    {
        // All samples are zero: two seconds of silence.
        using var app = Start(new ScriptedMicrophone(new float[32000]));
        var screen = Open(app);
        var run = RunUntil(app, screen, () => screen.IsFinishAll, 120);
        Assert.True(run.Reached);
        // All three attempts are evaluated, but the third passes without the wrong sound, which
        // leaves two.
        Assert.Equal((2, 3), (run.Wrongs, run.Evaluations));
        Assert.Equal(4, screen.ReadCounter);
        Assert.True(app.Data.IsVoiceCheckFinish);
        // The evaluation itself still says wrong; the step passes because of the number of
        // attempts.
        Assert.False(app.Data.IsVoiceCheckCorrect);
        Assert.True(app.Data.IsReadExamPass);
    }

    [Theory]
    [InlineData("[{\"n\":\"PermitVoiceCheck\",\"v1\":\"0\"}]", false)]
    [InlineData("[{\"n\":\"VoiceCheckPassingScore\",\"v1\":\"99\"}]", true)]
    public void The_server_configuration_can_switch_the_evaluation_off_or_raise_the_bar(string config, bool evaluated)
    {
        // Speech scores at most 95 on the stand-in, so a bar of 99 turns it into a wrong answer.
        using var app = Start(new ScriptedMicrophone(Speech()));
        app.Data.ServerConfig = config;
        var screen = Open(app);
        // A retry raises ReadCounter to 2 without finishing the step, so the run stops there
        // instead of going through all attempts. The check of IsFinishAll below then tells a pass
        // from a retry.
        var run = RunUntil(app, screen, () => screen.IsFinishAll || screen.ReadCounter > 1, 60);
        Assert.True(run.Reached);
        Assert.Equal(evaluated ? 1 : 0, run.Evaluations);
        Assert.Equal(!evaluated, screen.IsFinishAll);
        if (evaluated) Assert.Equal(99, app.Data.VoiceCheckPassingScore);
        else Assert.False(app.Data.IsPermitVoiceCheck);
    }

    [Fact]
    public void Without_a_microphone_the_screen_says_so_and_the_child_goes_on()
    {
        using var app = Start(new NoMicrophone());
        var screen = Open(app);
        var run = RunUntil(app, screen, () => screen.IsFinishAll);
        Assert.True(run.Reached);
        Assert.Equal(0, run.Evaluations);
        Assert.False(screen.isHaveMicroPhone);
        Assert.Equal(ScriptSceneRead.NoMicrophoneText, app.Host.Find("Canvas/TextNotice")!.GetComponent<Label>()!.Text);
        Assert.True(Shown(app, "TextNotice"));
        Assert.Equal(2, screen.ReadCounter);
        // A missing microphone is shown on screen but is not logged as an error.
        Assert.Empty(app.Headless.Log.Errors);
    }

    [Fact]
    public void A_refused_permission_is_stored_the_step_waits_and_the_child_can_leave()
    {
        using var app = Start(new ScriptedMicrophone(Speech()), permission: false);
        var screen = Open(app);
        var request = Assert.Single(app.Bridge.Calls, c => c.Method == "RequestPermissionByName");
        Assert.Equal(Permission, request.Args[1]);
        Assert.Equal(ScriptSceneRead.PermissionRequestText, request.Args[3]);
        // The reply is the permission name, an underscore and a result: -1 for refused here, 0 for
        // granted further down.
        app.Data.ReturnPermission(Permission + "_-1");
        // The refusal is stored as a timestamp in seconds, from which the next request is timed.
        Assert.Equal(app.Data.GetTimeStamp().ToString(), app.Host.Settings.GetString(ScriptSceneRead.RefuseTimeKey));

        app.Headless.AdvanceCoarse(10);
        // After ten game seconds nothing has been scheduled and the first attempt is still
        // pending, so the step waits and does not fail.
        Assert.Equal((0L, 1, false), (screen.StartNoticeTime, screen.ReadCounter, screen.IsStartNotice));
        Assert.Equal(ScriptSceneRead.NoPermissionText, app.Host.Find("Canvas/TextNotice")!.GetComponent<Label>()!.Text);
        Assert.False(Shown(app, "SpineTransition"));
        Assert.True(Shown(app, "ButtonPrevious"));

        // Granted later: the step starts by itself.
        app.Data.ReturnPermission(Permission + "_0");
        // Accepts teaching that is only scheduled as well, since either shows that the step has
        // left its wait.
        Assert.True(RunUntil(app, screen, () => screen.IsStartTeach || screen.StartTeachTime > 0, 20).Reached);

        app.Headless.Tap("Canvas/ButtonReturn");
        app.Headless.Step(2);
        Assert.Equal("SceneHundredCharacters", app.Scene);
    }

    /// <summary>
    /// Eleven hours are 39600 seconds, below the 43200 of twelve hours, so no request is made;
    /// thirteen hours are 46800 and it is made again.
    /// </summary>
    [Theory]
    [InlineData(11, false)]
    [InlineData(13, true)]
    public void A_refusal_silences_the_request_for_twelve_hours(int hoursAgo, bool asked)
    {
        using var app = Start(new ScriptedMicrophone(Speech()), permission: false);
        app.Host.Settings.SetString(ScriptSceneRead.RefuseTimeKey, (app.Data.GetTimeStamp() - hoursAgo * 3600).ToString());
        var screen = Open(app);
        Assert.Equal(asked, app.Bridge.Calls.Any(c => c.Method == "RequestPermissionByName"));
        app.Headless.AdvanceCoarse(8);
        // Whether asked again or not, the step does not begin while the permission is missing.
        Assert.Equal(0L, screen.StartNoticeTime);
        Assert.False(app.Data.isRecordAudioPermissionOK);
    }

    [Fact]
    public void A_refused_connection_is_logged_without_secrets_and_counts_as_a_pass()
    {
        var settings = _server.AppSettings();
        settings["SpeechApiSecret"] = "0000000000000000000000000000dead";
        // The microphone is silent, so the pass cannot come from a good score.
        using var app = Start(new ScriptedMicrophone(new float[32000]), settings: settings);
        var screen = Open(app);
        var run = RunUntil(app, screen, () => screen.IsFinishAll);
        Assert.True(run.Reached);
        Assert.Equal(1, run.Evaluations);
        // No result arrived, and that is what separates this pass from one after a judged
        // recording: one evaluation, no retry.
        Assert.False(app.Data.IsVoiceCheckFinish);
        Assert.Equal(2, screen.ReadCounter);
        Assert.Contains(app.Headless.Log.Errors, l => l.Contains("Status Code from Server: 401"));
        Assert.DoesNotContain(app.Headless.Log.Lines, l => l.Contains("dead") || l.Contains(LocalServer.SpeechApiKey) || l.Contains("authorization="));
    }

    [Fact]
    public void A_pause_holds_the_attempt_and_resuming_goes_on()
    {
        using var app = Start(new ScriptedMicrophone(Speech()));
        var screen = Open(app);
        app.Headless.Tap("Canvas/ButtonPause");
        // Twenty game seconds go by while paused, and neither the notice nor the teaching may
        // begin in them.
        app.Headless.AdvanceCoarse(20);
        Assert.Equal((false, false, 1), (screen.IsStartNotice, screen.IsStartTeach, screen.ReadCounter));
        Assert.True(Shown(app, "ButtonResume"));
        app.Headless.Tap("Canvas/ButtonResume");
        Assert.True(RunUntil(app, screen, () => screen.IsFinishAll).Reached);
    }
}
