/*
 * Runs the carrot-harvest exam as a small state machine on top of the shared exam base class.
 * InitUI binds the nodes, InitCurrExam shows a question and opens it for taps, and a tap accepted
 * by ProcessAllClick goes on to the base class. Correct prepares a hidden carrot in the basket and
 * starts a flight, LogicUpdate moves the chosen answer frame by frame, and Land ends the flight
 * and asks for the next question. These steps share currState, _flying and the moveAnswer fields,
 * so Correct must fill them before LogicUpdate reads them.
 */
using System.Globalization;
using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.exam.carrot;

/// <summary>
/// The carrot-harvest exam "SceneExamHarvestCarrots": the four answers grow as carrots; a right one shrinks
/// and flies into the basket, where it stays as one more carrot for the rest of the exam. A wrong one gets
/// the engine's feedback and the same question stays.
/// </summary>
public sealed class ScriptSceneExamHarvestCarrots : ScriptSceneExam
{
    public const string SceneName = "SceneExamHarvestCarrots";
    public const float MOVE_TIME = 0.5f;
    /// <summary>
    /// Carrots per row of the basket; it splits the running number into a place (n % CCN) and a row
    /// (n / CCN).
    /// </summary>
    public const int CCN = 5;
    public static readonly Vector3 moveAnswerEndScale = new(0.13f, 0.13f, 1);
    // The flight ends a little above the carrot it turns into.
    public static readonly Vector2 LandingOffset = new(10, -80);
    private const string Answers = Root + "AnswerParent/";

    /// <summary>
    /// Number of carrots harvested so far, which is also the zero-based place the next one takes.
    /// </summary>
    public int currCarrotNum;
    public Vector2 initBucketPosition = new(-110, 130);
    public Vector2 bucketRowOffset = new(22, -12);
    public Vector2 bucketColumnOffset = new(50, 10);
    public Node? bucketsParents;
    public Node? carrotTemplate;
    public Node? moveAnswer;
    public Vector2 moveAnswerInitPosition;
    public Vector3 moveAnswerInitScale = Vector3.One;
    public float currAnswerMoveTime;
    public Node? currAnswerBucketCarrot;

    private readonly Node?[] _containers = new Node?[4];
    /// <summary>
    /// Held in the anchored units of the answer's own parent, so it can be interpolated directly
    /// with moveAnswerInitPosition.
    /// </summary>
    private Vector2 _moveAnswerEndPosition;
    /// <summary>
    /// True from Correct until Land. It makes each right answer land once, although currState alone
    /// would let every later frame land again.
    /// </summary>
    private bool _flying;

    protected override string IntroduceClip => "Sounds/SceneExamHarvestCarrots/Introduce";

    public IReadOnlyList<Node?> AnswerContainers => _containers;

    protected override void InitUI() => Guard("ScriptSceneExamHarvestCarrots152", () =>
    {
        InitCommonUI(Root + "ButtonQuestionBoard/TextQuestion", Root + "ButtonProgress/TextProgress",
            "ScriptSceneExamHarvestCarrots363", "ScriptSceneExamHarvestCarrots376");
        bucketsParents = FindObject(Root + "basketCarrots");
        carrotTemplate = FindObject(Root + "Carrot");
        for (var i = 0; i < 4; i++)
        {
            // A copy made per pass, because the click handler captures the variable; capturing i
            // would give every button the value 4.
            var position = i + 1;
            _containers[i] = FindObject(Answers + "Answer00" + position);
            answerArray[i] = Bind<Label>(Answers + "Answer00" + position + "/TextAnswer");
            BindButton(Answers + "Answer00" + position, "ScriptSceneExamHarvestCarrots396", () => ProcessAllClick(position));
        }
        pingyinSize = 40;
        hanziSize = 90;
    });

    protected override void InitData()
    {
        currCarrotNum = 0;
        currState = GameState.GAME_START;
    }

    protected override void InitCurrExam() => Guard("ScriptSceneExamHarvestCarrots232", () =>
    {
        ShowQuestionCommon();
        // Land hides the answer that flew away, so all four containers are switched on again for
        // each question.
        SetActive(true, _containers);
        currState = GameState.GAME_WAIT_PLAYER;
    });

    protected override void ExamFinish() => Guard("ScriptSceneExamHarvestCarrots286", ExamFinishCommon);

    public override void ProcessAllClick(int ButtonIndex) => Guard("ScriptSceneExamHarvestCarrots396", () =>
    {
        if (EarlyTap()) return;
        // Taps count only while a question waits, so a second tap during the flight cannot start
        // another harvest.
        if (currState == GameState.GAME_WAIT_PLAYER) base.ProcessAllClick(ButtonIndex);
    });

    /// <summary>A hidden copy of the carrot in the basket, at the next place of its rows; null on failure.</summary>
    public Node? AddCarrot()
    {
        try
        {
            if (bucketsParents == null || carrotTemplate == null) return null;
            var n = currCarrotNum;
            var carrot = CopyOf(carrotTemplate, n.ToString(CultureInfo.InvariantCulture));
            bucketsParents.AddChild(carrot);
            // Needs the carrot to be a child already, since the reordering works on its parent's
            // children.
            MoveToSiblingIndex(carrot, n % CCN);
            // Example: the eighth carrot has n = 7, so place 2 in row 1, giving (-110, 130) + 2 *
            // (22, -12) + 1 * (50, 10) = (-16, 116).
            carrot.AnchoredPosition = initBucketPosition + (n % CCN) * bucketRowOffset + (n / CCN) * bucketColumnOffset;
            carrot.Active = false;
            // Counted only after the copy is placed, so a missing basket or template uses up no
            // place.
            currCarrotNum++;
            return carrot;
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExamHarvestCarrots440", ex); return null; }
    }

    private static Node CopyOf(Node template, string name)
    {
        var copy = new Node(name)
        {
            AnchorMin = template.AnchorMin,
            AnchorMax = template.AnchorMax,
            Pivot = template.Pivot,
            SizeDelta = template.SizeDelta,
            Scale = template.Scale,
            Alpha = template.Alpha,
        };
        if (template.GetComponent<ResourceImage>() is { } image)
            copy.Picture(image.ResourcePath, image.PreserveAspect, takesPresses: false);
        return copy;
    }

    // Each new row is drawn behind the one before it, so the basket reads as filled from the back.
    private static void MoveToSiblingIndex(Node node, int index)
    {
        var parent = node.Parent;
        if (parent == null) return;
        // Moving every sibling from index onwards to the end, in order, leaves the node at index.
        // With seven older carrots and index 2, the last five move behind it in the list. ToList
        // takes a snapshot, because the moves change the children being enumerated.
        var later = parent.Children.Where(c => c != node).Skip(index).ToList();
        foreach (var sibling in later) sibling.SetAsLastSibling();
    }

    public override void Correct(int selectIndex) => Guard("ScriptSceneExamHarvestCarrots468", () =>
    {
        base.Correct(selectIndex);
        currState = GameState.SHIP_CANNON;
        currAnswerMoveTime = 0;
        moveAnswer = selectIndex is >= 1 and <= 4 ? _containers[selectIndex - 1] : null;
        if (moveAnswer != null)
        {
            moveAnswerInitPosition = moveAnswer.AnchoredPosition;
            moveAnswerInitScale = new Vector3(moveAnswer.Scale, 1);
        }
        // The carrot must exist before the end position is computed, because its place in the
        // basket is the target. It stays hidden until Land.
        currAnswerBucketCarrot = AddCarrot();
        _flying = true;
        // Without a carrot the end equals the start, so the answer only shrinks in place and the
        // exam still goes on.
        _moveAnswerEndPosition = moveAnswer != null && currAnswerBucketCarrot != null
            ? LandingInParentOf(moveAnswer, currAnswerBucketCarrot)
            : moveAnswerInitPosition;
    });

    /// <summary>Where the container's anchored position puts it just above the carrot, whatever their parents.</summary>
    private static Vector2 LandingInParentOf(Node container, Node carrot)
    {
        // Works in world units and then divides by the parent's scale, because the two nodes have
        // different parents. A world distance of 200 under a parent scaled by 2 becomes 100
        // anchored units. A zero scale gives no movement instead of a division by zero.
        var basket = carrot.Parent;
        var scale = basket?.WorldScale ?? Vector2.One;
        var target = carrot.WorldPosition + LandingOffset * scale;
        var parentScale = container.Parent?.WorldScale ?? Vector2.One;
        var delta = target - container.WorldPosition;
        return container.AnchoredPosition + new Vector2(
            parentScale.X == 0 ? 0 : delta.X / parentScale.X,
            parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
    }

    public override void Wrong(int selectIndex) => Guard("ScriptSceneExamHarvestCarrots485", () => base.Wrong(selectIndex));

    protected override void LogicUpdate(float deltaTime)
    {
        try
        {
            if (!CommonLogicUpdate()) return;
            // The state stays SHIP_CANNON after landing until the next question is shown.
            if (currState != GameState.SHIP_CANNON || !_flying) return;
            // With no container to move, the next update lands at once, so the exam does not
            // stall.
            if (moveAnswer == null)
            {
                Land();
                return;
            }
            currAnswerMoveTime += deltaTime;
            // Clamped so that a long last frame cannot carry the answer past its target. At 0.25 s
            // f is 0.5, and a scale of 1 has shrunk to 0.565.
            var f = Math.Clamp(currAnswerMoveTime / MOVE_TIME, 0, 1);
            moveAnswer.AnchoredPosition = Vector2.Lerp(moveAnswerInitPosition, _moveAnswerEndPosition, f);
            var scale = Vector3.Lerp(moveAnswerInitScale, moveAnswerEndScale, f);
            moveAnswer.Scale = new Vector2(scale.X, scale.Y);
            if (currAnswerMoveTime >= MOVE_TIME) Land();
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExamHarvestCarrots339", ex); }
    }

    private void Land()
    {
        _flying = false;
        SetActive(true, currAnswerBucketCarrot);
        currAnswerBucketCarrot = null;
        if (moveAnswer != null)
        {
            // The container is reused by later questions and InitCurrExam only reactivates it, so
            // its place and size must be restored here.
            moveAnswer.AnchoredPosition = moveAnswerInitPosition;
            moveAnswer.Scale = new Vector2(moveAnswerInitScale.X, moveAnswerInitScale.Y);
            moveAnswer.Active = false;
            moveAnswer = null;
        }
        // Comes last, so the container is reset and the flight state cleared before the exam moves
        // on.
        NextExam();
    }
}
