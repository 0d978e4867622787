using System.Numerics;
using Tavelin.Engine.Host;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Time;
using Tavelin.Engine.Tweens;

namespace Tavelin.Engine.Nodes;

/// <summary>
/// A set of top-level nodes that live and die together with their own clock, routines and tweens:
/// an open screen, or the persistent objects that survive screen changes.
/// </summary>
public class NodeWorld
{
    private readonly List<Node> _rootObjects = new();

    internal NodeWorld(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Routines = new RoutineRunner(host.Log);
        Tweens = new TweenRunner();
    }

    public string Name { get; }
    public GameHost Host { get; }
    public GameClock Clock { get; } = new();
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public Vector2 DesignSize => Host.DesignSize;
    public IReadOnlyList<Node> RootObjects => _rootObjects;

    public Node Add(Node root)
    {
        root.SetWorld(this);
        _rootObjects.Add(root);
        root.AwakeAll();
        return root;
    }

    public Node Add(string name) => Add(new Node(name));

    internal void RootObjectsRemove(Node node) => _rootObjects.Remove(node);

    /// <summary>
    /// Slash path from a top-level object ("Canvas/ButtonEnter"), or, when no top-level object starts it, from the
    /// first object named by its first part ("PanelMain/ButtonClose"); a plain name finds the first active object.
    /// </summary>
    public Node? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            foreach (var r in _rootObjects)
            {
                if (r.Name != parts[0]) continue;
                var fromRoot = parts.Length == 1 ? r : r.Find(parts[1]);
                if (fromRoot != null) return fromRoot;
            }
            foreach (var r in _rootObjects)
            {
                var start = r.FindDescendant(parts[0]);
                var found = start == null ? null : parts.Length == 1 ? start : start.Find(parts[1]);
                if (found != null) return found;
            }
            return null;
        }
        foreach (var r in _rootObjects)
        {
            var found = r.FindDescendant(nameOrPath, activeOnly: true);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Starts every component that has not started yet, so a new screen is bound before the next input.</summary>
    internal void StartPending() => VisitActive(static (world, node, c) =>
    {
        if (c.Started) return;
        c.Started = true;
        try { c.Start(); }
        catch (Exception ex) { world.Host.Log.Error($"{c.GetType().Name} on {node.Path}: {ex.Message}"); }
    });

    internal void UpdateComponents(float realDelta)
    {
        Clock.Advance(realDelta);
        VisitActive(static (world, node, c) =>
        {
            try
            {
                if (!c.Started) { c.Started = true; c.Start(); }
                c.Update(world.Clock.DeltaTime);
            }
            catch (Exception ex)
            {
                world.Host.Log.Error($"{c.GetType().Name} on {node.Path}: {ex.Message}");
            }
        });
        Routines.Tick(Clock);
        Tweens.Tick(Clock.DeltaTime);
    }

    private readonly List<Node> _nodeSnapshots = new();
    private readonly List<Component> _componentSnapshots = new();

    /// <summary>
    /// Calls the action for each enabled, live component of every node that is shown, depth first. Each list
    /// of roots, children and components is copied as the walk reaches it, as it stood then, so handlers may
    /// add or destroy objects while the walk goes on; the copies live in two reused buffers, not per node.
    /// </summary>
    private void VisitActive(Action<NodeWorld, Node, Component> action)
    {
        var start = _nodeSnapshots.Count;
        var componentStart = _componentSnapshots.Count;
        _nodeSnapshots.AddRange(_rootObjects);
        var end = _nodeSnapshots.Count;
        try
        {
            for (var i = start; i < end; i++) Visit(_nodeSnapshots[i], action);
        }
        finally
        {
            _nodeSnapshots.RemoveRange(start, _nodeSnapshots.Count - start);
            _componentSnapshots.RemoveRange(componentStart, _componentSnapshots.Count - componentStart);
        }
    }

    private void Visit(Node node, Action<NodeWorld, Node, Component> action)
    {
        // a hidden node's subtree holds nothing that runs, and nothing runs between here and its descendants
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        if (components.Count > 0)
        {
            var first = _componentSnapshots.Count;
            for (var k = 0; k < components.Count; k++) _componentSnapshots.Add(components[k]);
            var last = _componentSnapshots.Count;
            for (var k = first; k < last; k++)
            {
                var c = _componentSnapshots[k];
                if (c.Destroyed || !c.Enabled || node.IsDestroyed) continue;
                action(this, node, c);
            }
            _componentSnapshots.RemoveRange(first, _componentSnapshots.Count - first);
        }
        var children = node.Children;
        if (children.Count == 0) return;
        var start = _nodeSnapshots.Count;
        for (var k = 0; k < children.Count; k++) _nodeSnapshots.Add(children[k]);
        var end = _nodeSnapshots.Count;
        for (var i = start; i < end; i++) Visit(_nodeSnapshots[i], action);
        _nodeSnapshots.RemoveRange(start, _nodeSnapshots.Count - start);
    }

    internal void DestroyAll()
    {
        foreach (var r in _rootObjects.ToArray()) r.Destroy();
        Routines.StopAll();
        Tweens.StopAll();
    }
}
