/*
 * Drives the shared exam rules through the cat-fishing game: scoring, the difficult lists, pausing
 * and the end of an exam. A question runs from SHIP_ENTER, while the fish swim in, to
 * GAME_WAIT_PLAYER and, after a judged tap, to SHIP_CANNON; from there it goes to SHIP_SINK for a
 * right answer or FISH_WRONG for a wrong one. The exam list and flags on app.Data must be ready
 * before OpenGame, because the scene works from them. Score and wrong answers are then read back
 * from app.Data, and the difficult lists from the settings store too.
 */
using Tavelin.App.core;
using Tavelin.App.exam.catfishing;
using Tavelin.App.exam.quiz;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Host;
using Tavelin.Engine.Ui;
using static Tavelin.App.Tests.exam.ExamRun;

namespace Tavelin.App.Tests.exam;

/// <summary>The exam engine driven through the cat-fishing game on the headless host, with fixed draws.</summary>
public sealed class CatFishingTests
{
    private const string Holder = "Canvas/AnswerParent/AnswerHolder/";
    private static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0);

    /// <summary>
    /// Clock, store and draws are fixed for repeatable runs. The date matters as well: it becomes
    /// part of the settings key under which today's difficult characters are stored.
    /// </summary>
    private static TestApp Start()
    {
        var app = new TestApp(new HeadlessOptions
        {
            UseSqliteStore = true,
            LocalStart = Monday,
            AppSettings = new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9" },
        });
        app.Data.LoadCharacterInfo();
        app.Data.Random = new FixedRandomSource(2, 3, 1, 4, 2);
        return app;
    }

    /// <summary>The small exam of the entry at index, opened in the cat-fishing game.</summary>
    private static ScriptSceneExamCatFishing SmallExam(TestApp app, int index = 1)
    {
        app.Data.CurrentStudyCharacterIndex = index;
        app.Data.DoSmallExam();
        return OpenGame(app);
    }

    /// <summary>
    /// The game component sits on the Canvas node, which exists once the scene is open.
    /// </summary>
    private static ScriptSceneExamCatFishing OpenGame(TestApp app)
    {
        app.Open(ScriptSceneExamCatFishing.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneExamCatFishing>()!;
    }

    /// <summary>Waits until the game takes answers, then taps position.</summary>
    private static void Answer(TestApp app, ScriptSceneExamCatFishing game, int position)
    {
        // Waiting for the state alone is not enough, since the fish are in place before the
        // introduction ends and taps are ignored until then.
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER && game.isInstroduceOver), "the game never waited for the player");
        app.Headless.Tap(Holder + "TextAnswer00" + position);
    }

    /// <summary>
    /// Steps to the next of the four positions and wraps, so 3 gives 4 and 4 gives 1; the result
    /// differs from the right answer.
    /// </summary>
    private static int WrongPosition(ScriptSceneExamCatFishing game) => game.CurrentExam!.CorrectAnswer % 4 + 1;

    /// <summary>
    /// The wrong answers are spent on the first question, so their number is the exam's total. Each
    /// waits for the cat to return before the next tap, as Answer does not tap earlier.
    /// </summary>
    private static void PlayToEnd(TestApp app, ScriptSceneExamCatFishing game, int wrongAtFirstQuestion = 0)
    {
        for (var w = 0; w < wrongAtFirstQuestion; w++) Answer(app, game, WrongPosition(game));
        while (game.currState != GameState.FINISH)
        {
            // Remembered before the tap, so that the wait below notices the change of round; the
            // last question ends in FINISH instead.
            var round = game.ExamRound;
            Answer(app, game, game.CurrentExam!.CorrectAnswer);
            Assert.True(Until(app, () => game.ExamRound != round || game.currState == GameState.FINISH), "no next question after a right answer");
        }
    }

    private static bool Shown(TestApp app, string path) => app.Host.Find(path)!.ActiveInHierarchy;

    [Fact]
    public void A_small_exam_answered_right_to_the_end_learns_the_character_and_celebrates()
    {
        using var app = Start();
        var game = SmallExam(app);
        Assert.Equal(ScriptSceneExamCatFishing.SceneName, app.Scene);
        var name = app.Data.MyCharacterList[1].Name;
        var score = app.Data.UserScore;
        // Every part of every rig found its picture.
        foreach (var rig in game.successAnis.Append(game.standByAni!).Append(game.failedAni!).Append(game.celebrateAni!))
            Assert.All(rig.Data!.Parts, part => Assert.NotNull(part.Picture));

        // Every fish of a question is of one kind, and the catch shown is of that kind.
        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        // currFishIndex selects the kind of fish for the round, and the same index picks the
        // matching catch animation in successAnis.
        var kind = game.fishDatas[game.currFishIndex].PicturePath;
        Assert.All(game.fishAnswersArray, f => Assert.Equal(kind, f!.GetComponent<Tavelin.App.shell.ui.ResourceImage>()!.ResourcePath));
        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK));
        Assert.True(game.successAnis[game.currFishIndex].Node.Active);
        Assert.True(Until(app, () => game.ExamRound == 1));
        // ExamRound counts from zero and the label from one, so round 1 of a four-question exam
        // reads "2/4".
        Assert.Equal("2/4", app.Host.Find("Canvas/ButtonProgress/TextProgress")!.GetComponent<Label>()!.Text);

        PlayToEnd(app, game);
        Assert.True(app.Data.IsCharacterAlreadyStudy(name));
        Assert.Equal(score + 1, app.Data.UserScore);
        Assert.True(Shown(app, "Canvas/RewardBG") && Shown(app, "Canvas/ButtonMissonFinish") && Shown(app, "Canvas/ButtonShare"));
        var celebrate = game.celebrateAni!;
        Assert.True(celebrate.Node.Active);
        // The celebration loops, so it must still be showing five seconds later, when an animation
        // played once could have ended.
        Assert.True(celebrate.GetCurrent(0)!.Loop);
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/MissonFinishStudy", 5));
        app.Headless.AdvanceCoarse(5);
        Assert.True(celebrate.Node.Active);
        Assert.Equal(GameState.FINISH, game.currState);
    }

    [Fact]
    public void A_wrong_answer_marks_the_character_difficult_today_and_the_same_question_goes_on()
    {
        using var app = Start();
        var game = SmallExam(app);
        var name = app.Data.MyCharacterList[1].Name;
        Answer(app, game, WrongPosition(game));
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.Equal(0, app.Data.UnitExamWrongTimes); // the feedback waits for the cat
        // FISH_WRONG is the moment at which the mistake is counted, the sound played and the
        // difficult lists written, so these checks follow this wait.
        Assert.True(Until(app, () => game.currState == GameState.FISH_WRONG));
        Assert.Equal(1, app.Data.UnitExamWrongTimes);
        Assert.StartsWith("Sounds/SceneExamNormal/Wrong", app.Data.MyAudioSource!.Clip!.Name);

        var prefix = app.Data.GetConfigPrefix();
        Assert.Contains(name + "#", app.Data.AllConfig.DifficultCharactersSystem);
        Assert.Contains(name + "#", app.Host.Settings.GetString(prefix + "DifficultCharactersSystem"));
        // Besides the running list there is one per day, with the date 20260302 in its key.
        // Equality is checked here because this mistake is its first entry.
        Assert.Equal(name + "#", app.Host.Settings.GetString(prefix + "DifficultCharactersSystemToday20260302"));

        // The fish stay and the same question is answered again once the cat is home.
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER));
        Assert.Equal(0, game.ExamRound);
        Assert.True(game.standByAni!.Node.Active);
        // The cat must stand exactly at its starting place again; a small offset left after each
        // mistake would add up over repeated wrong answers.
        Assert.Equal(game.initStandByPosX, game.standByAni.Node.AnchoredPosition.X);
        Assert.All(game.fishAnswersArray, f => Assert.True(f!.Active));

        // Answered wrongly today, it stays difficult after a right answer.
        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        Assert.True(Until(app, () => game.ExamRound == 1));
        // The entry in today's list keeps the character from being removed, in contrast to one
        // missed on an earlier day.
        Assert.Contains(name + "#", app.Data.AllConfig.DifficultCharactersSystem);
    }

    [Fact]
    public void A_character_missed_on_another_day_leaves_both_difficult_lists_when_answered_right()
    {
        using var app = Start();
        // Sets up both lists without an entry for today, which stands for a mistake made on
        // another day. The second character, 大, must survive, so removal has to take out one entry
        // and not clear the list.
        app.Data.AllConfig.DifficultCharactersSystem = "大#" + app.Data.MyCharacterList[1].Name + "#";
        app.Data.AllConfig.DifficultCharactersManual = app.Data.MyCharacterList[1].Name + "#";
        var game = SmallExam(app);
        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        // The lists are already updated by SHIP_SINK, so the test need not play the exam to its
        // end.
        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK));
        var prefix = app.Data.GetConfigPrefix();
        Assert.Equal("大#", app.Data.AllConfig.DifficultCharactersSystem);
        Assert.Equal("大#", app.Host.Settings.GetString(prefix + "DifficultCharactersSystem"));
        Assert.Equal("", app.Host.Settings.GetString(prefix + "DifficultCharactersManual"));
    }

    /// <summary>
    /// Two mistakes still earn the point and the third loses it. The character counts as learned in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Three_wrong_answers_cost_the_point_of_the_exam(int wrongs, int points)
    {
        using var app = Start();
        var score = app.Data.UserScore;
        var game = SmallExam(app);
        PlayToEnd(app, game, wrongs);
        Assert.Equal(wrongs, app.Data.UnitExamWrongTimes);
        Assert.Equal(score + points, app.Data.UserScore);
        Assert.True(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[1].Name));
    }

    /// <summary>
    /// A unit exam earns 4 points and a forced study 1, and each has its own closing sound. The
    /// share button appears for the unit exam only, and the main-page button moves aside for it.
    /// </summary>
    [Theory]
    [InlineData("unit", 4, true, "MissonFinishExam")]
    [InlineData("forced", 1, false, "MissonFinishStudy")]
    public void The_end_of_a_unit_exam_and_of_a_forced_study(string kind, int points, bool share, string sound)
    {
        using var app = Start();
        var score = app.Data.UserScore;
        ScriptSceneExamCatFishing game;
        if (kind == "unit")
        {
            // A unit entry counts as learned once its five characters are.
            var learned = string.Concat(app.Data.MyCharacterList.Take(5).Select(e => ",{\"v\":\"<" + e.Name + ">\",\"t\":\"100\"}"));
            // The learned list is written before the reload, so that the unit at index 5 is built
            // with its five characters known as learned. The check for the unit's entry after the
            // exam depends on this.
            app.Data.AllConfig.AdreadyStudyCharacters = VelkConfig.EmptyLearnedList + learned;
            app.Data.LoadCharacterInfo();
            app.Data.CurrentStudyCharacterIndex = 5;
            app.Data.DoBigExam();
            Assert.Equal(10, app.Data.MyExamList.Count);
            game = OpenGame(app);
        }
        else
        {
            // Set before the small exam is prepared and opened, so that the flag is in place for
            // the whole game; the questions are those of an ordinary small exam.
            app.Data.DoingForceStudy = true;
            game = SmallExam(app);
        }
        PlayToEnd(app, game);
        Assert.Equal(score + points, app.Data.UserScore);
        Assert.True(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[app.Data.CurrentStudyCharacterIndex].Name));
        Assert.Equal(share, Shown(app, "Canvas/ButtonShare"));
        // Without the share button the main-page button stands at 0; with it, it moves left to
        // -220 to make room.
        Assert.Equal(share ? -220 : 0, app.Host.Find("Canvas/ButtonMainPage")!.AnchoredPosition.X);
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/" + sound, 5));
    }

    [Fact]
    public void An_exam_already_learned_adds_no_point()
    {
        using var app = Start();
        var name = app.Data.MyCharacterList[1].Name;
        // The exam step of this character has earned its point before.
        Assert.False(app.Data.IsStepAlreadyStudy(name, "exam"));
        // IsStepAlreadyStudy does more than ask: it answers false the first time and records the
        // step, so the exam finds it done. The score is read after that call, so that whatever the
        // call changed is not charged to the exam.
        var score = app.Data.UserScore;
        var game = SmallExam(app);
        PlayToEnd(app, game);
        Assert.Equal(score, app.Data.UserScore);
    }

    [Fact]
    public void Taps_are_ignored_during_the_introduction_and_while_the_school_swims()
    {
        using var app = Start();
        var game = SmallExam(app);
        // One frame starts the game, which puts it in SHIP_ENTER with the fish still on their way.
        app.Headless.Step();
        Assert.Equal(GameState.SHIP_ENTER, game.currState);
        app.Headless.Tap(Holder + "TextAnswer001");
        Assert.Equal(GameState.SHIP_ENTER, game.currState);

        // The school is in place well before the introduction ends; answers wait for it.
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER));
        // The gap between the two conditions is what is tested here: the state already waits for
        // the player, yet even the right answer has no effect.
        Assert.False(game.isInstroduceOver);
        app.Headless.Tap(Holder + "TextAnswer00" + game.CurrentExam!.CorrectAnswer);
        Assert.Equal(GameState.GAME_WAIT_PLAYER, game.currState);

        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        app.Headless.Tap(Holder + "TextAnswer00" + WrongPosition(game));
        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK));
        // Mistakes are counted at FISH_WRONG and not on the tap, so the check has to wait until
        // the catch is under way. A wrong tap that got through would have shown up by then.
        Assert.Equal(0, app.Data.UnitExamWrongTimes);
    }

    /// <summary>
    /// LastClickButtonIndex remembers the position tapped last. A tap elsewhere only moves it, and
    /// a second tap on the same position is judged: wrong, right, right ends as a right answer.
    /// </summary>
    [Fact]
    public void A_pronunciation_answer_is_spoken_on_the_first_tap_and_judged_on_the_second()
    {
        using var app = Start();
        app.Data.CurrentStudyCharacterIndex = 1;
        app.Data.MyExamList.Clear();
        // No glyph question and one pronunciation question about the entry at index 1, so the
        // first question is surely of the kind that needs two taps.
        app.Data.MyGetExamList(0, 1, 1);
        app.Data.IsStudyOrExam = true;
        app.Data.DoingUnitExam = false;
        var game = OpenGame(app);
        var right = game.CurrentExam!.CorrectAnswer;
        var wrong = WrongPosition(game);

        Answer(app, game, wrong);
        Assert.Equal(GameState.GAME_WAIT_PLAYER, game.currState);
        Assert.Equal(wrong, game.LastClickButtonIndex);
        // The state has not left GAME_WAIT_PLAYER, so the taps go straight to the node without
        // another wait.
        app.Headless.Tap(Holder + "TextAnswer00" + right);
        Assert.Equal(GameState.GAME_WAIT_PLAYER, game.currState);
        app.Headless.Tap(Holder + "TextAnswer00" + right);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.True(game.isRight);
    }

    [Fact]
    public void Pause_stops_the_game_clock_and_the_timed_events()
    {
        using var app = Start();
        var game = SmallExam(app);
        // Six frames bring the school into motion but not to its place at 0, so its position can
        // show whether the pause holds it.
        app.Headless.Step(6);
        var school = app.Host.Find("Canvas/AnswerParent")!;
        var x = school.AnchoredPosition.X;
        Assert.True(x > 0);
        app.Headless.Tap("Canvas/ButtonPause");
        Assert.True(Shown(app, "Canvas/ButtonResume"));
        Assert.False(Shown(app, "Canvas/ButtonPause"));
        app.Headless.AdvanceCoarse(6);
        Assert.Equal(x, school.AnchoredPosition.X);
        Assert.Equal(GameState.SHIP_ENTER, game.currState);
        // The paused time is gathered in a timer of its own. The range leaves room for the coarse
        // steps and the frames around the taps.
        Assert.InRange(game.pauseTimer.Time, 5.9f, 6.2f);
        // The transition waits for the time spent paused.
        Assert.True(Shown(app, "Canvas/SpineTransition"));
        Assert.False(Shown(app, "Canvas/ButtonPrevious"));

        app.Headless.Tap("Canvas/ButtonResume");
        // The limits are counted from the resume. Swimming in, the end of the transition and the
        // previous button follow in this order, each pushed back by the pause.
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER, 2));
        // The school ends exactly at 0, so the pause has neither skipped nor repeated any of its
        // way.
        Assert.Equal(0, school.AnchoredPosition.X);
        Assert.True(Until(app, () => !Shown(app, "Canvas/SpineTransition"), 3));
        Assert.True(Until(app, () => Shown(app, "Canvas/ButtonPrevious"), 4));
    }

    [Fact]
    public void A_unit_exam_never_offers_the_previous_step()
    {
        using var app = Start();
        // Index 5 is a unit entry, which has an exam of its own in place of the single character's
        // steps.
        app.Data.CurrentStudyCharacterIndex = 5;
        app.Data.DoBigExam();
        var game = OpenGame(app);
        app.Headless.AdvanceCoarse(8);
        // The name of the previous scene is set even here, so the hidden button is what keeps the
        // player from going back.
        Assert.Equal("SceneWrite", game.previousSceneName);
        Assert.False(Shown(app, "Canvas/ButtonPrevious"));
    }

    [Fact]
    public void An_empty_exam_list_finishes_nothing()
    {
        using var app = Start();
        app.Data.CurrentStudyCharacterIndex = 1;
        // The game is opened with a chosen character but no question, a state in which finishing
        // would wrongly count the character as learned.
        app.Data.MyExamList.Clear();
        var score = app.Data.UserScore;
        var game = OpenGame(app);
        app.Headless.AdvanceCoarse(3);
        // The exact state is left open; what matters is that a list of length zero is not taken
        // for an exam answered to the end, and that no error is raised.
        Assert.NotEqual(GameState.FINISH, game.currState);
        Assert.False(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[1].Name));
        Assert.Equal(score, app.Data.UserScore);
        Assert.Empty(app.AppErrors());
    }
}
