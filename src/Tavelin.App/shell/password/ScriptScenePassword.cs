/*
 * Asks a multiplication and leads to one of two scenes named in Data, which the opening code must
 * set before loading this one. Start binds the controls and draws the first question. Each digit
 * press fills the next of two slots, and filling the second judges the answer: a match loads the
 * scene for a correct answer, a miss plays a sound and starts over with new factors.
 */
using System.Globalization;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.password;

/// <summary>
/// The parent gate "ScenePassword": a small multiplication whose two-digit answer an adult types. The calling
/// screen decides where a correct answer and giving up lead.
/// </summary>
public sealed class ScriptScenePassword : ScriptScene
{
    public const string SceneName = "ScenePassword";
    public const string EnterWithoutDigits = "请先按数字键输入答案";
    public const string EnterWithOneDigit = "还差一位数字，再按一个数字键";

    public Label? MyTextQuestion;
    private Label? _hint;
    private string _hintText = "";
    public int RandNumber1 = -1;
    public int RandNumber2 = -1;
    /// <summary>
    /// -1 marks an empty slot, because 0 is a valid digit; the tests for "nothing typed yet" are
    /// therefore &lt; 0.
    /// </summary>
    public int UserInputNumber1 = -1;
    public int UserInputNumber2 = -1;

    public override void Start() => Guard("ScriptScenePassword47", () =>
    {
        Data.MySceneInit();
        MyTextQuestion = Bind<Label>("TextQuestion");
        _hint = Bind<Label>("TextHint");
        // Keeps the hint the layout supplied, so that OnDigit can put it back after a warning from
        // Enter.
        _hintText = _hint?.Text ?? "";
        for (var d = 0; d <= 9; d++)
        {
            // The handlers run after the loop has ended and would all see d as 10; the copy gives
            // each button its own digit.
            var digit = d;
            BindButton("Button" + d.ToString("D3", CultureInfo.InvariantCulture), "ScriptScenePassword128", () => OnDigit(digit));
        }
        BindButton("ButtonDelete", "ScriptScenePassword194", NewQuestion);
        // The answer is judged at its second digit; Enter only says what is still missing.
        BindButton("ButtonEnter", "ScriptScenePassword128", OnEnter);
        BindButton("ButtonReturn", "ScriptScenePassword141", () => Data.MyLoadScene(Data.JumpSceneNameAfterPasswordGiveup));
        NewQuestion();
        Data.MyPlaySoundFromResources("Sounds/ScenePassword/NeedParentProcess");
    });

    public void NewQuestion() => Guard("ScriptScenePassword65", () =>
    {
        UserInputNumber1 = -1;
        UserInputNumber2 = -1;
        // The ranges keep the product at two digits: the smallest is 2 × 5 = 10, and even with
        // both upper bounds included it stays at 50.
        RandNumber1 = Data.Random.Range(2, 5);
        RandNumber2 = Data.Random.Range(5, 10);
        ShowQuestion();
    });

    public void OnEnter() => Hint(UserInputNumber1 < 0 ? EnterWithoutDigits : EnterWithOneDigit, true);

    private void Hint(string text, bool warn)
    {
        if (_hint == null) return;
        _hint.Text = text;
        _hint.Color = warn ? new Tavelin.Engine.Geometry.Color(0xDD, 0x40, 0x07) : new Tavelin.Engine.Geometry.Color(70, 100, 140);
    }

    public void OnDigit(int digit)
    {
        Hint(_hintText, false);
        if (UserInputNumber1 < 0)
        {
            UserInputNumber1 = digit;
            ShowQuestion();
            return;
        }
        if (UserInputNumber2 < 0)
        {
            UserInputNumber2 = digit;
            ShowQuestion();
        }
        if (UserInputNumber1 < 0 || UserInputNumber2 < 0) return;
        // The first digit typed is the tens: for 3 × 7, pressing 2 and then 1 gives 2 * 10 + 1 =
        // 21.
        if (UserInputNumber1 * 10 + UserInputNumber2 == RandNumber1 * RandNumber2)
        {
            var time = Data.TimeSumModule;
            // An expired study time is cleared and counted afresh before the scene changes,
            // whichever scene the correct answer leads to.
            if (time is { IsProcessTimeout: true })
            {
                time.IsProcessTimeout = false;
                time.RecountTime();
            }
            Data.MyLoadScene(Data.JumpSceneNameAfterPasswordCorrect);
        }
        else
        {
            Data.MyPlaySoundFromResources("Sounds/ScenePassword/AnswerIsWrong");
            NewQuestion();
        }
    }

    private void ShowQuestion()
    {
        if (MyTextQuestion == null) return;
        var first = UserInputNumber1 < 0 ? "" : UserInputNumber1.ToString(CultureInfo.InvariantCulture);
        var second = UserInputNumber2 < 0 ? "" : UserInputNumber2.ToString(CultureInfo.InvariantCulture);
        MyTextQuestion.Text = UserInputNumber1 < 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} × {1} =", RandNumber1, RandNumber2)
            : string.Format(CultureInfo.InvariantCulture, "{0} × {1} = {2}{3}", RandNumber1, RandNumber2, first, second);
    }
}
