using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Platform;

/// <summary>
/// Plays a video file or http(s) address into <see cref="Frame"/>, a raw RGBA picture, by running the
/// system's ffmpeg in the background at a small fixed size and frame rate. Frames are handed over on the
/// frame thread as the screen's clock reaches them, so pausing the screen pauses the video. Without ffmpeg,
/// or when the video cannot be opened, <see cref="OnError"/> reports "load error".
/// </summary>
public sealed partial class VideoView : Component, IDrawable, IHitTarget
{
    public const string LoadError = "load error";
    private const int QueueFrames = 6;

    private readonly ConcurrentQueue<byte[]> _frames = new();
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly ConcurrentQueue<Action> _events = new();
    private Process? _process;
    private SemaphoreSlim? _room;
    private int _session;
    private double _startSeconds;
    private int _framesShown;
    private volatile bool _decoderDone;
    private volatile bool _decoderFailed;
    private bool _prepared;

    public int Width { get; set; } = 640;
    public int Height { get; set; } = 360;
    public int FrameRate { get; set; } = 25;
    /// <summary>Longest stretch played, in seconds; the video ends there.</summary>
    public float MaxPlaySeconds { get; set; } = 300;
    public string Source { get; private set; } = "";
    public Picture? Frame { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsPrepared => _prepared;
    /// <summary>Length of the video as ffmpeg reports it, in seconds; 0 while unknown.</summary>
    public double DurationSeconds { get; private set; }
    /// <summary>Frames that will be played: the duration (cut to the play limit) at the frame rate.</summary>
    public long FrameCount => (long)(Math.Min(DurationSeconds, MaxPlaySeconds) * FrameRate);
    public long CurrentFrame => (long)Math.Round(PlaySeconds * FrameRate);
    /// <summary>Position in the video, in seconds.</summary>
    public double PlaySeconds { get; private set; }
    public bool RaycastTarget { get; set; }
    /// <summary>The ffmpeg program; found on the PATH (or the "ffmpeg" setting) when empty.</summary>
    public string FfmpegPath { get; set; } = "";

    public event Action<string>? OnError;
    public event Action? OnPrepared;
    public event Action? OnFinished;

    /// <summary>Starts the video from the beginning (or from a position in seconds).</summary>
    public void Play(string urlOrFile, double fromSeconds = 0)
    {
        Stop();
        Source = urlOrFile ?? "";
        var input = CheckSource(Source);
        if (input == null) { Fail($"video {Source} is neither an http(s) address nor a readable file"); return; }
        var ffmpeg = FindFfmpeg();
        if (ffmpeg == null) { Fail("ffmpeg is not installed"); return; }
        Start(ffmpeg, input, Math.Max(0, fromSeconds));
    }

    public void Pause()
    {
        if (IsPlaying) { IsPlaying = false; IsPaused = true; }
    }

    public void Resume()
    {
        if (IsPaused) { IsPaused = false; IsPlaying = true; }
    }

    /// <summary>Jumps to a position by restarting the decoder there.</summary>
    public void Seek(double seconds)
    {
        if (Source.Length == 0 || (!IsPlaying && !IsPaused)) return;
        var paused = IsPaused;
        var duration = DurationSeconds;
        var ffmpeg = FindFfmpeg();
        var input = CheckSource(Source);
        if (ffmpeg == null || input == null) return;
        StopDecoder();
        Start(ffmpeg, input, Math.Clamp(seconds, 0, Math.Max(0, MaxPlaySeconds)));
        DurationSeconds = duration;
        if (paused) Pause();
    }

    /// <summary>Ends playback and the decoder; the last frame stays in the picture.</summary>
    public void Stop()
    {
        StopDecoder();
        IsPlaying = false;
        IsPaused = false;
    }

    public override void OnDestroy() => Stop();

    public override void Update(float deltaTime)
    {
        while (_events.TryDequeue(out var e)) e();
        if (!IsPlaying) return;
        // While the decoder has nothing ready the clock waits, so a slow start or a slow network
        // delays the picture instead of skipping it.
        if (!_frames.IsEmpty || _decoderDone) PlaySeconds += deltaTime;
        if (PlaySeconds >= MaxPlaySeconds) { Finish(); return; }
        // Show the newest frame whose time has come; older ones are skipped when the frame rate is low.
        var due = (int)Math.Floor((PlaySeconds - _startSeconds) * FrameRate) + 1;
        byte[]? latest = null;
        while (_framesShown < due && _frames.TryDequeue(out var f))
        {
            if (latest != null) _spare.Add(latest);
            latest = f;
            _framesShown++;
            _room?.Release();
        }
        if (latest != null)
        {
            if (!_prepared) { _prepared = true; Raise(OnPrepared, "prepared"); }
            var previous = Frame?.Data;
            if (Frame == null || !Frame.ReplacePixels(latest)) Frame = Picture.FromRgba($"video#{GetHashCode():x}", Width, Height, latest);
            else if (previous != null) _spare.Add(previous);
        }
        else if (_decoderDone && _frames.IsEmpty)
        {
            if (_decoderFailed && _framesShown == 0) Fail($"video {Source} cannot be played");
            else Finish();
        }
    }

    public void Draw(DrawList list)
    {
        if (Frame == null) return;
        var rect = Node.WorldRect;
        var scale = MathF.Min(rect.Width / Frame.Width, rect.Height / Frame.Height);
        list.Picture(Frame, RectF.FromCenter(rect.Center, new(Frame.Width * scale, Frame.Height * scale)), Color.White.WithAlpha(Node.WorldAlpha));
    }

    // ---- decoder ----

    private void Start(string ffmpeg, string input, double fromSeconds)
    {
        var session = ++_session;
        _startSeconds = fromSeconds;
        PlaySeconds = fromSeconds;
        _framesShown = 0;
        _decoderDone = false;
        _decoderFailed = false;
        _prepared = false;
        var limit = Math.Max(0.1, MaxPlaySeconds - fromSeconds);
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "info",
                     // No playlists that pull in other protocols or local files from a remote address.
                     "-protocol_whitelist", "file,http,https,tcp,tls",
                     "-ss", fromSeconds.ToString("0.###", CultureInfo.InvariantCulture), "-i", input,
                     "-t", limit.ToString("0.###", CultureInfo.InvariantCulture), "-an",
                     "-vf", $"scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2,fps={FrameRate}",
                     "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" })
            psi.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Fail($"ffmpeg cannot be started: {ex.Message}");
            return;
        }
        _process = process;
        var room = new SemaphoreSlim(QueueFrames, int.MaxValue);
        _room = room;
        IsPlaying = true;
        IsPaused = false;
        var frameBytes = Width * Height * 4;
        var stdout = process.StandardOutput.BaseStream;
        var stderr = process.StandardError;
        _ = Task.Run(() => ReadErrors(session, stderr));
        _ = Task.Run(() => ReadFrames(session, process, stdout, room, frameBytes));
    }

    private void ReadFrames(int session, Process process, Stream stdout, SemaphoreSlim room, int frameBytes)
    {
        var any = false;
        try
        {
            while (session == _session)
            {
                room.Wait();
                if (session != _session) break;
                if (!_spare.TryTake(out var buffer) || buffer.Length != frameBytes) buffer = new byte[frameBytes];
                var read = 0;
                while (read < frameBytes)
                {
                    var n = stdout.Read(buffer, read, frameBytes - read);
                    if (n == 0) break;
                    read += n;
                }
                if (read < frameBytes) break;
                any = true;
                _frames.Enqueue(buffer);
            }
            if (session == _session) process.WaitForExit(5000);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        if (session != _session) return;
        bool failed;
        try { failed = !process.HasExited || process.ExitCode != 0; }
        catch (InvalidOperationException) { failed = true; }
        _decoderFailed = failed || !any;
        _decoderDone = true;
    }

    private void ReadErrors(int session, StreamReader stderr)
    {
        try
        {
            string? line;
            while ((line = stderr.ReadLine()) != null)
            {
                if (session != _session) continue; // keep draining so ffmpeg never blocks on a full pipe
                var m = DurationLine().Match(line);
                if (!m.Success) continue;
                var seconds = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 3600
                              + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * 60
                              + double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                _events.Enqueue(() => { if (session == _session) DurationSeconds = seconds; });
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or FormatException or OverflowException) { }
    }

    private void StopDecoder()
    {
        _session++;
        var process = _process;
        _process = null;
        var room = _room;
        _room = null;
        room?.Release(QueueFrames); // wakes a reader waiting for room so it sees the session has ended
        while (_frames.TryDequeue(out var f)) _spare.Add(f);
        if (process == null) return;
        try { if (!process.HasExited) process.Kill(); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
        process.Dispose();
    }

    private void Finish()
    {
        StopDecoder();
        IsPlaying = false;
        IsPaused = false;
        Raise(OnFinished, "finished");
    }

    private void Fail(string reason)
    {
        StopDecoder();
        IsPlaying = false;
        IsPaused = false;
        if (IsAttached) Host.Log.Error($"video: {reason}");
        try { OnError?.Invoke(LoadError); }
        catch (Exception ex) { if (IsAttached) Host.Log.Error($"video error handler: {ex.GetType().Name}: {ex.Message}"); }
    }

    private void Raise(Action? handler, string what)
    {
        try { handler?.Invoke(); }
        catch (Exception ex) { Host.Log.Error($"video {what} handler: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>The address or full file path to hand to ffmpeg, or null when it is neither.</summary>
    private static string? CheckSource(string source)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.AbsoluteUri;
        if (source.Length == 0 || source.Contains("://", StringComparison.Ordinal)) return null;
        try
        {
            var full = Path.GetFullPath(source); // never starts with '-', so ffmpeg cannot take it for an option
            return File.Exists(full) ? "file:" + full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private string? FindFfmpeg()
    {
        var configured = FfmpegPath.Length > 0 ? FfmpegPath
            : IsAttached && Host.Services.AppSettings.TryGetValue("ffmpeg", out var setting) ? setting : "";
        if (configured.Length > 0) return File.Exists(configured) ? configured : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in OperatingSystem.IsWindows() ? new[] { "ffmpeg.exe" } : new[] { "ffmpeg" })
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    [GeneratedRegex(@"Duration:\s*(\d+):(\d{2}):(\d{2}(?:\.\d+)?)")]
    private static partial Regex DurationLine();
}
