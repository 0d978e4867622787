/*
 * Starts the built program as a separate process through DesktopProcess and judges it from
 * outside: by exit code, standard error, screenshots, logged texts and the files left in its data
 * folder. Each test makes its own TempFolder, writes a small script that taps past the first
 * screen to SceneMain, and passes the script's path on the command line. The test about two copies
 * also keeps one process alive on a background task while a second runs against the same folder,
 * so there the order of waiting, measuring and ending matters.
 */
using System.Security.Cryptography;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>The real program on its data folder: one copy at a time, an unusable folder, a quiet console.</summary>
public class StoredDataRunTests
{
    private static string Script(TempFolder dir, string name, string text)
    {
        File.WriteAllText(dir.File(name), text);
        return dir.File(name);
    }

    /// <summary>
    /// Hashes the content, so a rewrite with identical bytes counts as unchanged whatever happens
    /// to the timestamps.
    /// </summary>
    private static string Fingerprint(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    [WindowedFact]
    public void A_second_copy_on_the_same_data_folder_shows_the_message_and_touches_nothing()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        // The first copy stays until the test ends it, however long the second takes to start on a loaded machine.
        var first = Script(dir, "first.txt", $"tap ButtonConfirm\nwait-scene SceneMain 30\nframes 10\nshot {dir.File("home.png")}\nwait 300\nquit\n");
        // Run returns only when the process has ended, so it needs a task of its own. The timeout
        // of 400 has to outlast the script's wait of 300.
        var running = Task.Run(() => DesktopProcess.Run(["--data-dir", data, "--script", first], timeoutSeconds: 400));
        try
        {
            // Waits up to 600 × 100 ms = 60 s for the screenshot, and gives up early if the first
            // copy has already exited.
            for (var i = 0; i < 600 && !File.Exists(dir.File("home.png")) && !running.IsCompleted; i++) Thread.Sleep(100);
            // Result is read only once the task is complete; reading it earlier would block until
            // the first copy ended.
            Assert.True(File.Exists(dir.File("home.png")), running.IsCompleted ? running.Result.StandardError : "the first copy never reached home");
            // The first copy goes on writing its journal; the store file itself changes only when the journal is folded in.
            var store = Path.Combine(data, "settings.db");
            // Taken after the home screenshot exists, when the first copy has already created the
            // store. The names are sorted because GetFiles promises no order.
            var before = Fingerprint(store);
            var names = Directory.GetFiles(data).Order().ToList();

            // The screenshot and text log go beside the data folder, not into it, or they would
            // change the file list compared below.
            var second = DesktopProcess.Run(["--data-dir", data, "--screenshot", dir.File("second.png"), "--frames", "20", "--text-log", dir.File("second.txt")]);

            Assert.True(second.ExitCode == 0, second.StandardError);
            Assert.Contains("Tavelin 已经在另一个窗口里打开了，请回到那个窗口继续学习。", File.ReadAllText(dir.File("second.txt")));
            Assert.Equal(before, Fingerprint(store));
            Assert.Equal(names, Directory.GetFiles(data).Order().ToList());
            Assert.Contains("[warning] another copy of the program holds the learning records", second.StandardError);
            // Also catches a file set aside before the list of names was taken, which the
            // comparison of names would miss.
            Assert.Empty(Directory.GetFiles(data, "*.damaged*"));
            // If the first copy had already exited, the checks above would say nothing about a
            // folder in use.
            Assert.False(running.IsCompleted, "the first copy ended early");
        }
        finally
        {
            // ended as a closing session ends it, which the program answers by saving and exiting cleanly
            if (DesktopProcess.FindProgram(data) is { } pid) DesktopProcess.Terminate(pid);
        }
        // Blocks until the terminated copy is gone; exit code 0 then shows that it closed in an
        // orderly way.
        var firstResult = running.Result;
        Assert.True(firstResult.ExitCode == 0, firstResult.StandardError);
    }

    [WindowedFact]
    public void An_uncreatable_data_folder_is_reported_and_the_program_still_starts()
    {
        using var dir = new TempFolder();
        // A plain file stands where the parent folder would have to be, so creating a-file/data
        // fails whatever rights the user has.
        File.WriteAllText(dir.File("a-file"), "");
        var walk = Script(dir, "walk.txt", $"tap ButtonConfirm\nwait-scene SceneMain 30\nframes 10\nshot {dir.File("home.png")}\nquit\n");
        var r = DesktopProcess.Run(["--data-dir", dir.File("a-file/data"), "--script", walk, "--text-log", dir.File("texts.txt")]);
        Assert.True(r.ExitCode == 0, r.StandardError);
        Assert.Contains("cannot be created", r.StandardError);
        Assert.Contains("学习记录无法保存", File.ReadAllText(dir.File("home.texts.txt")));
    }

    [WindowedFact]
    public void A_full_disk_under_the_log_costs_the_log_file_and_nothing_else()
    {
        // Systems without this device pass here with nothing checked.
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        // every write to it fails with "no space left on device"
        File.CreateSymbolicLink(Path.Combine(data, "logs", "tavelin.log"), "/dev/full");
        var walk = Script(dir, "walk.txt", "tap ButtonConfirm\nwait-scene SceneMain 30\nframes 10\nquit\n");
        var r = DesktopProcess.Run(["--data-dir", data, "--script", walk]);
        Assert.True(r.ExitCode == 0, r.StandardError);
        // Exactly one line may say so: the failure is reported once, not again for each later log
        // entry.
        Assert.Single(r.StandardError.Split('\n'), l => l.Contains("the log file cannot be written any more", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", r.StandardError);
        Assert.True(File.Exists(Path.Combine(data, "settings.db")));
    }

    [WindowedFact]
    public void The_console_shows_only_warnings_and_errors_and_the_data_is_the_owners_alone()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var walk = Script(dir, "walk.txt", "tap ButtonConfirm\nwait-scene SceneMain 30\nframes 10\nquit\n");
        var r = DesktopProcess.Run(["--data-dir", data, "--script", walk]);
        Assert.True(r.ExitCode == 0, r.StandardError);
        // Under a virtual display the wrapper's own messages share this stream, so they are
        // dropped before the format check.
        var lines = r.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("xvfb-run", StringComparison.Ordinal)).ToList();
        Assert.All(lines, l => Assert.Matches(@"\[(warning|error)\] ", l));
        Assert.All(lines, l => Assert.True(l.Length <= 240 + 20, l));
        Assert.DoesNotContain("ALSA", r.StandardError);
        Assert.DoesNotContain("\"status\"", r.StandardError);
        Assert.DoesNotContain("登录失败", r.StandardError);
        // The info lines must still reach the file, which shows that only the console is filtered.
        var log = File.ReadAllText(Path.Combine(data, "logs", "tavelin.log"));
        Assert.Contains("[info] ", log);
        // GetUnixFileMode throws on Windows, so the permission checks end here.
        if (OperatingSystem.IsWindows()) return;
        // Compared for equality, so any right for group or others fails. The folder needs the
        // execute bit to be entered; the files below must not have it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        foreach (var f in new[] { "settings.db", "settings.db.lock", "logs/tavelin.log" })
            Assert.True(File.GetUnixFileMode(Path.Combine(data, f)) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), f);
    }
}
