/*
 * Runs the river exam as a small state machine on currState. InitUI binds the nodes, InitData
 * works out the bridge's step, and InitCurrExam opens a question to taps. Correct enters
 * SHIP_CANNON, in which LogicUpdate slides the chosen stone through SlideAnswer; that moves the
 * bridge and enters SHIP_SINK, in which WalkBear moves the bear and calls NextExam. Both phases
 * share the timer currAnswerMoveTime, so it has to be back at zero when either begins.
 */
using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.exam.river;

/// <summary>
/// The river-crossing exam "SceneExamCrossingRiver": the four answers are shown at once; a right answer
/// slides to the end of the bridge and vanishes, the bridge moves on one step and the bear walks one step;
/// after the last question the bear walks on across. A wrong answer only gets the engine's feedback.
/// </summary>
public sealed class ScriptSceneExamCrossingRiver : ScriptSceneExam
{
    public const string SceneName = "SceneExamCrossingRiver";
    public const float MOVE_TIME = 0.5f;
    /// <summary>How far beyond the last step the bear walks on after the last question.</summary>
    public const float FinalWalk = 800;
    private const string Answers = Root + "Answers/";

    public SkeletonAnimation? bear;
    public Node? bridge;
    public Node? moveAnswer;
    public Vector2 moveAnswerInitPosition;
    public float currAnswerMoveTime;
    public Vector2 bearInitMovePosition = Vector2.Zero;
    public float bearMoveTime;
    /// <summary>
    /// The scene's layout overwrites this with its BridgeEndX right after adding the component, so
    /// InitData must not read it before that.
    /// </summary>
    public float bridgeMaxX = -908;
    public float brideInitX;
    /// <summary>
    /// Canvas units the bridge and the bear advance per question. From 100 to 600 with 10
    /// questions, a step is 50.
    /// </summary>
    public float PER_ASK_LENGTH;

    private readonly Node?[] _containers = new Node?[4];

    protected override string IntroduceClip => "Sounds/SceneExamCrossingRiver/Introduce";

    /// <summary>
    /// ExamRound counts from 0, so the last of 10 questions is round 9.
    /// </summary>
    private bool IsLastQuestion => ExamRound == QuestionCount - 1;

    protected override void InitUI() => Guard("ScriptSceneExamCrossingRiver146", () =>
    {
        InitCommonUI(Root + "ButtonQuestion/TextQuestion", Root + "ButtonProgress/TextProgress",
            "ScriptSceneExamCrossingRiver382", "ScriptSceneExamCrossingRiver394");
        pingyinSize = 45;
        hanziSize = 90;
        for (var i = 0; i < 4; i++)
        {
            // A fresh local for each pass, because the click handler would otherwise read i after
            // the loop has ended. Positions run from 1 to 4, the arrays from 0 to 3.
            var position = i + 1;
            var path = Answers + "ButtonAnswer00" + position;
            _containers[i] = FindObject(path);
            answerArray[i] = Bind<Label>(path + "/TextAnswer");
            BindButton(path, "ScriptSceneExamCrossingRiver412", () => ProcessAllClick(position));
        }
        bridge = FindObject(Root + "Bridge");
        bear = Bind<SkeletonAnimation>(Root + "Spine007Bear");
        if (bear != null)
        {
            bear.Initialize(CrossingRiverRigs.Bear(Host.Resources));
            bear.SetAnimation(0, CrossingRiverRigs.Idle, true);
        }
    });

    protected override void InitData() => Guard("ScriptSceneExamCrossingRiver167", () =>
    {
        // Reads the bridge that InitUI finds, so it depends on InitUI having run; a missing bridge
        // counts as standing at 0.
        brideInitX = bridge?.AnchoredPosition.X ?? 0;
        // An empty exam never moves anything; dividing by its zero questions would.
        PER_ASK_LENGTH = QuestionCount == 0 ? 0 : (bridgeMaxX - brideInitX) / QuestionCount;
        currState = GameState.GAME_START;
    });

    protected override void InitCurrExam() => Guard("ScriptSceneExamCrossingRiver224", () =>
    {
        ShowQuestionCommon();
        // Brings back the stone that SlideAnswer hid after the last right answer.
        SetActive(true, _containers);
        currState = GameState.GAME_WAIT_PLAYER;
    });

    protected override void ExamFinish() => Guard("ScriptSceneExamCrossingRiver277", ExamFinishCommon);

    public override void ProcessAllClick(int ButtonIndex) => Guard("ScriptSceneExamCrossingRiver412", () =>
    {
        if (EarlyTap()) return;
        // Taps count only while a question is waiting, so a tap during the slide or the walk
        // cannot answer twice.
        if (currState == GameState.GAME_WAIT_PLAYER) base.ProcessAllClick(ButtonIndex);
    });

    public override void Correct(int selectIndex) => Guard("ScriptSceneExamCrossingRiver435", () =>
    {
        base.Correct(selectIndex);
        currState = GameState.SHIP_CANNON;
        currAnswerMoveTime = 0;
        // A number outside 1 to 4 gives no stone to move, but the timers still run and the exam
        // goes on.
        moveAnswer = selectIndex is >= 1 and <= 4 ? _containers[selectIndex - 1] : null;
        moveAnswerInitPosition = moveAnswer?.AnchoredPosition ?? Vector2.Zero;
    });

    public override void Wrong(int selectIndex) => Guard("ScriptSceneExamCrossingRiver452", () => base.Wrong(selectIndex));

    protected override void LogicUpdate(float deltaTime)
    {
        try
        {
            if (!CommonLogicUpdate()) return;
            switch (currState)
            {
                case GameState.SHIP_CANNON:
                    SlideAnswer(deltaTime);
                    break;
                case GameState.SHIP_SINK:
                    WalkBear(deltaTime);
                    break;
            }
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExamCrossingRiver357", ex); }
    }

    /// <summary>The chosen answer slides to just past the bridge's right end; then the bridge moves on.</summary>
    private void SlideAnswer(float deltaTime)
    {
        currAnswerMoveTime += deltaTime;
        if (moveAnswer != null && bridge != null)
        {
            // The bridge's x is its left end and the stone's x its centre, hence the half width.
            // With the layout's sizes the first target is 100 + 520 + 120 = 740.
            var target = new Vector2(
                bridge.AnchoredPosition.X + bridge.Size.X + moveAnswer.Size.X / 2,
                bridge.AnchoredPosition.Y - 21);
            // The cap at 1 keeps a long frame from carrying the stone past its target.
            moveAnswer.AnchoredPosition = Vector2.Lerp(moveAnswerInitPosition, target, Math.Min(1f, currAnswerMoveTime / MOVE_TIME));
        }
        if (currAnswerMoveTime < MOVE_TIME) return;

        if (moveAnswer != null)
        {
            // Put back while it is being hidden, so the stone is already in its own place when the
            // next question shows it.
            moveAnswer.AnchoredPosition = moveAnswerInitPosition;
            moveAnswer.Active = false;
        }
        if (bridge != null) bridge.AnchoredPosition += new Vector2(PER_ASK_LENGTH, 0);
        currState = GameState.SHIP_SINK;
        // The walk is measured from where the bear stands now, so its steps add up from question
        // to question.
        bearInitMovePosition = bear?.Node.AnchoredPosition ?? Vector2.Zero;
        currAnswerMoveTime = 0;
        // The last walk is longer by FinalWalk and gets three times the time: with a step of 50 it
        // covers 850 units in 1.5 s.
        bearMoveTime = IsLastQuestion ? 3 * MOVE_TIME : MOVE_TIME;
        bear?.SetAnimation(0, CrossingRiverRigs.Walk, true);
    }

    private void WalkBear(float deltaTime)
    {
        currAnswerMoveTime += deltaTime;
        var distance = PER_ASK_LENGTH + (IsLastQuestion ? FinalWalk : 0);
        if (bear != null)
        {
            var t = Math.Min(1f, currAnswerMoveTime / bearMoveTime);
            bear.Node.AnchoredPosition = Vector2.Lerp(bearInitMovePosition, bearInitMovePosition + new Vector2(distance, 0), t);
        }
        if (currAnswerMoveTime < bearMoveTime) return;
        // Idle is set only when another clip is playing, which avoids restarting it.
        if (bear != null && bear.GetCurrent(0)?.Name != CrossingRiverRigs.Idle) bear.SetAnimation(0, CrossingRiverRigs.Idle, true);
        NextExam();
    }
}
