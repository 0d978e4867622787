/*
 * Drives the multiplication question that stands before a jump to another scene: two factors are
 * drawn, digits are tapped, and the scene then either changes or asks again. GateWith fixes the
 * draws in advance, so a test knows the product it has to type. Each question uses up two draws,
 * so a test that reaches a second question supplies four.
 */
using Tavelin.App.core;
using Tavelin.App.shell.password;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.shell;

public class ScenePasswordTests
{
    /// <summary>
    /// The random source and the jump targets are set before Open, because opening the scene
    /// already draws the first two factors.
    /// </summary>
    private static TestApp GateWith(params int[] draws)
    {
        var app = new TestApp();
        app.Data.Random = new FixedRandomSource(draws);
        app.Data.JumpSceneNameAfterPasswordCorrect = "SceneTimeout";
        app.Data.JumpSceneNameAfterPasswordGiveup = "SceneTimeout";
        app.Open("ScenePassword");
        return app;
    }

    private static string Question(TestApp app) => app.Host.Find("TextQuestion")!.GetComponent<Label>()!.Text;

    [Fact]
    public void First_digit_is_shown_and_the_right_second_digit_opens_the_target()
    {
        using var app = GateWith(3, 7);
        Assert.Equal("3 × 7 =", Question(app));
        // 3 × 7 is 21, so 2 and then 1 is right. The second digit starts the check by itself,
        // without Enter.
        app.Headless.Tap("Button002");
        Assert.Equal("3 × 7 = 2", Question(app));
        app.Headless.Tap("Button001");
        Assert.Equal("SceneTimeout", app.Scene);
    }

    [Fact]
    public void Wrong_answer_plays_the_sound_and_asks_a_new_question()
    {
        using var app = GateWith(3, 7, 4, 9);
        app.Headless.Tap("Button002");
        // This makes 22 instead of 21, so the scene stays and the next two draws, 4 and 9, form
        // the new question.
        app.Headless.Tap("Button002");
        Assert.Equal("ScenePassword", app.Scene);
        Assert.Equal("4 × 9 =", Question(app));
    }

    [Fact]
    public void Enter_says_what_is_missing_and_a_digit_brings_the_hint_back()
    {
        using var app = GateWith(3, 7);
        string Hint() => app.Host.Find("TextHint")!.GetComponent<Label>()!.Text;
        var usual = Hint();
        app.Headless.Tap("ButtonEnter");
        Assert.Equal(ScriptScenePassword.EnterWithoutDigits, Hint());
        app.Headless.Tap("Button002");
        Assert.Equal(usual, Hint());
        app.Headless.Tap("ButtonEnter");
        Assert.Equal(ScriptScenePassword.EnterWithOneDigit, Hint());
        Assert.Contains(ScriptScenePassword.EnterWithOneDigit, app.Headless.TextsOnScreen());
        Assert.Equal("ScenePassword", app.Scene);
        // The refused Enter has kept the first digit, so this 1 completes 21.
        app.Headless.Tap("Button001");
        Assert.Equal("SceneTimeout", app.Scene);
    }

    [Fact]
    public void Delete_after_one_digit_gives_new_factors_and_return_leaves()
    {
        using var app = GateWith(2, 5, 4, 6);
        app.Headless.Tap("Button001");
        // Delete throws away the whole question, not just the digit, and uses the next two draws.
        app.Headless.Tap("ButtonDelete");
        Assert.Equal("4 × 6 =", Question(app));
        app.Headless.Tap("ButtonReturn");
        Assert.Equal("SceneTimeout", app.Scene);
    }

    [Fact]
    public void Factors_stay_in_range_so_the_answer_has_two_digits()
    {
        using var app = new TestApp();
        app.Open("ScenePassword");
        var gate = app.Host.CurrentScene!.RootObjects[0].GetComponent<ScriptScenePassword>()!;
        for (var i = 0; i < 200; i++)
        {
            // The smallest product is 2 × 5 = 10 and the largest 4 × 9 = 36. No draws are fixed
            // here, so the ranges are sampled from the application's own random source.
            gate.NewQuestion();
            Assert.InRange(gate.RandNumber1, 2, 4);
            Assert.InRange(gate.RandNumber2, 5, 9);
        }
    }
}
