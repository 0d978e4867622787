using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Host;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Time;

namespace Tavelin.Engine.Nodes;

/// <summary>
/// One object of the retained UI tree: a name, children, a layout rectangle and components.
/// Layout works like anchored rectangles: the anchors pick a part of the parent's rectangle, the pivot is
/// the point of this rectangle placed at the anchors plus the anchored position; y points down.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private NodeWorld? _world;

    public Node(string name) => Name = name;

    public string Name { get; set; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Shown or hidden; a hidden node hides its subtree and takes no input.</summary>
    public bool Active { get; set; } = true;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchor rectangle (equal to the size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Opacity multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;

    public bool IsDestroyed { get; private set; }

    internal NodeWorld? World => _world ?? _parent?.World;

    public GameHost Host => World?.Host ?? throw new InvalidOperationException($"node {Name} is not in a scene");

    /// <summary>The clock that routines and tweens of this node read: its screen's game clock.</summary>
    public GameClock Clock => World?.Clock ?? throw new InvalidOperationException($"node {Name} is not in a scene");

    internal void SetWorld(NodeWorld world) => _world = world;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
                if (!n.Active || n.IsDestroyed) return false;
            return true;
        }
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    // ---- tree ----

    public Node AddChild(Node child)
    {
        child._parent?._children.Remove(child);
        child._parent = this;
        _children.Add(child);
        if (World != null) child.AwakeAll();
        return child;
    }

    public Node AddChild(string name) => AddChild(new Node(name));

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>Removes the node and its subtree; components get OnDestroy and their routines stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.Destroy();
        foreach (var c in _components)
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            try { c.OnDestroy(); }
            catch (Exception ex) { World?.Host.Log.Error($"{c.GetType().Name} OnDestroy: {ex.Message}"); }
        }
        World?.Routines.StopOwnedBy(this);
        World?.Tweens.StopOwnedBy(this);
        IsDestroyed = true;
        _parent?._children.Remove(this);
        World?.RootObjectsRemove(this);
    }

    /// <summary>Finds a descendant by a slash path of names ("ButtonQuestion/TextQuestion").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first node with this name in depth-first order, this node included.</summary>
    public Node? FindDescendant(string name, bool activeOnly = false)
    {
        if (Name == name && (!activeOnly || ActiveInHierarchy)) return this;
        foreach (var c in _children)
        {
            if (activeOnly && !c.Active) continue;
            var found = c.FindDescendant(name, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        if (World != null) AwakeComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void AwakeAll()
    {
        foreach (var c in _components.ToArray()) AwakeComponent(c);
        foreach (var child in _children.ToArray()) child.AwakeAll();
    }

    private readonly HashSet<Component> _awake = new();

    private void AwakeComponent(Component c)
    {
        if (!_awake.Add(c)) return;
        try { c.Awake(); }
        catch (Exception ex) { World?.Host.Log.Error($"{c.GetType().Name} Awake: {ex.Message}"); }
    }

    // ---- routines ----

    public Routine StartRoutine(IEnumerator<object?> routine)
    {
        var world = World ?? throw new InvalidOperationException($"node {Name} is not in a scene");
        return world.Routines.Start(routine, this);
    }

    // ---- layout ----

    /// <summary>Rectangle in the parent's local space (before this node's own scale).</summary>
    public RectF LocalRect => _parent == null ? LocalRectIn(RootParentSize) : LocalRectIn(_parent.LocalRect.Size);

    private Vector2 RootParentSize => World?.DesignSize ?? new Vector2(1920, 1080);

    private RectF LocalRectIn(Vector2 parentSize)
    {
        var a0 = AnchorMin * parentSize;
        var a1 = AnchorMax * parentSize;
        var size = a1 - a0 + SizeDelta;
        var pivotPos = a0 + (a1 - a0) * Pivot + AnchoredPosition;
        var origin = pivotPos - size * Pivot;
        return new RectF(origin.X, origin.Y, size.X, size.Y);
    }

    public Vector2 Size => LocalRect.Size;

    /// <summary>Sets the size by adjusting SizeDelta for the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = _parent?.LocalRect.Size ?? RootParentSize;
        SizeDelta = size - (AnchorMax - AnchorMin) * parentSize;
    }

    /// <summary>Maps a point of this node's local rectangle space (origin at the rectangle's top-left) to layout units.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        var t = Transform();
        return t.Origin + local * t.Scale;
    }

    public Vector2 WorldToLocal(Vector2 world) => ToLocal(Transform(), world);

    private static Vector2 ToLocal(in LayoutTransform t, Vector2 world) =>
        new(t.Scale.X == 0 ? 0 : (world.X - t.Origin.X) / t.Scale.X, t.Scale.Y == 0 ? 0 : (world.Y - t.Origin.Y) / t.Scale.Y);

    /// <summary>The world rectangle in layout units (design resolution), scales applied.</summary>
    public RectF WorldRect
    {
        get
        {
            var t = Transform();
            var size = t.Rect.Size * t.Scale;
            return new RectF(t.Origin.X, t.Origin.Y, size.X, size.Y);
        }
    }

    public Vector2 WorldScale => Transform().Scale;

    /// <summary>World position of the pivot.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var t = Transform();
            return t.Origin + t.Rect.Size * Pivot * t.Scale;
        }
        set
        {
            var parentLocal = _parent == null ? value : _parent.WorldToLocal(value);
            var current = _parent == null ? WorldPosition : _parent.WorldToLocal(WorldPosition);
            AnchoredPosition += parentLocal - current;
        }
    }

    private readonly record struct LayoutTransform(Vector2 Origin, Vector2 Scale, RectF Rect);

    // One walk up the parents gives every level's rectangle and transform; walking again per level for the
    // parent's rectangle made deep rows of cells cost quadratic time in every frame's drawing.
    private LayoutTransform Transform()
    {
        RectF rect;
        Vector2 parentOrigin, parentScale;
        if (_parent == null)
        {
            rect = LocalRectIn(RootParentSize);
            parentOrigin = Vector2.Zero;
            parentScale = Vector2.One;
        }
        else
        {
            var p = _parent.Transform();
            rect = LocalRectIn(p.Rect.Size);
            parentOrigin = p.Origin;
            parentScale = p.Scale;
        }
        // own scale applies around the pivot
        var pivotLocal = rect.Position + rect.Size * Pivot;
        var originInParent = pivotLocal - (rect.Size * Pivot) * Scale;
        return new LayoutTransform(parentOrigin + originInParent * parentScale, parentScale * Scale, rect);
    }

    /// <summary>Converts a screen point (layout units) to a point in this rectangle, relative to its pivot; false when outside.</summary>
    public bool ScreenPointToLocalPointInRectangle(Vector2 screenPoint, out Vector2 localPoint)
    {
        var t = Transform();
        var local = ToLocal(t, screenPoint);
        var rect = t.Rect;
        localPoint = local - rect.Size * Pivot;
        return local.X >= 0 && local.Y >= 0 && local.X <= rect.Width && local.Y <= rect.Height;
    }

    public float WorldAlpha
    {
        get
        {
            var a = 1f;
            for (var n = this; n != null; n = n._parent) a *= n.Alpha;
            return a;
        }
    }

    public override string ToString() => Path;
}
