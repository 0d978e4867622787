/*
 * Creates the tweens, ticks them together and drops the finished ones after each tick.
 */
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Tweens;

/// <summary>All motion of one screen; pausing the runner freezes every tween at once.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public bool IsPaused { get; private set; }
    public int Count => _tweens.Count;

    public Tween Move(Node node)
    {
        var t = new Tween(node);
        _tweens.Add(t);
        return t;
    }

    public void PauseAll() => IsPaused = true;
    public void ResumeAll() => IsPaused = false;

    public void StopAll()
    {
        foreach (var t in _tweens) t.Stop();
        _tweens.Clear();
    }

    public void StopOwnedBy(Node node)
    {
        // These are only marked; they count until the next unpaused Tick removes them.
        foreach (var t in _tweens)
            if (ReferenceEquals(t.Node, node)) t.Stop();
    }

    internal void Tick(float dt)
    {
        if (IsPaused) return;
        // The copy lets an OnComplete callback add or stop tweens during the pass; a tween added
        // there first moves on the next tick.
        foreach (var t in _tweens.ToArray()) t.Tick(dt);
        _tweens.RemoveAll(t => t.IsDone);
    }
}
