/*
 * Runs the rubbish exam as a state machine on currState, driven by LogicUpdate, animation
 * callbacks and one timed routine. InitData starts the drive-in, whose end opens the first
 * question to taps. Correct starts the bag's flight; OpenDoor then plays the door clip and starts
 * the wait after which StartIndoor lets the bag move inside. The end of the door clip, not the end
 * of that move, brings the next question through DoorOpened. The phases share moveAnswer with its
 * saved place and scale, which RestoreMoveAnswer puts back.
 */
using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.exam.truck;

/// <summary>
/// The rubbish-truck exam "SceneExamTransportRubbish": the truck drives in, the four answers lie about as
/// rubbish; a right one shrinks and flies beside the truck, the door opens and it moves inside; after the
/// last question the truck drives away. A wrong one gets the engine's feedback and the question stays.
/// </summary>
public sealed class ScriptSceneExamTransportRubbish : ScriptSceneExam
{
    public const string SceneName = "SceneExamTransportRubbish";
    public const float MOVE_TIME = 0.5f;
    public const float INDOOR_TIME = 0.5f;
    /// <summary>
    /// Counted from the start of the door clip. This plus INDOOR_TIME is 2.5 s and has to stay
    /// below RubbishTruckRigs.OpenDoorDuration, or the next question cuts the move short.
    /// </summary>
    public const float IndoorDelay = 2.0f;
    public static readonly Vector2 MOVE_END_POSITION = new(470, 40);
    /// <summary>
    /// Measured from the canvas centre, like the bags. The layout derives the truck's place from
    /// it, so changing it moves the truck as well: 390 - 145 + 300 puts the truck's centre at x
    /// 545.
    /// </summary>
    public static readonly Vector2 MOVE_DOOR_POSITION = new(390, 40);
    public static readonly Vector3 moveAnswerEndScale = new(0.4f, 0.4f, 1);
    private const string Holder = Root + "AnswerHolder/";

    public SkeletonAnimation? carEnter, carOpenDoor, carExit;
    public Node? moveAnswer;
    public Vector2 moveAnswerInitPosition;
    public Vector3 moveAnswerInitScale = Vector3.One;
    public float currAnswerMoveTime;

    private readonly Node?[] _containers = new Node?[4];

    protected override string IntroduceClip => "Sounds/SceneExamTransportRubbish/Introduce";

    public IReadOnlyList<Node?> AnswerContainers => _containers;

    protected override void InitUI() => Guard("ScriptSceneExamTransportRubbish147", () =>
    {
        InitCommonUI(Root + "ButtonQuestion/TextQuestion", Root + "ButtonProgress/TextProgress",
            "ScriptSceneExamTransportRubbish441", "ScriptSceneExamTransportRubbish454");
        for (var i = 0; i < 4; i++)
        {
            // Copied for the click handler, which would otherwise see the loop's final i.
            var position = i + 1;
            _containers[i] = FindObject(Holder + "Rubbish00" + position);
            answerArray[i] = Bind<Label>(Holder + "Rubbish00" + position + "/TextAnswer");
            BindButton(Holder + "Rubbish00" + position, "ScriptSceneExamTransportRubbish473", () => ProcessAllClick(position));
        }
        carEnter = Bind<SkeletonAnimation>(Root + "TruckLayer/SpineCarEnter");
        carOpenDoor = Bind<SkeletonAnimation>(Root + "TruckLayer/SpineCarOpenDoor");
        carExit = Bind<SkeletonAnimation>(Root + "TruckLayer/SpineCarExit");
        pingyinSize = 60;
        hanziSize = 160;
    });

    protected override void InitData() => Guard("ScriptSceneExamTransportRubbish204", () =>
    {
        var resources = Host.Resources;
        carEnter?.Initialize(RubbishTruckRigs.Enter(resources));
        carOpenDoor?.Initialize(RubbishTruckRigs.OpenDoor(resources));
        carExit?.Initialize(RubbishTruckRigs.Exit(resources));
        foreach (var a in new[] { carEnter, carOpenDoor, carExit }) a?.SetToFirstPose("animation");
        // The handlers are attached before SetAnimation below, so the end of the drive-in cannot
        // be missed.
        if (carEnter != null)
            carEnter.Complete += _ => Guard("ScriptSceneExamTransportRubbish204", () => currState = GameState.GAME_WAIT_PLAYER);
        if (carOpenDoor != null)
            carOpenDoor.Complete += _ => Guard("ScriptSceneExamTransportRubbish204", DoorOpened);
        SetActive(true, carEnter?.Node);
        carEnter?.SetAnimation(0, "animation", false);
        currState = GameState.GAME_START;
    });

    private void DoorOpened()
    {
        // After the last question the open truck is swapped for the leaving one. NextExam follows
        // in either case, without waiting for the exit clip to end.
        if (ExamRound == QuestionCount - 1)
        {
            SetActive(false, carOpenDoor?.Node);
            SetActive(true, carExit?.Node);
            carExit?.SetAnimation(0, "animation", false);
            currState = GameState.SHIP_EXIT;
            // The last bag was hidden when it went in; this shows it again with the others.
            SetActive(true, _containers);
        }
        NextExam();
    }

    protected override void InitCurrExam() => Guard("ScriptSceneExamTransportRubbish273", () =>
    {
        // A bag still on its way in when the next question comes goes back to its place.
        RestoreMoveAnswer(hide: false);
        ShowQuestionCommon();
        SetActive(true, _containers);
        // The first question stays closed to taps until the drive-in's Complete handler opens it.
        // Later ones find the truck already standing there.
        currState = ExamRound == 0 ? GameState.SHIP_ENTER : GameState.GAME_WAIT_PLAYER;
    });

    protected override void ExamFinish() => Guard("ScriptSceneExamTransportRubbish327", ExamFinishCommon);

    public override void ProcessAllClick(int ButtonIndex) => Guard("ScriptSceneExamTransportRubbish473", () =>
    {
        if (EarlyTap()) return;
        // A tap during the flight or the door clip is dropped, so a second bag cannot take over
        // moveAnswer while the first is moving.
        if (currState == GameState.GAME_WAIT_PLAYER) base.ProcessAllClick(ButtonIndex);
    });

    public override void Correct(int selectIndex) => Guard("ScriptSceneExamTransportRubbish496", () =>
    {
        base.Correct(selectIndex);
        currAnswerMoveTime = 0;
        moveAnswer = selectIndex is >= 1 and <= 4 ? _containers[selectIndex - 1] : null;
        if (moveAnswer != null)
        {
            // Read while the bag rests in its own place; InitCurrExam has already undone any
            // earlier move.
            moveAnswerInitPosition = moveAnswer.AnchoredPosition;
            // The node's scale has two parts; the 1 only fills the third one for Vector3.Lerp.
            moveAnswerInitScale = new Vector3(moveAnswer.Scale, 1);
        }
        currState = GameState.SHIP_CANNON;
    });

    public override void Wrong(int selectIndex) => Guard("ScriptSceneExamTransportRubbish513", () => base.Wrong(selectIndex));

    /// <summary>The rubbish starts moving in through the open door.</summary>
    public void StartIndoor()
    {
        // The routine may wake after the exam has moved on; in any other state the call does
        // nothing.
        if (currState != GameState.CAR_OPEN_DOOR) return;
        currAnswerMoveTime = 0;
        currState = GameState.RUBBISH_MOVEINDOOR;
    }

    protected override void LogicUpdate(float deltaTime)
    {
        try
        {
            if (!CommonLogicUpdate()) return;
            switch (currState)
            {
                case GameState.SHIP_CANNON:
                    currAnswerMoveTime += deltaTime;
                    // After 0.25 s f is 0.5: the bag is halfway there, and a bag that began at
                    // scale 1 is at 0.7.
                    var f = Math.Clamp(currAnswerMoveTime / MOVE_TIME, 0, 1);
                    if (moveAnswer != null)
                    {
                        moveAnswer.AnchoredPosition = Vector2.Lerp(moveAnswerInitPosition, MOVE_END_POSITION, f);
                        var scale = Vector3.Lerp(moveAnswerInitScale, moveAnswerEndScale, f);
                        moveAnswer.Scale = new Vector2(scale.X, scale.Y);
                    }
                    // The switch has no case for CAR_OPEN_DOOR, so the bag rests beside the truck
                    // until StartIndoor changes the state.
                    if (currAnswerMoveTime >= MOVE_TIME) OpenDoor();
                    break;
                case GameState.RUBBISH_MOVEINDOOR:
                    // Once the bag is inside, moveAnswer is null but the state remains until
                    // DoorOpened, so the frames in between do nothing.
                    if (moveAnswer == null) break;
                    currAnswerMoveTime += deltaTime;
                    var g = Math.Clamp(currAnswerMoveTime / INDOOR_TIME, 0, 1);
                    moveAnswer.AnchoredPosition = Vector2.Lerp(MOVE_END_POSITION, MOVE_DOOR_POSITION, g);
                    if (currAnswerMoveTime >= INDOOR_TIME) RestoreMoveAnswer(hide: true);
                    break;
            }
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExamTransportRubbish417", ex); }
    }

    private void OpenDoor()
    {
        currState = GameState.CAR_OPEN_DOOR;
        // Matters only for the first right answer; from then on the open-door truck stays on
        // screen and replays its clip.
        SetActive(false, carEnter?.Node);
        SetActive(true, carOpenDoor?.Node);
        carOpenDoor?.SetAnimation(0, "animation", false);
        currAnswerMoveTime = 0;
        StartRoutine(StartIndoorLater());
    }

    private IEnumerator<object?> StartIndoorLater()
    {
        yield return Wait.Seconds(IndoorDelay);
        Guard("ScriptSceneExamTransportRubbish417", StartIndoor);
    }

    private void RestoreMoveAnswer(bool hide)
    {
        if (moveAnswer == null) return;
        moveAnswer.AnchoredPosition = moveAnswerInitPosition;
        moveAnswer.Scale = new Vector2(moveAnswerInitScale.X, moveAnswerInitScale.Y);
        if (hide) moveAnswer.Active = false;
        // Clearing the reference makes a second call do nothing, so InitCurrExam can call this
        // whether or not the bag got inside.
        moveAnswer = null;
    }
}
