/*
 * Plays the pirate-ship game on the headless host and checks its state cycle of SHIP_ENTER,
 * GAME_WAIT_PLAYER, SHIP_CANNON, SHIP_SINK and SHIP_EXIT. Start builds the app, an exam is then
 * prepared in app.Data, and only after that does OpenGame load the scene and return its script.
 * Answer waits until the game accepts input and taps a ship, while Until advances the clock to the
 * next state. Results are read from node positions, visible cannon and bomb rigs, the current
 * sound clip and the saved data.
 */
using Tavelin.App.core;
using Tavelin.App.exam.pirates;
using Tavelin.App.exam.quiz;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using static Tavelin.App.Tests.exam.ExamRun;

namespace Tavelin.App.Tests.exam;

/// <summary>The pirate-ship game on the headless host, with fixed draws.</summary>
public sealed class PirateShipTests
{
    /// <summary>
    /// Completed with a position from 1 to 4, which is also the numbering of CorrectAnswer.
    /// </summary>
    private const string Ships = "Canvas/answers/Ship00";
    /// <summary>
    /// Pins the app's local clock, so a run does not depend on the day it is made.
    /// </summary>
    private static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0);

    /// <summary>
    /// Leaves the choice of exam to the caller, so a test can still change the learned list or the
    /// study flags before the questions are prepared.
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
    /// The exam must already be prepared in app.Data, as opening the scene starts the game.
    /// </summary>
    private static ScriptSceneExamDestroyPirates OpenGame(TestApp app)
    {
        app.Open(ScriptSceneExamDestroyPirates.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneExamDestroyPirates>()!;
    }

    private static ScriptSceneExamDestroyPirates SmallExam(TestApp app)
    {
        // The index is set first, because DoSmallExam takes no argument and works from the state
        // held in app.Data.
        app.Data.CurrentStudyCharacterIndex = 1;
        app.Data.DoSmallExam();
        return OpenGame(app);
    }

    /// <summary>
    /// Waits for both the waiting state and the end of the introduction, since a tap during the
    /// introduction gets a hint instead of being judged. It returns right after the tap, with the
    /// shot still under way.
    /// </summary>
    private static void Answer(TestApp app, ScriptSceneExamDestroyPirates game, int position)
    {
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER && game.isInstroduceOver), "the game never waited for the player");
        app.Headless.Tap(Ships + position);
    }

    /// <summary>
    /// Gives the next position, wrapping from 4 to 1: a correct answer of 1 yields 2, and 4 yields
    /// 4 % 4 + 1 = 1. The result stays within 1 to 4 and differs from the correct one.
    /// </summary>
    private static int WrongPosition(ScriptSceneExamDestroyPirates game) => game.CurrentExam!.CorrectAnswer % 4 + 1;

    /// <summary>
    /// The ships' parent node, whose X shows where the whole fleet is while the ships keep their
    /// places within it.
    /// </summary>
    private static Node Fleet(TestApp app) => app.Host.Find("Canvas/answers")!;

    /// <summary>The positions (1 … 4) whose rig of the given kind is shown.</summary>
    private static int[] ShownRigs(TestApp app, string kind) =>
        Enumerable.Range(1, 4).Where(i => app.Host.Find("Canvas/" + kind + i)!.ActiveInHierarchy).ToArray();

    /// <summary>
    /// Answers each question correctly until FINISH. The wait accepts either a new round or FINISH,
    /// so the last question does not depend on a further round starting.
    /// </summary>
    private static void PlayToEnd(TestApp app, ScriptSceneExamDestroyPirates game)
    {
        while (game.currState != GameState.FINISH)
        {
            var round = game.ExamRound;
            Answer(app, game, game.CurrentExam!.CorrectAnswer);
            Assert.True(Until(app, () => game.ExamRound != round || game.currState == GameState.FINISH), "no next question after a right answer");
        }
    }

    [Fact]
    public void A_right_answer_sinks_exactly_the_chosen_ship_and_the_fleet_sails_off_and_back_in()
    {
        using var app = Start();
        var game = SmallExam(app);
        Assert.Equal(ScriptSceneExamDestroyPirates.SceneName, app.Scene);
        // The fleet sails in from the left.
        app.Headless.Step();
        Assert.Equal(GameState.SHIP_ENTER, game.currState);
        Assert.True(Fleet(app).AnchoredPosition.X < 0);
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER, 1.2f));
        Assert.Equal(game.answerPosition.X, Fleet(app).AnchoredPosition.X);

        // Kept in a local, because CurrentExam belongs to the next question once the round
        // advances.
        var right = game.CurrentExam!.CorrectAnswer;
        Answer(app, game, right);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.StartsWith("Sounds/SceneExamNormal/Right", app.Data.MyAudioSource!.Clip!.Name);
        app.Headless.Step();
        // Comparing the whole list of shown rigs proves both that the chosen cannon fires and that
        // the other three stay hidden.
        Assert.Equal(new[] { right }, ShownRigs(app, "Cannons/SpineCannon00"));
        Assert.True(Until(app, () => ShownRigs(app, "Bombs/SpineHit00").Length > 0, 1));
        Assert.Equal(new[] { right }, ShownRigs(app, "Bombs/SpineHit00"));
        Assert.Empty(ShownRigs(app, "Bombs/SpineMiss00"));

        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK, 1.2f));
        Assert.Empty(ShownRigs(app, "Bombs/SpineHit00"));
        // The sinking is drawn by a separate node: the chosen ship is switched off and the sink
        // rig appears at the same anchored position, so it seems to be the same ship.
        var sunk = app.Host.Find(Ships + right)!;
        Assert.False(sunk.Active);
        Assert.All(Enumerable.Range(1, 4).Where(i => i != right), i => Assert.True(app.Host.Find(Ships + i)!.Active));
        var sink = app.Host.Find("Canvas/answers/Spine001ShipSink")!;
        Assert.True(sink.Active);
        Assert.Equal(sunk.AnchoredPosition, sink.AnchoredPosition);

        Assert.True(Until(app, () => game.currState == GameState.SHIP_EXIT, 1.2f));
        // The fleet sails off to the right before the next question brings it back in from the left.
        var furthest = float.MinValue;
        // The condition doubles as a sampler: Until calls it before every step, and it records the
        // fleet's largest X before testing the round. The exit to the right would otherwise be
        // missed, as the fleet is already back on the left when the round changes.
        Assert.True(Until(app, () =>
        {
            furthest = Math.Max(furthest, Fleet(app).AnchoredPosition.X);
            return game.ExamRound == 1;
        }));
        Assert.True(furthest > 1500);
        Assert.Equal(GameState.SHIP_ENTER, game.currState);
        Assert.True(Fleet(app).AnchoredPosition.X < 0);
        Assert.All(Enumerable.Range(1, 4), i => Assert.True(app.Host.Find(Ships + i)!.Active));
        // Progress counts from one while ExamRound counts from zero, so round 1 of four questions
        // reads 2/4.
        Assert.Equal("2/4", app.Host.Find("Canvas/Spine008Box/TextProgress")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
    }

    /// <summary>
    /// The rows differ in what finishing gives: a unit exam earns 4 points instead of 1 and has its
    /// own sound, and a forced study hides the share button.
    /// </summary>
    [Theory]
    [InlineData("small", 1, true, "MissonFinishStudy")]
    [InlineData("unit", 4, true, "MissonFinishExam")]
    [InlineData("forced", 1, false, "MissonFinishStudy")]
    public void The_exam_played_to_the_end_learns_the_character(string kind, int points, bool share, string sound)
    {
        using var app = Start();
        var score = app.Data.UserScore;
        ScriptSceneExamDestroyPirates game;
        if (kind == "unit")
        {
            // A unit entry counts as learned once its five characters are.
            var learned = string.Concat(app.Data.MyCharacterList.Take(5).Select(e => ",{\"v\":\"<" + e.Name + ">\",\"t\":\"100\"}"));
            // Each learned character adds one entry holding its name and the value 100. The list
            // is loaded again afterwards so that the loaded characters reflect it, and index 5
            // then selects the entry after the first five, 0 to 4.
            app.Data.AllConfig.AdreadyStudyCharacters = VelkConfig.EmptyLearnedList + learned;
            app.Data.LoadCharacterInfo();
            app.Data.CurrentStudyCharacterIndex = 5;
            app.Data.DoBigExam();
            game = OpenGame(app);
            Assert.Equal(10, game.QuestionCount);
        }
        else
        {
            // Forced study uses the same small exam; the flag is set beforehand so that it holds
            // while the exam is prepared and the scene opens.
            app.Data.DoingForceStudy = kind == "forced";
            game = SmallExam(app);
        }
        PlayToEnd(app, game);
        Assert.Equal(score + points, app.Data.UserScore);
        Assert.True(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[app.Data.CurrentStudyCharacterIndex].Name));
        Assert.True(app.Host.Find("Canvas/RewardBG")!.ActiveInHierarchy);
        Assert.Equal(share, app.Host.Find("Canvas/ButtonShare")!.ActiveInHierarchy);
        // The finish sound need not be the current clip as soon as FINISH is reached, so it is
        // awaited for up to five seconds.
        Assert.True(Until(app, () => app.Data.MyAudioSource!.Clip?.Name == "Sounds/Normal/" + sound, 5));
        Assert.Empty(app.AppErrors());
    }

    [Fact]
    public void A_wrong_answer_fires_a_miss_beside_the_chosen_ship_and_the_question_stays()
    {
        using var app = Start();
        var game = SmallExam(app);
        var name = app.Data.MyCharacterList[1].Name;
        var wrong = WrongPosition(game);
        Answer(app, game, wrong);
        // Read once the fleet has come to rest, to show later that a miss does not make it sail.
        var fleetX = Fleet(app).AnchoredPosition.X;
        // The wrong sound plays at the tap, before the cannon fires.
        Assert.StartsWith("Sounds/SceneExamNormal/Wrong", app.Data.MyAudioSource!.Clip!.Name);
        Assert.Equal(1, app.Data.UnitExamWrongTimes);
        Assert.Contains(name + "#", app.Data.AllConfig.DifficultCharactersSystem);
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        // The right ship is tapped while the cannon is busy. The shot below still misses at the
        // wrong position, so the late tap did not replace the first answer.
        app.Headless.Tap(Ships + game.CurrentExam!.CorrectAnswer);
        Assert.Equal(1, app.Data.UnitExamWrongTimes);

        Assert.True(Until(app, () => ShownRigs(app, "Bombs/SpineMiss00").Length > 0, 1));
        Assert.Equal(new[] { wrong }, ShownRigs(app, "Bombs/SpineMiss00"));
        Assert.Empty(ShownRigs(app, "Bombs/SpineHit00"));
        // A miss leads back to waiting with every ship afloat and the round still 0, so the same
        // question can be answered again.
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER, 1.5f));
        Assert.Empty(ShownRigs(app, "Bombs/SpineMiss00"));
        Assert.False(app.Host.Find("Canvas/answers/Spine001ShipSink")!.Active);
        Assert.All(Enumerable.Range(1, 4), i => Assert.True(app.Host.Find(Ships + i)!.Active));
        Assert.Equal(fleetX, Fleet(app).AnchoredPosition.X);
        Assert.Equal(0, game.ExamRound);

        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK, 2));
    }

    [Fact]
    public void Ships_keep_bobbing_while_the_screen_is_paused_but_the_cannon_waits()
    {
        using var app = Start();
        var game = SmallExam(app);
        var ship = app.Host.Find(Ships + "1")!;
        var bob = ship.GetComponent<ShipFloat>()!;
        Assert.True(bob.IsFloat);
        Answer(app, game, game.CurrentExam!.CorrectAnswer);
        app.Headless.Tap("Canvas/ButtonPause");
        Assert.True(app.Host.Find("Canvas/ButtonResume")!.ActiveInHierarchy);

        var laidY = SceneExamDestroyPiratesLayout.ShipY;
        var heights = new List<float>();
        // At two units a frame, 120 frames cover 240 units. A full bob from -50 to +50 and back is
        // about 200, so both turning points are reached wherever the ship starts.
        for (var frame = 0; frame < 120; frame++)
        {
            app.Headless.Step();
            heights.Add(ship.AnchoredPosition.Y);
        }
        // Two units a frame, turning at about fifty units either side of the laid-out height.
        Assert.All(heights.Zip(heights.Skip(1)), p => Assert.Equal(2, MathF.Abs(p.First - p.Second), 3));
        Assert.InRange(heights.Min(), laidY - 54, laidY - 46);
        Assert.InRange(heights.Max(), laidY + 46, laidY + 54);
        // Two bobbing turns later the shot has not landed, so the pause holds the game's own
        // timing while ShipFloat runs on.
        Assert.Equal(GameState.SHIP_CANNON, game.currState);
        Assert.Empty(ShownRigs(app, "Bombs/SpineHit00"));

        app.Headless.Tap("Canvas/ButtonResume");
        Assert.True(Until(app, () => game.currState == GameState.SHIP_SINK, 2));
    }
}
