using System.Diagnostics;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>Runs the built desktop program as its own process, under xvfb-run when there is no display.</summary>
public static class DesktopProcess
{
    /// <summary>
    /// The program is looked for in the output folder of the tests, so it has to be built into that
    /// folder.
    /// </summary>
    public static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "Tavelin.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool CanOpenWindow => HasDisplay || XvfbRun != null;

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    /// <summary>
    /// Runs the program. xvfb-run itself fails now and then when several run at once (a display number
    /// taken twice, its temporary folder not removed): such a run is repeated with a fresh data folder.
    /// </summary>
    public static Result Run(IReadOnlyList<string> arguments, int timeoutSeconds = 90, bool window = true)
    {
        for (var attempt = 1; ; attempt++)
        {
            var r = RunOnce(arguments, timeoutSeconds, window);
            // The third result is returned even if it still holds the xvfb-run error, so the
            // caller's assert can show it. A TimeoutException leaves the loop at once, so a hung
            // program is not repeated.
            if (attempt >= 3 || !r.StandardError.Contains("xvfb-run: error", StringComparison.Ordinal)) return r;
            var i = arguments.ToList().IndexOf("--data-dir");
            if (i >= 0 && i + 1 < arguments.Count && Directory.Exists(arguments[i + 1])) Directory.Delete(arguments[i + 1], recursive: true);
        }
    }

    private static ProcessStartInfo StartInfo(IReadOnlyList<string> arguments, bool window)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && !HasDisplay && XvfbRun is { } xvfb)
        {
            psi.FileName = xvfb;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1080x24");
        }
        else psi.FileName = "env";
        // a test runner started in the background ignores Ctrl+C; the program gets the ordinary disposition
        if (psi.FileName != "env") psi.ArgumentList.Add("env");
        psi.ArgumentList.Add("--default-signal=INT,QUIT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>A program left running, for tests that act on the process itself.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Task<string> _stderr;

        internal Running(Process process)
        {
            Process = process;
            _stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
        }

        public Process Process { get; }

        public string StandardError() => _stderr.IsCompleted ? _stderr.Result : "(still running)";

        /// <summary>
        /// The program's own process: the launcher's descendant that runs the program's assembly, or the launched
        /// process itself when a display is there already and env replaced itself with the program.
        /// </summary>
        public int ProgramProcessId()
        {
            if (IsProgram(Process.Id)) return Process.Id;
            var family = new HashSet<int> { Process.Id };
            for (var round = 0; round < 4; round++)
                foreach (var dir in Directory.EnumerateDirectories("/proc"))
                {
                    if (!int.TryParse(Path.GetFileName(dir), out var pid) || family.Contains(pid)) continue;
                    try
                    {
                        var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                        var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                        if (!family.Contains(parent)) continue;
                        family.Add(pid);
                        if (IsProgram(pid)) return pid;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
                }
            throw new InvalidOperationException("the program's process was not found");
        }

        private static bool IsProgram(int pid)
        {
            try
            {
                return File.ReadAllText($"/proc/{pid}/cmdline").Contains(ProgramDll, StringComparison.Ordinal)
                    && File.ReadAllText($"/proc/{pid}/comm").Trim() == "dotnet";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    public static Running Start(IReadOnlyList<string> arguments) => new(Process.Start(StartInfo(arguments, window: true))!);

    /// <summary>The process of a running copy of the program that was given this argument (its data folder, say).</summary>
    public static int? FindProgram(string argument)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var words = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == "dotnet" && words.Contains(ProgramDll) && words.Contains(argument)) return pid;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Sends SIGTERM, as a session that logs out does.</summary>
    public static bool Terminate(int pid) => kill(pid, 15) == 0;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static Result RunOnce(IReadOnlyList<string> arguments, int timeoutSeconds, bool window)
    {
        using var p = Process.Start(StartInfo(arguments, window))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
