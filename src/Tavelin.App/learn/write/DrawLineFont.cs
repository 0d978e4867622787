using System.Numerics;
using Tavelin.App.core;
using Tavelin.App.learn.strokes;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Tweens;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.write;

/// <summary>
/// The tracing surface of the Write step. It draws the character's template from the same stroke shapes the
/// points were taken from, demonstrates the current stroke with a moving hand and the stroke's spoken name,
/// follows the finger with ink, judges whether the finger passed the stroke's points in order, fades a failed
/// stroke's ink and shows the stroke again, and tells the screen when the last stroke is done. Points are in
/// the surface's own space: origin at its centre, x to the right, y up, in layout units.
/// </summary>
public sealed class DrawLineFont : Component, IDragHandler, IPointerHandler, IHitTarget
{
    public const float ReachDistance = 30f;
    public const float HandSpeed = 100f;
    public const float DemonstrationPause = 3f;
    public const float MinimumMove = 0.1f;
    /// <summary>The relaxed mode's reach, for younger children.</summary>
    public const float RelaxedReachDistance = 45f;
    /// <summary>A trace longer than this many times its stroke, plus <see cref="LengthAllowance"/>, is a scribble.</summary>
    public const float LengthFactor = 1.5f;
    public const float LengthAllowance = 120f;
    /// <summary>In the relaxed mode a lift counts once the points were taken over this share of the stroke.</summary>
    public const float RelaxedLiftShare = 0.7f;
    /// <summary>Seconds a refused stroke's ink takes to fade out.</summary>
    public const float FadeSeconds = 0.6f;

    public ScriptSceneWrite? sceneWrite;
    public Node? hand;
    public FontStokeData? stokeData;
    public List<List<Vector2>> fontVectors = new();
    public int strokeIndex;
    public int pointIndex;
    public bool isCurrLineSuccess;
    public bool isSuccess;
    public bool isFail;
    public readonly List<InkQuad> vertexQuadList = new();
    public int currStokeStartIndex;
    public Vector2 lastleftPoint;
    public Vector2 lastrightPoint;
    public Vector2 lastPos;
    public Vector2 offsetPosition;
    public float lineWidth = 2f;
    public float nextPointfailDistance = 300f;
    public float endPointfailDistance = 300f;
    public string currStokenMusic = "";
    public bool isDrawing;
    public Color color = new(62, 44, 35);
    /// <summary>What the template draws: the strokes' shapes, in the points' space.</summary>
    public StrokeTemplate? template;
    /// <summary>The relaxed mode (setting <c>WritingRelaxed</c>): a wider reach and forgiving ends.</summary>
    public bool isRelaxed;
    /// <summary>The ink of the last refused stroke while it fades out.</summary>
    public readonly List<InkQuad> fadingQuadList = new();
    public float fadeRemaining;
    /// <summary>Distance the finger has travelled in the current attempt, in surface units.</summary>
    public float traceLength;

    private Vector2 _lastLocal;
    private bool _hasLastLocal;

    private Tween? _demonstration;
    private float _soundPeriod;
    private float _soundElapsed;

    public bool RaycastTarget => true;

    /// <summary>True while the hand shows the current stroke and its name repeats.</summary>
    public bool IsDemonstrating { get; private set; }

    /// <summary>Seconds between two plays of the stroke's name: one cycle of the hand.</summary>
    public float DemonstrationPeriod => _soundPeriod;

    private VelkData Data => VelkData.Instance(Host);

    private bool Paused => sceneWrite?.pauseTimer.IsPaused ?? false;

    public override void Awake() => BindParts();

    private void BindParts() => hand ??= Node.Find("hand");

    /// <summary>Length of the stroke along its points, or along its first <paramref name="points"/> points.</summary>
    public static float StrokeLength(IReadOnlyList<Vector2> stroke, int points = int.MaxValue)
    {
        var length = 0f;
        var end = Math.Min(stroke.Count, points);
        for (var i = 1; i < end; i++) length += Vector2.Distance(stroke[i - 1], stroke[i]);
        return length;
    }

    /// <summary>The longest trace still taken for the stroke; anything longer is a scribble.</summary>
    public static float LongestTrace(IReadOnlyList<Vector2> stroke) => LengthFactor * StrokeLength(stroke) + LengthAllowance;

    /// <summary>Seconds the hand takes from each point of the stroke to the next, at constant speed.</summary>
    public static float[] MoveDurations(IReadOnlyList<Vector2> stroke)
    {
        var durations = new float[Math.Max(0, stroke.Count - 1)];
        for (var i = 1; i < stroke.Count; i++) durations[i - 1] = Vector2.Distance(stroke[i - 1], stroke[i]) / HandSpeed;
        return durations;
    }

    public void SetFontData(ScriptSceneWrite? scene, FontStokeData data)
    {
        BindParts();
        StopCurrStokeAni();
        sceneWrite = scene;
        stokeData = data;
        fontVectors = data.stokes;
        template = new StrokeTemplate(data, lineWidth, "write/template/" + (int)data.font);
        isRelaxed = Data.AllConfig.WritingRelaxed > 0;
        fadingQuadList.Clear();
        fadeRemaining = 0;
        traceLength = 0;
        _hasLastLocal = false;
        strokeIndex = pointIndex = 0;
        vertexQuadList.Clear();
        isCurrLineSuccess = isSuccess = isFail = false;
        currStokeStartIndex = 0;
        isDrawing = false;
        StartCurrStokeAni();
    }

    private List<Vector2>? CurrentStroke => strokeIndex >= 0 && strokeIndex < fontVectors.Count ? fontVectors[strokeIndex] : null;

    public void StartCurrStokeAni()
    {
        if (isSuccess || isFail) return;
        var stroke = CurrentStroke;
        if (stroke == null || stroke.Count < 2) return;
        StopCurrStokeAni();
        var kinds = stokeData?.stokesType;
        var kind = kinds != null && strokeIndex < kinds.Count ? kinds[strokeIndex] : StokeEnum.heng;
        currStokenMusic = "Sounds/SceneWrite/" + kind;

        var tweens = Host.CurrentScene?.Tweens;
        if (hand != null && tweens != null)
        {
            hand.Active = true;
            hand.AnchoredPosition = HandPosition(stroke[0]);
            // The loop returns to where the sequence was made, the stroke's first point.
            _demonstration = tweens.Move(hand);
            for (var i = 1; i < stroke.Count; i++)
                _demonstration.To(HandPosition(stroke[i]), Vector2.Distance(stroke[i - 1], stroke[i]) / HandSpeed);
            _demonstration.To(HandPosition(stroke[^1]), DemonstrationPause).Looping();
        }
        _soundPeriod = MoveDurations(stroke).Sum() + DemonstrationPause;
        _soundElapsed = 0;
        IsDemonstrating = true;
        StokenMusicPlay();
    }

    public void StopCurrStokeAni()
    {
        IsDemonstrating = false;
        _demonstration?.Stop();
        _demonstration = null;
        if (hand != null)
        {
            Host.CurrentScene?.Tweens.StopOwnedBy(hand);
            hand.Active = false;
        }
    }

    public void StokenMusicPlay()
    {
        if (currStokenMusic.Length > 0) Data.MyPlaySoundFromResources(currStokenMusic);
    }

    public override void Update(float deltaTime)
    {
        if (fadeRemaining > 0)
        {
            fadeRemaining -= deltaTime;
            if (fadeRemaining <= 0) fadingQuadList.Clear();
        }
        // The scene clock stands still while the step is paused, so the repeats wait with the hand.
        if (!IsDemonstrating || _soundPeriod <= 0) return;
        _soundElapsed += deltaTime;
        if (_soundElapsed < _soundPeriod) return;
        _soundElapsed -= _soundPeriod;
        StokenMusicPlay();
    }

    /// <summary>The judging rule for one finger position in the surface's space.</summary>
    public void UpdateFontPosition(Vector2 p)
    {
        var from = _hasLastLocal ? _lastLocal : p;
        if (_hasLastLocal) traceLength += Vector2.Distance(from, p);
        _lastLocal = p;
        _hasLastLocal = true;
        if (isFail || isSuccess) return;
        var stroke = CurrentStroke;
        if (stroke == null || stroke.Count == 0) return;
        // A trace far longer than its stroke (a scribble, a line across the box) is not the stroke.
        if (traceLength > LongestTrace(stroke))
        {
            Fail();
            return;
        }
        pointIndex = Math.Clamp(pointIndex, 0, stroke.Count - 1);
        var d = Vector2.Distance(p, stroke[pointIndex]);
        if (isCurrLineSuccess)
        {
            if (d > endPointfailDistance) Fail();
        }
        else if (isRelaxed ? RelaxedReaches(stroke, from, p) : d < ReachDistance)
        {
            if (pointIndex + 1 >= stroke.Count) isCurrLineSuccess = true;
            else pointIndex++;
        }
        else if (d > nextPointfailDistance) Fail();
    }

    /// <summary>
    /// The relaxed mode takes the next point when the finger's move passes within the wider reach going the
    /// stroke's way; a stroke of four or more points may begin at its second point, and once half the points
    /// are taken in order, passing the end finishes the stroke.
    /// </summary>
    private bool RelaxedReaches(List<Vector2> stroke, Vector2 from, Vector2 p)
    {
        if (pointIndex == 0 && stroke.Count >= 4 && !Passes(stroke, 0, from, p) && Passes(stroke, 1, from, p))
            pointIndex = 1;
        if (pointIndex + 1 < stroke.Count && pointIndex >= stroke.Count / 2 && Passes(stroke, stroke.Count - 1, from, p))
            pointIndex = stroke.Count - 1;
        return Passes(stroke, pointIndex, from, p);
    }

    private static bool Passes(List<Vector2> stroke, int index, Vector2 from, Vector2 p)
    {
        var target = stroke[index];
        if (StrokeOutline.SegmentDistance(target, from, p) >= RelaxedReachDistance) return false;
        if (stroke.Count == 1 || from == p) return true;
        var way = index + 1 < stroke.Count ? stroke[index + 1] - target : target - stroke[index - 1];
        return Vector2.Dot(p - from, way) >= 0;
    }

    /// <summary>The relaxed mode's early lift: the points taken in order cover most of the stroke.</summary>
    private bool LiftCounts()
    {
        var stroke = CurrentStroke;
        if (!isRelaxed || stroke == null || stroke.Count < 2 || pointIndex < 1) return false;
        return StrokeLength(stroke, pointIndex) >= RelaxedLiftShare * StrokeLength(stroke);
    }

    // A press starts the trace where the finger lands; the drag that follows once it moves continues it.
    public void OnPointerDown(Vector2 position)
    {
        if (Paused) return;
        if (isDrawing) OnEndDrag(lastPos + offsetPosition);
        BeginTrace(position);
    }

    public void OnPointerUp(Vector2 position, bool inside) { }

    /// <summary>A press that never moved far enough to drag: the finger lifted.</summary>
    public void OnClick(Vector2 position)
    {
        if (isDrawing) OnEndDrag(position);
    }

    public void OnBeginDrag(Vector2 position)
    {
        if (Paused) return;
        if (isDrawing) OnDrag(position, Vector2.Zero);
        else BeginTrace(position);
    }

    private void BeginTrace(Vector2 position)
    {
        isDrawing = true;
        traceLength = 0;
        _hasLastLocal = false;
        var p = ToLocal(position);
        UpdateFontPosition(p);
        lastleftPoint = p + new Vector2(0, lineWidth);
        lastrightPoint = p - new Vector2(0, lineWidth);
        lastPos = position - offsetPosition;
        StopCurrStokeAni();
    }

    public void OnDrag(Vector2 position, Vector2 delta)
    {
        if (Paused || !isDrawing) return;
        var v = position - offsetPosition;
        if (Vector2.Distance(v, lastPos) < MinimumMove) return;
        var p = ToLocal(position);
        var move = p - ToLocal(lastPos + offsetPosition);
        var n = move.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(move.Y, -move.X)) : Vector2.UnitY;
        UpdateFontPosition(p);
        // Ink is laid whatever the judgement; a failed attempt is erased when the finger lifts.
        vertexQuadList.Add(new InkQuad(lastleftPoint, lastrightPoint, p - n * lineWidth, p + n * lineWidth, color));
        lastleftPoint = p + n * lineWidth;
        lastrightPoint = p - n * lineWidth;
        lastPos = v;
    }

    public void OnEndDrag(Vector2 position)
    {
        if (Paused) return;
        StopCurrStokeAni();
        isDrawing = false;
        if (isSuccess) return;
        if (!isFail && (isCurrLineSuccess || LiftCounts()))
        {
            NextStoke();
            return;
        }
        isFail = false;
        isCurrLineSuccess = false;
        pointIndex = 0;
        if (currStokeStartIndex < vertexQuadList.Count)
        {
            // The refused ink leaves the judged list at once and fades out on screen.
            fadingQuadList.Clear();
            fadingQuadList.AddRange(vertexQuadList.Skip(currStokeStartIndex));
            fadeRemaining = FadeSeconds;
            vertexQuadList.RemoveRange(currStokeStartIndex, vertexQuadList.Count - currStokeStartIndex);
        }
        currStokeStartIndex = vertexQuadList.Count;
        StartCurrStokeAni();
    }

    public void NextStoke()
    {
        isCurrLineSuccess = false;
        traceLength = 0;
        strokeIndex++;
        pointIndex = 0;
        currStokeStartIndex = vertexQuadList.Count;
        if (strokeIndex < fontVectors.Count) StartCurrStokeAni();
        else Success();
    }

    public void Success()
    {
        isSuccess = true;
        if (sceneWrite == null) return;
        sceneWrite.GetReward();
        sceneWrite.HideRewordTime = Data.GetTimeStamp() + 3;
    }

    public void Fail() => isFail = true;

    /// <summary>A layout position (y down) as a point of the surface (origin at its pivot, y up).</summary>
    public Vector2 ToLocal(Vector2 position)
    {
        Node.ScreenPointToLocalPointInRectangle(position, out var local);
        return new Vector2(local.X, -local.Y);
    }

    /// <summary>A point of the surface as a layout position.</summary>
    public Vector2 ToWorld(Vector2 p) => Node.LocalToWorld(new Vector2(p.X, -p.Y) + Node.LocalRect.Size * Node.Pivot);

    private Vector2 HandPosition(Vector2 p)
    {
        var size = Node.LocalRect.Size;
        var anchor = hand == null ? new Vector2(0.5f, 0.5f) : (hand.AnchorMin + hand.AnchorMax) / 2;
        return new Vector2(p.X, -p.Y) + size * (Node.Pivot - anchor);
    }
}
