/*
 * Runs the exam as a state machine: LogicUpdate reads currState and moves the school or the cat,
 * while clip endings and one timed routine change the state in between. A round goes SHIP_ENTER,
 * GAME_WAIT_PLAYER, SHIP_CANNON for the walk, then SHIP_SINK for a catch or FISH_WRONG for a miss.
 * A catch leads through SHIP_EXIT and BOAT_RETURN to NextExam, a miss through BOAT_RETURN back to
 * waiting. InitUI must run before InitData, which fills the rigs InitUI finds. The standing cat's
 * node holds the cat's position even while another rig is shown in its place.
 */
using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.exam.catfishing;

/// <summary>
/// The cat-fishing exam "SceneExamCatFishing": a school of four fish of one kind swims in carrying the
/// answers; the cat walks to the chosen fish and catches it (right) or misses (wrong, the same question
/// stays); a caught school swims off and the cat walks back for the next question.
/// </summary>
public sealed class ScriptSceneExamCatFishing : ScriptSceneExam
{
    public const string SceneName = "SceneExamCatFishing";
    /// <summary>
    /// Canvas units per second for the incoming school, so the 1920 units of the entry take 0.96 s.
    /// The school's exit and the cat's walk use SHIP_SPEED instead; that exit takes 1.92 s.
    /// </summary>
    public const int FISH_SPEED = 2000;
    public const int SHIP_SPEED = 1000;
    /// <summary>
    /// Counted from the start of the catch clip, which lasts 1.0 s, so the standing cat is back
    /// about 0.2 s before the school starts to leave.
    /// </summary>
    public const float DisappearDelay = 1.2f;
    private const string Holder = Root + "AnswerParent/AnswerHolder/";

    public Node? answerParent;
    public List<FishData> fishDatas = new();
    public SkeletonAnimation? standByAni;
    /// <summary>
    /// Kept in the order of fishDatas, because currFishIndex picks from both lists.
    /// </summary>
    public List<SkeletonAnimation> successAnis = new();
    public SkeletonAnimation? failedAni;
    public SkeletonAnimation? celebrateAni;

    public int currFishIndex;
    /// <summary>
    /// The fish pictures of the current question, destroyed and made again for each one; the nodes
    /// in _answerNodes stay and take the presses.
    /// </summary>
    public Node?[] fishAnswersArray = new Node?[4];
    public bool isRight;
    /// <summary>
    /// Position 1 to 4 of the tapped answer, kept with isRight from the tap until the cat arrives
    /// and the outcome is played.
    /// </summary>
    public int currSelect;
    public Node? moveAnswer;
    public Vector3 answerPosition, enterAnswerPosition, exitAnswerPosition;
    public float initStandByPosX;

    private readonly Node?[] _answerNodes = new Node?[4];
    private Node? _holder;
    // The cat comes home once per outcome; a caught last fish can bring it home twice otherwise.
    private bool _returnHandled;
    /// <summary>
    /// Once set it stays set: the standing cat is no longer shown again after a catch, and MoveCat
    /// carries the celebrating rig along.
    /// </summary>
    private bool _celebrating;

    protected override string IntroduceClip => "Sounds/SceneExamCatFishing/Introduce";

    protected override void InitUI() => Guard("ScriptSceneExamCatFishing167", () =>
    {
        InitCommonUI(Root + "ButtonQuestion/TextQuestion", Root + "ButtonProgress/TextProgress",
            "ScriptSceneExamCatFishing627", "ScriptSceneExamCatFishing639");
        answerParent = FindObject(Root + "AnswerParent");
        _holder = FindObject(Root + "AnswerParent/AnswerHolder");
        for (var i = 0; i < 4; i++)
        {
            // A fresh variable per pass, so each button keeps its own number; a handler that
            // captured i would see 4 after the loop.
            var position = i + 1;
            _answerNodes[i] = FindObject(Holder + "TextAnswer00" + position);
            answerArray[i] = _answerNodes[i]?.GetComponent<Label>();
            BindButton(Holder + "TextAnswer00" + position, "ScriptSceneExamCatFishing659", () => ProcessAllClick(position));
        }
        fishDatas = SceneExamCatFishingLayout.FishKinds.ToList();
        standByAni = Bind<SkeletonAnimation>(Root + "CatLayer/SpineStandBy");
        // Emptied first so that running InitUI again does not list the rigs twice.
        successAnis.Clear();
        for (var k = 0; k < fishDatas.Count; k++)
            if (Bind<SkeletonAnimation>(Root + "CatLayer/SpineSuccess00" + (k + 1)) is { } a) successAnis.Add(a);
        failedAni = Bind<SkeletonAnimation>(Root + "CatLayer/SpineFailed");
        celebrateAni = Bind<SkeletonAnimation>(Root + "CatLayer/SpineCelebrate");
        // Read before the cat has walked anywhere, as this is the x it returns to after each
        // outcome.
        initStandByPosX = standByAni?.Node.AnchoredPosition.X ?? 0;
    });

    protected override void InitData() => Guard("ScriptSceneExamCatFishing252", () =>
    {
        pingyinSize = 45;
        hanziSize = 100;
        var laid = answerParent?.AnchoredPosition ?? Vector2.Zero;
        answerPosition = new Vector3(laid, 0);
        // The school waits one canvas width to the right and leaves to the left, so with a resting
        // x of 0 it travels from 1920 to 0 and then to -1920.
        enterAnswerPosition = answerPosition + new Vector3(1920, 0, 0);
        exitAnswerPosition = answerPosition - new Vector3(1920, 0, 0);

        var resources = Host.Resources;
        standByAni?.Initialize(CatFishingRigs.StandBy(resources));
        for (var k = 0; k < successAnis.Count && k < fishDatas.Count; k++)
        {
            var catchAni = successAnis[k];
            catchAni.Initialize(CatFishingRigs.Catch(resources, fishDatas[k]));
            Guard("ScriptSceneExamCatFishing275", () => catchAni.Complete += _ =>
            {
                EndSuccessAnimation(catchAni);
                // Rewinds after the rig is hidden, so the jump back to the first pose is not seen
                // and the next catch starts clean.
                catchAni.SetToFirstPose("animation");
            });
        }
        failedAni?.Initialize(CatFishingRigs.Failed(resources));
        celebrateAni?.Initialize(CatFishingRigs.Celebrate(resources));
        foreach (var a in AllAnimations()) a.SetToFirstPose("animation");
        if (failedAni != null)
            failedAni.Complete += _ => Guard("ScriptSceneExamCatFishing280", () =>
            {
                // The standing cat reappears where it reached the fish, since its node did not
                // move during the clip, and walks home from there.
                SetActive(false, failedAni.Node);
                foreach (var s in successAnis) SetActive(false, s.Node);
                SetActive(true, standByAni?.Node);
                EnterReturn();
            });
        SetActive(true, standByAni?.Node);
        standByAni?.SetAnimation(0, "animation", true);
        currState = GameState.GAME_START;
    });

    private IEnumerable<SkeletonAnimation> AllAnimations()
    {
        if (standByAni != null) yield return standByAni;
        foreach (var s in successAnis) yield return s;
        if (failedAni != null) yield return failedAni;
        if (celebrateAni != null) yield return celebrateAni;
    }

    protected override void InitCurrExam() => Guard("ScriptSceneExamCatFishing376", () =>
    {
        currFishIndex = fishDatas.Count == 0 ? 0 : Data.Random.Range(0, fishDatas.Count);
        for (var i = 0; i < 4; i++)
        {
            // Runs before the check below, so the last question's pictures go even when no new
            // ones can be made.
            fishAnswersArray[i]?.Destroy();
            fishAnswersArray[i] = null;
            if (_holder == null || fishDatas.Count == 0) continue;
            var kind = fishDatas[currFishIndex];
            // Taken from the answer node so that each fish lies under its own text; the layout's x
            // serves only when that node is missing.
            var x = _answerNodes[i]?.AnchoredPosition.X ?? SceneExamCatFishingLayout.AnswerX[i];
            fishAnswersArray[i] = _holder.Add("Fish00" + (i + 1))
                .Center(x, SceneExamCatFishingLayout.AnswerY, kind.Size.X, kind.Size.Y)
                .Picture(kind.PicturePath, takesPresses: false);
        }
        // The fish are drawn behind the answers they carry.
        foreach (var n in _answerNodes) n?.SetAsLastSibling();
        ShowQuestionCommon();
        currState = GameState.SHIP_ENTER;
        _returnHandled = false;
        if (answerParent != null) answerParent.AnchoredPosition = new Vector2(enterAnswerPosition.X, enterAnswerPosition.Y);
        // Undoes DisappearAllAnswers from the previous catch.
        SetActive(true, _answerNodes);
    });

    protected override void ExamFinish() => Guard("ScriptSceneExamCatFishing432", ExamFinishCommon);

    public override void ProcessAllClick(int ButtonIndex) => Guard("ScriptSceneExamCatFishing659", () =>
    {
        if (EarlyTap()) return;
        // Taps count only while the school is at rest, so a second tap during the walk cannot
        // replace currSelect or isRight.
        if (currState == GameState.GAME_WAIT_PLAYER) base.ProcessAllClick(ButtonIndex);
    });

    // The engine's feedback waits until the cat reaches the fish.
    public override void Correct(int selectIndex) => Guard("ScriptSceneExamCatFishing685", () => Choose(true, selectIndex));

    public override void Wrong(int selectIndex) => Guard("ScriptSceneExamCatFishing707", () => Choose(false, selectIndex));

    /// <summary>
    /// Only records the choice and starts the walk; ArriveAtFish later calls the base Correct or
    /// Wrong. An index outside 1 to 4 leaves moveAnswer null, and LogicUpdate then goes back to
    /// waiting.
    /// </summary>
    private void Choose(bool right, int selectIndex)
    {
        currState = GameState.SHIP_CANNON;
        isRight = right;
        currSelect = selectIndex;
        moveAnswer = selectIndex is >= 1 and <= 4 ? _answerNodes[selectIndex - 1] : null;
    }

    protected override void LogicUpdate(float deltaTime)
    {
        try
        {
            if (!CommonLogicUpdate()) return;
            // States without a case here, such as SHIP_SINK and FISH_WRONG, hold everything still
            // until a clip's Complete handler or DisappearLater sets the next state.
            switch (currState)
            {
                case GameState.SHIP_ENTER:
                    if (MoveSchool(answerPosition.X, FISH_SPEED, deltaTime))
                        currState = GameState.GAME_WAIT_PLAYER;
                    break;
                case GameState.SHIP_CANNON:
                    if (moveAnswer == null) { currState = GameState.GAME_WAIT_PLAYER; break; }
                    // The answer's x lies inside the school, so the school's own offset is added
                    // to get the cat's frame. With offset 0, the third fish at 1170 is 1000 units
                    // from the cat's start at 170, a walk of one second.
                    var target = moveAnswer.AnchoredPosition.X + (answerParent?.AnchoredPosition.X ?? 0);
                    if (MoveCat(target, deltaTime)) ArriveAtFish();
                    break;
                case GameState.SHIP_EXIT:
                    if (MoveSchool(exitAnswerPosition.X, SHIP_SPEED, deltaTime))
                    {
                        SetActive(true, _holder);
                        EnterReturn();
                    }
                    break;
                case GameState.BOAT_RETURN:
                    // With no standing cat MoveCat reports arrival at once, so the round still
                    // goes on.
                    if (MoveCat(initStandByPosX, deltaTime) && !_returnHandled) CatHome();
                    break;
            }
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExamCatFishing562", ex); }
    }

    private void ArriveAtFish()
    {
        var cat = standByAni?.Node;
        SetActive(false, cat);
        if (isRight)
        {
            if (currFishIndex >= 0 && currFishIndex < successAnis.Count)
            {
                var catchAni = successAnis[currFishIndex];
                PlaceAtCat(catchAni.Node);
                SetActive(true, catchAni.Node);
                // Played once, not looped: its Complete handler brings the standing cat back.
                catchAni.SetAnimation(0, "animation", false);
            }
            // Started outside the rig check, so the school leaves and the round ends even without
            // a catch rig.
            StartRoutine(DisappearLater());
            // Set before the base call, so that a state set in there is not overwritten here.
            currState = GameState.SHIP_SINK;
            base.Correct(currSelect);
        }
        else
        {
            if (failedAni != null)
            {
                PlaceAtCat(failedAni.Node);
                SetActive(true, failedAni.Node);
                failedAni.SetAnimation(0, "animation", false);
            }
            currState = GameState.FISH_WRONG;
            base.Wrong(currSelect);
        }
    }

    private IEnumerator<object?> DisappearLater()
    {
        yield return Wait.Seconds(DisappearDelay);
        DisappearCorrectFish();
    }

    /// <summary>
    /// Decides what follows the walk home: after a miss the same question opens again, after a
    /// catch the next one is asked for. ExamRound counts from 0, so with 10 questions the
    /// celebration starts in round 9.
    /// </summary>
    private void CatHome()
    {
        _returnHandled = true;
        if (!isRight)
        {
            currState = GameState.GAME_WAIT_PLAYER;
            return;
        }
        if (ExamRound == QuestionCount - 1 && !_celebrating && celebrateAni != null)
        {
            _celebrating = true;
            SetActive(false, standByAni?.Node);
            PlaceAtCat(celebrateAni.Node);
            SetActive(true, celebrateAni.Node);
            celebrateAni.SetAnimation(0, "animation", true);
        }
        NextExam();
    }

    /// <summary>
    /// Every walk home starts here, which re-arms _returnHandled so that the arrival is acted on
    /// once. A finished exam is left alone, as BOAT_RETURN would overwrite FINISH.
    /// </summary>
    private void EnterReturn()
    {
        if (currState == GameState.FINISH) return;
        currState = GameState.BOAT_RETURN;
        _returnHandled = false;
    }

    public void DisappearAllAnswers() => Guard("ScriptSceneExamCatFishing582", () => SetActive(false, _answerNodes));

    public void DisappearCorrectFish() => Guard("ScriptSceneExamCatFishing603", () =>
    {
        DisappearAllAnswers();
        // The catch rig shows its own fish, so only this picture is hidden; the other three stay
        // visible and swim off.
        if (currSelect is >= 1 and <= 4) SetActive(false, fishAnswersArray[currSelect - 1]);
        // The school swims off unless the exam already ended behind the catch.
        if (currState != GameState.FINISH) currState = GameState.SHIP_EXIT;
    });

    public void EndSuccessAnimation(SkeletonAnimation catchAni) => Guard("ScriptSceneExamCatFishing306", () =>
    {
        SetActive(false, failedAni?.Node, catchAni.Node);
        if (!_celebrating) SetActive(true, standByAni?.Node);
        // In the last round the walk home starts as soon as the clip ends; in earlier rounds it
        // waits for the school to be gone.
        if (ExamRound == QuestionCount - 1) EnterReturn();
    });

    /// <summary>Moves the school toward x at a constant speed; true on arrival.</summary>
    private bool MoveSchool(float x, float speed, float deltaTime)
    {
        // A missing school counts as arrived, so the state machine does not stall.
        if (answerParent == null) return true;
        var p = answerParent.AnchoredPosition;
        var nx = Step(p.X, x, speed * deltaTime);
        answerParent.AnchoredPosition = new Vector2(nx, answerPosition.Y);
        // Exact comparison works because Step returns the target itself on the last move.
        return nx == x;
    }

    /// <summary>Walks the cat (and the rigs that stand in for it) toward x; true on arrival.</summary>
    private bool MoveCat(float x, float deltaTime)
    {
        var cat = standByAni?.Node;
        if (cat == null) return true;
        var nx = Step(cat.AnchoredPosition.X, x, SHIP_SPEED * deltaTime);
        cat.AnchoredPosition = cat.AnchoredPosition with { X = nx };
        // The hidden standing cat still does the walking, so the visible rig is moved after it.
        if (_celebrating && celebrateAni != null) PlaceAtCat(celebrateAni.Node);
        return nx == x;
    }

    private void PlaceAtCat(Node node)
    {
        if (standByAni != null) node.AnchoredPosition = standByAni.Node.AnchoredPosition;
    }

    /// <summary>
    /// Moves at most maxDelta and never past the target. With maxDelta 16, going from 170 to 510
    /// gives 186; from 500 the gap of 10 is within reach and gives 510 exactly.
    /// </summary>
    private static float Step(float from, float to, float maxDelta)
    {
        if (MathF.Abs(to - from) <= maxDelta) return to;
        return from + MathF.Sign(to - from) * maxDelta;
    }
}
