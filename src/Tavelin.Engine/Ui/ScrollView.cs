using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Ui;

/// <summary>
/// Scrolls the child "Viewport/Content" inside "Viewport" (which clips it with a Mask) by drag, wheel and
/// inertia. Past an end the content stretches a little and springs back. Everything moves on the
/// screen's game clock, so pausing the screen stops it. The screen sets the content's size.
/// Normalised positions run 0..1: vertical 1 = top, 0 = bottom; horizontal 0 = left, 1 = right.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IWheelHandler, IHitTarget
{
    private readonly List<Action<Vector2>> _valueChanged = new();
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    /// <summary>
    /// Content position at the end of the last Update, from which the next one derives the drag
    /// speed.
    /// </summary>
    private Vector2 _previousFrameContent;
    private RectF _previousBounds;
    /// <summary>
    /// False until the first Update has recorded a position and bounds to compare with.
    /// </summary>
    private bool _hasPrevious;

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Layout units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public bool RaycastTarget { get; set; } = true;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public Node? Viewport => Node.Find("Viewport");
    public Node? Content => Node.Find("Viewport/Content");

    /// <summary>Told the normalised position whenever the content moved or changed size, once a frame.</summary>
    public UiEvent<Vector2> OnValueChanged => new(_valueChanged);

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Puts the content at this anchored position, kept within its scroll range, and ends any motion:
    /// a position set by code must not be carried off by a spring-back or coasting already under way.
    /// </summary>
    public void ScrollTo(Vector2 anchoredPosition)
    {
        if (Content is not { } content || Viewport == null) return;
        StopMovement();
        SetContentPosition(anchoredPosition);
        SetContentPosition(content.AnchoredPosition + CalculateOffset(Vector2.Zero));
        _previousFrameContent = content.AnchoredPosition;
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    // ---- drag and wheel ----

    public void OnBeginDrag(Vector2 position)
    {
        if (Viewport is not { } viewport || Content is not { } content) return;
        StopMovement();
        // Set after both nodes were found, so OnDrag ignores a drag that began without them.
        _dragging = true;
        _pointerStart = viewport.WorldToLocal(position);
        _contentStart = content.AnchoredPosition;
    }

    public void OnDrag(Vector2 position, Vector2 delta)
    {
        if (!_dragging || Viewport is not { } viewport || Content is not { } content) return;
        // Measured from the start of the drag rather than added up from deltas, so the resistance
        // past an end does not build up and the content returns with the pointer.
        var moved = viewport.WorldToLocal(position) - _pointerStart;
        var target = _contentStart + moved;
        // Follow the finger, but only part of the way past an end.
        var offset = CalculateOffset(target - content.AnchoredPosition);
        // Puts the target exactly on the end; the next two lines then let a softened part of the
        // excess back in. Pulled 100 past the top of a view 500 high, offset.Y is -100 and the
        // content ends about 49.5 past it.
        target += offset;
        var viewSize = viewport.LocalRect.Size;
        if (offset.X != 0) target.X -= RubberDelta(offset.X, viewSize.X);
        if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, viewSize.Y);
        SetContentPosition(target);
    }

    /// <summary>
    /// Leaves the velocity measured during the drag in place, so Update coasts on with it.
    /// </summary>
    public void OnEndDrag(Vector2 position) => _dragging = false;

    /// <summary>Positive delta (wheel turned away from the user) shows what lies above or to the left.</summary>
    public void OnWheel(float delta)
    {
        if (Content is not { } content) return;
        StopMovement();
        var step = delta * ScrollSensitivity;
        var target = content.AnchoredPosition;
        // With both axes enabled the wheel moves the vertical one.
        if (Vertical) target.Y += step;
        else if (Horizontal) target.X += step;
        // Applies the whole correction, so the wheel stops at an end without stretching: 30 below
        // the top limit, a step of 60 moves the content by 30.
        target += CalculateOffset(target - content.AnchoredPosition);
        SetContentPosition(target);
    }

    // ---- motion ----

    public override void Update(float deltaTime)
    {
        if (Content is not { } content || Viewport == null) return;
        var dt = deltaTime;
        // A paused clock gives 0, which must not reach the divisions by dt below.
        if (dt > 0)
        {
            var position = content.AnchoredPosition;
            var offset = CalculateOffset(Vector2.Zero);
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                // Each axis is handled alone, so one can spring back while the other coasts.
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var v = axis == 0 ? _velocity.X : _velocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    if (off != 0)
                    {
                        p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to dt makes the slowdown independent of the frame rate:
                        // two steps of half a second multiply to the same 0.135 as one full
                        // second.
                        v *= MathF.Pow(DecelerationRate, dt);
                        // Decay by itself would not reach zero, so speeds below one unit per
                        // second count as rest.
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { position.X = p; _velocity.X = v; }
                    else { position.Y = p; _velocity.Y = v; }
                }
                SetContentPosition(position);
                // Coasting into an end stops there instead of bouncing far past it.
                var after = CalculateOffset(Vector2.Zero);
                // Speed is cut where this step crossed the end. An axis that was already out of
                // range keeps its speed, because the spring needs it in the next frame.
                if (after.X != 0 && offset.X == 0) _velocity.X = 0;
                if (after.Y != 0 && offset.Y == 0) _velocity.Y = 0;
            }
            if (_dragging && Inertia)
            {
                // Blends the latest speed in gradually, so one uneven frame does not decide the
                // throw. Moving 10 units in 0.02 seconds is a speed of 500; with weight 0.2, a
                // velocity of 0 becomes 100.
                var current = (content.AnchoredPosition - _previousFrameContent) / dt;
                _velocity = Vector2.Lerp(_velocity, current, MathF.Min(1, dt * 10));
            }
        }
        _previousFrameContent = content.AnchoredPosition;
        NotifyIfMoved(content);
    }

    private void NotifyIfMoved(Node content)
    {
        var bounds = ContentBounds();
        if (_hasPrevious && content.AnchoredPosition == _previousPosition && bounds == _previousBounds) return;
        // The first call just records the starting state. Later ones store the new state before
        // calling the listeners, so a listener that moves the content is answered in the next
        // Update and not by recursion.
        var first = !_hasPrevious;
        _hasPrevious = true;
        _previousPosition = content.AnchoredPosition;
        _previousBounds = bounds;
        if (first) return;
        var value = NormalizedPosition;
        foreach (var l in _valueChanged.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Host.Log.Error($"scroll view {Node.Path}: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is not { } content) return;
        var current = content.AnchoredPosition;
        // A disabled axis keeps its current position whatever the caller worked out for it.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        content.AnchoredPosition = position;
    }

    // ---- bounds ----

    /// <summary>The content's rectangle in the viewport's local space (top-left origin, y down).</summary>
    private RectF ContentBounds()
    {
        if (Viewport is not { } viewport || Content is not { } content) return default;
        var world = content.WorldRect;
        var a = viewport.WorldToLocal(world.Position);
        var b = viewport.WorldToLocal(new Vector2(world.Right, world.Bottom));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>How far the content, moved by delta, must move back to lie within its scroll range.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Viewport is not { } viewport) return Vector2.Zero;
        var view = viewport.LocalRect.Size;
        var bounds = ContentBounds();
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(bounds.X + delta.X, bounds.Width, view.X);
        if (Vertical) offset.Y = AxisOffset(bounds.Y + delta.Y, bounds.Height, view.Y);
        return offset;
    }

    private static float AxisOffset(float start, float length, float view)
    {
        // A content shorter than the view rests at the start (top or left).
        if (length <= view) return -start;
        // With a length of 1000 and a view of 400, start may lie between -600 and 0: 20 gives -20,
        // -650 gives 50, and -300 gives 0.
        var min = view - length; // furthest the start may go
        if (start > 0) return -start;
        if (start < min) return min - start;
        return 0;
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below the view's size; the sign follows
    /// overStretching, and an empty view gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private float GetNormalized(int axis)
    {
        if (Viewport is not { } viewport) return 0;
        var bounds = ContentBounds();
        var view = viewport.LocalRect.Size;
        if (axis == 0)
        {
            var hidden = bounds.Width - view.X;
            // With nothing to scroll, the resting position reports its start value, 0 here and 1
            // on the vertical axis.
            if (hidden <= 0) return bounds.X < 0 ? 1 : 0;
            return -bounds.X / hidden;
        }
        var hiddenY = bounds.Height - view.Y;
        if (hiddenY <= 0) return bounds.Y < 0 ? 0 : 1;
        // With 600 hidden and the content's top at -150 this gives 0.75. While stretched past an
        // end the result leaves 0..1.
        return 1 + bounds.Y / hiddenY;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Viewport is not { } viewport || Content is not { } content) return;
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        // a position set by code ends the motion along that axis
        if (axis == 0) _velocity.X = 0;
        else _velocity.Y = 0;
        var bounds = ContentBounds();
        var view = viewport.LocalRect.Size;
        var position = content.AnchoredPosition;
        if (axis == 0)
        {
            var hidden = MathF.Max(0, bounds.Width - view.X);
            position.X += -value * hidden - bounds.X;
        }
        else
        {
            var hidden = MathF.Max(0, bounds.Height - view.Y);
            position.Y += (value - 1) * hidden - bounds.Y;
        }
        content.AnchoredPosition = position;
    }

    /// <summary>
    /// One step of a critically damped spring, which approaches the target without swinging. From 0
    /// towards 100 with smoothTime 0.1 and dt 0.02, the output is about 6.2 and the velocity about
    /// 536, which the caller must pass back in the next step.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below defined when Elasticity is 0; the content then snaps back
        // almost at once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side. The output is set to
        // the target first, so the velocity becomes 0.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
