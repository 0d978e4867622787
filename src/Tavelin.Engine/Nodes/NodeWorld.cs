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
    internal void StartPending()
    {
        foreach (var root in _rootObjects.ToArray())
            foreach (var node in root.SelfAndDescendants())
            {
                if (!node.ActiveInHierarchy) continue;
                foreach (var c in node.Components.ToArray())
                {
                    if (c.Started || c.Destroyed || !c.Enabled || node.IsDestroyed) continue;
                    c.Started = true;
                    try { c.Start(); }
                    catch (Exception ex) { Host.Log.Error($"{c.GetType().Name} on {node.Path}: {ex.Message}"); }
                }
            }
    }

    internal void UpdateComponents(float realDelta)
    {
        Clock.Advance(realDelta);
        foreach (var root in _rootObjects.ToArray())
            foreach (var node in root.SelfAndDescendants())
            {
                if (!node.ActiveInHierarchy) continue;
                foreach (var c in node.Components.ToArray())
                {
                    if (c.Destroyed || !c.Enabled || node.IsDestroyed) continue;
                    try
                    {
                        if (!c.Started) { c.Started = true; c.Start(); }
                        c.Update(Clock.DeltaTime);
                    }
                    catch (Exception ex)
                    {
                        Host.Log.Error($"{c.GetType().Name} on {node.Path}: {ex.Message}");
                    }
                }
            }
        Routines.Tick(Clock);
        Tweens.Tick(Clock.DeltaTime);
    }

    internal void DestroyAll()
    {
        foreach (var r in _rootObjects.ToArray()) r.Destroy();
        Routines.StopAll();
        Tweens.StopAll();
    }
}
