/*
 * Runs the real program up to its home screen, sends it a signal and checks that it ends quickly
 * with exit code 0, a log line and a saved store. The script's state file tells the test when the
 * program is ready. The store is opened only after the process has gone.
 */
using System.Diagnostics;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>Ctrl+C and SIGTERM end the program with its in-process server cleanly: window closed, store saved, exit 0.</summary>
public class ProcessSignalTests
{
    [WindowedTheory]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGTERM", 15)]
    public void A_signal_closes_the_window_saves_the_store_and_ends_within_two_seconds(string name, int signal)
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var ready = dir.File("ready.json");
        var script = dir.File("script.txt");
        // There is no quit at the end, so the program stays open after writing the state file and
        // only the signal ends it.
        File.WriteAllText(script, $"frames 10\ntap ButtonConfirm\nwait-scene SceneMain 30\nframes 10\nstate {ready}\n");

        using var run = DesktopProcess.Start(["--data-dir", data, "--script", script]);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(ready) && !run.Process.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.True(File.Exists(ready), "the program did not reach the home screen: " + run.StandardError());
        // The started process may be a launcher such as xvfb-run, so the signal goes to the
        // program's own id.
        var program = run.ProgramProcessId();

        var sent = Stopwatch.StartNew();
        Assert.Equal(0, kill(program, signal));
        while (ProcessExists(program) && sent.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        // The wait above runs up to 10 seconds though the limit is 2, which lets the failure text
        // tell a slow exit from none.
        var took = sent.Elapsed;
        Assert.False(ProcessExists(program), $"still running {took.TotalSeconds:0.00} s after {name}");
        Assert.True(took < TimeSpan.FromSeconds(2), $"{name}: {took.TotalSeconds:0.00} s");
        // The launcher can outlast the program, and its exit code is the one read next.
        Assert.True(run.Process.WaitForExit(10_000));
        Assert.True(run.Process.ExitCode == 0, run.StandardError());

        var log = File.ReadAllText(Path.Combine(data, "logs", "tavelin.log"));
        Assert.Contains($"{name} received; closing", log);
        using var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"), new MemoryLog());
        // The script's tap on ButtonConfirm set this value, so finding it shows the store reached
        // the disk.
        Assert.Equal(1, store.GetInt("AgreeUserAndPrivacy"));
    }

    // A zombie has ended; a process reaped between the two looks has too.
    private static bool ProcessExists(int pid)
    {
        // In /proc stat the state letter follows the parenthesised command name, so ") Z " marks a
        // zombie.
        try { return !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
