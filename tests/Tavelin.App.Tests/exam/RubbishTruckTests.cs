/*
 * Plays the rubbish-truck exam scene on a headless app and checks its states in order: the truck
 * drives in, the player answers, the bag flies over, the door opens, the bag moves inside and the
 * next question appears. Every test builds its own app with Start, sets the character and exam
 * kind on app.Data and only then opens the scene. Time is advanced in small frames, so durations
 * are measured by counting them. Answers go in as taps on nodes numbered from 1 to 4.
 */
using System.Numerics;
using Tavelin.App.core;
using Tavelin.App.exam.quiz;
using Tavelin.App.exam.truck;
using Tavelin.Engine.Host;
using static Tavelin.App.Tests.exam.ExamRun;

namespace Tavelin.App.Tests.exam;

/// <summary>The rubbish-truck game played on the headless host with fixed draws.</summary>
public sealed class RubbishTruckTests
{
    /// <summary>
    /// Path prefix of the four answers. The node name adds a 1-based position, so position 3 is
    /// Rubbish003 under this holder.
    /// </summary>
    private const string Holder = "Canvas/AnswerHolder/";
    private static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0);

    /// <summary>
    /// The character list is loaded before a test indexes it, and the random source is replaced
    /// before a scene opens, so the scene's draws come from the fixed sequence. The caller disposes
    /// the app.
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

    /// <summary>
    /// DoSmallExam or DoBigExam has to run first, because the scene opens on the exam that app.Data
    /// holds. A missing Canvas throws here, while a missing component comes back as null and fails
    /// at its first use.
    /// </summary>
    private static ScriptSceneExamTransportRubbish OpenGame(TestApp app)
    {
        app.Open(ScriptSceneExamTransportRubbish.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneExamTransportRubbish>()!;
    }

    /// <summary>
    /// The index is zero-based, so the default 1 picks the second entry of MyCharacterList, whose
    /// name the tests read back. It is set before DoSmallExam so that the exam is prepared for that
    /// character.
    /// </summary>
    private static ScriptSceneExamTransportRubbish SmallExam(TestApp app, int index = 1)
    {
        app.Data.CurrentStudyCharacterIndex = index;
        app.Data.DoSmallExam();
        return OpenGame(app);
    }

    /// <summary>Seconds of 0.05 s frames until the condition holds.</summary>
    private static float TimeUntil(TestApp app, Func<bool> condition, float seconds = 10)
    {
        // The condition is tested before the first frame, so a state already reached gives 0.
        // Otherwise the result is a whole number of frames and can be up to 0.05 s late: an event
        // at 0.52 s is reported as about 0.55.
        var t = 0f;
        while (!condition() && t < seconds)
        {
            app.Headless.AdvanceCoarse(0.05f, 0.05f);
            t += 0.05f;
        }
        Assert.True(condition(), "the awaited state never came");
        return t;
    }

    /// <summary>
    /// Waits for both conditions, as a tap made while the truck is still driving in is ignored and
    /// the caller would then wait for a result that never comes.
    /// </summary>
    private static void Answer(TestApp app, ScriptSceneExamTransportRubbish game, int position)
    {
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER && game.isInstroduceOver), "the game never waited for the player");
        app.Headless.Tap(Holder + "Rubbish00" + position);
    }

    /// <summary>
    /// Gives the position after the right one, wrapping at four: 1 gives 2, and 4 gives 4 % 4 + 1 =
    /// 1. It can never equal the right answer.
    /// </summary>
    private static int WrongPosition(ScriptSceneExamTransportRubbish game) => game.CurrentExam!.CorrectAnswer % 4 + 1;

    private static void PlayToEnd(TestApp app, ScriptSceneExamTransportRubbish game)
    {
        // SHIP_EXIT ends the loop too, since no question follows once the truck drives away. The
        // last assertion then waits for that drive to reach FINISH.
        while (game.currState is not (GameState.FINISH or GameState.SHIP_EXIT))
        {
            // Remembered before the tap, because a right answer moves ExamRound on. After the last
            // question the end states stop the wait instead.
            var round = game.ExamRound;
            Answer(app, game, game.CurrentExam!.CorrectAnswer);
            Assert.True(Until(app, () => game.ExamRound != round || game.currState is GameState.FINISH or GameState.SHIP_EXIT), "no next question after a right answer");
        }
        Assert.True(Until(app, () => game.currState == GameState.FINISH, 10));
    }

    /// <summary>
    /// Uses the state of the whole parent chain, so an active node under a hidden parent counts as
    /// not shown.
    /// </summary>
    private static bool Shown(TestApp app, string path) => app.Host.Find(path)!.ActiveInHierarchy;

    [Fact]
    public void A_small_exam_answered_to_the_end_learns_the_character_and_the_truck_drives_away()
    {
        using var app = Start();
        var game = SmallExam(app);
        Assert.Equal(ScriptSceneExamTransportRubbish.SceneName, app.Scene);
        var name = app.Data.MyCharacterList[1].Name;
        var score = app.Data.UserScore;
        foreach (var rig in new[] { game.carEnter!, game.carOpenDoor!, game.carExit! })
            Assert.All(rig.Data!.Parts, part => Assert.NotNull(part.Picture));

        PlayToEnd(app, game);
        Assert.True(app.Data.IsCharacterAlreadyStudy(name));
        Assert.Equal(score + 1, app.Data.UserScore);
        Assert.True(Shown(app, "Canvas/RewardBG") && Shown(app, "Canvas/ButtonMissonFinish") && Shown(app, "Canvas/ButtonShare"));
        Assert.True(game.carExit!.Node.Active);
        Assert.False(game.carOpenDoor!.Node.Active);
        // The sound may start some time after FINISH, hence a wait rather than a direct check.
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/MissonFinishStudy", 5));
    }

    [Fact]
    public void Taps_wait_for_the_truck_to_drive_in_even_after_the_introduction()
    {
        using var app = Start();
        var game = SmallExam(app);
        app.Headless.Step();
        Assert.Equal(GameState.SHIP_ENTER, game.currState);
        Assert.True(game.carEnter!.Node.Active);
        // Ends the introduction by hand, so that the truck's drive is the one thing left that can
        // hold the tap back.
        game.isInstroduceOver = true;
        app.Headless.Tap(Holder + "Rubbish00" + game.CurrentExam!.CorrectAnswer);
        Assert.Equal(GameState.SHIP_ENTER, game.currState);
        // The early tap must neither be accepted as right nor be counted as wrong.
        Assert.Equal(0, app.Data.UnitExamWrongTimes);

        var arrival = TimeUntil(app, () => game.currState == GameState.GAME_WAIT_PLAYER);
        // The tolerance of 0.2 s is four frames. It covers frame rounding and the step already
        // taken before the timing began.
        Assert.InRange(arrival, RubbishTruckRigs.EnterDuration - 0.2f, RubbishTruckRigs.EnterDuration + 0.2f);
        app.Headless.Tap(Holder + "Rubbish00" + game.CurrentExam!.CorrectAnswer);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
    }

    [Fact]
    public void The_rubbish_flies_to_the_truck_waits_for_the_door_and_moves_inside()
    {
        using var app = Start();
        var game = SmallExam(app);
        var right = game.CurrentExam!.CorrectAnswer;
        var bag = game.AnswerContainers[right - 1]!;
        // Kept before the tap, because the flight changes the bag's position and the test later
        // expects it back here.
        var laid = bag.AnchoredPosition;
        Answer(app, game, right);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.StartsWith("Sounds/SceneExamNormal/Right", app.Data.MyAudioSource!.Clip!.Name);

        var flight = TimeUntil(app, () => game.currState == GameState.CAR_OPEN_DOOR);
        Assert.InRange(flight, 0.45f, 0.6f);
        Assert.Equal(ScriptSceneExamTransportRubbish.MOVE_END_POSITION, bag.AnchoredPosition);
        Assert.Equal(new Vector2(0.4f, 0.4f), bag.Scale);
        // The truck is drawn by separate rigs, so opening the door means hiding the driving one
        // and showing the other at the same spot in the sequence.
        Assert.False(game.carEnter!.Node.Active);
        Assert.True(game.carOpenDoor!.Node.Active);

        var wait = TimeUntil(app, () => game.currState == GameState.RUBBISH_MOVEINDOOR);
        Assert.InRange(wait, 1.9f, 2.1f);
        Assert.Equal(ScriptSceneExamTransportRubbish.MOVE_END_POSITION, bag.AnchoredPosition);
        // Stops partway through the move inside, when the bag must be between its waiting place
        // and its end.
        app.Headless.AdvanceCoarse(0.25f, 0.05f);
        Assert.InRange(bag.AnchoredPosition.X, 400f, 460f);
        Assert.True(Until(app, () => !bag.Active, 0.4f));
        // By the time the bag is hidden it is already back at its place and full size, ready to be
        // shown with the next question.
        Assert.Equal(laid, bag.AnchoredPosition);
        Assert.Equal(Vector2.One, bag.Scale);

        // The next question comes once the door is open; the truck stays, door open, and does not drive in again.
        Assert.True(Until(app, () => game.ExamRound == 1));
        Assert.Equal(GameState.GAME_WAIT_PLAYER, game.currState);
        Assert.All(game.AnswerContainers, c => Assert.True(c!.Active));
        Assert.True(game.carOpenDoor.Node.Active);
        Assert.False(game.carEnter.Node.Active);
    }

    [Fact]
    public void A_wrong_answer_leaves_all_four_answers_in_place()
    {
        using var app = Start();
        var game = SmallExam(app);
        var name = app.Data.MyCharacterList[1].Name;
        // ToArray takes a snapshot. A lazy query would read the positions again at the comparison
        // and match itself.
        var places = game.AnswerContainers.Select(c => c!.AnchoredPosition).ToArray();
        Answer(app, game, WrongPosition(game));
        Assert.Equal(GameState.GAME_WAIT_PLAYER, game.currState);
        Assert.Equal(1, app.Data.UnitExamWrongTimes);
        Assert.Contains(name + "#", app.Data.AllConfig.DifficultCharactersSystem);
        // Two seconds is well beyond the half second a bag needs to fly, so a movement started by
        // mistake would show.
        app.Headless.AdvanceCoarse(2, 0.05f);
        Assert.Equal(places, game.AnswerContainers.Select(c => c!.AnchoredPosition).ToArray());
        Assert.All(game.AnswerContainers, c => Assert.True(c!.Active));
        Assert.Equal(0, game.ExamRound);
        Assert.True(game.carEnter!.Node.Active);
    }

    [Fact]
    public void Pause_holds_the_door_and_the_rubbish()
    {
        using var app = Start();
        var game = SmallExam(app);
        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        Assert.True(Until(app, () => game.currState == GameState.CAR_OPEN_DOOR, 1));
        app.Headless.Tap("Canvas/ButtonPause");
        // The pause is longer than the door's two seconds, so a door that kept running would have
        // left this state.
        app.Headless.AdvanceCoarse(5, 0.05f);
        Assert.Equal(GameState.CAR_OPEN_DOOR, game.currState);
        Assert.Equal(0, game.ExamRound);
        app.Headless.Tap("Canvas/ButtonResume");
        var wait = TimeUntil(app, () => game.currState == GameState.RUBBISH_MOVEINDOOR);
        // The lower bound is a little under the full wait because some frames of it may have
        // passed before the pause.
        Assert.InRange(wait, 1.8f, 2.1f);
    }

    [Fact]
    public void The_end_of_a_unit_exam_earns_four_points()
    {
        using var app = Start();
        // Builds one entry per character, each with a leading comma, so that the five can be
        // appended straight to the empty list's text.
        var learned = string.Concat(app.Data.MyCharacterList.Take(5).Select(e => ",{\"v\":\"<" + e.Name + ">\",\"t\":\"100\"}"));
        app.Data.AllConfig.AdreadyStudyCharacters = VelkConfig.EmptyLearnedList + learned;
        // Loaded again because the learned list has changed since Start ran.
        app.Data.LoadCharacterInfo();
        // Five characters come first, at indexes 0 to 4, so index 5 is the unit exam that closes
        // them.
        app.Data.CurrentStudyCharacterIndex = 5;
        var score = app.Data.UserScore;
        app.Data.DoBigExam();
        var game = OpenGame(app);
        Assert.Equal(10, game.QuestionCount);
        PlayToEnd(app, game);
        Assert.Equal(score + 4, app.Data.UserScore);
        Assert.False(Shown(app, "Canvas/ButtonPrevious"));
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/MissonFinishExam", 5));
    }
}
