/*
 * Turns pointer events into handler calls, holding the state of one press at a time. GameHost
 * passes events in while it processes input, and calls Reset when it opens a scene so that no
 * handler of the old one is kept. Down picks the handlers by walking up from the node HitTest
 * finds, Move may turn the press into a drag, and Up completes either one and clears the state.
 */
using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Host;

/// <summary>
/// Sends presses to the topmost visible hit: the last drawn node under the point that takes presses,
/// then up its parents to the first that handles them. A press that moves past a few units becomes a drag
/// of the nearest drag handler (a scroll view) and no longer clicks.
/// </summary>
internal sealed class PointerRouter
{
    private const float DragThreshold = 12f;

    private readonly GameHost _host;
    private Node? _pressedNode;
    private IPointerHandler? _pressed;
    private IDragHandler? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    public PointerRouter(GameHost host) => _host = host;

    public void Reset()
    {
        _pressed = null; _pressedNode = null; _dragTarget = null; _dragging = false;
    }

    public void Handle(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown: Down(e.Position); break;
            case InputKind.PointerMove: Move(e.Position); break;
            case InputKind.PointerUp: Up(e.Position); break;
        }
    }

    public void Wheel(InputEvent e)
    {
        var hit = HitTest(e.Position);
        for (var n = hit; n != null; n = n.Parent)
            if (n.GetComponent<IWheelHandler>() is { } w) { w.OnWheel(e.WheelDelta); return; }
    }

    private void Down(Vector2 p)
    {
        Reset();
        _pressPosition = _lastPosition = p;
        var hit = HitTest(p);
        ITextReceiver? focus = null;
        for (var n = hit; n != null; n = n.Parent)
        {
            // Press and drag handlers are looked up separately, so a button inside a scroll view
            // can be clicked, or scroll the view once the pointer moves far enough.
            if (_pressed == null && n.GetComponent<IPointerHandler>() is { } h) { _pressed = h; _pressedNode = n; }
            if (_dragTarget == null && n.GetComponent<IDragHandler>() is { } d) _dragTarget = d;
            if (focus == null && n.GetComponent<ITextReceiver>() is { } t && (t is not InputField f || (f.Interactable && f.Enabled))) focus = t;
        }
        // When no receiver was found this passes null, so pressing elsewhere takes focus from the
        // current text input.
        _host.SetFocus(focus);
        Safe(() => _pressed?.OnPointerDown(p));
    }

    private void Move(Vector2 p)
    {
        var delta = p - _lastPosition;
        _lastPosition = p;
        if (_pressed == null && _dragTarget == null) return;
        // Distance is taken from the press point, not the last move, so small steps add up: four
        // moves of 3 units reach 12 and still count as a press, the fifth reaches 15 and starts
        // the drag.
        if (!_dragging && _dragTarget != null && Vector2.Distance(p, _pressPosition) > DragThreshold)
        {
            _dragging = true;
            // The press is released with inside false and then dropped, so the handler can restore
            // its look but gets no click.
            Safe(() => _pressed?.OnPointerUp(p, false));
            _pressed = null;
            Safe(() => _dragTarget.OnBeginDrag(p));
        }
        if (_dragging) Safe(() => _dragTarget!.OnDrag(p, delta));
    }

    private void Up(Vector2 p)
    {
        if (_dragging)
        {
            Safe(() => _dragTarget!.OnEndDrag(p));
        }
        else if (_pressed != null && _pressedNode != null)
        {
            var inside = !_pressedNode.IsDestroyed && _pressedNode.WorldRect.Contains(p);
            // The local copy keeps OnClick callable if OnPointerUp leads to a Reset, for example
            // through LoadSceneNow.
            var pressed = _pressed;
            Safe(() => pressed.OnPointerUp(p, inside));
            if (inside) Safe(() => pressed.OnClick(p));
        }
        Reset();
    }

    /// <summary>The topmost node under the point that takes presses, honouring masks and hidden subtrees.</summary>
    public Node? HitTest(Vector2 p)
    {
        Node? hit = null;
        foreach (var root in _host.DrawOrder())
            Visit(root, p, ref hit);
        return hit;
    }

    private static void Visit(Node node, Vector2 p, ref Node? hit)
    {
        if (!node.Active || node.IsDestroyed) return;
        var rect = node.WorldRect;
        // Later matches overwrite earlier ones, so children win over their parent and later
        // siblings over earlier ones, matching the drawing order.
        if (IsTarget(node) && rect.Contains(p)) hit = node;
        // Without a mask, children are tested even when the point is outside their parent, since
        // they may extend beyond it.
        if (node.GetComponent<Mask>() != null && !rect.Contains(p)) return;
        foreach (var c in node.Children) Visit(c, p, ref hit);
    }

    private static bool IsTarget(Node node)
    {
        foreach (var c in node.Components)
            if (c.Enabled && !c.Destroyed && c is IHitTarget { RaycastTarget: true }) return true;
        return false;
    }

    private void Safe(Action a)
    {
        // A throwing handler is logged, so the router still finishes its own state changes.
        try { a(); }
        catch (Exception ex) { _host.Log.Error($"input handler: {ex.GetType().Name}: {ex.Message}"); }
    }
}
