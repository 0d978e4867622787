/*
 * Checks FileLog from two sides: what it does when its outputs fail, and what each output receives
 * when they work. The console gets shortened warnings and errors, while the file gets full text
 * with secrets masked. xUnit builds a new instance for each test, so the tests do not share _dir,
 * and Dispose removes it afterwards.
 */
using Tavelin.Engine.Services;

namespace Tavelin.Engine.Tests.Services;

public sealed class FileLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavelin-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that returned before its folder
        // was made also ends quietly here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class ClosedConsole : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("Broken pipe");
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
    }

    [Fact]
    public void A_full_disk_or_a_closed_console_never_makes_logging_throw()
    {
        // On Linux /dev/full opens normally but fails writes with "no space left". Where it does
        // not exist the whole test ends here, the closed-console half included.
        if (!File.Exists("/dev/full")) return;
        var console = new StringWriter();
        using (var log = new FileLog("/dev/full", console))
        {
            for (var i = 0; i < 3; i++) log.Error("line " + i);
            Assert.False(log.HasFile);
        }
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three writes fail, yet the notice may appear once only; the lines themselves still reach
        // the console.
        Assert.Single(lines, l => l.Contains("cannot be written any more", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[error] line 2", StringComparison.Ordinal));

        // Neither folder "a" nor "b" exists yet, the console throws on each write and the callback
        // throws if called. The file must get its lines regardless.
        using var closed = new FileLog(Path.Combine(_dir, "a", "b", "x.log"), new ClosedConsole(), () => throw new InvalidOperationException());
        closed.Error("still fine");
        closed.Info("and this");
        // The log is still open here, so the line must have reached the file without waiting for
        // Dispose.
        Assert.Contains("still fine", File.ReadAllText(Path.Combine(_dir, "a", "b", "x.log")));
        // /proc/version is a plain file, so no folder can be created beneath it, and the console
        // fails as well.
        using var nowhere = new FileLog("/proc/version/x/y.log", new ClosedConsole());
        nowhere.Error("nothing to write to");
        Assert.False(nowhere.HasFile);
    }

    [Fact]
    public void The_console_shows_warnings_and_errors_one_short_line_each_and_the_file_keeps_everything()
    {
        var file = Path.Combine(_dir, "logs", "tavelin.log");
        var console = new StringWriter();
        using (var log = new FileLog(file, console))
        {
            log.AddSecret("s3cr3t-key");
            log.Info("{\"status\":1,\"data\":\"raw server answer\"}");
            log.Warning("audio: no usable sound device");
            log.Error("first\nsecond\r\nthird uses s3cr3t-key");
            log.Error(new string('长', 1000));
        }
        var shown = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Four lines were logged but three are shown: the Info line goes to the file alone.
        Assert.Equal(3, shown.Length);
        Assert.Equal("[warning] audio: no usable sound device", shown[0]);
        // Each line break becomes one space, and "\r\n" counts as a single break.
        Assert.Equal("[error] first second third uses ***", shown[1]);
        // The limit covers the whole line, prefix included.
        Assert.Equal(FileLog.ConsoleLineLimit, shown[2].Length);
        var kept = File.ReadAllText(file);
        Assert.Contains("raw server answer", kept);
        Assert.Contains(new string('长', 1000), kept);
        Assert.DoesNotContain("s3cr3t", kept);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnlyFiles.FileMode, File.GetUnixFileMode(file));
            Assert.Equal(OwnerOnlyFiles.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        }

        var verbose = new StringWriter();
        using (var log = new FileLog(null, verbose, verbose: true)) log.Info("everything");
        Assert.Equal("[info] everything", verbose.ToString().Trim());
    }
}
