using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavelin.Engine.Host;
using Tavelin.Engine.Input;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Scripting;

/// <summary>
/// Plays a run script against a host across frames. Call <see cref="Update"/> once before each frame;
/// commands that act on the screen (tap, type, shot) let one frame pass before the next command, waits
/// are measured on the host's frame clock. A failed expectation, a wait that times out or an object that
/// is not there stops the script with <see cref="Failure"/> set.
/// </summary>
public sealed class ScriptRunner
{
    private const int DragMoves = 6;

    private readonly GameHost _host;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly Func<Vector2, Vector2> _toScreen;
    private int _index;
    private bool _started;
    private double _startTime;
    private long _startFrame;
    private int _dragStep;
    private Vector2 _dragFrom;
    private Vector2 _pointerAt;

    /// <param name="toScreen">Maps layout units to window pixels for the events' screen positions.</param>
    public ScriptRunner(GameHost host, IReadOnlyList<ScriptCommand> commands, Func<Vector2, Vector2>? toScreen = null)
    {
        _host = host;
        _commands = commands;
        _toScreen = toScreen ?? (p => p);
    }

    /// <summary>Asked to save a picture of the next drawn frame to the file.</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    /// <summary>Asked to forget the frame costs measured so far, so a measurement covers only the frames after it.</summary>
    public Action? StatsResetRequested { get; set; }

    public bool IsFinished { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Why the script stopped early, as one line; null while it runs or after it ended well.</summary>
    public string? Failure { get; private set; }
    /// <summary>0 while running or after a good end, 2 after a failure.</summary>
    public int ExitCode => Failure == null ? 0 : 2;

    public void Update()
    {
        while (!IsFinished)
        {
            if (_index >= _commands.Count) { IsFinished = true; return; }
            var c = _commands[_index];
            if (!_started)
            {
                _started = true;
                _startTime = _host.RealTime;
                _startFrame = _host.FrameCount;
                _dragStep = 0;
            }
            if (!Execute(c)) return;
            _index++;
            _started = false;
            if (LetsFramePass(c.Verb)) return;
        }
    }

    // a reset takes effect after the frame it is asked in, so the frames that follow are counted whole
    private static bool LetsFramePass(ScriptVerb verb) => verb is ScriptVerb.Tap or ScriptVerb.TapText or ScriptVerb.TypeMatch or ScriptVerb.Press or ScriptVerb.Move or ScriptVerb.Release or ScriptVerb.Type or ScriptVerb.KeyBack or ScriptVerb.Shot or ScriptVerb.StatsReset;

    /// <summary>True when the command is done; false when it waits for later frames.</summary>
    private bool Execute(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Tap:
            {
                if (!TryFind(c, out var at)) return false;
                Pointer(InputKind.PointerDown, at);
                Pointer(InputKind.PointerUp, at);
                return true;
            }
            case ScriptVerb.Drag:
            {
                if (_dragStep == 0)
                {
                    if (!TryFind(c, out _dragFrom)) return false;
                    Pointer(InputKind.PointerDown, _dragFrom);
                    _dragStep = 1;
                    return false;
                }
                var by = new Vector2((float)c.Number, (float)c.Number2);
                if (_dragStep <= DragMoves)
                {
                    Pointer(InputKind.PointerMove, _dragFrom + by * _dragStep / DragMoves);
                    _dragStep++;
                    return false;
                }
                if (_dragStep == DragMoves + 1)
                {
                    Pointer(InputKind.PointerUp, _dragFrom + by);
                    _dragStep++;
                    return false;
                }
                // the release has had its frame
                return true;
            }
            case ScriptVerb.Press:
                _pointerAt = new Vector2((float)c.Number, (float)c.Number2);
                Pointer(InputKind.PointerDown, _pointerAt);
                return true;
            case ScriptVerb.Move:
                _pointerAt = new Vector2((float)c.Number, (float)c.Number2);
                Pointer(InputKind.PointerMove, _pointerAt);
                return true;
            case ScriptVerb.Release:
                Pointer(InputKind.PointerUp, _pointerAt);
                return true;
            case ScriptVerb.Trace:
                return Trace(c);
            case ScriptVerb.TapText:
            {
                var label = VisibleLabels().FirstOrDefault(l => l.Text.Trim() == c.Argument);
                if (label == null) return TimedOut(c, $"tap-text {c.Argument}: no such text on {SceneForMessage()} after {c.Number:0.###} s");
                var at = label.Node.WorldRect.Center;
                Pointer(InputKind.PointerDown, at);
                Pointer(InputKind.PointerUp, at);
                return true;
            }
            case ScriptVerb.WaitText:
                if (VisibleLabels().Any(l => l.Text.Trim() == c.Argument)) return true;
                return TimedOut(c, $"wait-text {c.Argument}: not shown on {SceneForMessage()} after {c.Number:0.###} s");
            case ScriptVerb.TypeMatch:
            {
                foreach (var text in VisibleLabels().Select(l => l.Text))
                {
                    // the static form keeps the parsed pattern in the regex cache across the frames it waits
                    var m = Regex.Match(text, c.Argument);
                    if (!m.Success) continue;
                    var typed = m.Groups.Count > 1 ? m.Groups[1].Value : m.Value;
                    _host.Enqueue(new InputEvent(InputKind.Text, default, default, Text: typed));
                    return true;
                }
                return TimedOut(c, $"type-match {c.Argument}: no shown text matches on {SceneForMessage()} after {c.Number:0.###} s");
            }
            case ScriptVerb.Type:
                _host.Enqueue(new InputEvent(InputKind.Text, default, default, Text: c.Argument));
                return true;
            case ScriptVerb.KeyBack:
                _host.Enqueue(new InputEvent(InputKind.KeyDown, default, default, Key: Key.Back));
                _host.Enqueue(new InputEvent(InputKind.KeyUp, default, default, Key: Key.Back));
                return true;
            case ScriptVerb.Wait:
                return _host.RealTime - _startTime >= c.Number - 1e-9;
            case ScriptVerb.WaitScene:
                if (SceneMatches(c.Argument)) return true;
                if (_host.RealTime - _startTime > c.Number)
                    Fail(c, $"wait-scene {c.Argument}: still on {SceneForMessage()} after {c.Number:0.###} s");
                return false;
            case ScriptVerb.WaitVisible:
                if (_host.Find(c.Argument) is { ActiveInHierarchy: true }) return true;
                if (_host.RealTime - _startTime > c.Number)
                    Fail(c, $"wait-visible {c.Argument}: not visible on {SceneForMessage()} after {c.Number:0.###} s");
                return false;
            case ScriptVerb.StatsReset:
                StatsResetRequested?.Invoke();
                return true;
            case ScriptVerb.Frames:
                return _host.FrameCount - _startFrame >= (long)c.Number;
            case ScriptVerb.Shot:
                ScreenshotRequested?.Invoke(c.Argument);
                return true;
            case ScriptVerb.State:
                return WriteState(c);
            case ScriptVerb.ExpectScene:
                if (SceneMatches(c.Argument)) return true;
                Fail(c, $"expect-scene {c.Argument}: the open scene is {SceneForMessage()}");
                return false;
            case ScriptVerb.Quit:
                QuitRequested = true;
                IsFinished = true;
                _host.Quit();
                return false;
            default:
                Fail(c, $"cannot run {c.Verb}");
                return false;
        }
    }

    /// <summary>A name ending in * matches every scene that starts with the rest ("SceneExam*").</summary>
    private bool SceneMatches(string name) =>
        name.EndsWith('*') ? _host.CurrentSceneName.Length > 0 && _host.CurrentSceneName.AsSpan().StartsWith(name.AsSpan(0, name.Length - 1), StringComparison.Ordinal)
                           : _host.CurrentSceneName == name;

    private bool TimedOut(ScriptCommand c, string why)
    {
        if (_host.RealTime - _startTime > c.Number) Fail(c, why);
        return false;
    }

    /// <summary>Labels drawn now: the open screen's first, then the persistent objects'.</summary>
    private IEnumerable<Label> VisibleLabels()
    {
        var roots = (_host.CurrentScene?.RootObjects ?? []).Concat(_host.Persistent.RootObjects);
        foreach (var root in roots.ToList())
            foreach (var n in root.SelfAndDescendants())
                if (n.ActiveInHierarchy && n.WorldAlpha > 0.01f && n.GetComponent<Label>() is { Text.Length: > 0 } label)
                    yield return label;
    }

    /// <summary>Press at the first point, one move per frame through the rest, release at the last.</summary>
    private bool Trace(ScriptCommand c)
    {
        if (_dragStep == 0)
        {
            if (!TryFind(c, out _)) return false;
            _dragFrom = _host.Find(c.Argument)!.WorldRect.Position;
            Pointer(InputKind.PointerDown, _dragFrom + c.Points[0]);
            _dragStep = 1;
            return false;
        }
        if (_dragStep < c.Points.Count)
        {
            Pointer(InputKind.PointerMove, _dragFrom + c.Points[_dragStep]);
            _dragStep++;
            return false;
        }
        if (_dragStep == c.Points.Count)
        {
            Pointer(InputKind.PointerUp, _dragFrom + c.Points[^1]);
            _dragStep++;
            return false;
        }
        return true;
    }

    private bool TryFind(ScriptCommand c, out Vector2 centre)
    {
        var node = _host.Find(c.Argument);
        if (node == null || !node.ActiveInHierarchy)
        {
            centre = default;
            Fail(c, $"no visible object {c.Argument} on {SceneForMessage()}");
            return false;
        }
        centre = node.WorldRect.Center;
        return true;
    }

    private void Pointer(InputKind kind, Vector2 at) => _host.Enqueue(new InputEvent(kind, at, _toScreen(at)));

    private bool WriteState(ScriptCommand c)
    {
        string json;
        try
        {
            json = _host.StateSnapshot?.Invoke() ?? JsonSerializer.Serialize(new Dictionary<string, string> { ["scene"] = _host.CurrentSceneName });
        }
        catch (Exception ex)
        {
            Fail(c, $"state: the application's snapshot failed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(c.Argument));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(c.Argument, json);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(c, $"state: cannot write {c.Argument}: {ex.Message}");
            return false;
        }
    }

    private string SceneForMessage() => _host.CurrentSceneName.Length == 0 ? "(no scene)" : _host.CurrentSceneName;

    private void Fail(ScriptCommand c, string why)
    {
        Failure = $"script line {c.Line}: {why}";
        IsFinished = true;
        _host.Log.Error(Failure);
    }
}
