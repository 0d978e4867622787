using System.Diagnostics;

namespace Tavelin.Engine.Tests.Services;

/// <summary>
/// Makes a file and its folder unwritable for the test's length. Root may write any file regardless of its mode,
/// so under root the immutable attribute does it; otherwise the modes.
/// </summary>
public sealed class ReadOnlyFiles : IDisposable
{
    private readonly string[] _paths;
    private readonly bool _immutable;
    private readonly Dictionary<string, UnixFileMode> _modes = new();

    private ReadOnlyFiles(string[] paths)
    {
        _paths = paths;
        _immutable = Environment.UserName == "root" && Run("chattr", "+i", paths);
        if (_immutable) return;
        foreach (var p in paths)
        {
            _modes[p] = File.GetUnixFileMode(p);
            File.SetUnixFileMode(p, Directory.Exists(p) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        }
    }

    public static ReadOnlyFiles Make(params string[] paths) => new(paths);

    public void Dispose()
    {
        if (_immutable) Run("chattr", "-i", _paths);
        else foreach (var (p, m) in _modes) File.SetUnixFileMode(p, m);
    }

    private static bool Run(string program, string flag, string[] paths)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add(flag);
            foreach (var p in paths) psi.ArgumentList.Add(p);
            using var p2 = Process.Start(psi)!;
            p2.WaitForExit();
            return p2.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
