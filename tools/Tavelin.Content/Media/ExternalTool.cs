/*
 * Locates a program by absolute path or through PATH, runs it to completion and returns its
 * standard output as text. Run resolves the name through Require, so a missing program raises
 * ToolMissingException with an install hint before any process starts. A program that does not
 * start, exceeds the time limit or exits non-zero raises InvalidOperationException.
 */
using System.Diagnostics;

namespace Tavelin.Content.Media;

/// <summary>Finds and runs the command-line programs the content build relies on.</summary>
public static class ExternalTool
{
    static readonly Dictionary<string, string> Hints = new()
    {
        ["espeak-ng"] = "Install it with: apt-get install espeak-ng",
        ["oggenc"] = "Install it with: apt-get install vorbis-tools",
        ["ffmpeg"] = "Install it with: apt-get install ffmpeg",
        ["pyftsubset"] = "Install it with: apt-get install fonttools",
        ["npm"] = "Install it with: apt-get install npm",
    };

    /// <summary>Full path of the program, or a <see cref="ToolMissingException"/>.</summary>
    public static string Require(string name) =>
        Find(name) ?? throw new ToolMissingException(name, Hints.GetValueOrDefault(name, ""));

    /// <summary>
    /// A rooted name is only checked for existence; any other is tried in each PATH directory in
    /// order, and the first match wins. Null means not found, which Require turns into an
    /// exception.
    /// </summary>
    public static string? Find(string name)
    {
        if (Path.IsPathRooted(name))
            return File.Exists(name) ? name : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// Runs a program with an argument list (never through a shell, so texts cannot change the command)
    /// and fails with its error output when it exits non-zero.
    /// </summary>
    public static string Run(string program, IEnumerable<string> arguments, string? workingDirectory = null, int timeoutSeconds = 300)
    {
        var info = new ProcessStartInfo(Require(program))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory != null)
            info.WorkingDirectory = workingDirectory;
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        // Both reads start before the wait. A child that fills one redirected pipe blocks until
        // someone drains it, so waiting first could last until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // True also ends the processes the program has started itself.
            process.Kill(true);
            throw new InvalidOperationException($"{program} did not finish within {timeoutSeconds} s");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed with exit code {process.ExitCode}: {stderr.Result.Trim()}");
        // Result waits until the stream has been read to its end, so the text is complete.
        return stdout.Result;
    }
}
