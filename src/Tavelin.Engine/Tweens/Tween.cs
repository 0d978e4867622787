/*
 * Interpolates a node's position along segments that To appends, starting from where the node
 * stood at construction. Each Tick adds time and may finish several segments, carrying the
 * remainder over. At the end it either wraps to the start position or finishes and calls
 * OnComplete.
 */
using System.Numerics;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Tweens;

/// <summary>Moves a node's anchored position through waypoints, each reached after its own duration.</summary>
public sealed class Tween
{
    private readonly List<(Vector2 Target, float Duration)> _segments = new();
    private Vector2 _segmentStart;
    private int _segment;
    private float _elapsed;
    private Vector2 _loopStart;

    internal Tween(Node node)
    {
        Node = node;
        _segmentStart = node.AnchoredPosition;
        _loopStart = _segmentStart;
    }

    public Node Node { get; }
    public bool Loop { get; private set; }
    public bool IsPaused { get; set; }
    public bool IsDone { get; private set; }
    public Action? OnComplete { get; set; }
    public Func<float, float> Ease { get; set; } = t => t;

    public Tween To(Vector2 anchoredPosition, float duration)
    {
        _segments.Add((anchoredPosition, MathF.Max(0, duration)));
        return this;
    }

    public Tween Looping(bool loop = true)
    {
        Loop = loop;
        return this;
    }

    public Tween Then(Action onComplete)
    {
        OnComplete = onComplete;
        return this;
    }

    /// <summary>
    /// Ends the tween where the node stands, without calling OnComplete.
    /// </summary>
    public void Stop() => IsDone = true;

    internal void Tick(float dt)
    {
        if (IsDone || IsPaused || Node.IsDestroyed) { if (Node.IsDestroyed) IsDone = true; return; }
        if (_segments.Count == 0) { Finish(); return; }
        _elapsed += dt;
        while (!IsDone)
        {
            var (target, duration) = _segments[_segment];
            if (_elapsed < duration)
            {
                var t = Ease(duration <= 0 ? 1 : _elapsed / duration);
                Node.AnchoredPosition = Vector2.Lerp(_segmentStart, target, t);
                return;
            }
            Node.AnchoredPosition = target;
            // Keeps the overshoot for the next segment: with durations 1 and 2, a first tick of
            // 1.5 leaves 0.5, so the second segment is drawn at 0.25 before easing.
            _elapsed -= duration;
            _segmentStart = target;
            _segment++;
            if (_segment < _segments.Count) continue;
            if (!Loop) { Finish(); return; }
            _segment = 0;
            _segmentStart = _loopStart;
            Node.AnchoredPosition = _loopStart;
            // Segments without duration use up no time, so a loop made only of them would never
            // leave this while; it runs one round per tick instead.
            if (_segments.TrueForAll(s => s.Duration <= 0)) return;
        }
    }

    private void Finish()
    {
        IsDone = true;
        OnComplete?.Invoke();
    }
}
