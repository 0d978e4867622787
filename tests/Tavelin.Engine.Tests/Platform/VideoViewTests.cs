/*
 * Plays short generated clips through a VideoView in a hand-stepped scene and checks its frames,
 * its ending and its errors. The constructor makes a temp folder of its own and a scene with one
 * box; MakeVideo has ffmpeg write a clip there, Play starts it, and StepWhile steps the scene
 * until the awaited state shows. Tests that need a real clip return early, and so pass, where
 * ffmpeg is not on the PATH.
 */
using System.Diagnostics;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Tests.Platform;

public sealed class VideoViewTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavelin-video-" + Guid.NewGuid().ToString("N"));
    private readonly TestScene _world;
    private readonly VideoView _video;
    private readonly List<string> _errors = new();

    public VideoViewTests()
    {
        Directory.CreateDirectory(_dir);
        VideoView? v = null;
        // The callback has to run before the TestScene constructor returns, as the next line takes
        // v for granted.
        _world = new TestScene(canvas => v = TestScene.Box(canvas, "VideoImage", 0, 0, 640, 360).AddComponent<VideoView>());
        _video = v!;
        _video.OnError += _errors.Add;
    }

    public void Dispose()
    {
        // The scene goes before the folder that holds its clip; a folder that cannot be deleted is
        // left behind rather than failing the test.
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static bool HasFfmpeg => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "ffmpeg")));

    private string MakeVideo(double seconds)
    {
        var file = Path.Combine(_dir, "clip.mkv");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc=size=320x240:rate=25:duration={seconds}", "-c:v", "mpeg4", file })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading stderr to its end before waiting keeps ffmpeg from blocking on a full pipe while
        // the test waits for it to exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return file;
    }

    // ffmpeg is a real process that a loaded machine may take seconds to start, and the video clock waits for
    // its frames: the bound is only there to end a broken run.
    private void StepWhile(Func<bool> condition, int frames = 30_000)
    {
        // Running out of frames raises nothing here; the assertions after the call have to notice
        // that the condition still holds.
        for (var i = 0; i < frames && condition(); i++) { _world.Headless.Step(); Thread.Sleep(1); }
    }

    [Fact]
    public void Plays_a_file_into_raw_frames_and_finishes()
    {
        if (!HasFfmpeg) return;
        var file = MakeVideo(1.0);
        var finished = 0;
        _video.OnFinished += () => finished++;
        _video.Play(file);
        Assert.True(_video.IsPlaying);
        StepWhile(() => _video.Frame == null);
        var frame = _video.Frame!;
        Assert.Equal(PictureFormat.Rgba32, frame.Format);
        // The clip is 320x240 but the box is 640x360, so frames come at the box's size: 640 * 360
        // * 4 = 921600 bytes.
        Assert.Equal(640 * 360 * 4, frame.Data.Length);
        var version = frame.Version;
        StepWhile(() => finished == 0);
        Assert.Equal(1, finished);
        Assert.False(_video.IsPlaying);
        // Both versions are read from the same frame object, so this holds only if playback
        // refreshes that object in place and raises its Version.
        Assert.True(frame.Version > version + 5, $"only {frame.Version - version} new frames");
        Assert.Equal(1.0, _video.DurationSeconds, 1);
        Assert.Equal(25, _video.FrameCount);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_play_limit_ends_a_long_video()
    {
        if (!HasFfmpeg) return;
        var file = MakeVideo(4.0);
        _video.MaxPlaySeconds = 1;
        _video.Play(file);
        StepWhile(() => _video.IsPlaying);
        Assert.False(_video.IsPlaying);
        Assert.InRange(_video.PlaySeconds, 0.9, 1.3);
        // One second at 25 frames per second gives 25, though the clip holds four seconds.
        Assert.Equal(25, _video.FrameCount);
    }

    [Theory]
    [InlineData("no-ffmpeg")]
    [InlineData("missing-file")]
    [InlineData("not-a-video")]
    [InlineData("other-scheme")]
    public void What_cannot_be_played_reports_load_error(string what)
    {
        if (what == "not-a-video" && !HasFfmpeg) return;
        var source = Path.Combine(_dir, "video.mp4");
        // "missing-file" has no case: the new folder is empty, so the path leads nowhere.
        // "no-ffmpeg" writes a file first, so that a missing source cannot be the cause.
        switch (what)
        {
            case "no-ffmpeg": _video.FfmpegPath = "/nonexistent/ffmpeg"; File.WriteAllText(source, "x"); break;
            case "not-a-video": File.WriteAllText(source, "this is no video"); break;
            case "other-scheme": source = "concat:/etc/passwd"; break;
        }
        _video.Play(source);
        StepWhile(() => _errors.Count == 0);
        Assert.Equal(new[] { VideoView.LoadError }, _errors);
        Assert.False(_video.IsPlaying);
    }
}
