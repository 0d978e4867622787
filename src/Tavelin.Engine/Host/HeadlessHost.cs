using System.Numerics;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Content;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Services;
using Tavelin.Engine.Time;

namespace Tavelin.Engine.Host;

/// <summary>
/// The real host without window, GPU or sound device, for tests: a manual clock, injected input, its own
/// data directory. Steps are frames; waits are bounded by frames, never by real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly bool _ownsDirectory;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "tavelin-test-" + Guid.NewGuid().ToString("N"));
        _ownsDirectory = options.DataDirectory == null;
        Directory.CreateDirectory(DataDirectory);
        Log = new MemoryLog();
        Clock = new ManualWallClock(options.LocalStart, options.UtcOffset);
        Store = options.Store ?? (options.UseSqliteStore
            ? new SqliteSettingsStore(Path.Combine(DataDirectory, "settings.db"), Log)
            : new MemorySettingsStore());
        Browser = new NullBrowser();
        var services = new HostServices
        {
            DataDirectory = DataDirectory,
            Log = Log,
            Settings = Store,
            Resources = new ResourceLibrary(options.ResourcesDirectory ?? FindResources(), Log),
            Clock = Clock,
            Microphone = options.Microphone ?? new NoMicrophone(),
            AudioOutput = new SilentAudioOutput(),
            Browser = Browser,
            AppSettings = options.AppSettings,
        };
        Host = new GameHost(services);
    }

    public GameHost Host { get; }
    public ManualWallClock Clock { get; }
    public MemoryLog Log { get; }
    public ISettingsStore Store { get; }
    public NullBrowser Browser { get; }
    public string DataDirectory { get; }
    public DrawList LastDraw { get; } = new();

    /// <summary>Runs frames of 1/60 s, moving the wall clock with them, and draws the last one.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            Host.Frame(FrameSeconds);
        }
        Host.Draw(LastDraw);
    }

    public void Advance(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs long stretches of time quickly in coarse frames (a quarter second each by default).</summary>
    public void AdvanceCoarse(float seconds, float frameSeconds = 0.25f)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(frameSeconds));
            Host.Frame(frameSeconds);
        }
        Host.Draw(LastDraw);
    }

    /// <summary>Steps until the condition holds; false when it still fails after maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public Node Require(string nameOrPath) =>
        Host.Find(nameOrPath) ?? throw new InvalidOperationException($"no object {nameOrPath} on {Host.CurrentSceneName}");

    /// <summary>Presses and releases at the centre of the object, then runs a frame.</summary>
    public void Tap(string nameOrPath) => TapAt(Require(nameOrPath).WorldRect.Center);

    public void TapAt(Vector2 p)
    {
        Host.Enqueue(new InputEvent(InputKind.PointerDown, p, p));
        Host.Enqueue(new InputEvent(InputKind.PointerUp, p, p));
        Step();
    }

    /// <summary>Drags from the object's centre by (dx, dy) layout units in a few moves.</summary>
    public void Drag(string nameOrPath, float dx, float dy, int moves = 6) => DragAt(Require(nameOrPath).WorldRect.Center, new Vector2(dx, dy), moves);

    public void DragAt(Vector2 from, Vector2 by, int moves = 6)
    {
        Host.Enqueue(new InputEvent(InputKind.PointerDown, from, from));
        Step();
        for (var i = 1; i <= moves; i++)
        {
            var p = from + by * i / moves;
            Host.Enqueue(new InputEvent(InputKind.PointerMove, p, p));
            Step();
        }
        var end = from + by;
        Host.Enqueue(new InputEvent(InputKind.PointerUp, end, end));
        Step();
    }

    public void Type(string text)
    {
        Host.Enqueue(new InputEvent(InputKind.Text, default, default, Text: text));
        Step();
    }

    public void PressKey(Key key)
    {
        Host.Enqueue(new InputEvent(InputKind.KeyDown, default, default, Key: key));
        Host.Enqueue(new InputEvent(InputKind.KeyUp, default, default, Key: key));
        Step();
    }

    /// <summary>Every text the last drawn frame showed.</summary>
    public IReadOnlyList<string> TextsOnScreen() => LastDraw.Texts().ToList();

    private static string FindResources()
    {
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(dir, "assets", "Resources");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsDirectory) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
