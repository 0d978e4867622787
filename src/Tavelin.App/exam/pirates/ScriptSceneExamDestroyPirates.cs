/*
 * Runs each question in two ways: LogicUpdate sails the fleet in SHIP_ENTER and SHIP_EXIT, and the
 * chained routines Cannon and Sink time the shot in between. A tap in GAME_WAIT_PLAYER ends in
 * Fire, which sets SHIP_CANNON and starts Cannon; Sink then either reopens the question or goes
 * through SHIP_SINK to SHIP_EXIT, after which NextExam is called. InitUI finds the nodes and
 * builds the rigs, and must run before InitData, which takes the fleet's resting place from
 * answerParent.
 */
using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.exam.pirates;

/// <summary>
/// The pirate-ship exam "SceneExamDestroyPirates": four ships carrying the answers sail in from the left;
/// the cannon fires at the chosen ship: a hit sinks it and the fleet sails off to the right, a miss leaves
/// the same question standing.
/// </summary>
public sealed class ScriptSceneExamDestroyPirates : ScriptSceneExam
{
    public const string SceneName = "SceneExamDestroyPirates";
    /// <summary>
    /// Canvas units per second, for entry and exit alike: 1920 units take 0.96 s.
    /// </summary>
    public const int SHIP_SPEED = 2000;
    /// <summary>
    /// The three waits match CannonDuration, BombDuration and SinkDuration in PirateRigs. The
    /// routines go by time and do not listen for a clip's end, so a clip made longer needs its wait
    /// raised too.
    /// </summary>
    public const float CannonWait = 0.5f;
    public const float BombWait = 0.8f;
    public const float SinkWait = 0.8f;
    private const string Fleet = Root + "answers/";

    public Node? answerParent;
    /// <summary>
    /// Index 0 to 3 stands for ship position 1 to 4, here and in the other arrays.
    /// </summary>
    public SkeletonAnimation?[] cannonDirs = new SkeletonAnimation?[4];
    public SkeletonAnimation?[] hitBombs = new SkeletonAnimation?[4];
    public SkeletonAnimation?[] missBombs = new SkeletonAnimation?[4];
    /// <summary>
    /// One rig serves all four ships; Sink moves it to the ship that was hit.
    /// </summary>
    public SkeletonAnimation? shipSink;
    public Vector3 answerPosition, enterAnswerPosition, exitAnswerPosition;

    private readonly Node?[] _containers = new Node?[4];

    protected override string IntroduceClip => "Sounds/SceneExamDestroyPirates/Introduce";

    protected override void InitUI() => Guard("ScriptSceneExamDestroyPirates153", () =>
    {
        InitCommonUI(Root + "Spine006QuestionBoard/TextQuestion", Root + "Spine008Box/TextProgress",
            "ScriptSceneExamDestroyPirates355", "ScriptSceneExamDestroyPirates367");
        pingyinSize = 50;
        hanziSize = 130;
        answerParent = FindObject(Root + "answers");
        for (var i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each ship's handler keeps its own number.
            var position = i + 1;
            var path = Fleet + "Ship00" + position;
            _containers[i] = FindObject(path);
            answerArray[i] = Bind<Label>(path + "/TextAnswer");
            BindButton(path, "ScriptSceneExamDestroyPirates386", () => ProcessAllClick(position));
            cannonDirs[i] = Bind<SkeletonAnimation>(Root + "Cannons/SpineCannon00" + position);
            hitBombs[i] = Bind<SkeletonAnimation>(Root + "Bombs/SpineHit00" + position);
            missBombs[i] = Bind<SkeletonAnimation>(Root + "Bombs/SpineMiss00" + position);
        }
        // Lies inside the fleet like the ships, so it can take over a ship's position unchanged
        // and sails along with the others.
        shipSink = Bind<SkeletonAnimation>(Fleet + "Spine001ShipSink");

        var resources = Host.Resources;
        for (var i = 0; i < 4; i++)
        {
            // Each barrel has its turn built in, in degrees clockwise from straight up: about -56,
            // -26, 26 and 56. For the first, the ship is 630 left of the pivot and 430 above it.
            cannonDirs[i]?.Initialize(PirateRigs.Cannon(resources, SceneExamDestroyPiratesLayout.CannonAngle(i)));
            hitBombs[i]?.Initialize(PirateRigs.Hit(resources));
            missBombs[i]?.Initialize(PirateRigs.Miss(resources));
        }
        shipSink?.Initialize(PirateRigs.Sink(resources));
        foreach (var a in cannonDirs.Concat(hitBombs).Concat(missBombs).Append(shipSink))
        {
            a?.SetToFirstPose("animation");
            SetActive(false, a?.Node);
        }
        // The cannon stands ready, aimed between the middle ships, until the first shot.
        SetActive(true, cannonDirs[1]?.Node);
    });

    protected override void InitData() => Guard("ScriptSceneExamDestroyPirates168", () =>
    {
        answerPosition = new Vector3(answerParent?.AnchoredPosition ?? Vector2.Zero, 0);
        // The fleet starts one canvas width to the left and leaves to the right, so with a resting
        // x of 0 it goes from -1920 to 0 to 1920.
        enterAnswerPosition = answerPosition - new Vector3(1920, 0, 0);
        exitAnswerPosition = answerPosition + new Vector3(1920, 0, 0);
        currState = GameState.GAME_START;
    });

    protected override void InitCurrExam() => Guard("ScriptSceneExamDestroyPirates220", () =>
    {
        ShowQuestionCommon();
        currState = GameState.SHIP_ENTER;
        if (answerParent != null) answerParent.AnchoredPosition = new Vector2(enterAnswerPosition.X, enterAnswerPosition.Y);
    });

    protected override void ExamFinish() => Guard("ScriptSceneExamDestroyPirates274", ExamFinishCommon);

    public override void ProcessAllClick(int ButtonIndex) => Guard("ScriptSceneExamDestroyPirates386", () =>
    {
        if (EarlyTap()) return;
        // Only a resting fleet takes a shot, so two Cannon routines cannot overlap through taps.
        if (currState == GameState.GAME_WAIT_PLAYER) base.ProcessAllClick(ButtonIndex);
    });

    // The engine's sound plays at the tap, before the cannon fires.
    public override void Correct(int selectIndex) => Guard("ScriptSceneExamDestroyPirates475", () =>
    {
        base.Correct(selectIndex);
        // Comes after the base call, so SHIP_CANNON is the state that stands whatever the base has
        // set.
        Fire(selectIndex);
    });

    public override void Wrong(int selectIndex) => Guard("ScriptSceneExamDestroyPirates493", () =>
    {
        base.Wrong(selectIndex);
        Fire(selectIndex);
    });

    private void Fire(int selectIndex)
    {
        // Taps are refused from this moment, not from the routine's first frame.
        currState = GameState.SHIP_CANNON;
        StartRoutine(Cannon(selectIndex));
    }

    private IEnumerator<object?> Cannon(int selectIndex)
    {
        currState = GameState.SHIP_CANNON;
        PlayOnly(cannonDirs, selectIndex);
        yield return Wait.Seconds(CannonWait);
        // Worked out again from the question instead of being passed in; with no current question
        // the comparison is false and the shot plays as a miss.
        var right = selectIndex == CurrentExam?.CorrectAnswer;
        var bomb = PlayOnly(right ? hitBombs : missBombs, selectIndex);
        StartRoutine(Sink(bomb, selectIndex, right));
    }

    /// <summary>
    /// Second half of the shot. Counted from the tap, a miss reopens the question after about 1.3
    /// s, and a hit lets the fleet leave after about 2.1 s.
    /// </summary>
    private IEnumerator<object?> Sink(SkeletonAnimation? bomb, int selectIndex, bool right)
    {
        yield return Wait.Seconds(BombWait);
        // Guard wraps only the work between the waits, because C# does not allow a yield inside a
        // lambda.
        Guard("ScriptSceneExamDestroyPirates445", () =>
        {
            bomb?.ClearTracks();
            SetActive(false, bomb?.Node);
        });
        if (!right)
        {
            currState = GameState.GAME_WAIT_PLAYER;
            yield break;
        }
        currState = GameState.SHIP_SINK;
        Guard("ScriptSceneExamDestroyPirates450", () =>
        {
            var container = selectIndex is >= 1 and <= 4 ? _containers[selectIndex - 1] : null;
            SetActive(false, container);
            // Leaves the lambda only: the routine still waits and reaches SHIP_EXIT, so a missing
            // rig does not hold up the exam.
            if (shipSink == null || container == null) return;
            shipSink.Node.AnchoredPosition = container.AnchoredPosition;
            // The clip ends fully transparent, so the rig is rewound before it is shown again.
            shipSink.SetToFirstPose("animation");
            SetActive(true, shipSink.Node);
            shipSink.SetAnimation(0, "animation", false);
        });
        yield return Wait.Seconds(SinkWait);
        currState = GameState.SHIP_EXIT;
    }

    /// <summary>Shows only the rig of position (1 … 4) among its four and plays it once.</summary>
    private SkeletonAnimation? PlayOnly(SkeletonAnimation?[] rigs, int position)
    {
        SkeletonAnimation? chosen = null;
        Guard("ScriptSceneExamDestroyPirates420", () =>
        {
            // Hides the other three as well, so the barrel of the previous shot gives way to the
            // new one. A position outside 1 to 4 hides all and returns null.
            for (var i = 0; i < rigs.Length; i++) SetActive(i == position - 1, rigs[i]?.Node);
            chosen = position is >= 1 and <= 4 ? rigs[position - 1] : null;
            chosen?.SetToFirstPose("animation");
            chosen?.SetAnimation(0, "animation", false);
        });
        return chosen;
    }

    protected override void LogicUpdate(float deltaTime)
    {
        try
        {
            if (!CommonLogicUpdate()) return;
            switch (currState)
            {
                case GameState.SHIP_ENTER:
                    if (MoveFleet(answerPosition, deltaTime)) currState = GameState.GAME_WAIT_PLAYER;
                    break;
                case GameState.SHIP_EXIT:
                    if (MoveFleet(exitAnswerPosition, deltaTime))
                    {
                        // The sunk ship comes back only now, with the fleet out of view and before
                        // the next question brings it in again.
                        SetActive(true, _containers);
                        SetActive(false, shipSink?.Node);
                        NextExam();
                    }
                    break;
            }
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExamDestroyPirates331", ex); }
    }

    /// <summary>Sails the fleet straight toward target at SHIP_SPEED; true on arrival.</summary>
    private bool MoveFleet(Vector3 target, float deltaTime)
    {
        // Without a fleet the move counts as done, so the states keep advancing.
        if (answerParent == null) return true;
        var to = new Vector2(target.X, target.Y);
        var from = answerParent.AnchoredPosition;
        var gap = to - from;
        var step = SHIP_SPEED * deltaTime;
        // The last step lands on the target itself, which makes the exact comparison below true.
        // At 60 frames a second a step is about 33 units, so 1920 units take 58 frames. A gap of
        // zero takes the first branch and is not normalized.
        answerParent.AnchoredPosition = gap.Length() <= step ? to : from + Vector2.Normalize(gap) * step;
        return answerParent.AnchoredPosition == to;
    }
}
