/*
 * Plays the river-crossing game on the headless host, where a right answer slides its stone to the
 * bridge, moves the bridge one step and lets the bear walk after it. SmallExam and UnitExam
 * prepare the questions in app.Data before OpenGame loads the scene, and Answer taps a stone once
 * the game accepts input. Here SHIP_CANNON is the state in which the stone slides and SHIP_SINK
 * the one in which the bear walks. The tests compare positions taken before and after these
 * states, and also cover wrong answers, refused taps, pausing and an empty exam.
 */
using System.Numerics;
using Tavelin.App.core;
using Tavelin.App.exam.quiz;
using Tavelin.App.exam.river;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using static Tavelin.App.Tests.exam.ExamRun;

namespace Tavelin.App.Tests.exam;

/// <summary>The river-crossing game on the headless host, with fixed draws.</summary>
public sealed class RiverCrossingTests
{
    /// <summary>
    /// A position from 1 to 4 is appended, so position 3 gives ButtonAnswer003.
    /// </summary>
    private const string Answers = "Canvas/Answers/ButtonAnswer00";
    private static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0);

    private static TestApp Start()
    {
        var app = new TestApp(new HeadlessOptions
        {
            UseSqliteStore = true,
            LocalStart = Monday,
            AppSettings = new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9" },
        });
        app.Data.LoadCharacterInfo();
        // Replaces the random source before any exam is prepared, so the questions and later draws
        // follow a repeatable sequence.
        app.Data.Random = new FixedRandomSource(2, 3, 1, 4, 2);
        return app;
    }

    private static ScriptSceneExamCrossingRiver OpenGame(TestApp app)
    {
        app.Open(ScriptSceneExamCrossingRiver.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneExamCrossingRiver>()!;
    }

    /// <summary>
    /// Prepares the exam for the second character (index 1) before the scene opens, because the
    /// game takes its question count from it.
    /// </summary>
    private static ScriptSceneExamCrossingRiver SmallExam(TestApp app)
    {
        app.Data.CurrentStudyCharacterIndex = 1;
        app.Data.DoSmallExam();
        return OpenGame(app);
    }

    private static ScriptSceneExamCrossingRiver UnitExam(TestApp app)
    {
        // A unit entry counts as learned once its five characters are.
        var learned = string.Concat(app.Data.MyCharacterList.Take(5).Select(e => ",{\"v\":\"<" + e.Name + ">\",\"t\":\"100\"}"));
        // The order matters: the learned list is written, LoadCharacterInfo reads it again, and
        // then index 5 selects the unit entry that follows characters 0 to 4 for the big exam.
        app.Data.AllConfig.AdreadyStudyCharacters = VelkConfig.EmptyLearnedList + learned;
        app.Data.LoadCharacterInfo();
        app.Data.CurrentStudyCharacterIndex = 5;
        app.Data.DoBigExam();
        return OpenGame(app);
    }

    /// <summary>
    /// The introduction must be over as well as the state waiting, otherwise the tap would be
    /// answered with a hint. The caller gets control back while the stone is still sliding.
    /// </summary>
    private static void Answer(TestApp app, ScriptSceneExamCrossingRiver game, int position)
    {
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER && game.isInstroduceOver), "the game never waited for the player");
        app.Headless.Tap(Answers + position);
    }

    /// <summary>
    /// Steps to the next position and wraps round: 2 gives 3, and 4 gives 1, so the result is a
    /// valid position other than the correct one.
    /// </summary>
    private static int WrongPosition(ScriptSceneExamCrossingRiver game) => game.CurrentExam!.CorrectAnswer % 4 + 1;

    private static Node Bridge(TestApp app) => app.Host.Find("Canvas/Bridge")!;
    private static Node Bear(TestApp app) => app.Host.Find("Canvas/Spine007Bear")!;
    /// <summary>
    /// Checks the whole parent chain, so a node that is active under a hidden parent counts as not
    /// shown.
    /// </summary>
    private static bool Shown(TestApp app, string path) => app.Host.Find(path)!.ActiveInHierarchy;

    [Theory]
    [InlineData("small", 4, 1, "MissonFinishStudy")]
    [InlineData("unit", 10, 4, "MissonFinishExam")]
    public void Every_right_answer_moves_the_bridge_and_the_bear_one_step_and_the_bear_walks_on_at_the_end(
        string kind, int questions, int points, string sound)
    {
        using var app = Start();
        var score = app.Data.UserScore;
        var game = kind == "unit" ? UnitExam(app) : SmallExam(app);
        Assert.Equal(ScriptSceneExamCrossingRiver.SceneName, app.Scene);
        Assert.Equal(questions, game.QuestionCount);
        var bridgeStart = Bridge(app).AnchoredPosition;
        var bearStart = Bear(app).AnchoredPosition;
        // The bridge's full travel is shared equally among the questions: a quarter of it per
        // answer in a small exam, a tenth in a unit exam.
        var step = (SceneExamCrossingRiverLayout.BridgeEndX - SceneExamCrossingRiverLayout.BridgeStartX) / questions;
        Assert.Equal(SceneExamCrossingRiverLayout.BridgeEndX, game.bridgeMaxX);
        Assert.Equal(step, game.PER_ASK_LENGTH, 3);

        for (var round = 0; round < questions; round++)
        {
            var right = game.CurrentExam!.CorrectAnswer;
            var stone = app.Host.Find(Answers + right)!;
            // The resting place is noted before the tap, since the stone leaves it and must later
            // be back there exactly.
            var laid = stone.AnchoredPosition;
            Answer(app, game, right);
            Assert.Equal(GameState.SHIP_CANNON, game.currState);
            Assert.StartsWith("Sounds/SceneExamNormal/Right", app.Data.MyAudioSource!.Clip!.Name);

            // The stone lands just past the bridge's right end, then is put back hidden.
            var bridge = Bridge(app);
            // The target is the stone's centre: with a bridge at X 100, 400 wide, and a stone 80
            // wide, it is 100 + 400 + 40 = 540, and 21 less than the bridge in Y.
            var landing = new Vector2(bridge.AnchoredPosition.X + bridge.Size.X + stone.Size.X / 2, bridge.AnchoredPosition.Y - 21);
            app.Headless.AdvanceCoarse(0.45f, 0.05f);
            // The slide may not be quite finished after 0.45 seconds, so the stone needs to have
            // covered over four fifths of the way rather than to have arrived.
            Assert.True(Vector2.Distance(landing, stone.AnchoredPosition) < Vector2.Distance(landing, laid) * 0.2f);
            Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK, 1));
            Assert.False(stone.Active);
            Assert.Equal(laid, stone.AnchoredPosition);
            // Measured from the starting position, not from the previous round, so small errors
            // cannot add up unnoticed: after round 2 the bridge must be three steps along.
            Assert.Equal(bridgeStart.X + step * (round + 1), bridge.AnchoredPosition.X, 2);

            var last = round == questions - 1;
            // The last walk is longer by FinalWalk and gets 1.5 seconds instead of 0.5.
            Assert.Equal(last ? 1.5f : 0.5f, game.bearMoveTime);
            var walk = step + (last ? ScriptSceneExamCrossingRiver.FinalWalk : 0);
            // Taken as the walk begins, so the difference at the end of the round is this walk
            // alone.
            var from = Bear(app).AnchoredPosition;
            Assert.True(Until(app, () => game.ExamRound != round || game.currState == GameState.FINISH), "no next question after a right answer");
            Assert.Equal(from.X + walk, Bear(app).AnchoredPosition.X, 2);
            Assert.Equal(from.Y, Bear(app).AnchoredPosition.Y);
        }

        Assert.Equal(GameState.FINISH, game.currState);
        Assert.Equal(game.bridgeMaxX, Bridge(app).AnchoredPosition.X, 2);
        // Over the whole game the bear covers the same distance as the bridge plus FinalWalk,
        // which ties the two movements together.
        Assert.Equal(bearStart.X + (game.bridgeMaxX - bridgeStart.X) + ScriptSceneExamCrossingRiver.FinalWalk, Bear(app).AnchoredPosition.X, 2);
        Assert.Equal(score + points, app.Data.UserScore);
        Assert.True(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[app.Data.CurrentStudyCharacterIndex].Name));
        Assert.True(Shown(app, "Canvas/RewardBG") && Shown(app, "Canvas/ButtonMissonFinish") && Shown(app, "Canvas/ButtonShare"));
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/" + sound, 5));
        Assert.Empty(app.AppErrors());
    }

    [Fact]
    public void A_wrong_answer_moves_nothing_and_the_same_question_stays()
    {
        using var app = Start();
        var game = SmallExam(app);
        var name = app.Data.MyCharacterList[1].Name;
        var bridgeX = Bridge(app).AnchoredPosition.X;
        var bear = Bear(app).AnchoredPosition;
        var wrong = WrongPosition(game);
        var stone = app.Host.Find(Answers + wrong)!;
        var laid = stone.AnchoredPosition;

        Answer(app, game, wrong);
        // Unlike a right answer, a wrong one leaves the state at waiting, so no slide begins.
        Assert.Equal(GameState.GAME_WAIT_PLAYER, game.currState);
        Assert.Equal(1, app.Data.UnitExamWrongTimes);
        Assert.StartsWith("Sounds/SceneExamNormal/Wrong", app.Data.MyAudioSource!.Clip!.Name);
        Assert.Contains(name + "#", app.Data.AllConfig.DifficultCharactersSystem);
        // Two seconds are enough for a slide or a walk to show, so unchanged positions afterwards
        // mean that none was started.
        app.Headless.AdvanceCoarse(2);
        Assert.Equal(bridgeX, Bridge(app).AnchoredPosition.X);
        Assert.Equal(bear, Bear(app).AnchoredPosition);
        Assert.True(stone.Active);
        Assert.Equal(laid, stone.AnchoredPosition);
        Assert.Equal(0, game.ExamRound);
        // The prompt is spoken again after the pause between repetitions.
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/SceneExamNormal/PleaseClickCharacter", 8));

        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
    }

    /// <summary>
    /// Taps a wrong stone once in each busy state. Had either tap been judged, the wrong count
    /// would have risen above 0, and the round still has to advance from the first answer.
    /// </summary>
    [Fact]
    public void Taps_are_refused_while_an_answer_slides_or_the_bear_walks()
    {
        using var app = Start();
        var game = SmallExam(app);
        var right = game.CurrentExam!.CorrectAnswer;
        var other = WrongPosition(game);
        Answer(app, game, right);
        app.Headless.Tap(Answers + other);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK, 1));
        app.Headless.Tap(Answers + other);
        Assert.Equal(GameState.SHIP_SINK, game.currState);
        Assert.Equal(0, app.Data.UnitExamWrongTimes);
        Assert.True(Until(app, () => game.ExamRound == 1));
    }

    [Fact]
    public void Pause_freezes_the_sliding_answer_until_resumed()
    {
        using var app = Start();
        var game = SmallExam(app);
        var right = game.CurrentExam!.CorrectAnswer;
        var stone = app.Host.Find(Answers + right)!;
        Answer(app, game, right);
        // Stops partway: the slide is still in progress after 0.2 seconds, so there is movement
        // for the pause to freeze.
        app.Headless.AdvanceCoarse(0.2f, 0.05f);
        app.Headless.Tap("Canvas/ButtonPause");
        // Read after the pause tap, so any movement up to that moment is not mistaken for movement
        // during the pause.
        var frozen = stone.AnchoredPosition;
        app.Headless.AdvanceCoarse(3);
        Assert.Equal(frozen, stone.AnchoredPosition);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.True(Shown(app, "Canvas/ButtonResume"));

        app.Headless.Tap("Canvas/ButtonResume");
        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK, 1));
        Assert.True(Until(app, () => game.ExamRound == 1));
    }

    [Fact]
    public void An_empty_exam_list_moves_nothing_and_finishes_nothing()
    {
        using var app = Start();
        app.Data.CurrentStudyCharacterIndex = 1;
        // The list is emptied and no exam is prepared, so the game opens with zero questions.
        app.Data.MyExamList.Clear();
        var game = OpenGame(app);
        app.Headless.AdvanceCoarse(3);
        // Sharing the bridge's travel among zero questions would give an infinite step in floating
        // point; the step has to be 0 instead.
        Assert.Equal(0, game.PER_ASK_LENGTH);
        // Having no questions left must not be taken for having answered them all, as finishing
        // would mark the character as learned.
        Assert.NotEqual(GameState.FINISH, game.currState);
        Assert.False(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[1].Name));
        Assert.Empty(app.AppErrors());
    }
}
