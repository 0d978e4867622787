/*
 * Runs the same two checks on all five exam games through the headless host, driving them by node
 * paths and the shared ScriptSceneExam component. OpenGame prepares a small exam with fixed draws
 * before the scene opens, then each test polls game state with Until and taps answers by position.
 * The first test follows a game from countdown to finish badge, answering every question correctly
 * and checking text sizes on the way. The second compares the previous-step button's rectangle
 * with those of the other controls.
 */
using Tavelin.App.core;
using Tavelin.App.exam.quiz;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;
using static Tavelin.App.Tests.exam.ExamRun;

namespace Tavelin.App.Tests.exam;

/// <summary>What the five games show the same way: the introduction's countdown, readable pronunciations, the finish badge's place.</summary>
public sealed class ExamScreenTests
{
    /// <summary>
    /// Each row pairs a scene with a path prefix that the tests complete with a position from 1 to
    /// 4, so "Canvas/answers/Ship00" + 1 finds Ship001.
    /// </summary>
    public static TheoryData<string, string> Games() => new()
    {
        { "SceneExamCatFishing", "Canvas/AnswerParent/AnswerHolder/TextAnswer00" },
        { "SceneExamCrossingRiver", "Canvas/Answers/ButtonAnswer00" },
        { "SceneExamDestroyPirates", "Canvas/answers/Ship00" },
        { "SceneExamHarvestCarrots", "Canvas/AnswerParent/Answer00" },
        { "SceneExamTransportRubbish", "Canvas/AnswerHolder/Rubbish00" },
    };

    /// <summary>A small exam on the second character, with fixed draws, opened on the given game.</summary>
    private static TestApp OpenGame(string scene)
    {
        var app = new TestApp(new HeadlessOptions
        {
            UseSqliteStore = true,
            AppSettings = new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9" },
        });
        app.Data.LoadCharacterInfo();
        // The fixed draws must be in place before DoSmallExam and the scene run, so that anything
        // either of them draws is repeatable.
        app.Data.Random = new FixedRandomSource(2, 3, 1, 4, 2);
        app.Data.CurrentStudyCharacterIndex = 1;
        app.Data.DoSmallExam();
        app.Open(scene);
        return app;
    }

    /// <summary>
    /// A missing or inactive badge gives an empty string, so comparing with "" checks that the
    /// badge is hidden.
    /// </summary>
    private static string Badge(TestApp app) =>
        app.Host.Find("Canvas/" + ExamLayoutParts.IntroBadge) is { ActiveInHierarchy: true } badge ? badge.Find("Text")!.GetComponent<Label>()!.Text : "";

    [Theory]
    [MemberData(nameof(Games))]
    public void The_introduction_counts_down_an_early_tap_is_answered_and_the_finish_badge_clears_the_board(string scene, string answers)
    {
        using var app = OpenGame(scene);
        var game = app.Host.Find("Canvas")!.GetComponent<ScriptSceneExam>()!;

        Assert.True(Until(app, () => game.IntroRemaining > 0, 5), "the introduction never started");
        // The badge shows whole seconds rounded up: 2.3 seconds remaining reads as 3.
        var seconds = (int)MathF.Ceiling(game.IntroRemaining);
        Assert.Equal(string.Format(ScriptSceneExam.CountdownFormat, seconds), Badge(app));
        app.Headless.AdvanceCoarse(1.5f, 0.05f);
        Assert.Equal(string.Format(ScriptSceneExam.CountdownFormat, (int)MathF.Ceiling(game.IntroRemaining)), Badge(app));
        // After 1.5 seconds the rounded-up number has dropped by one or two, depending on the
        // fraction: 3.0 to 1.5 shows 3 then 2, while 2.4 to 0.9 shows 3 then 1.
        Assert.InRange((int)MathF.Ceiling(game.IntroRemaining), seconds - 2, seconds - 1);
        // A tap during the introduction swaps the countdown for a hint and must not count as a
        // wrong answer.
        app.Headless.Tap(answers + 1);
        Assert.Equal(ScriptSceneExam.EarlyTapHint, Badge(app));
        Assert.Equal(0, app.Data.UnitExamWrongTimes);
        // The hint is temporary: about two seconds later the countdown is back, which also
        // requires the introduction to be still running.
        app.Headless.AdvanceCoarse(2.1f, 0.05f);
        Assert.EndsWith("秒后开始答题", Badge(app));
        Assert.True(Until(app, () => game.isInstroduceOver), "the introduction never ended");
        app.Headless.Step();
        Assert.Equal("", Badge(app));

        var board = game.TextQuestion!.Node.Parent!;
        while (game.currState != GameState.FINISH)
        {
            // Noted before the tap, because a right answer is recognised by the round changing or,
            // after the last question, by FINISH.
            var round = game.ExamRound;
            Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER), "the game never waited for the player");
            var q = game.CurrentExam!;
            if (q.IsExamGlyph)
            {
                // A glyph question's text may shrink to fit its board, but must stay larger than
                // pingyinSize and no larger than hanziSize.
                Assert.InRange(game.TextQuestion.FontSize, game.pingyinSize + 1, game.hanziSize);
                var width = app.Host.Services.TextMeasurer.Measure(q.QuestionText, game.TextQuestion.FontSize).X;
                Assert.True(width <= game.TextQuestion.Node.Size.X, $"{q.QuestionText} at {game.TextQuestion.FontSize} overflows its board");
            }
            else
            {
                // Here the answers carry the pronunciations: all must share one font size, so one
                // long answer cannot look different from the rest.
                var sizes = game.answerArray.Select(a => a!.FontSize).Distinct().ToList();
                Assert.Single(sizes);
                Assert.True(sizes[0] > game.pingyinSize, $"pronunciations at {sizes[0]}");
            }
            app.Headless.Tap(answers + q.CorrectAnswer);
            if (!q.IsExamGlyph) app.Headless.Tap(answers + q.CorrectAnswer);
            Assert.True(Until(app, () => game.ExamRound != round || game.currState == GameState.FINISH), "no next question after a right answer");
        }
        app.Headless.Step();
        var finish = app.Host.Find("Canvas/ButtonMissonFinish")!;
        Assert.True(finish.ActiveInHierarchy);
        Assert.False(finish.WorldRect.Intersects(board.WorldRect), "the finish badge covers the question");
        Assert.False(finish.WorldRect.Intersects(app.Host.Find("Canvas/ButtonMainPage")!.WorldRect), "the finish badge covers its buttons");
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void The_previous_step_button_covers_no_answer_and_no_other_control(string scene, string answers)
    {
        using var app = OpenGame(scene);
        var game = app.Host.Find("Canvas")!.GetComponent<ScriptSceneExam>()!;
        Assert.True(Until(app, () => game.currState == GameState.GAME_WAIT_PLAYER), "the game never waited for the player");

        var previous = app.Host.Find("Canvas/ButtonPrevious")!.WorldRect;
        // The question board's name is taken from the game itself, since the scenes need not name
        // it alike; the path expects it directly under Canvas.
        var others = Enumerable.Range(1, 4).Select(i => answers + i)
            .Concat(new[] { "Canvas/ButtonReturn", "Canvas/ButtonPause", "Canvas/" + game.TextQuestion!.Node.Parent!.Name });
        foreach (var path in others)
            Assert.False(previous.Intersects(app.Host.Find(path)!.WorldRect), $"the previous-step button overlaps {path}");
        Assert.True(previous.Right <= 1920 && previous.Left >= 0 && previous.Top >= 0);
    }
}
