/*
 * Pins down the command-line parser: the values it fills in, the frame limit it derives, the
 * arguments it refuses and whether the companion server is hosted. TryParse returns null and an
 * error text on bad input, and an object with an empty error on success. Settings such as the seed
 * and server address travel in ExtraSettings, which the hosting decision also reads.
 */
using Tavelin.Desktop.Startup;

namespace Tavelin.Desktop.Tests.Startup;

public class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The "-3" shows that a value may begin with a single dash, while the rejection cases show
        // that a following "--stats" is not taken as a value.
        var o = DesktopOptions.TryParse(["--data-dir", "d", "--settings", "s.json", "--assets", "a", "--fullscreen", "--screenshot", "x.png",
            "--frames", "7", "--script", "run.txt", "--stats", "--text-log", "t.txt", "--seed", "-3", "--verbose"], out var error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal(("d", "s.json", "a", "x.png", 7, "run.txt", "t.txt"), (o.DataDirectory, o.SettingsFile, o.AssetsDirectory, o.ScreenshotFile, o.Frames, o.ScriptFile, o.TextLogFile));
        Assert.True(o.Fullscreen && o.Stats && o.Verbose);
        Assert.Equal("-3", o.ExtraSettings["RandomSeed"]);
    }

    /// <summary>
    /// An explicit --frames wins, a screenshot alone brings the default count, and with neither the
    /// limit is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, DesktopOptions.DefaultScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "3" }, 3)]
    [InlineData(new[] { "--frames", "9" }, 9)]
    [InlineData(new string[0], null)]
    public void Frame_limit_comes_from_frames_or_the_screenshot(string[] args, int? expected) =>
        Assert.Equal(expected, DesktopOptions.TryParse(args, out _)!.FrameLimit);

    /// <summary>
    /// Expected texts are matched as prefixes, so wording after them can change freely. Zero frames
    /// is refused although it is a whole number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--nope" }, "unknown option --nope")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "--stats" }, "--frames needs a value")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "game.txt" }, "unknown option game.txt")]
    [InlineData(new[] { "--server", "ftp://x" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "http://a", "--local-server" }, "--server and --local-server exclude each other")]
    public void Rejects_what_it_does_not_understand(string[] args, string expected)
    {
        Assert.Null(DesktopOptions.TryParse(args, out var error));
        Assert.StartsWith(expected, error);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--local-server" }, true)]
    [InlineData(new[] { "--server", "http://127.0.0.1:5000/" }, false)]
    public void The_companion_server_is_hosted_unless_a_server_is_named(string[] args, bool hosted)
    {
        var o = DesktopOptions.TryParse(args, out _)!;
        Assert.Equal(hosted, LocalCompanionServer.IsWanted(o, o.ExtraSettings));
        // The trailing slash of the given address is dropped before it is stored.
        if (!hosted) Assert.Equal("http://127.0.0.1:5000", o.ExtraSettings["ServerUrl"]);
    }
}
