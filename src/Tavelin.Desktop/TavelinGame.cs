using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tavelin.App;
using Tavelin.Desktop.Diagnostics;
using Tavelin.Desktop.Input;
using Tavelin.Desktop.Rendering;
using Tavelin.Desktop.Startup;
using Tavelin.Engine.Host;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scripting;

namespace Tavelin.Desktop;

/// <summary>
/// The window: runs the host one frame per update, draws its draw list letterboxed into the window,
/// plays the run script, takes screenshots and collects frame statistics.
/// </summary>
public sealed class TavelinGame : Game
{
    public const string WindowTitle = Tavelin.App.core.AppIdentity.Name;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly DesktopOptions _options;
    private readonly HostServices _services;
    private readonly FontSystem _fonts;
    private readonly IReadOnlyList<ScriptCommand>? _script;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DrawList _drawList = new();
    private readonly FrameStatistics _stats = new();
    private DrawListRenderer? _renderer;
    private InputTranslator? _input;
    private ScriptRunner? _runner;
    private Letterbox _box;
    private string? _pendingShot;
    private int _drawnFrames;
    private double _updateCpu;
    private long _lastDrawTimestamp;
    /// <summary>
    /// Set while OnResize applies a size, because ApplyChanges can raise ClientSizeChanged again
    /// and re-enter it.
    /// </summary>
    private bool _resizing;
    private bool _statsResetPending;

    public TavelinGame(DesktopOptions options, HostServices services, FontSystem fonts, IReadOnlyList<ScriptCommand>? script)
    {
        _options = options;
        _services = services;
        _fonts = fonts;
        _script = script;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowSize?.Width ?? DefaultWidth,
            PreferredBackBufferHeight = options.WindowSize?.Height ?? DefaultHeight,
            IsFullScreen = options.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = !options.Stats,
        };
        // The display's own size wins over a WindowSize option here. With HardwareModeSwitch off
        // the display mode is not changed, so the back buffer has to match it.
        if (options.Fullscreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        // statistics need frames as fast as they come, not paced to 60 a second
        IsFixedTimeStep = !options.Stats;
        IsMouseVisible = true;
    }

    /// <summary>
    /// Null until LoadContent, and Update and Draw return at once while it is. It stays set when
    /// the application fails to start.
    /// </summary>
    public GameHost? Host { get; private set; }

    /// <summary>Codes of the server hosted in this program, shown as a message in the window.</summary>
    public OnScreenSmsGateway? SmsCodes { get; init; }

    /// <summary>Polled every frame: true closes the window as a quit would (a signal from outside).</summary>
    public Func<bool>? StopRequested { get; set; }

    /// <summary>0 after a normal end, 2 after a failed script.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Window.Title = WindowTitle;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        // The base method calls LoadContent, so whatever loading relies on has to be set before
        // this call.
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _renderer = new DrawListRenderer(GraphicsDevice, _fonts, _services.Log);
        var host = new GameHost(_services);
        Host = host;
        // Has to follow the Host assignment, since it also sets Host.ScreenSize, and precede
        // Start, so that the application starts with the real size.
        UpdateLetterbox();
        _input = new InputTranslator(host, Window);
        try
        {
            TavelinApplication.Configure(host);
            SceneEmpty.Register(host.Registry);
            TavelinApplication.Start(host);
        }
        catch (Exception ex)
        {
            // A failed start is only logged: the loop goes on with whatever was set up, a script
            // is still run, and ExitCode is left alone.
            _services.Log.Error($"application start failed: {ex.GetType().Name}: {ex.Message}");
        }
        if (_script != null)
        {
            // The lambda reads _box at each call, so script points follow later resizes.
            _runner = new ScriptRunner(host, _script, p => _box.ToScreen(p)) 
            {
                ScreenshotRequested = file => _pendingShot = file,
                StatsResetRequested = () => _statsResetPending = true,
            };
        }
        _lastDrawTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Makes the back buffer follow the window: going from 1280x720 to 1600x900 applies the new
    /// size. An empty client area is ignored, and a size that is already set returns early, which
    /// spares a needless device change. The letterbox is left to the next Update.
    /// </summary>
    private void OnResize()
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    /// <summary>
    /// Measures the actual back buffer, not the preferred size, and is repeated in Update, so a
    /// resize needs no call of its own.
    /// </summary>
    private void UpdateLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, GameHost.DefaultDesignSize);
        if (Host != null) Host.ScreenSize = new System.Numerics.Vector2(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        if (Host is not { } host) return;
        var cpu = ThreadCpuClock.Now();
        UpdateLetterbox();
        _input?.Poll(IsActive, _box);
        // a screenshot asked for must be drawn before the script goes on; the fixed time step can run
        // several updates per drawn frame while catching up
        if (_pendingShot == null) _runner?.Update();
        if (_runner is { Failure: not null })
        {
            // the runner has logged the reason (stderr and the log file)
            ExitCode = 2;
            Exit();
            return;
        }
        while (SmsCodes != null && SmsCodes.TryTake(out var message)) Toast.Show(host, message, OnScreenSmsGateway.ShowSeconds);
        host.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        if (host.QuitRequested || StopRequested?.Invoke() == true) Exit();
        _updateCpu += ThreadCpuClock.Now() - cpu;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (Host is not { } host || _renderer == null) return;
        var cpu = ThreadCpuClock.Now();
        host.Draw(_drawList);
        _renderer.Render(_drawList, _box);
        // Adds up the updates since the last draw and this draw, less the flush time the renderer
        // reports. Updates of 2 and 3 ms and a draw of 4 ms with 1 ms of flushing give 8 ms.
        var frameCpu = _updateCpu + (ThreadCpuClock.Now() - cpu) - _renderer.FlushCpuSeconds;
        _updateCpu = 0;
        _drawnFrames++;

        if (_pendingShot is { } shot)
        {
            // Clearing the request lets Update move the script on again. The texts go beside the
            // picture: home.png gets home.texts.txt.
            _pendingShot = null;
            SaveShot(shot);
            // the shared text log keeps only the last shot; a script that checks each screen reads these
            if (_options.TextLogFile != null) WriteTextLog(Path.ChangeExtension(shot, ".texts.txt"));
        }
        // With a script the limit is a minimum: at a limit of 100, a script that finishes at frame
        // 250 ends the run there.
        if (_options.FrameLimit is { } limit && _drawnFrames >= limit && (_runner == null || _runner.IsFinished))
        {
            if (_options.ScreenshotFile is { } file) SaveShot(file);
            Exit();
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        // The interval also covers the time spent saving a shot above, which frameCpu leaves out
        // because it was taken earlier.
        if (_options.Stats) _stats.Add(frameCpu, (now - _lastDrawTimestamp) / (double)System.Diagnostics.Stopwatch.Frequency);
        // the frame in which the script asked for a reset is still the old screen's
        if (_statsResetPending)
        {
            _statsResetPending = false;
            _stats.Reset();
        }
        _lastDrawTimestamp = now;
        base.Draw(gameTime);
    }

    /// <summary>
    /// Screenshot.Save gives null on success, otherwise a message that goes to stderr and the log
    /// without changing ExitCode. The shared text log is written in both cases.
    /// </summary>
    private void SaveShot(string file)
    {
        var error = Screenshot.Save(GraphicsDevice, file);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            _services.Log.Error(error);
        }
        if (_options.TextLogFile is { } log) WriteTextLog(log);
    }

    /// <summary>The texts of the last drawn frame, one per line, for scripted checks.</summary>
    private void WriteTextLog(string file)
    {
        try
        {
            // A text with line breaks would spread over several lines, so "a\r\nb" is written as
            // "a b".
            var lines = _drawList.Texts().Select(t => t.Replace("\r", "").Replace('\n', ' '));
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllLines(file, lines);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _services.Log.Error($"text log {file} cannot be written: {ex.Message}");
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Replaces what an earlier shot wrote with the texts of the last drawn frame.
        if (_options.TextLogFile is { } log) WriteTextLog(log);
        if (_options.Stats) Console.Out.WriteLine(_stats.Summary());
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        // Draw tests for null, so a draw after unloading does nothing.
        _renderer = null;
        base.UnloadContent();
    }
}
