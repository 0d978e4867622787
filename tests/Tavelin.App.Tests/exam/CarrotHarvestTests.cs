/*
 * Plays the carrot-harvest exam through the user interface: an exam list is prepared on app.Data,
 * the scene is opened, and answers are tapped by node path. A right answer moves the game from
 * GAME_WAIT_PLAYER to SHIP_CANNON while the answer's container flies to the basket, then on to the
 * next round or to FINISH; a wrong one leaves it waiting. The helpers wait on currState and
 * ExamRound instead of fixed times, and the flight tests advance the clock in small steps to look
 * at the motion itself. The exam must be prepared before the scene opens.
 */
using System.Numerics;
using Tavelin.App.core;
using Tavelin.App.exam.carrot;
using Tavelin.App.exam.quiz;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using static Tavelin.App.Tests.exam.ExamRun;

namespace Tavelin.App.Tests.exam;

/// <summary>The carrot-harvest game played on the headless host with fixed draws.</summary>
public sealed class CarrotHarvestTests
{
    private const string Answers = "Canvas/AnswerParent/";
    private static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0);

    /// <summary>
    /// Fixes the clock, the random draws and the store, so that runs repeat. The server address is
    /// on the local machine, which keeps the tests off any real server. The character list has to
    /// be loaded before a test picks an entry by index.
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

    private static ScriptSceneExamHarvestCarrots OpenGame(TestApp app)
    {
        app.Open(ScriptSceneExamHarvestCarrots.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneExamHarvestCarrots>()!;
    }

    private static ScriptSceneExamHarvestCarrots SmallExam(TestApp app, int index = 1)
    {
        app.Data.CurrentStudyCharacterIndex = index;
        app.Data.DoSmallExam();
        return OpenGame(app);
    }

    /// <summary>An exam of the given number of glyph questions about the entry at index 1.</summary>
    private static ScriptSceneExamHarvestCarrots GlyphExam(TestApp app, int questions)
    {
        // Does by hand what DoSmallExam would otherwise prepare. The list is cleared first so that
        // it holds just the requested questions, and the two flags mark an exam that is not a unit
        // exam.
        app.Data.CurrentStudyCharacterIndex = 1;
        app.Data.MyExamList.Clear();
        app.Data.MyGetExamList(questions, 0, 1);
        app.Data.IsStudyOrExam = true;
        app.Data.DoingUnitExam = false;
        return OpenGame(app);
    }

    /// <summary>
    /// Waits for both conditions because the state can reach GAME_WAIT_PLAYER while the
    /// introduction is still running, when a tap would be lost. Position counts from 1, as the node
    /// names do.
    /// </summary>
    private static void Answer(TestApp app, ScriptSceneExamHarvestCarrots game, int position)
    {
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER && game.isInstroduceOver), "the game never waited for the player");
        app.Headless.Tap(Answers + "Answer00" + position);
    }

    /// <summary>
    /// Gives the position after the right one, wrapping at four: 1 gives 2, and 4 gives 4 % 4 + 1 =
    /// 1. For positions 1 to 4 it therefore never hits the right answer.
    /// </summary>
    private static int WrongPosition(ScriptSceneExamHarvestCarrots game) => game.CurrentExam!.CorrectAnswer % 4 + 1;

    private static void PlayToEnd(TestApp app, ScriptSceneExamHarvestCarrots game, int wrongEachQuestion = 0)
    {
        while (game.currState != GameState.FINISH)
        {
            for (var w = 0; w < wrongEachQuestion; w++) Answer(app, game, WrongPosition(game));
            // Taken after the wrong answers and before the right one, so that a changed round can
            // only come from the right answer. FINISH is accepted too, as the last question has no
            // next round to wait for.
            var round = game.ExamRound;
            Answer(app, game, game.CurrentExam!.CorrectAnswer);
            Assert.True(Until(app, () => game.ExamRound != round || game.currState == GameState.FINISH), "no next question after a right answer");
        }
    }

    private static Node Basket(TestApp app) => app.Host.Find("Canvas/basketCarrots")!;

    private static bool Shown(TestApp app, string path) => app.Host.Find(path)!.ActiveInHierarchy;

    [Fact]
    public void A_small_exam_answered_to_the_end_learns_the_character_and_fills_the_basket()
    {
        using var app = Start();
        var game = SmallExam(app);
        var name = app.Data.MyCharacterList[1].Name;
        var score = app.Data.UserScore;
        Assert.Empty(Basket(app).Children);

        PlayToEnd(app, game);
        Assert.Equal(GameState.FINISH, game.currState);
        Assert.True(app.Data.IsCharacterAlreadyStudy(name));
        Assert.Equal(score + 1, app.Data.UserScore);
        Assert.True(Shown(app, "Canvas/RewardBG") && Shown(app, "Canvas/ButtonMissonFinish") && Shown(app, "Canvas/ButtonShare"));
        // One carrot for each of the four questions of a small exam.
        Assert.Equal(4, game.currCarrotNum);
        Assert.All(Basket(app).Children, c => Assert.True(c.Active));
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/MissonFinishStudy", 5));
    }

    [Fact]
    public void Eight_right_answers_leave_eight_carrots_in_rows_of_five_whatever_the_wrong_ones()
    {
        using var app = Start();
        var score = app.Data.UserScore;
        var game = GlyphExam(app, 8);
        PlayToEnd(app, game, wrongEachQuestion: 1);
        // One wrong answer for each of eight questions; the carrots below must count the right
        // answers alone.
        Assert.Equal(8, app.Data.UnitExamWrongTimes);

        var carrots = Basket(app).Children;
        Assert.Equal(8, carrots.Count);
        Assert.All(carrots, c => Assert.True(c.Active));
        // Children are looked up by name, since their order in the basket is the drawing order and
        // not the order of harvest.
        Vector2 At(int n) => carrots.Single(c => c.Name == n.ToString()).AnchoredPosition;
        // Within a row each carrot lies 22 further right and 12 lower in anchored units. Number 4
        // is thus at -110 + 4 * 22 = -22 and 130 - 4 * 12 = 82. The second row starts anew at
        // (-60, 140), which puts number 7, two steps on, at (-16, 116).
        Assert.Equal(new Vector2(-110, 130), At(0));
        Assert.Equal(new Vector2(-22, 82), At(4));
        Assert.Equal(new Vector2(-60, 140), At(5));
        Assert.Equal(new Vector2(-16, 116), At(7));
        // The second row is drawn behind the first.
        Assert.Equal(new[] { "5", "6", "7", "0", "1", "2", "3", "4" }, carrots.Select(c => c.Name));
        // Too many mistakes: learned, but no point.
        Assert.True(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[1].Name));
        Assert.Equal(score, app.Data.UserScore);
    }

    [Fact]
    public void A_wrong_answer_adds_no_carrot_and_the_question_stays()
    {
        using var app = Start();
        var game = SmallExam(app);
        var name = app.Data.MyCharacterList[1].Name;
        Answer(app, game, WrongPosition(game));
        // No waiting is needed here: a wrong tap is judged at once and the state does not leave
        // GAME_WAIT_PLAYER.
        Assert.Equal(GameState.GAME_WAIT_PLAYER, game.currState);
        Assert.Equal(1, app.Data.UnitExamWrongTimes);
        Assert.StartsWith("Sounds/SceneExamNormal/Wrong", app.Data.MyAudioSource!.Clip!.Name);
        Assert.Contains(name + "#", app.Data.AllConfig.DifficultCharactersSystem);
        // Two seconds are four times the length of a flight, so a carrot started by mistake would
        // have landed by now.
        app.Headless.AdvanceCoarse(2, 0.05f);
        Assert.Equal(0, game.currCarrotNum);
        Assert.Empty(Basket(app).Children);
        Assert.Equal(0, game.ExamRound);
        Assert.All(game.AnswerContainers, c => Assert.True(c!.Active));
    }

    [Fact]
    public void The_right_answer_flies_into_the_basket_in_half_a_second_and_taps_wait_for_it()
    {
        using var app = Start();
        var game = SmallExam(app);
        var right = game.CurrentExam!.CorrectAnswer;
        var container = game.AnswerContainers[right - 1]!;
        // The anchored position is kept to check the return after landing, the world position to
        // measure the flight, because the carrot it heads for has another parent.
        var laid = container.AnchoredPosition;
        var start = container.WorldPosition;
        Answer(app, game, right);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.StartsWith("Sounds/SceneExamNormal/Right", app.Data.MyAudioSource!.Clip!.Name);
        // The carrot is created with the tap, but stays inactive until the container lands on its
        // place.
        var carrot = Assert.Single(Basket(app).Children);
        Assert.False(carrot.Active);

        app.Headless.AdvanceCoarse(0.25f, 0.05f);
        Assert.InRange(container.Scale.X, 0.3f, 0.8f);
        // A wrong answer tapped in mid-flight must neither count as a mistake nor add a second
        // carrot.
        app.Headless.Tap(Answers + "Answer00" + WrongPosition(game));
        Assert.Equal(0, app.Data.UnitExamWrongTimes);
        Assert.Single(Basket(app).Children);

        // Just before landing the container is nearly there, on the straight way to just above its carrot.
        app.Headless.AdvanceCoarse(0.2f, 0.05f);
        Assert.True(container.Active);
        // The landing point is the carrot's world position shifted by (10, -80). With 0.45 of the
        // 0.5 seconds gone, the container must have covered between 80 and 100 percent of the way
        // there.
        var way = carrot.WorldPosition + new Vector2(10, -80) - start;
        var done = container.WorldPosition - start;
        Assert.InRange(done.Length() / way.Length(), 0.8f, 1f);
        // The cross product of the whole way and the part done, divided by the squared length of
        // the way, is the sideways drift as a share of that length. At most 1 percent is allowed,
        // so a curved flight fails.
        Assert.InRange(MathF.Abs(way.X * done.Y - way.Y * done.X) / way.LengthSquared(), 0f, 0.01f);
        Assert.InRange(container.Scale.X, 0.13f, 0.3f);
        Assert.True(Until(app, () => carrot.Active, 0.2f));
        Assert.False(container.Active);
        // After landing the hidden container is already back at its place and full size, ready to
        // be shown again for the next question.
        Assert.Equal(laid, container.AnchoredPosition);
        Assert.Equal(Vector2.One, container.Scale);

        Assert.True(Until(app, () => game.ExamRound == 1 && game.currState == GameState.GAME_WAIT_PLAYER));
        Assert.All(game.AnswerContainers, c => Assert.True(c!.Active));
        Assert.Equal(1, game.currCarrotNum);
    }

    [Fact]
    public void Pause_holds_the_flight()
    {
        using var app = Start();
        var game = SmallExam(app);
        var right = game.CurrentExam!.CorrectAnswer;
        Answer(app, game, right);
        app.Headless.AdvanceCoarse(0.2f, 0.05f);
        var container = game.AnswerContainers[right - 1]!;
        var at = container.AnchoredPosition;
        app.Headless.Tap("Canvas/ButtonPause");
        // 0.2 of the 0.5 seconds have been flown, so three seconds would end the flight many times
        // over if the pause did not hold it.
        app.Headless.AdvanceCoarse(3, 0.05f);
        Assert.Equal(at, container.AnchoredPosition);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.False(Basket(app).Children[0].Active);

        app.Headless.Tap("Canvas/ButtonResume");
        Assert.True(Until(app, () => Basket(app).Children[0].Active, 1));
        Assert.True(Until(app, () => game.ExamRound == 1));
    }

    [Fact]
    public void The_end_of_a_unit_exam_earns_four_points_and_keeps_ten_carrots()
    {
        using var app = Start();
        // Each entry begins with a comma because the text is appended to EmptyLearnedList. The
        // first five characters belong to the unit entry at index 5.
        var learned = string.Concat(app.Data.MyCharacterList.Take(5).Select(e => ",{\"v\":\"<" + e.Name + ">\",\"t\":\"100\"}"));
        app.Data.AllConfig.AdreadyStudyCharacters = VelkConfig.EmptyLearnedList + learned;
        // Start has already loaded the characters once; loading again lets the changed learned
        // list take effect. The score is read after this, so that just the exam's points are
        // compared.
        app.Data.LoadCharacterInfo();
        app.Data.CurrentStudyCharacterIndex = 5;
        var score = app.Data.UserScore;
        app.Data.DoBigExam();
        var game = OpenGame(app);
        Assert.Equal(10, game.QuestionCount);
        PlayToEnd(app, game);
        Assert.Equal(score + 4, app.Data.UserScore);
        // Ten questions give ten carrots, and the active ones are counted so that a carrot left
        // hidden would show up as missing.
        Assert.Equal(10, Basket(app).Children.Count(c => c.Active));
        Assert.False(Shown(app, "Canvas/ButtonPrevious"));
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/MissonFinishExam", 5));
    }
}
