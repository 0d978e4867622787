/*
 * Drives the forced study and forced review screens in a headless app and checks which characters
 * they list, which cards carry an overlay, where a tap leads and when the screen gives way to
 * SceneSelect. The tests set the counts and the learned or skipped records before they open a
 * scene, and open it again after a change to see its effect. Screen, Shown and Label read the
 * scene tree, and AssertButtons uses the last two to compare every card slot with the expected
 * names. A test that needs an app starts and disposes its own, so no app state passes between
 * tests.
 */
using Tavelin.App.learn.force;
using Tavelin.App.learn.recognize;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.learn.force;

public sealed class ForceScreensTests
{
    /// <summary>
    /// Both forced screens are components of the Canvas object. The null-forgiving marks check
    /// nothing at run time: with another scene open, the caller would meet a null reference.
    /// </summary>
    private static T Screen<T>(TestApp app) where T : ForceListScene => app.Host.Find("Canvas")!.GetComponent<T>()!;

    /// <summary>
    /// Sets both daily counts together, so a test of one list passes 0 for the other. The tests
    /// call it after LearnFixture.SkipOrLearn or LearnUpTo and before opening the scene.
    /// </summary>
    private static void SetCounts(TestApp app, int study, int review)
    {
        app.Data.AllConfig.ForceStudy = study;
        app.Data.AllConfig.ForceReview = review;
        app.Data.AllConfig.SaveConfig(false);
    }

    private static bool Shown(TestApp app, string path) => app.Host.Find("Canvas/" + path)!.Active;

    /// <summary>
    /// Card numbers are padded to three digits: n = 2 reads Canvas/Button002/Text002.
    /// </summary>
    private static string Label(TestApp app, int n) =>
        app.Host.Find($"Canvas/Button{n:D3}/Text{n:D3}")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Takes the names in card order. The doneButtons are card numbers counted from 1, not list
    /// indexes, so passing 2 means that the card of names[1] must have lost its overlay.
    /// </summary>
    private static void AssertButtons(TestApp app, IReadOnlyList<string> names, params int[] doneButtons)
    {
        // Runs over every slot and not just the listed ones, so a card left visible past the end
        // of the list fails too.
        for (var n = 1; n <= ForceListScene.ButtonCount; n++)
        {
            var listed = n <= names.Count;
            Assert.Equal(listed, Shown(app, $"Button{n:D3}"));
            if (!listed) continue;
            Assert.Equal(names[n - 1], Label(app, n));
            // ImageLock covers a character that is still to be done, hence the negation.
            Assert.Equal(!doneButtons.Contains(n), Shown(app, $"Button{n:D3}/ImageLock{n:D3}"));
        }
        // The shown row is centred under the banner.
        if (names.Count == 0) return;
        // Only the first row is measured, which holds at most five cards: with seven names, cards
        // 6 and 7 are left out.
        var row = Enumerable.Range(1, Math.Min(names.Count, 5)).Select(n => app.Host.Find($"Button{n:D3}")!.WorldRect).ToList();
        // The middle between the row's outer edges must lie within one unit of 960, the x at which
        // CardPlace puts a single card.
        Assert.InRange((row[0].Left + row[^1].Right) / 2, 959, 961);
    }

    /// <summary>
    /// Cards stand 310 apart around x = 960. Two cards give 960 - 155 = 805 and 960 + 155 = 1115;
    /// five start at 960 - 620 = 340. With seven, the last two form a row of their own and are
    /// centred like a pair.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 960f })]
    [InlineData(2, new[] { 805f, 1115f })]
    [InlineData(5, new[] { 340f, 650f, 960f, 1270f, 1580f })]
    [InlineData(7, new[] { 340f, 650f, 960f, 1270f, 1580f, 805f, 1115f })]
    public void Each_row_of_cards_is_centred_and_rows_do_not_overlap(int shown, float[] xs)
    {
        var places = Enumerable.Range(1, shown).Select(n => ForceListLayout.CardPlace(n, shown)).ToList();
        Assert.Equal(xs, places.Select(p => p.X));
        // Two squares are clear of each other once their centres are at least CardSize apart on
        // one axis, so either distance is enough, and touching edges pass.
        for (var a = 0; a < shown; a++)
        for (var b = a + 1; b < shown; b++)
            Assert.True(Math.Abs(places[a].X - places[b].X) >= ForceListLayout.CardSize || Math.Abs(places[a].Y - places[b].Y) >= ForceListLayout.CardSize);
    }

    /// <summary>Two characters learned and the fourth skipped, so the plan is not simply the first three entries.</summary>
    private static TestApp StudyApp(out List<string> learned, out string skipped)
    {
        var app = LearnFixture.Start();
        var list = app.Data.MyCharacterList;
        // Indexes 0 and 1 are learned and 3 is skipped, so a plan of three becomes 2, 4, 5 as long
        // as none of these is an exam entry.
        learned = [list[0].Name, list[1].Name];
        skipped = list[3].Name;
        LearnFixture.SkipOrLearn(app, learned: learned, skipped: [skipped]);
        SetCounts(app, 3, 0);
        return app;
    }

    [Fact]
    public void Forced_study_lists_the_days_plan_and_a_learned_character_loses_its_overlay()
    {
        using var app = StudyApp(out var learned, out var skipped);
        var list = app.Data.MyCharacterList;
        // The expected plan is worked out here from the entry flags, before the screen opens, so
        // the screen's list is not compared with itself.
        var expected = Enumerable.Range(0, list.Count)
            .Where(i => !list[i].isExam && !list[i].isAlreadyStudy && !list[i].isSkip).Take(3).ToList();
        Assert.Contains(4, expected);   // the skipped third entry was passed over

        app.Open(ScriptSceneForceStudy.SceneName);
        Assert.Equal(ScriptSceneForceStudy.SceneName, app.Scene);
        var screen = Screen<ScriptSceneForceStudy>(app);
        Assert.Equal(expected, screen.MyStudyList);
        var names = expected.Select(i => list[i].Name).ToList();
        Assert.Equal(names, screen.MyNameList);
        AssertButtons(app, names);
        Assert.True(app.Data.DoingForceStudy);

        // A tap past the list's end, or outside the buttons, does nothing.
        var before = app.Data.CurrentStudyCharacterIndex;
        // With three cards listed, 0 lies below the first, 4 is the first empty slot and 10 is
        // further out. The step afterwards gives a wrongly requested scene change the chance to
        // show.
        foreach (var n in new[] { 0, 4, 10 }) screen.ProcessUserInput(n);
        app.Headless.Step();
        Assert.Equal(ScriptSceneForceStudy.SceneName, app.Scene);
        Assert.Equal(before, app.Data.CurrentStudyCharacterIndex);

        // The plan holds for the day: learning its middle character only lifts that overlay.
        LearnFixture.SkipOrLearn(app, learned: [.. learned, names[1]], skipped: [skipped]);
        SetCounts(app, 3, 0);
        app.Open(ScriptSceneForceStudy.SceneName);
        // A plan rebuilt from the flags would drop names[1] and move a further character up. The
        // same three indexes show that the day's plan is kept.
        Assert.Equal(expected, Screen<ScriptSceneForceStudy>(app).MyStudyList);
        AssertButtons(app, names, 2);

        // All learned: nothing is due, the shelf opens.
        LearnFixture.SkipOrLearn(app, learned: [.. learned, .. names], skipped: [skipped]);
        SetCounts(app, 3, 0);
        app.Open(ScriptSceneForceStudy.SceneName);
        // The move to the shelf is looked for one step after opening, not directly after Open.
        app.Headless.Step();
        Assert.Equal("SceneSelect", app.Scene);
    }

    /// <summary>
    /// Steps are tried in the order recognize, read, write, exam, and the first enabled one opens
    /// even when later ones are enabled too. Scenes are compared by prefix because the exam step
    /// opens one of several games.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, "SceneRecognize")]
    [InlineData(0, 1, 1, 1, "SceneRead")]
    [InlineData(0, 0, 1, 2, "SceneWrite")]
    [InlineData(0, 0, 0, 1, "SceneExam")]          // one of the games
    [InlineData(0, 0, 0, 0, ScriptSceneForceStudy.SceneName)]   // no step enabled: stays
    public void Opening_a_listed_character_out_of_order_starts_its_first_enabled_step(int recognize, int read, int write, int exam, string scenePrefix)
    {
        using var app = StudyApp(out _, out _);
        // Despite the field names, a non-zero value enables a step here and 0 leaves it out: (0,
        // 1, 1, 1) opens SceneRead.
        var c = app.Data.AllConfig;
        (c.SkipStepRecognize, c.SkipStepRead, c.SkipStepWrite, c.SkipStepExam) = (recognize, read, write, exam);
        app.Open(ScriptSceneForceStudy.SceneName);
        // Read before the tap, since the screen may be gone afterwards. Element 2 belongs to
        // Button003.
        var k = Screen<ScriptSceneForceStudy>(app).MyStudyList[2];   // not the current character

        app.Headless.Tap("Canvas/Button003");
        app.Headless.Step();
        Assert.StartsWith(scenePrefix, app.Scene);
        if (scenePrefix == ScriptSceneForceStudy.SceneName) return;
        // The index and the package number must both follow the tapped card.
        Assert.Equal(k, app.Data.CurrentStudyCharacterIndex);
        Assert.Equal(app.Data.MyCharacterList[k].ABFileNumber, app.Data.CurrentStudyABFileNumber);
        Assert.True(app.Data.DoingForceStudy);
    }

    [Fact]
    public void The_daily_limit_and_a_rating_checkpoint_stop_the_opening()
    {
        using var app = StudyApp(out _, out _);
        app.Open(ScriptSceneForceStudy.SceneName);
        var k = Screen<ScriptSceneForceStudy>(app).MyStudyList[0];
        var before = app.Data.CurrentStudyCharacterIndex;

        // Set after the screen has opened, so the limit has to be looked up at the tap.
        app.Data.IsExceedMaxStduyNumberToday = true;
        app.Headless.Tap("Canvas/Button001");
        app.Headless.Step();
        Assert.Equal(ScriptSceneForceStudy.SceneName, app.Scene);
        Assert.Equal(app.Data.MaxStduyNumberTodayNotice, app.Host.Find("Canvas/Popup/Panel/Content")!.GetComponent<Label>()!.Text);
        // The popup is closed and the flag cleared so that only the checkpoint can stop the next
        // tap.
        app.Headless.Tap("Canvas/Popup/Panel/ButtonCancel");
        app.Data.IsExceedMaxStduyNumberToday = false;

        // The checkpoint stops the first attempt only.
        app.Data.ServerConfig = "[{\"n\":\"CommentIndex\",\"v1\":\"<" + k + ">\"}]";
        app.Headless.Tap("Canvas/Button001");
        app.Headless.Step();
        Assert.Equal(ScriptSceneForceStudy.SceneName, app.Scene);
        Assert.Equal(before, app.Data.CurrentStudyCharacterIndex);
        app.Headless.Tap("Canvas/Button001");
        app.Headless.Step();
        Assert.Equal("SceneRecognize", app.Scene);
        Assert.Equal(k, app.Data.CurrentStudyCharacterIndex);
    }

    [Fact]
    public void Forced_review_lists_its_characters_latest_first_and_records_a_finished_one()
    {
        using var app = LearnFixture.Start();
        LearnFixture.LearnUpTo(app, 12);
        // A review count of 1 produces five cards below, so the count is not the number of
        // characters.
        SetCounts(app, 0, 1);
        var c = app.Data.AllConfig;
        // Recognize alone, so finishing it finishes the character.
        (c.SkipStepRecognize, c.SkipStepRead, c.SkipStepWrite, c.SkipStepExam) = (1, 0, 0, 0);

        app.Open(ScriptSceneForceReview.SceneName);
        Assert.Equal(ScriptSceneForceReview.SceneName, app.Scene);
        var screen = Screen<ScriptSceneForceReview>(app);
        var target = app.Host.Settings.GetString(app.Data.ForceReviewTargetTodayKey());
        Assert.Equal(5, screen.MyReviewList.Count);
        // A higher index means a later character, so descending indexes put the latest on card 1.
        Assert.Equal(screen.MyReviewList.OrderByDescending(i => i), screen.MyReviewList);
        // The stored target is one string with a character for each card. Both sides are sorted,
        // so this compares the content and leaves the order to the check above.
        Assert.Equal(target.Select(ch => ch.ToString()).Order(), screen.MyNameList.Order());
        var names = screen.MyNameList.ToList();
        AssertButtons(app, names);

        app.Headless.Tap("Canvas/Button002");
        app.Headless.Step();
        Assert.Equal(ScriptSceneRecognize.SceneName, app.Scene);
        Assert.True(app.Data.DoingForceReview);
        // Calls the reward directly instead of playing the Recognize step. As no other step is
        // enabled, this completes the character and writes it to today's result.
        app.Host.Find("Canvas")!.GetComponent<ScriptSceneRecognize>()!.GetReward();
        Assert.Equal(names[1], app.Host.Settings.GetString(app.Data.ForceReviewResultTodayKey()));

        app.Open(ScriptSceneForceReview.SceneName);
        AssertButtons(app, names, 2);

        // Two reviewed (one stored earlier today): all five still shown, two without overlay.
        app.Host.Settings.SetString(app.Data.ForceReviewResultTodayKey(), names[1] + names[4]);
        app.Open(ScriptSceneForceReview.SceneName);
        AssertButtons(app, names, 2, 5);

        app.Host.Settings.SetString(app.Data.ForceReviewResultTodayKey(), string.Concat(names));
        app.Open(ScriptSceneForceReview.SceneName);
        app.Headless.Step();
        Assert.Equal("SceneSelect", app.Scene);
    }

    [Theory]
    [InlineData(ScriptSceneForceStudy.SceneName)]
    [InlineData(ScriptSceneForceReview.SceneName)]
    public void A_count_of_zero_goes_straight_to_the_shelf(string scene)
    {
        using var app = LearnFixture.Start();
        LearnFixture.LearnUpTo(app, 12);
        // Twelve characters are learned, yet the zero count alone must be enough to leave the
        // screen.
        SetCounts(app, 0, 0);
        app.Open(scene);
        app.Headless.Step();
        Assert.Equal("SceneSelect", app.Scene);
    }

    [Theory]
    [InlineData(ScriptSceneForceStudy.SceneName)]
    [InlineData(ScriptSceneForceReview.SceneName)]
    public void Settings_go_through_the_parent_gate_and_close_leaves_the_forced_work(string scene)
    {
        using var app = LearnFixture.Start();
        LearnFixture.LearnUpTo(app, 12);
        // Both counts are above zero, so neither scene of the theory leaves for the shelf on
        // opening.
        SetCounts(app, 3, 1);
        app.Open(scene);
        Assert.Equal(scene, app.Scene);

        app.Headless.Tap("Canvas/ButtonOption");
        app.Headless.Step();
        Assert.Equal("ScenePassword", app.Scene);
        // Giving up the password returns to the forced screen, a correct one leads to the options,
        // and leaving those returns to the forced screen as well.
        Assert.Equal(scene, app.Data.JumpSceneNameAfterPasswordGiveup);
        Assert.Equal("SceneOption", app.Data.JumpSceneNameAfterPasswordCorrect);
        Assert.Equal(scene, app.Data.JumpSceneNameAfterOption);

        app.Open(scene);
        app.Headless.Tap("Canvas/ButtonClose");
        app.Headless.Step();
        Assert.Equal("SceneSelect", app.Scene);
        Assert.False(app.Data.DoingForceStudy || app.Data.DoingForceReview);
    }
}
