using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Content;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Services;
using Tavelin.Engine.Time;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Host;

/// <summary>
/// The running application minus window, GPU and sound device: screens, persistent objects, the frame
/// loop, input routing and the services. Scene changes asked for during a frame happen at its end.
/// </summary>
public sealed class GameHost : IDisposable
{
    public static readonly Vector2 DefaultDesignSize = new(1920, 1080);

    private readonly Queue<InputEvent> _input = new();
    private readonly PointerRouter _pointer;
    private string? _pendingScene;
    private Scene? _scene;
    private HttpClient? _ownHttp;

    public GameHost(HostServices services)
    {
        Services = services;
        Log = services.Log;
        Dispatcher = new MainThreadDispatcher(Log);
        Audio = new AudioSystem(services.AudioOutput);
        Persistent = new NodeWorld(this, "DontDestroyOnLoad");
        _pointer = new PointerRouter(this);
    }

    public HostServices Services { get; }
    public ILog Log { get; }
    public ISettingsStore Settings => Services.Settings;
    public ResourceLibrary Resources => Services.Resources;
    public IWallClock Clock => Services.Clock;
    public IMicrophone Microphone => Services.Microphone;
    public IClipboard Clipboard => Services.Clipboard;
    public MainThreadDispatcher Dispatcher { get; }
    /// <summary>One HTTP client for the whole host (web view, video addresses); answers come back through the dispatcher.</summary>
    public HttpClient Http => Services.Http ?? (_ownHttp ??= new HttpClient { Timeout = TimeSpan.FromSeconds(30) });
    public AudioSystem Audio { get; }
    public SceneRegistry Registry { get; } = new();
    public NodeWorld Persistent { get; }
    public Vector2 DesignSize { get; } = DefaultDesignSize;
    /// <summary>Size of the window in pixels; the exit gesture is defined on it.</summary>
    public Vector2 ScreenSize { get; set; } = DefaultDesignSize;
    public Scene? CurrentScene => _scene;
    public string CurrentSceneName => _scene?.Name ?? "";
    public long FrameCount { get; private set; }
    /// <summary>Seconds since the host started, on the frame clock.</summary>
    public double RealTime { get; private set; }
    public bool QuitRequested { get; private set; }
    public ITextReceiver? Focus { get; private set; }

    /// <summary>The application's central state as JSON, for scripted runs and diagnostics; set by the application.</summary>
    public Func<string>? StateSnapshot { get; set; }

    /// <summary>Raised when a screen that is not registered was asked for, with its name; the open screen stays.</summary>
    public event Action<string>? SceneUnavailable;
    /// <summary>Raised after a screen has been opened, with its name.</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>Raw presses and releases in window pixels, for gestures that are defined on the screen.</summary>
    public event Action<InputEvent>? PointerEvent;
    /// <summary>Raised when a key is released (Back is Escape on a desktop).</summary>
    public event Action<Key>? KeyReleased;

    // ---- screens ----

    /// <summary>Asks for a screen by name; it opens at the end of the current frame. Unknown names are logged and change nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!Registry.Contains(name))
        {
            Log.Error($"scene {name} is not available; staying on {CurrentSceneName}");
            SceneUnavailable?.Invoke(name);
            return false;
        }
        _pendingScene = name;
        return true;
    }

    /// <summary>Opens a screen at once (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (LoadScene(name)) ApplyPendingScene();
    }

    private void ApplyPendingScene()
    {
        if (_pendingScene is not { } name) return;
        _pendingScene = null;
        var build = Registry.Get(name);
        if (build == null) return;
        SetFocus(null);
        _pointer.Reset();
        _scene?.DestroyAll();
        var scene = new Scene(this, name);
        _scene = scene;
        try { build(scene); }
        catch (Exception ex) { Log.Error($"scene {name} failed to build: {ex.GetType().Name}: {ex.Message}"); }
        SceneLoaded?.Invoke(name);
        scene.StartPending();
    }

    /// <summary>Creates an object from a registered template, under the given parent.</summary>
    public Node? Instantiate(string prefabName, Node parent)
    {
        var build = Registry.GetPrefab(prefabName);
        if (build == null)
        {
            Log.Error($"template {prefabName} is not available");
            return null;
        }
        var node = build(this);
        parent.AddChild(node);
        return node;
    }

    /// <summary>An object that survives screen changes.</summary>
    public Node CreatePersistent(string name) => Persistent.Add(new Node(name));

    /// <summary>The persistent runner for work that must outlive a screen (requests, downloads).</summary>
    public Routine StartPersistentRoutine(IEnumerator<object?> routine) => Persistent.Routines.Start(routine);

    /// <summary>Finds an object of the open screen by slash path or name, then among the persistent objects.</summary>
    public Node? Find(string nameOrPath) => _scene?.Find(nameOrPath) ?? Persistent.Find(nameOrPath);

    public void Quit() => QuitRequested = true;

    // ---- input ----

    public void Enqueue(InputEvent e) => _input.Enqueue(e);

    public void SetFocus(ITextReceiver? receiver)
    {
        if (ReferenceEquals(Focus, receiver)) return;
        var old = Focus;
        Focus = receiver;
        old?.OnFocusLost();
    }

    private void ProcessInput()
    {
        while (_input.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputKind.PointerDown:
                case InputKind.PointerMove:
                case InputKind.PointerUp:
                    if (e.Kind != InputKind.PointerMove) PointerEvent?.Invoke(e);
                    _pointer.Handle(e);
                    break;
                case InputKind.Wheel:
                    _pointer.Wheel(e);
                    break;
                case InputKind.Text:
                    if (!string.IsNullOrEmpty(e.Text)) Focus?.OnText(e.Text);
                    break;
                case InputKind.KeyDown:
                    if (e.Key == Key.Paste) Focus?.OnText(Clipboard.GetText());
                    else if (e.Key != Key.Back) Focus?.OnKey(e.Key);
                    break;
                case InputKind.KeyUp:
                    KeyReleased?.Invoke(e.Key);
                    break;
            }
        }
    }

    // ---- frame ----

    /// <summary>One frame: posted callbacks, input, components, routines, tweens, sound, then the pending scene change.</summary>
    public void Frame(float deltaSeconds)
    {
        var dt = Math.Clamp(deltaSeconds, 0f, 0.25f);
        RealTime += dt;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
        try
        {
            Dispatcher.Drain();
            ApplyPendingScene();
            ProcessInput();
            Persistent.UpdateComponents(dt);
            _scene?.UpdateComponents(dt);
            Audio.Advance(dt);
            Microphone.Advance(dt);
            ApplyPendingScene();
            if (Settings is SqliteSettingsStore { IsDirty: true } store) store.Save();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        FrameCount++;
    }

    /// <summary>Builds this frame's drawing: the open screen's canvases, then the persistent ones, by sort order.</summary>
    public void Draw(DrawList list)
    {
        list.Clear();
        var roots = DrawOrder();
        for (var i = 0; i < roots.Count; i++) DrawNode(roots[i], list);
    }

    private readonly List<(Node Node, int Order, int Index)> _drawRoots = new();
    private readonly List<Node> _drawOrder = new();
    private static readonly Comparison<(Node Node, int Order, int Index)> ByDrawOrder =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    /// <summary>The top-level objects in drawing order; the list is reused by the next call.</summary>
    internal IReadOnlyList<Node> DrawOrder()
    {
        var roots = _drawRoots;
        roots.Clear();
        var i = 0;
        if (_scene != null)
            foreach (var r in _scene.RootObjects) roots.Add((r, r.GetComponent<Canvas>()?.SortOrder ?? 0, i++));
        foreach (var r in Persistent.RootObjects) roots.Add((r, (r.GetComponent<Canvas>()?.SortOrder ?? 0) + 1000, i++));
        roots.Sort(ByDrawOrder);
        _drawOrder.Clear();
        foreach (var r in roots) _drawOrder.Add(r.Node);
        return _drawOrder;
    }

    /// <summary>
    /// Draws a subtree. Inside a mask, a node whose rectangle lies wholly outside the visible part is not drawn
    /// (its children still are, as they may reach in): long scroll lists cost only what shows.
    /// </summary>
    private static void DrawNode(Node node, DrawList list, RectF? visible = null)
    {
        if (!node.Active || node.IsDestroyed) return;
        var components = node.Components;
        var hasMask = false;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Mask { Enabled: true, Destroyed: false }) hasMask = true;
        var drawSelf = true;
        RectF? rect = null;
        if (visible is { } v)
        {
            rect = node.WorldRect;
            drawSelf = rect.Value.Intersects(v);
        }
        if (drawSelf)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Enabled && !c.Destroyed && c is IDrawable d) d.Draw(list);
            }
        }
        var childVisible = visible;
        if (hasMask)
        {
            var own = rect ?? node.WorldRect;
            childVisible = visible is { } outer ? outer.Intersect(own) : own;
            list.PushClip(own);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], list, childVisible);
        if (hasMask) list.PopClip();
    }

    public void Dispose()
    {
        _scene?.DestroyAll();
        Persistent.DestroyAll();
        Settings.Save();
        foreach (var p in Audio.Players) p.Dispose();
        (Settings as IDisposable)?.Dispose();
        _ownHttp?.Dispose();
    }
}
