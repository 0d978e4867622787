/*
 * Base for behaviour owned by a Node, which attaches it first and calls Awake once the node
 * belongs to a world. Host, GetComponent and StartRoutine go through that node, so they throw
 * before attachment.
 */
using Tavelin.Engine.Host;
using Tavelin.Engine.Routines;

namespace Tavelin.Engine.Nodes;

/// <summary>Behaviour attached to a node. Lifecycle: Awake when added, Start before its first Update, OnDestroy when removed.</summary>
public abstract class Component
{
    private Node? _node;

    public Node Node => _node ?? throw new InvalidOperationException("component is not attached");
    public bool Enabled { get; set; } = true;
    internal bool Started { get; set; }
    /// <summary>
    /// Node.Destroy sets this before calling OnDestroy, so GetComponent no longer returns the
    /// component while it is cleaning up.
    /// </summary>
    internal bool Destroyed { get; set; }

    public GameHost Host => Node.Host;

    internal void Attach(Node node) => _node = node;
    internal bool IsAttached => _node != null;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public Routine StartRoutine(IEnumerator<object?> routine) => Node.StartRoutine(routine);

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update(float deltaTime) { }
    public virtual void OnDestroy() { }
}
